using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Tween;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Every other loop runs back from the end value to the start.</summary>
    Yoyo = 1,
}

/// <summary>What a tween drives.</summary>
public enum TweenKind
{
    Move = 0,
    LocalMove = 1,
    Rotate = 2,
    LocalRotate = 3,
    Scale = 4,
    PunchPosition = 5,
    PunchRotation = 6,
    PunchScale = 7,
    ShakePosition = 8,
    ShakeRotation = 9,
    ShakeScale = 10,
    Jump = 11,
    LocalJump = 12,
    Float = 13,
    Driver = 14,
}

/// <summary>
/// Something a tween steers that is not a transform or a float, such as a path. <see cref="Begin"/>
/// runs once when the tween starts (after its delay); <see cref="Apply"/> with the eased share each update.
/// </summary>
public interface ITweenDriver
{
    void Begin();

    void Apply(float eased);
}

/// <summary>
/// Tweens on transforms, floats and drivers, advanced by the engine each frame after the ticks
/// (step 5 of the frame). Tweens live in reused slots; a <see cref="TweenHandle"/> names one by
/// slot and generation, so a handle kept past its tween's end never touches the next tween in
/// that slot. Starting a tween allocates nothing once the slots exist: pass delegates created
/// once (a field holding an <see cref="Action{T}"/>), not a fresh lambda per tween.
/// <para>Start values are read when a tween starts moving, after its delay. Durations are seconds
/// of game time (scaled) unless the tween is set to real time.</para>
/// </summary>
public sealed partial class Tweens
{
    private readonly SlotPool<Slot> _slots = new();
    private readonly Engine _engine;
    private long _pass;
    private bool _inUpdate;

    /// <summary>Tweens made ready when the engine starts: a level's busiest moment runs a little over twenty at once.</summary>
    internal const int SlotsAhead = 64;

    internal Tweens(Engine engine)
    {
        _engine = engine;
        _slots.Reserve(SlotsAhead);
    }

    /// <summary>Tweens alive (running, paused, or completed and kept).</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Slots made so far; stays put once the game is warm.</summary>
    public int Capacity => _slots.Count;

    // ---- Starting ------------------------------------------------------------------------

    /// <summary>Moves to a world (or, with <paramref name="local"/>, local) position.</summary>
    public TweenHandle Move(Transform target, Vector3 to, float duration, bool local = false) =>
        Begin(local ? TweenKind.LocalMove : TweenKind.Move, target, to, duration);

    /// <summary>Rotates to Euler angles in degrees (z, x, y order), the short way round unless relative.</summary>
    public TweenHandle Rotate(Transform target, Vector3 eulerTo, float duration, bool local = false) =>
        Begin(local ? TweenKind.LocalRotate : TweenKind.Rotate, target, eulerTo, duration);

    /// <summary>Scales the local scale to <paramref name="to"/>.</summary>
    public TweenHandle Scale(Transform target, Vector3 to, float duration) => Begin(TweenKind.Scale, target, to, duration);

    /// <summary>
    /// Moves to <paramref name="to"/> in <paramref name="jumps"/> hops of <paramref name="jumpPower"/>
    /// metres above the straight line; the hops follow time, the ease steers the way across.
    /// </summary>
    public TweenHandle Jump(Transform target, Vector3 to, float jumpPower, int jumps, float duration, bool local = false)
    {
        var h = Begin(local ? TweenKind.LocalJump : TweenKind.Jump, target, to, duration);
        var s = _slots[h.Slot];
        s.Jump.Power = jumpPower;
        s.Jump.Count = Math.Max(1, jumps);
        return h;
    }

