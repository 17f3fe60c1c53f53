namespace Lifeline.Platform.Frames;

/// <summary>Who puts the system into a phase's place.</summary>
public enum PhaseOwner
{
    /// <summary>The platform: the engine itself, or one of its services once it is in use (the pool).</summary>
    Engine,

    /// <summary>The game's session (<c>GameSession</c>): hold and step, live reload, the start level.</summary>
    Game,

    /// <summary>The program that runs the frames: the window, or a headless run, test or tool.</summary>
    Host,
}

/// <summary>
/// One named place in the frame. What runs there is a system (<see cref="IFrameSystem"/>) its owner
/// plugs into the engine's <see cref="FrameLoop"/>; a place nobody filled is passed over.
/// </summary>
public sealed class FramePhase
{
    internal FramePhase(string name, PhaseOwner owner, string purpose, bool windowOnly, bool runsWhileHeld, FramePhase[]? eachStep)
    {
        Name = name;
        Owner = owner;
        Purpose = purpose;
        WindowOnly = windowOnly;
        RunsWhileHeld = runsWhileHeld;
        Steps = eachStep ?? [];
    }

    public string Name { get; }

    public PhaseOwner Owner { get; }

    /// <summary>What the phase is for, in a line.</summary>
    public string Purpose { get; }

    /// <summary>Only a host with a window fills it (drawing, presenting, the window's keys and layout).</summary>
    public bool WindowOnly { get; }

    /// <summary>It runs on a frame the design tools hold still; every other phase waits for the game to run.</summary>
    public bool RunsWhileHeld { get; }

    /// <summary>The phases its system runs once for each physics step due; empty for a plain phase.</summary>
    public IReadOnlyList<FramePhase> EachStep => Steps;

    internal FramePhase[] Steps { get; }

    /// <summary>Its place among all phases, the inner ones included: the loop's slot for its system.</summary>
    internal int Slot { get; set; }

    public override string ToString() => Name;
}
