namespace Lifeline.Platform.Frames;

/// <summary>Completes the scene load asked for last frame.</summary>
internal sealed class SceneLoadSystem : IFrameSystem
{
    public void Run(FrameState frame)
    {
        frame.Engine.Scenes.CompletePendingLoad();
        // Outside any physics step, so a first-frame call that waits for the next step waits for
        // this frame's first, as it would for a component made before the frame.
        frame.Engine.JoinNewComponents();
    }
}
