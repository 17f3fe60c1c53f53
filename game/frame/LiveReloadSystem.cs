using Lifeline.Platform.Frames;

namespace Lifeline.Game.Frames;

/// <summary>Polls the session's file watcher, once it is on, before the engine's frame, where a scene load completes anyway.</summary>
internal sealed class LiveReloadSystem(GameSession session) : IFrameSystem
{
    public void Run(FrameState frame) => session.LiveReload?.Poll();
}
