using Lifeline.Platform.Core;

namespace Lifeline.Platform.Scenes;

/// <summary>
/// Holds the game still for looking closely, and lets it on by one frame or one physics step. The
/// host asks it for each frame's interval; null means draw the held frame and run nothing.
/// </summary>
public sealed class SimulationControl
{
    private int _frames;
    private int _steps;

    public bool Paused { get; set; }

    public void StepFrame() => _frames++;

    public void StepPhysics() => _steps++;

    /// <summary>The interval to run this frame with, or null to hold it.</summary>
    public float? Interval(float measured, GameTime time)
    {
        if (!Paused)
        {
            _frames = 0;
            _steps = 0;
            return measured;
        }
        if (_steps > 0)
        {
            _steps--;
            // Exactly one step of game time, whatever the time scale: the clock's leftover is below one step.
            return time.TimeScale > 0f ? time.FixedDeltaTime / time.TimeScale : 0f;
        }
        if (_frames > 0)
        {
            _frames--;
            return 1f / 60f;
        }
        return null;
    }
}
