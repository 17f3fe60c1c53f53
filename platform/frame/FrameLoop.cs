using Lifeline.Platform.Core;

namespace Lifeline.Platform.Frames;

/// <summary>
/// Runs an engine's frame through <see cref="FrameOrder"/>: each place holds the system its owner
/// plugged in, and an empty place is passed over. The engine fills its own places when it is made;
/// the game's session, the pool and the host fill theirs. Which phases a run has is the host's
/// choice, made once by what it plugs, never asked again inside the frame.
/// </summary>
public sealed class FrameLoop
{
    private readonly IFrameSystem?[] _systems = new IFrameSystem?[FrameOrder.All.Length];
    private readonly int _draw = Array.IndexOf(FrameOrder.Top, FrameOrder.Draw);

    internal FrameLoop(Engine engine)
    {
        Frame = new FrameState(engine);
        Plug(FrameOrder.Clock, new ClockSystem());
        Plug(FrameOrder.InputSample, new InputSampleSystem());
        Plug(FrameOrder.InputRoute, new InputRouteSystem());
        Plug(FrameOrder.SceneLoad, new SceneLoadSystem());
        Plug(FrameOrder.PhysicsSteps, new PhysicsStepsSystem(this));
        Plug(FrameOrder.PhysicsTicks, new PhysicsTicksSystem());
        Plug(FrameOrder.PhysicsStep, new PhysicsStepSystem());
        Plug(FrameOrder.Contacts, new ContactsSystem());
        Plug(FrameOrder.StepSequences, new StepSequencesSystem());
        Plug(FrameOrder.TickPass, new TickPassSystem());
        Plug(FrameOrder.Pointer, new PointerSystem());
        Plug(FrameOrder.Ticks, new TicksSystem());
        Plug(FrameOrder.TimedSequences, new TimedSequencesSystem());
        Plug(FrameOrder.Tweens, new TweensSystem());
        Plug(FrameOrder.AfterTicks, new AfterTicksSystem());
        Plug(FrameOrder.Messages, new MessagesSystem());
        Plug(FrameOrder.EndOfFrameSequences, new EndOfFrameSequencesSystem());
        Plug(FrameOrder.Destroy, new DestroySystem());
    }

    /// <summary>This frame's state, as far as the phases run so far have made it.</summary>
    public FrameState Frame { get; }

    /// <summary>Puts <paramref name="system"/> into <paramref name="phase"/>'s place; a place takes one system.</summary>
    public void Plug(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems[phase.Slot] is { } there)
        {
            throw new InvalidOperationException($"The frame's phase '{phase.Name}' already runs {there.GetType().Name}; it takes one system.");
        }
        _systems[phase.Slot] = system;
    }

    /// <summary>Empties <paramref name="phase"/>'s place, if <paramref name="system"/> is what fills it.</summary>
    public void Unplug(FramePhase phase, IFrameSystem system)
    {
        if (ReferenceEquals(_systems[phase.Slot], system))
        {
            _systems[phase.Slot] = null;
        }
    }

    /// <summary>The system in <paramref name="phase"/>'s place, or null when the place is empty.</summary>
    public IFrameSystem? SystemIn(FramePhase phase) => _systems[phase.Slot];

    /// <summary>The phases before the picture, for a frame the host measured as <paramref name="measured"/> seconds.</summary>
    internal void RunBeforeDraw(float measured)
    {
        Frame.Begin(measured);
        Run(FrameOrder.Top, 0, _draw);
    }

    /// <summary>The picture and the phases after it.</summary>
    internal void RunFromDraw() => Run(FrameOrder.Top, _draw, FrameOrder.Top.Length);

    /// <summary>One physics step's phases (<see cref="FramePhase.EachStep"/>).</summary>
    internal void RunStep(FramePhase phase)
    {
        var steps = phase.Steps;
        for (int i = 0; i < steps.Length; i++)
        {
            _systems[steps[i].Slot]?.Run(Frame);
        }
    }

    private void Run(FramePhase[] phases, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            var p = phases[i];
            if (Frame.Held && !p.RunsWhileHeld)
            {
                continue;
            }
            _systems[p.Slot]?.Run(Frame);
        }
    }
}
