using Lifeline.Desktop.Window;
using Lifeline.Game.Flow.Menus;

namespace Lifeline.Desktop;

/// <summary>
/// Joins the settings panel to the program: the panel's settings start from the stored preferences,
/// and each change goes back into them, is saved, and is applied at once (sound, vibration, screen
/// shake, full screen, and the picture quality, which the window rebuilds its renderer for).
/// </summary>
public sealed class PlayerSettingsLink
{
    private readonly Preferences _prefs;
    private readonly Action<string> _report;

    // The quality the command line chose for this run: it is not the player's preference until he changes it.
    private GraphicsQuality? _runQuality;

    public PlayerSettingsLink(PlayerSettings settings, Preferences prefs, Action<string> report, RenderQuality? commandLineQuality = null)
    {
        Settings = settings;
        _prefs = prefs;
        _report = report;
        settings.Volume = prefs.Volume;
        settings.Muted = prefs.Muted;
        settings.Vibration = prefs.Vibration;
        settings.FullScreen = prefs.FullScreen;
        settings.ReducedMotion = prefs.ReducedMotion;
        settings.Quality = ToGame(commandLineQuality ?? prefs.QualitySetting);
        _runQuality = commandLineQuality != null ? settings.Quality : null;
        settings.Changed += OnChanged;
    }

    public PlayerSettings Settings { get; }

    /// <summary>The window's part of applying a change: full screen and the picture quality.</summary>
    public event Action<PlayerSettings>? Applied;

    public static GraphicsQuality ToGame(RenderQuality q) => q switch
    {
        RenderQuality.Low => GraphicsQuality.Low,
        RenderQuality.Medium => GraphicsQuality.Medium,
        RenderQuality.High => GraphicsQuality.High,
        _ => GraphicsQuality.Auto,
    };

    public static RenderQuality ToWindow(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => RenderQuality.Low,
        GraphicsQuality.Medium => RenderQuality.Medium,
        GraphicsQuality.High => RenderQuality.High,
        _ => RenderQuality.Auto,
    };

    /// <summary>Takes the mute key's change into the panel's settings, so the two agree.</summary>
    public void MuteChanged() => Settings.Muted = _prefs.Muted;

    private void OnChanged(PlayerSettings s)
    {
        _prefs.Volume = s.Volume;
        _prefs.Muted = s.Muted;
        _prefs.Vibration = s.Vibration;
        _prefs.FullScreen = s.FullScreen;
        _prefs.ReducedMotion = s.ReducedMotion;
        if (_runQuality != s.Quality)
        {
            _prefs.Quality = RenderQualityNames.Name(ToWindow(s.Quality));
            _runQuality = null;
        }
        _prefs.Save(_report);
        Applied?.Invoke(s);
    }
}
