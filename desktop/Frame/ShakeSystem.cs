using Lifeline.Desktop.Window;
using Lifeline.Platform.Frames;

namespace Lifeline.Desktop.Frames;

/// <summary>Moves the screen shake on by the measured interval: a held game still settles its shake.</summary>
public sealed class ShakeSystem(ShakeDevice device) : IFrameSystem
{
    public void Run(FrameState frame) => device.Advance(frame.Engine.Render.MainCamera, frame.Measured);
}
