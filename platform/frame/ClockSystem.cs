namespace Lifeline.Platform.Frames;

/// <summary>Moves the engine's clock on by the frame's interval and counts the physics steps due.</summary>
internal sealed class ClockSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.PhysicsSteps = frame.Engine.Time.BeginFrame(frame.Interval);
}
