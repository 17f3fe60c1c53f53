/*
 * Checks that the haptic calls reach the right backend preset and that a haptic step can fall back
 * to device vibration. The constructor and Use put a HapticsService around one recording backend
 * on an engine. A test then triggers a static HapticsManager operation or a FeedbackPlayer step
 * and reads the counts from the backend and the device. The service must be installed on the
 * engine created last, because the static calls find it through that engine.
 */
using System.Numerics;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Effects;

namespace Lifeline.Tests.Kit.Effects;

public sealed class HapticsTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the call counts start at
    /// zero.
    /// </summary>
    private readonly HeadlessHaptics _backend = new();

    // The service belongs to the engine running on this thread, so a test's recording backend
    // reaches no other test.
    public HapticsTests() => Use(TestWorld.Create());

    private void Use(Engine e, IDevice? fallback = null)
    {
        // The static operations take no engine, so a service put on an engine that is not the
        // ambient one would leave the backend silent.
        Assert.Same(e, Engine.Ambient);
        HapticsService.Use(e, new HapticsService(_backend, fallback));
    }


    public static TheoryData<Action, HapticPreset> Operations => new()
    {
        { HapticsManager.Success, HapticPreset.Success },
        { HapticsManager.Failure, HapticPreset.Failure },
        { HapticsManager.SoftImpact, HapticPreset.SoftImpact },
        { HapticsManager.MediumImpact, HapticPreset.MediumImpact },
        { HapticsManager.HeavyImpact, HapticPreset.HeavyImpact },
        { HapticsManager.RigidImpact, HapticPreset.RigidImpact },
        { HapticsManager.LightImpact, HapticPreset.LightImpact },
        { HapticsManager.Selection, HapticPreset.Selection },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_plays_its_preset_once_per_call_with_the_fixed_settings(Action op, HapticPreset preset)
    {
        // This second engine replaces the constructor's, so that the service gets a device whose
        // vibrations can be counted. The count stays 0 because the backend took the call.
        var device = new HeadlessDevice();
        Use(TestWorld.Create(), device);
        op();
        Assert.Equal(1, _backend.Calls);
        Assert.Equal(preset, _backend.Last);
        Assert.True(_backend.LastAllowedControllerRumble);
        Assert.Equal(-1, _backend.LastControllerId);
        Assert.Equal(0, device.Vibrations);
        op();
        Assert.Equal(2, _backend.CountOf(preset));
    }

    [Fact]
    public void The_preset_numbers_are_fixed()
    {
        // Presets are stored and sent by number, so each name keeps its own.
        var expected = new Dictionary<HapticPreset, int>
        {
            [HapticPreset.Selection] = 0,
            [HapticPreset.Success] = 1,
            [HapticPreset.Warning] = 2,
            [HapticPreset.Failure] = 3,
            [HapticPreset.LightImpact] = 4,
            [HapticPreset.MediumImpact] = 5,
            [HapticPreset.HeavyImpact] = 6,
            [HapticPreset.RigidImpact] = 7,
            [HapticPreset.SoftImpact] = 8,
            [HapticPreset.None] = 9,
        };
        // The count makes a preset added to the enum fail here until its number is listed too.
        Assert.Equal(expected.Count, Enum.GetValues<HapticPreset>().Length);
        Assert.All(expected, p => Assert.Equal(p.Value, (int)p.Key));
    }

    [Fact]
    public void The_haptic_step_falls_back_to_the_device_vibration_when_asked_and_nothing_rumbles()
    {
        var f = new EffectsFixture(0);
        // The fixture made a newer engine than the constructor did, so the service has to be
        // installed again. It gets no fallback device, which means the vibration counted below was
        // asked for by the step.
        Use(f.Engine);
        f.AddStep(new HapticStep { Preset = HapticPreset.HeavyImpact, FallbackToVibration = true });
        f.AddStep(new HapticStep { Preset = HapticPreset.LightImpact });
        f.Player.Play(Vector3.Zero, 1f);
        // Both steps reach the backend, but only the first sets FallbackToVibration: two calls,
        // one vibration.
        Assert.Equal(2, _backend.Calls);
        Assert.Equal(1, ((HeadlessDevice)f.Engine.Device).Vibrations);
    }
}
