using Lifeline.Platform.Frames;
using Raylib_cs;

namespace Lifeline.Desktop.Frames;

/// <summary>Draws the frame: the world, the interface and the open tools.</summary>
public sealed class DrawSystem(WindowView view) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        Raylib.BeginDrawing();
        // The editor's held level looks the same until something changes: it is drawn once and kept.
        if (!view.Tools.ShowHeldPicture())
        {
            view.DrawWorld();
            view.Tools.KeepHeldPicture();
        }
        view.Tools.Draw(view.Box);
    }
}
