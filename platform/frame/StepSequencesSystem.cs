using Lifeline.Platform.Core;

namespace Lifeline.Platform.Frames;

/// <summary>Sequences waiting for the next physics step resume, after its contacts are known.</summary>
internal sealed class StepSequencesSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Sequences.Resume(WaitKind.NextPhysicsStep);
}
