namespace Lifeline.Platform.Frames;

/// <summary>The physics-step ticks, after the components made since the last pass have joined.</summary>
internal sealed class PhysicsTicksSystem : IFrameSystem
{
    public void Run(FrameState frame)
    {
        frame.Engine.JoinNewComponents();
        frame.Engine.RunPhysicsTicks();
    }
}