    /// <summary>
    /// Punches the local position by <paramref name="punch"/> and springs back to where it was:
    /// <paramref name="vibrato"/> half swings per second (at least one); <paramref name="elasticity"/>
    /// (0 to 1) is how far the swings go past the start (0: only outward).
    /// </summary>
    public TweenHandle PunchPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchPosition, target, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by Euler degrees and springs back.</summary>
    public TweenHandle PunchRotation(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchRotation, target, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local scale by <paramref name="punch"/> and springs back to where it was.</summary>
    public TweenHandle PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(TweenKind.PunchScale, target, punch, duration, vibrato, elasticity);

    /// <summary>Shakes the local position within <paramref name="strength"/>, dying down to where it was; <paramref name="vibrato"/> jolts per second.</summary>
    public TweenHandle ShakePosition(Transform target, Vector3 strength, float duration, int vibrato = 10) =>
        Punch(TweenKind.ShakePosition, target, strength, duration, vibrato, 1f);

    /// <summary>Shakes the local rotation within <paramref name="strength"/> degrees per axis.</summary>
    public TweenHandle ShakeRotation(Transform target, Vector3 strength, float duration, int vibrato = 10) =>
        Punch(TweenKind.ShakeRotation, target, strength, duration, vibrato, 1f);

    public TweenHandle ShakeScale(Transform target, Vector3 strength, float duration, int vibrato = 10) =>
        Punch(TweenKind.ShakeScale, target, strength, duration, vibrato, 1f);

    /// <summary>Runs a value from <paramref name="from"/> to <paramref name="to"/>, handing each step to <paramref name="setter"/>.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var h = Begin(TweenKind.Float, null, new Vector3(to, 0, 0), duration);
        var s = _slots[h.Slot];
        s.From = new Vector3(from, 0, 0);
        s.Float.HasFrom = true;
        s.Float.Setter = setter;
        return h;
    }

