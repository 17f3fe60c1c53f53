using Lifeline.Platform.Frames;
using Lifeline.Platform.Scenes;

namespace Lifeline.Game.Frames;

/// <summary>The hold and step of the design tools: a held frame runs nothing of the game, a step lets it on by one frame or one physics step.</summary>
internal sealed class HoldSystem(SimulationControl control) : IFrameSystem
{
    public void Run(FrameState frame)
    {
        if (control.Interval(frame.Interval, frame.Engine.Time) is float interval)
        {
            frame.Interval = interval;
        }
        else
        {
            frame.Held = true;
        }
    }
}
