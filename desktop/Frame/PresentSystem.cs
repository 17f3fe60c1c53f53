using Lifeline.Desktop.Window;
using Lifeline.Platform.Frames;
using Raylib_cs;

namespace Lifeline.Desktop.Frames;

/// <summary>
/// Shows the drawn frame, takes its figures, then lets the renderer make a new level's meshes and
/// shadow maps: after the picture, so the loader's frame is shown without waiting for them.
/// </summary>
public sealed class PresentSystem(WindowView view, FrameStats stats) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        Raylib.EndDrawing();
        stats.FrameShown(frame.Engine.Scenes.ActiveScene);
        view.Scene.PrepareWorld();
    }
}
