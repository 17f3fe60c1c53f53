using Lifeline.Platform.Input;

namespace Lifeline.Platform.Frames;

/// <summary>
/// The host's record phase: the frame's input goes into the recording after the engine's update,
/// with the interval the frame ran with, so a replay of it runs the same frames.
/// </summary>
public sealed class RecordSystem(InputRecorder recorder) : IFrameSystem
{
    public void Run(FrameState frame) => recorder.Record(frame.Engine.Time.FrameCount, frame.Interval, frame.Engine.Input);
}
