using Lifeline.Platform.Core;
using Lifeline.Platform.Device;

namespace Lifeline.Platform.Effects;

/// <summary>The haptic presets, by number.</summary>
public enum HapticPreset
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}

/// <summary>
/// What renders haptic presets on a machine: the desktop program rumbles a connected gamepad with
/// a pattern per preset. Returns whether something was felt (false: no controller, or nothing to play).
/// </summary>
public interface IHapticsBackend
{
    /// <summary>
    /// Plays <paramref name="preset"/> on the device's own haptics and, with
    /// <paramref name="allowControllerRumble"/>, on a connected controller (<paramref name="controllerId"/>
    /// −1: any one). A desktop has only the controller.
    /// </summary>
    bool Play(HapticPreset preset, bool allowControllerRumble, int controllerId);
}

/// <summary>A machine without haptics: counts what was asked of it, so tests can see each call.</summary>
public sealed class HeadlessHaptics : IHapticsBackend
{
    private readonly int[] _counts = new int[10];

    public int Calls { get; private set; }

    public HapticPreset? Last { get; private set; }

    public bool LastAllowedControllerRumble { get; private set; }

    public int LastControllerId { get; private set; }

    public int CountOf(HapticPreset preset) => (int)preset is >= 0 and < 10 ? _counts[(int)preset] : 0;

    public bool Play(HapticPreset preset, bool allowControllerRumble, int controllerId)
    {
        Calls++;
        Last = preset;
        LastAllowedControllerRumble = allowControllerRumble;
        LastControllerId = controllerId;
        if ((int)preset is >= 0 and < 10)
        {
            _counts[(int)preset]++;
        }
        return false;
    }

    public void Reset()
    {
        Calls = 0;
        Last = null;
        Array.Clear(_counts);
    }
}

/// <summary>
/// The haptics service: plays numbered presets. Each engine has its own, which the host hands it
/// (<see cref="Use"/>) before its first frame; an engine given none feels nothing. Operations
/// without an instance reach the running engine's through <see cref="Current"/>. Nothing is queued,
/// throttled or remembered: each call plays once.
/// </summary>
public sealed class HapticsService
{
    public HapticsService(IHapticsBackend backend, IDevice? fallbackDevice = null)
    {
        Backend = backend;
        FallbackDevice = fallbackDevice;
    }

    // Shared by every engine given no service of its own, so it keeps nothing: no device, no count.
    private static readonly HapticsService Nothing = new(new NoHaptics());

    /// <summary>Makes <paramref name="service"/> <paramref name="engine"/>'s haptics.</summary>
    public static void Use(Engine engine, HapticsService service) => engine.Services.Set(service);

    /// <summary><paramref name="engine"/>'s haptics: the one it was handed, else one that plays nothing.</summary>
    public static HapticsService Of(Engine engine) => engine.Services.Get<HapticsService>() ?? Nothing;

    /// <summary>The haptics of the engine this thread runs (<see cref="Engine.Ambient"/>); with no engine, one that plays nothing.</summary>
    public static HapticsService Current => Engine.Ambient is { } e ? Of(e) : Nothing;

    public IHapticsBackend Backend { get; }

    /// <summary>The default vibration used by the fallback flag when no runner is given.</summary>
    public IDevice? FallbackDevice { get; }

    private sealed class NoHaptics : IHapticsBackend
    {
        public bool Play(HapticPreset preset, bool allowControllerRumble, int controllerId) => false;
    }

    /// <summary>
    /// Plays a preset, once. With <paramref name="allowControllerRumble"/> a connected controller rumbles too;
    /// with <paramref name="defaultToRegularVibrate"/>, when nothing could play the preset, the
    /// device's default vibration runs instead (the engine of <paramref name="runner"/>, else
    /// <see cref="FallbackDevice"/>). <see cref="HapticPreset.None"/> plays nothing.
    /// </summary>
    public void Play(HapticPreset preset, bool defaultToRegularVibrate = false, bool allowControllerRumble = true, Component? runner = null, int controllerId = -1)
    {
        if (preset == HapticPreset.None)
        {
            return;
        }
        bool felt = false;
        try
        {
            felt = Backend.Play(preset, allowControllerRumble, controllerId);
        }
        catch (Exception e)
        {
            (runner.IsAlive() ? runner!.Engine : Engine.Ambient)?.Log.Error($"Haptics failed: {e.Message}");
        }
        if (!felt && defaultToRegularVibrate)
        {
            var device = runner.IsAlive() ? runner!.Engine.Device : FallbackDevice;
            device?.Vibrate();
        }
    }
}
