using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;

namespace Lifeline.Kit.Effects;

/// <summary>
/// One place to play the haptic presets. The operations are class-wide and each plays its preset
/// once, with no fallback to the plain vibration, with controller rumble, no runner and any controller.
/// </summary>
public sealed class HapticsManager : Component
{
    private static void Play(HapticPreset preset) =>
        HapticsService.Current.Play(preset, defaultToRegularVibrate: false, allowControllerRumble: true, runner: null, controllerId: -1);

    public static void Success() => Play(HapticPreset.Success);

    public static void Failure() => Play(HapticPreset.Failure);

    public static void SoftImpact() => Play(HapticPreset.SoftImpact);

    public static void MediumImpact() => Play(HapticPreset.MediumImpact);

    public static void HeavyImpact() => Play(HapticPreset.HeavyImpact);

    public static void RigidImpact() => Play(HapticPreset.RigidImpact);

    public static void LightImpact() => Play(HapticPreset.LightImpact);

    public static void Selection() => Play(HapticPreset.Selection);
}
