namespace Lifeline.Platform.Frames;

/// <summary>Takes this frame's input from the engine's source, once: everything that reads input this frame reads this.</summary>
internal sealed class InputSampleSystem : IFrameSystem
{
    public void Run(FrameState frame)
    {
        var e = frame.Engine;
        e.Input.BeginFrame();
        e.InputSource?.Sample(e.Time.FrameCount, e.Input);
    }
}
