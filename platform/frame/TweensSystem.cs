/*
 * Advances the engine's tweens once per run, passing them no interval.
 */
namespace Lifeline.Platform.Frames;

/// <summary>The tweens advance.</summary>
internal sealed class TweensSystem : IFrameSystem
{
    public void Run(FrameState frame) => frame.Engine.Tweens.Update();
}
