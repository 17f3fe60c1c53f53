using Lifeline.Platform.Frames;
using Raylib_cs;

namespace Lifeline.Desktop.Frame;

/// <summary>Draws the frame: the world, the interface and the open tools.</summary>
public sealed class DrawSystem(WindowView view) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        Raylib.BeginDrawing();
        view.DrawPicture();
    }
}
