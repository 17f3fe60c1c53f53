namespace Lifeline.Platform.Frames;

/// <summary>Sequences waiting for the next frame, for seconds or for a condition resume.</summary>
internal sealed class TimedSequencesSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Sequences.ResumeTimed();
}
