using Lifeline.Desktop;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Input;

namespace Lifeline.Desktop.Frames;

/// <summary>A replay runs each frame with the interval it was recorded with, whatever the host measured.</summary>
public sealed class ReplayIntervalSystem(InputScript script, Session session) : IFrameSystem
{
    public void Run(FrameState frame) => frame.Interval = script.FrameInterval(session.FramesRun + 1);
}
