/*
 * Sets up what the camera tests share: an engine with a main camera and its brain, a target, and a
 * virtual camera that follows the target. CameraRig wires these together in its constructor, and
 * Frames then moves the engine on. TapKeys is installed as the engine's input source, while
 * StageProbe is left for a test to add when it wants to see or alter the position between stages.
 */
using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;

namespace Lifeline.Tests.Platform.Cameras;

/// <summary>Keys pressed for the next frame only, as a player taps them.</summary>
internal sealed class TapKeys : IInputSource
{
    private readonly List<Key> _next = new();

    public void Tap(params Key[] keys) => _next.AddRange(keys);

    /// <summary>
    /// The queue is emptied after one sample, so holding a key down takes a Tap before each frame.
    /// </summary>
    public void Sample(long frame, InputState state)
    {
        for (int i = 0; i < _next.Count; i++)
        {
            state.PressKey(_next[i]);
        }
        _next.Clear();
    }
}

/// <summary>Records the raw position after each stage; optionally writes a height after one stage.</summary>
internal sealed class StageProbe : CameraExtension
{
    /// <summary>
    /// Indexed by the number of the stage, so a stage numbered above 3 would throw. Each frame
    /// overwrites the last.
    /// </summary>
    public readonly Vector3[] After = new Vector3[4];
    public CameraStage? WriteAt;
    public float WriteY;

    protected override void AfterStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        // A null WriteAt matches no stage, so the probe then only records. The write comes first,
        // so After includes it.
        if (WriteAt == stage)
        {
            state.RawPosition.Y = WriteY;
        }
        After[(int)stage] = state.RawPosition;
    }
}

internal sealed class CameraRig
{
    public readonly Engine Engine;
    public readonly List<string> Errors = new();
    public readonly TapKeys Keys = new();
    public readonly GameObject Main;
    public readonly GameObject Target;
    public readonly GameObject Rig;
    public readonly VirtualCamera Vcam;
    public readonly FollowOffsetBody Body;

    public CameraRig(bool withBody = true, bool expectErrors = false)
    {
        // Without expectErrors the list is not handed over and stays empty, so an empty Errors
        // proves nothing then.
        Engine = TestWorld.Create(expectedErrors: expectErrors ? Errors : null);
        Engine.InputSource = Keys;
        Main = Engine.CreateObject("Main Camera");
        Main.AddComponent<Lifeline.Platform.Cameras.Camera>();
        Main.AddComponent<CameraBrain>();
        Target = Engine.CreateObject("Target");
        Rig = Engine.CreateObject("Rig");
        Vcam = Rig.AddComponent<VirtualCamera>();
        Vcam.Follow = Target.Transform;
        // Body is null when withBody is false, although its type does not say so.
        Body = withBody ? Rig.AddComponent<FollowOffsetBody>() : null!;
        if (withBody)
        {
            // With no damping the camera reaches its goal in one frame, so tests can compare exact
            // positions: a target at the origin gives (4.25, 1, -6).
            Body.Damping = Vector3.Zero;
            Body.FollowOffset = new Vector3(4.25f, 1f, -6f);
        }
    }

    public void Frames(int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.RunFrame(dt);
        }
    }
}
