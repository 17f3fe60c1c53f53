using Lifeline.Platform.Effects;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Haptic presets on the desktop: a rumble of a connected gamepad, its strength and length chosen
/// per preset (the light presets tick the high-frequency motor, the heavy ones thump the low one).
/// Nothing is felt without a gamepad, and the service then falls back as the caller asked.
/// </summary>
public sealed class GamepadHaptics : IHapticsBackend
{
    private readonly record struct Pattern(float Low, float High, float Seconds);

    private static Pattern PatternOf(HapticPreset preset) => preset switch
    {
        HapticPreset.Selection => new(0f, 0.25f, 0.04f),
        HapticPreset.Success => new(0.3f, 0.6f, 0.18f),
        HapticPreset.Warning => new(0.5f, 0.4f, 0.22f),
        HapticPreset.Failure => new(0.8f, 0.3f, 0.35f),
        HapticPreset.LightImpact => new(0.1f, 0.4f, 0.06f),
        HapticPreset.MediumImpact => new(0.35f, 0.5f, 0.1f),
        HapticPreset.HeavyImpact => new(0.8f, 0.6f, 0.15f),
        HapticPreset.RigidImpact => new(0.6f, 0.9f, 0.05f),
        HapticPreset.SoftImpact => new(0.4f, 0.1f, 0.12f),
        _ => new(0f, 0f, 0f),
    };

    /// <summary>The player's vibration setting: off, no preset rumbles.</summary>
    public bool Enabled { get; set; } = true;

    public bool Play(HapticPreset preset, bool allowControllerRumble, int controllerId)
    {
        var p = PatternOf(preset);
        if (!Enabled || !allowControllerRumble || p.Seconds <= 0f)
        {
            return false;
        }
        int pad = controllerId >= 0 ? controllerId : 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            return false;
        }
        Raylib.SetGamepadVibration(pad, p.Low, p.High, p.Seconds);
        return true;
    }
}
