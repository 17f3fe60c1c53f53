using Lifeline.Platform.Frames;

namespace Lifeline.Game.Frames;

/// <summary>
/// Counts the session's frames, and after the first, the loader's, loads the level or scene the
/// run was started with in place of the one the loader chose in that frame.
/// </summary>
internal sealed class StartLevelSystem(GameSession session) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        session.Frames++;
        if (session.Frames != 1)
        {
            return;
        }
        var scenes = frame.Engine.Scenes;
        if (session.StartScene != null)
        {
            scenes.LoadByName(session.StartScene);
        }
        else if (session.StartLevel is int level)
        {
            // Replaces the loader's own request, made in this first frame.
            scenes.LoadScene(level);
        }
        session.StartLevel = null;
    }
}
