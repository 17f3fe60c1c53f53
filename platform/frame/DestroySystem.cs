namespace Lifeline.Platform.Frames;

/// <summary>The objects destroyed during the frame go.</summary>
internal sealed class DestroySystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.DestroyQueued();
}
