using Lifeline.Platform.Core;

namespace Lifeline.Platform.Frames;

/// <summary>Sequences waiting for the end of the frame resume, while what was destroyed in it is still there.</summary>
internal sealed class EndOfFrameSequencesSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Sequences.Resume(WaitKind.EndOfFrame);
}
