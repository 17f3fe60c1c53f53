namespace Lifeline.Platform.Frames;

/// <summary>The after-frame ticks, after the components made since the last pass have joined.</summary>
internal sealed class AfterTicksSystem : IFrameSystem
{
    public void Run(FrameState frame)
    {
        frame.Engine.JoinNewComponents();
        frame.Engine.RunAfterTicks();
    }
}
