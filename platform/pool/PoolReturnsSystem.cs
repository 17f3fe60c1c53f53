using Lifeline.Platform.Frames;

namespace Lifeline.Platform.Pooling;

/// <summary>The pool's phase of the frame: instances whose time is up go back, or are destroyed.</summary>
internal sealed class PoolReturnsSystem(ObjectPool pool) : IFrameSystem
{
    public void Run(FrameState frame) => pool.Update();
}
