namespace Lifeline.Platform.Frames;

/// <summary>
/// Begins the frame's tick pass: new components join and the pass is counted, before the pointer's
/// reports, so a sequence a pointer hook starts counts as started in this pass.
/// </summary>
internal sealed class TickPassSystem : IFrameSystem
{
    public void Run(FrameState frame)
    {
        frame.Engine.JoinNewComponents();
        frame.Engine.Time.TickPassCount++;
    }
}
