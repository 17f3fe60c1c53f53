using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Pooling;

namespace Lifeline.Platform.Effects;

/// <summary>Which clock a step runs on.</summary>
public enum FeedbackTiming
{
    /// <summary>Game time, which follows the time scale.</summary>
    Scaled = 0,
    /// <summary>Real time, which runs on while the game is paused.</summary>
    Unscaled = 1,
}

/// <summary>
/// One step of a <see cref="FeedbackPlayer"/>: authored in the player's list in a scene file as an
/// object with <c>"type"</c> naming the step class and the step's fields beside it. The player
/// initialises every step with its own object, plays the active ones (each after its
/// <see cref="InitialDelay"/>) with a world position and an intensity, and stops them all.
/// Steps that wait run timed sequences on the player, so they end when its object is switched off.
/// </summary>
public abstract class FeedbackStep
{
    /// <summary>A step plays only while active.</summary>
    public bool Active = true;

    /// <summary>A name for tools and log lines.</summary>
    public string Label = "";

    /// <summary>Seconds, on the step's clock, between the player's play and this step's.</summary>
    public float InitialDelay;

    public FeedbackTiming Timing;

    /// <summary>The object that carries the player.</summary>
    public GameObject? Owner { get; private set; }

    /// <summary>The player this step belongs to, once initialised.</summary>
    public FeedbackPlayer? Player { get; private set; }

    protected Engine? Engine => Owner?.Engine;

    /// <summary>How long the step lasts after it starts, in seconds; the player reads it for its own length and may scale it.</summary>
    public virtual float Duration
    {
        get => 0f;
        set { }
    }

    /// <summary>The step's clock: real time when unscaled, game time otherwise.</summary>
    public float StepTime => Owner == null ? 0f : Timing == FeedbackTiming.Unscaled ? Owner.Engine.Time.RealTime : Owner.Engine.Time.Now;

    /// <summary>The frame time on the step's clock.</summary>
    public float StepDeltaTime => Owner == null ? 0f : Timing == FeedbackTiming.Unscaled ? Owner.Engine.Time.UnscaledDeltaTime : Owner.Engine.Time.DeltaTime;

    internal void Bind(FeedbackPlayer player) => Player = player;

    /// <summary>Binds the step to its owner; called by the player's prepare.</summary>
    public virtual void Initialise(GameObject owner)
    {
        Owner = owner;
        Player ??= owner.GetComponent<FeedbackPlayer>();
    }

    /// <summary>Makes ahead whatever the step's plays will take from the pool; called once the player starts.</summary>
    public virtual void WarmPool(ObjectPool pool)
    {
    }

    public virtual void Play(Vector3 position, float intensity)
    {
    }

    public virtual void Stop(Vector3 position, float intensity)
    {
    }

    /// <summary>Runs a timed sequence for this step on its player (or, without one, on the owner's first component).</summary>
    protected SequenceHandle StartSequence(IEnumerator<Wait> routine)
    {
        Component? runner = Player.IsAlive() ? Player : Owner is { ComponentCount: > 0 } o ? o.GetComponentAt(0) : null;
        if (runner == null)
        {
            return SequenceHandle.None;
        }
        return runner.Engine.Sequences.Start(runner, routine);
    }

    protected void StopSequence(SequenceHandle handle) => Owner?.Engine.Sequences.Stop(handle);

    protected void LogError(string message) => Owner?.Engine.Log.Error(message);

    public override string ToString() => Label.Length > 0 ? $"{GetType().Name} '{Label}'" : GetType().Name;
}

/// <summary>
/// A reusable timed sequence for steps that wait, so that playing a step again and again makes no
/// garbage: a step keeps a few of these and hands one to the sequencer per play. Subclasses write
/// <see cref="Step"/> as a small state machine.
/// </summary>
public abstract class StepRoutine : IEnumerator<Wait>
{
    private readonly Stack<StepRoutine>? _home;
    private int _state;

    protected StepRoutine(Stack<StepRoutine>? home) => _home = home;

    public Wait Current { get; protected set; }

    object System.Collections.IEnumerator.Current => Current;

    protected int State => _state;

    /// <summary>Advances from <paramref name="state"/>; sets <see cref="Current"/> and returns the next state, or −1 when done.</summary>
    protected abstract int Step(int state);

    public bool MoveNext()
    {
        if (_state < 0)
        {
            return false;
        }
        _state = Step(_state);
        if (_state < 0)
        {
            OnEnd();
            _home?.Push(this);
            return false;
        }
        return true;
    }

    protected virtual void OnEnd()
    {
    }

    /// <summary>Ready for another run.</summary>
    public StepRoutine Arm()
    {
        _state = 0;
        return this;
    }

    public void Reset() => _state = 0;

    public void Dispose()
    {
    }
}
