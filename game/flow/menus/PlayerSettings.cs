using Lifeline.Platform.Core;

namespace Lifeline.Game.Flow.Menus;

/// <summary>How much the window spends on the picture; the same four choices as the command line's quality.</summary>
public enum GraphicsQuality
{
    Auto = 0,
    Low = 1,
    Medium = 2,
    High = 3,
}

/// <summary>
/// The player's settings as the settings panel shows and changes them. The program fills them from
/// its stored preferences, hangs them on the engine (<see cref="For"/>), applies every change at once
/// and stores it; the game reads the ones that change play's look (reduced motion).
/// </summary>
public sealed class PlayerSettings
{
    private float _volume = 1f;

    /// <summary>0 to 1, in steps the panel moves by a tenth.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool Muted { get; set; }

    /// <summary>Device vibration and gamepad rumble.</summary>
    public bool Vibration { get; set; } = true;

    public GraphicsQuality Quality { get; set; }

    public bool FullScreen { get; set; }

    /// <summary>No camera sway, no screen shake, softer flashes.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Raised after each change the panel makes, with the settings as they now stand.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>Tells the program (and the game's own readers) that a setting changed.</summary>
    public void NotifyChanged() => Changed?.Invoke(this);

    /// <summary>The engine's settings: the program's when it set them, else defaults kept on the engine (headless runs, tests).</summary>
    public static PlayerSettings For(Engine engine) => engine.Services.GetOrAdd(static _ => new PlayerSettings());

    /// <summary>The volume as the panel shows it, in percent.</summary>
    public int VolumePercent => (int)MathF.Round(Volume * 100f);

    /// <summary>Moves the volume by <paramref name="tenths"/> tenths, within 0 to 1.</summary>
    public void StepVolume(int tenths) => Volume = MathF.Round(Volume * 10f + tenths) / 10f;

    public static string QualityName(GraphicsQuality q) => q switch
    {
        GraphicsQuality.Low => "LOW",
        GraphicsQuality.Medium => "MEDIUM",
        GraphicsQuality.High => "HIGH",
        _ => "AUTO",
    };

    /// <summary>The next quality in the order the panel cycles them: low, medium, high, auto.</summary>
    public static GraphicsQuality Next(GraphicsQuality q, int by = 1)
    {
        // Cycled in the order a player reads them, auto last.
        GraphicsQuality[] order = [GraphicsQuality.Low, GraphicsQuality.Medium, GraphicsQuality.High, GraphicsQuality.Auto];
        int i = Array.IndexOf(order, q);
        return order[((i < 0 ? 3 : i) + by % 4 + 4) % 4];
    }
}
