namespace Lifeline.Platform.Frames;

/// <summary>Reports the pointer's presses and drags on objects with colliders.</summary>
internal sealed class PointerSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Pointer.Dispatch();
}
