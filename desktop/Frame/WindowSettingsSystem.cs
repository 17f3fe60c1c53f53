using Lifeline.Desktop;
using Lifeline.Desktop.Window;
using Lifeline.Game.Flow.Menus;
using Lifeline.Platform.Core;
using Lifeline.Platform.Frames;
using Raylib_cs;

namespace Lifeline.Desktop.Frames;

/// <summary>
/// Applies the settings panel's window choices (full screen, picture quality) between frames,
/// where the scene's renderer can be made anew.
/// </summary>
public sealed class WindowSettingsSystem : IFrameSystem
{
    private readonly WindowView _view;
    private readonly PlayerSettingsLink _settings;
    private readonly Log _log;
    private readonly bool _software;
    private readonly bool _msaa;
    private bool _changed;

    public WindowSettingsSystem(WindowView view, PlayerSettingsLink settings, Log log, bool software, bool msaa, bool fullScreen)
    {
        _view = view;
        _settings = settings;
        _log = log;
        _software = software;
        _msaa = msaa;
        _changed = fullScreen;
    }

    /// <summary>A window setting changed; it is applied before the next frame.</summary>
    public void Changed() => _changed = true;

    public void Run(FrameState frame)
    {
        if (!_changed)
        {
            return;
        }
        _changed = false;
        ApplyFullScreen(_settings.Settings.FullScreen);
        var wanted = PlayerSettingsLink.ToWindow(_settings.Settings.Quality);
        wanted = wanted == RenderQuality.Auto ? (_software ? RenderQuality.Low : RenderQuality.High) : wanted;
        if (wanted != _view.Scene.Quality)
        {
            _view.Scene.Dispose();
            _view.Quality = wanted;
            _view.Scene = new SceneRenderer(_view.Engine, _log, wanted, smoothEdges: wanted == RenderQuality.High && (_software || !_msaa));
        }
    }

    /// <summary>Fills the screen with the window, borderless, or gives it back its own size.</summary>
    private static void ApplyFullScreen(bool full)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != full)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }
}
