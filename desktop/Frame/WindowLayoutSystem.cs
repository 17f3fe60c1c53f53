using Lifeline.Desktop.Window;
using Lifeline.Platform.Frames;
using Raylib_cs;

namespace Lifeline.Desktop.Frames;

/// <summary>Places the canvas in the window for this frame (beside an open inspector when there is room), for the picture and for the pointer.</summary>
public sealed class WindowLayoutSystem(WindowView view, DeviceInput input) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        view.Box = view.Tools.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), frame.Engine.Screen);
        input.Box = view.Box;
    }
}
