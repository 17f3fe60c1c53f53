/*
 * Hands the phase to the engine's own tick run, keeping no state.
 */
namespace Lifeline.Platform.Frames;

/// <summary>The frame ticks.</summary>
internal sealed class TicksSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.RunFrameTicks();
}
