namespace Lifeline.Platform.Core;

public enum WaitKind
{
    NextFrame = 0,
    NextPhysicsStep = 1,
    EndOfFrame = 2,
    GameSeconds = 3,
    RealSeconds = 4,
    Until = 5,
}

/// <summary>
/// What a timed sequence waits for. A value type, so yielding one allocates nothing;
/// <c>yield return default</c> waits for the next frame.
/// </summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }

    public float Seconds { get; }

    public Func<bool>? Condition { get; }

    public static Wait NextFrame => default;

    public static Wait NextPhysicsStep => new(WaitKind.NextPhysicsStep, 0f, null);

    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f, null);

    /// <summary>Seconds of game time, which follows the time scale.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Seconds of real time, which ignores the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Until the condition holds; checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0f, condition);
}

/// <summary>
/// A handle to a running sequence. Slots are reused; the generation makes an old handle
/// harmless once its sequence has ended and another took the slot.
/// </summary>
public readonly record struct SequenceHandle(int Slot, int Generation)
{
    public static readonly SequenceHandle None = new(-1, 0);
}

/// <summary>Runs the timed sequences of every component; resumed by the engine at fixed points of the frame.</summary>
public sealed class Sequencer
{
    private sealed class Slot : PooledSlot
    {
        public Component? Owner;
        public IEnumerator<Wait>? Routine;
        public WaitKind Kind;
        public double Until;
        public long StepMark;
        public Func<bool>? Condition;
        public bool Running;
    }

    private readonly SlotPool<Slot> _slots = new();
    private readonly Engine _engine;

    /// <summary>Sequences made ready when the engine starts, for the grab and the win, which start several at once.</summary>
    internal const int SlotsAhead = 64;

    internal Sequencer(Engine engine)
    {
        _engine = engine;
        _slots.Reserve(SlotsAhead);
    }

    public int RunningCount { get; private set; }

    public bool IsRunning(SequenceHandle h) =>
        h.Slot >= 0 && h.Slot < _slots.Count && _slots[h.Slot].Generation == h.Generation && _slots[h.Slot].Running;

    public SequenceHandle Start(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var (index, s) = _slots.Take();
        s.Owner = owner;
        s.Routine = routine;
        s.Running = true;
        RunningCount++;
        var handle = new SequenceHandle(index, s.Generation);
        Advance(s, index);
        return handle;
    }

    public void Stop(SequenceHandle h)
    {
        if (IsRunning(h))
        {
            End(_slots[h.Slot], h.Slot);
        }
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Running && _slots[i].Owner == owner)
            {
                End(_slots[i], i);
            }
        }
    }

    internal void StopAllOn(GameObject obj)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Running && _slots[i].Owner!.GameObject == obj)
            {
                End(_slots[i], i);
            }
        }
    }

    internal void StopEverything()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Running)
            {
                End(_slots[i], i);
            }
        }
    }

    /// <summary>Resumes every sequence whose wait of one of the given kinds is over.</summary>
    internal void Resume(WaitKind kind)
    {
        // Sequences started during this pass wait at least until the next one: only the
        // slots that existed and waited before the pass are looked at.
        int count = _slots.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _slots[i];
            if (!s.Running || s.Kind != kind)
            {
                continue;
            }
            if (!IsDue(s))
            {
                continue;
            }
            Advance(s, i);
        }
    }

    /// <summary>Resumes the game-time, real-time and condition waits that are over, in slot order.</summary>
    internal void ResumeTimed()
    {
        int count = _slots.Count;
        for (int i = 0; i < count; i++)
        {
            var s = _slots[i];
            if (!s.Running || s.Kind is not (WaitKind.NextFrame or WaitKind.GameSeconds or WaitKind.RealSeconds or WaitKind.Until))
            {
                continue;
            }
            if (IsDue(s))
            {
                Advance(s, i);
            }
        }
    }

    private bool IsDue(Slot s)
    {
        var t = _engine.Time;
        switch (s.Kind)
        {
            case WaitKind.NextFrame:
                return t.TickPassCount > s.StepMark;
            case WaitKind.NextPhysicsStep:
                return t.PhysicsStepCount > s.StepMark;
            case WaitKind.EndOfFrame:
                return t.FrameCount >= s.StepMark;
            case WaitKind.GameSeconds:
                return t.TimeAsDouble >= s.Until;
            case WaitKind.RealSeconds:
                return t.RealTimeAsDouble >= s.Until;
            case WaitKind.Until:
                return SafeCheck(s);
            default:
                return true;
        }
    }

    private bool SafeCheck(Slot s)
    {
        try
        {
            return s.Condition!();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"A sequence's condition on {s.Owner} failed: {e.Message}");
            return true;
        }
    }

    private void Advance(Slot s, int index)
    {
        int gen = s.Generation;
        bool more;
        try
        {
            more = s.Routine!.MoveNext();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"A sequence on {s.Owner} failed and was stopped: {e}");
            more = false;
        }
        if (s.Generation != gen || !s.Running)
        {
            // Stopped from inside itself.
            return;
        }
        if (!more)
        {
            End(s, index);
            return;
        }
        var w = s.Routine!.Current;
        var t = _engine.Time;
        s.Kind = w.Kind;
        s.Condition = w.Condition;
        switch (w.Kind)
        {
            case WaitKind.NextFrame:
                // Counted in frame-tick passes: a wait begun in a physics step or a created hook
                // resumes after this frame's ticks, one begun in a tick or later resumes next frame.
                s.StepMark = t.TickPassCount;
                break;
            case WaitKind.NextPhysicsStep:
                // Inside step k this is k, so the wait ends after step k + 1; outside a step it
                // is the last step run, so it ends after the next step to run.
                s.StepMark = t.PhysicsStepCount;
                break;
            case WaitKind.EndOfFrame:
                s.StepMark = t.FrameCount;
                break;
            case WaitKind.GameSeconds:
                s.Until = t.TimeAsDouble + w.Seconds;
                break;
            case WaitKind.RealSeconds:
                s.Until = t.RealTimeAsDouble + w.Seconds;
                break;
            case WaitKind.Until:
                if (w.Condition == null)
                {
                    s.Kind = WaitKind.NextFrame;
                    s.StepMark = t.TickPassCount;
                }
                break;
        }
    }

    private void End(Slot s, int index)
    {
        s.Running = false;
        s.Owner = null;
        s.Routine = null;
        s.Condition = null;
        RunningCount--;
        _slots.Return(index);
    }
}
