using Lifeline.Platform.Core;

namespace Lifeline.Platform.Frames;

/// <summary>
/// What the phases of one frame hand on to each other: the interval the host measured, the one
/// the game runs with, whether the game is held, the physics steps due. One per engine, reused.
/// </summary>
public sealed class FrameState
{
    internal FrameState(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    /// <summary>The interval the host measured (or, headless, chose) for this frame.</summary>
    public float Measured { get; private set; }

    /// <summary>
    /// The interval the game runs this frame with: the measured one, unless the hold and step
    /// phase lets the game on by one frame or one step, or a replay runs its recorded one.
    /// </summary>
    public float Interval { get; set; }

    /// <summary>The game is held this frame: only the phases that run while held run.</summary>
    public bool Held { get; set; }

    /// <summary>The physics steps due this frame, known once the clock has moved.</summary>
    public int PhysicsSteps { get; internal set; }

    internal void Begin(float measured)
    {
        Measured = measured;
        Interval = measured;
        Held = false;
        PhysicsSteps = 0;
    }
}
