namespace Lifeline.Platform.Frames;

/// <summary>One step of the physics world.</summary>
internal sealed class PhysicsStepSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Physics.Step(frame.Engine.Time.FixedDeltaTime);
}
