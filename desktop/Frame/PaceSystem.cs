using Lifeline.Desktop.Window;
using Lifeline.Platform.Frames;

namespace Lifeline.Desktop.Frames;

/// <summary>Waits out the rest of the frame's time under the frame cap.</summary>
public sealed class PaceSystem(FramePacer pacer) : IFrameSystem
{
    public void Run(FrameState frame) => pacer.Wait();
}