    /// <summary>Runs a value from what <paramref name="getter"/> reads at the start to <paramref name="to"/>.</summary>
    public TweenHandle To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var h = Begin(TweenKind.Float, null, new Vector3(to, 0, 0), duration);
        var s = _slots[h.Slot];
        s.Float.Getter = getter;
        s.Float.Setter = setter;
        return h;
    }

    /// <summary>Steers a driver (a path, a custom look) with the eased share 0 to 1; <paramref name="target"/> is what kills find it by.</summary>
    public TweenHandle Drive(ITweenDriver driver, float duration, Transform? target = null)
    {
        ArgumentNullException.ThrowIfNull(driver);
        var h = Begin(TweenKind.Driver, target, Vector3.Zero, duration);
        _slots[h.Slot].Driver = driver;
        return h;
    }

    private TweenHandle Punch(TweenKind kind, Transform target, Vector3 amount, float duration, int vibrato, float elasticity)
    {
        var h = Begin(kind, target, Vector3.Zero, duration);
        var s = _slots[h.Slot];
        s.Wave.Amount = amount;
        s.Wave.Vibrato = Math.Max(1, vibrato);
        s.Wave.Elasticity = Mathx.Clamp01(elasticity);
        s.Ease = Ease.Linear;
        return h;
    }

    private TweenHandle Begin(TweenKind kind, Transform? target, Vector3 to, float duration)
    {
        if (kind != TweenKind.Float && kind != TweenKind.Driver)
        {
            ArgumentNullException.ThrowIfNull(target);
        }
        var (index, s) = _slots.Take();
        s.Alive = true;
        s.Kind = kind;
        s.Target = target;
        s.Id = target;
        s.From = default;
        s.To = to;
        s.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        s.Delay = 0f;
        s.DelayLeft = 0f;
        s.Position = 0;
        s.Ease = Ease.OutQuad;
        s.EaseCurve = null;
        s.Loops = 1;
        s.LoopType = LoopType.Restart;
        s.Relative = false;
        s.Snapping = false;
        s.Unscaled = false;
        s.AutoKill = true;
        s.Paused = false;
        s.Backwards = false;
        s.Started = false;
        s.Completed = false;
        // Every tween draws a seed, shake or not, so the engine's random numbers after it do not
        // hang on which kinds were started.
        s.Wave = new WaveData
        {
            StartRotation = Quaternion.Identity,
            Vibrato = 10,
            Elasticity = 1f,
            Seed = (uint)_engine.Random.Range(1, int.MaxValue),
        };
        s.Jump = new JumpData { Count = 1 };
        s.Float = default;
        // A tween started from a completion callback during the pass waits for the next pass.
        s.BornPass = _inUpdate ? _pass : long.MinValue;
        s.Driver = null;
        s.OnComplete = null;
        ActiveCount++;
        return new TweenHandle(this, index, s.Generation);
    }

    // ---- Stopping ------------------------------------------------------------------------

    /// <summary>Stops the tweens on <paramref name="target"/>; with <paramref name="complete"/> they first jump to their end (and call back).</summary>
    public void Kill(Transform target, bool complete = false) => Kill((object)target, complete);

    /// <summary>Stops the tweens whose target or id is <paramref name="target"/>.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.Alive && (ReferenceEquals(s.Target, target) || ReferenceEquals(s.Id, target)))
            {
                KillSlot(s, i, complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Stops every tween; with <paramref name="complete"/> each first jumps to its end.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Alive)
            {
                KillSlot(_slots[i], i, complete);
            }
        }
    }

    /// <summary>Whether any live tween has this target or id.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var s = _slots[i];
            if (s.Alive && !s.Paused && !s.Completed && (ReferenceEquals(s.Target, target) || ReferenceEquals(s.Id, target)))
            {
                return true;
            }
        }
        return false;
    }

    // ---- Handle operations ---------------------------------------------------------------

    internal Slot? Get(TweenHandle h) =>
        h.Slot >= 0 && h.Slot < _slots.Count && _slots[h.Slot].Alive && _slots[h.Slot].Generation == h.Generation ? _slots[h.Slot] : null;

    internal void Kill(TweenHandle h, bool complete)
    {
        var s = Get(h);
        if (s != null)
        {
            KillSlot(s, h.Slot, complete);
        }
    }

    internal void Complete(TweenHandle h)
    {
        var s = Get(h);
        if (s != null && !s.Completed)
        {
            Finish(s, h.Slot);
        }
    }

    internal void Restart(TweenHandle h)
    {
        var s = Get(h);
        if (s == null)
        {
            return;
        }
        if (s.Started)
        {
            s.Position = 0;
            Apply(s);
        }
        s.DelayLeft = s.Delay;
        s.Completed = false;
        s.Backwards = false;
        s.Paused = false;
    }

    internal void Rewind(TweenHandle h)
    {
        var s = Get(h);
        if (s == null)
        {
            return;
        }
        if (s.Started)
        {
            s.Position = 0;
            Apply(s);
        }
        s.DelayLeft = s.Delay;
        s.Completed = false;
        s.Paused = true;
    }

    internal void SetDirection(TweenHandle h, bool? backwards, bool? paused)
    {
        var s = Get(h);
        if (s == null)
        {
            return;
        }
        if (backwards.HasValue && backwards.Value != s.Backwards)
        {
            s.Backwards = backwards.Value;
            if (s.Backwards)
            {
                s.Completed = false;
            }
        }
        if (paused.HasValue)
        {
            s.Paused = paused.Value;
        }
    }

    private void KillSlot(Slot s, int index, bool complete)
    {
        if (complete && !s.Completed)
        {
            int gen = s.Generation;
            s.AutoKill = true;
            Finish(s, index);
            if (s.Alive && s.Generation == gen)
            {
                Free(s, index);
            }
            return;
        }
        Free(s, index);
    }

    private void Free(Slot s, int index)
    {
        if (!s.Alive)
        {
            return;
        }
        s.Alive = false;
        s.Target = null;
        s.Id = null;
        s.Float = default;
        s.Driver = null;
        s.OnComplete = null;
        s.EaseCurve = null;
        ActiveCount--;
        _slots.Return(index);
    }

    // ---- Running -------------------------------------------------------------------------

    internal void Update()
    {
        _pass++;
        _inUpdate = true;
        float dt = _engine.Time.DeltaTime;
        float udt = _engine.Time.UnscaledDeltaTime;
        int n = _slots.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _slots[i];
            if (!s.Alive || s.BornPass == _pass)
            {
                continue;
            }
            if (s.Target != null && s.Target.GameObject.IsDestroyed)
            {
                Free(s, i);
                continue;
            }
            if (s.Paused)
            {
                continue;
            }
            Advance(s, i, s.Unscaled ? udt : dt);
        }
        _inUpdate = false;
    }

    private void Advance(Slot s, int index, float dt)
    {
        if (s.Backwards)
        {
            if (!s.Started)
            {
                return;
            }
            s.Position -= dt;
            if (s.Position <= 0)
            {
                s.Position = 0;
                s.Paused = true;
            }
            Apply(s);
            return;
        }
        if (s.Completed)
        {
            return;
        }
        if (s.DelayLeft > 0f)
        {
            s.DelayLeft -= dt;
            if (s.DelayLeft > 0f)
            {
                return;
            }
            dt = -s.DelayLeft;
            s.DelayLeft = 0f;
        }
        EnsureStarted(s);
        s.Position += dt;
        if (s.Loops >= 0 && s.Position >= Total(s))
        {
            Finish(s, index);
            return;
        }
        Apply(s);
    }

    private static double Total(Slot s) => (double)s.Duration * Math.Max(1, s.Loops);

    /// <summary>Puts the tween on its end value, calls back, then frees it or keeps it paused at the end.</summary>
    private void Finish(Slot s, int index)
    {
        EnsureStarted(s);
        s.Position = s.Loops >= 0 ? Total(s) : s.Duration;
        Apply(s);
        s.Completed = true;
        s.Paused = false;
        int gen = s.Generation;
        var callback = s.OnComplete;
        if (callback != null)
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"A tween's completion callback failed: {e.Message}");
            }
        }
        if (s.Alive && s.Generation == gen && s.AutoKill)
        {
            Free(s, index);
        }
    }

    private void EnsureStarted(Slot s)
    {
        if (s.Started)
        {
            return;
        }
        s.Started = true;
        var t = s.Target;
        switch (s.Kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                s.From = t!.Position;
                break;
            case TweenKind.LocalMove:
            case TweenKind.LocalJump:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                s.From = t!.LocalPosition;
                break;
            case TweenKind.Rotate:
                s.From = Mathx.ToEuler(t!.Rotation);
                break;
            case TweenKind.LocalRotate:
                s.From = Mathx.ToEuler(t!.LocalRotation);
                break;
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                s.Wave.StartRotation = t!.LocalRotation;
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
            case TweenKind.ShakeScale:
                s.From = t!.LocalScale;
                break;
            case TweenKind.Float:
                if (!s.Float.HasFrom && s.Float.Getter != null)
                {
                    s.From = new Vector3(SafeGet(s.Float.Getter), 0, 0);
                }
                break;
            case TweenKind.Driver:
                try
                {
                    s.Driver!.Begin();
                }
                catch (Exception e)
                {
                    _engine.Log.Error($"A tween driver failed to begin: {e.Message}");
                }
                break;
        }
        if (s.Relative && s.Kind is TweenKind.Move or TweenKind.LocalMove or TweenKind.Rotate or TweenKind.LocalRotate
                or TweenKind.Scale or TweenKind.Jump or TweenKind.LocalJump or TweenKind.Float)
        {
            s.To = s.From + s.To;
        }
        else if (s.Kind is TweenKind.Rotate or TweenKind.LocalRotate)
        {
            // The short way round on each axis.
            s.To = s.From + new Vector3(ShortDelta(s.From.X, s.To.X), ShortDelta(s.From.Y, s.To.Y), ShortDelta(s.From.Z, s.To.Z));
        }
    }

    private float SafeGet(Func<float> getter)
    {
        try
        {
            return getter();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"A tween's getter failed: {e.Message}");
            return 0f;
        }
    }

    private static float ShortDelta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }
        return d;
    }

    private void Apply(Slot s)
    {
        float p;
        int loop;
        if (s.Duration <= 0f)
        {
            p = 1f;
            loop = Math.Max(1, s.Loops) - 1;
        }
        else
        {
            double pos = s.Position;
            loop = (int)(pos / s.Duration);
            double local = pos - (double)loop * s.Duration;
            if (s.Loops >= 0 && loop >= Math.Max(1, s.Loops))
            {
                loop = Math.Max(1, s.Loops) - 1;
                local = s.Duration;
            }
            p = (float)(local / s.Duration);
        }
        if (s.LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            p = 1f - p;
        }
        float e = s.EaseCurve != null ? s.EaseCurve.Evaluate(p) : Eases.Evaluate(s.Ease, p);
        Write(s, e, p);
    }
}
