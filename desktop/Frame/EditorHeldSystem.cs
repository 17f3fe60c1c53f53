using Lifeline.Desktop.Inspector;
using Lifeline.Platform.Frames;

namespace Lifeline.Desktop.Frames;

/// <summary>Counts the frames the level editor holds the game for: they count towards --frames, so a counted run with the editor open ends.</summary>
public sealed class EditorHeldSystem(DesignTools tools, Session session) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        if (frame.Held && tools.Editing)
        {
            session.CountHeldFrame();
        }
    }
}
