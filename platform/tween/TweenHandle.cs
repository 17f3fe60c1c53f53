using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Tween;

/// <summary>
/// Names one tween by slot and generation. Every operation on a handle whose tween has ended does
/// nothing, even after another tween took the slot. The setters return the handle so they chain;
/// set them in the frame the tween starts (start values are read when it starts moving).
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tweens? _owner;

    internal TweenHandle(Tweens owner, int slot, int generation)
    {
        _owner = owner;
        Slot = slot;
        Generation = generation;
    }

    public static TweenHandle None => default;

    internal int Slot { get; }

    internal int Generation { get; }

    /// <summary>The tween is alive: running, paused, or completed and kept (auto-kill off).</summary>
    public bool IsActive => _owner?.Get(this) != null;

    public bool IsPlaying => _owner?.Get(this) is { Paused: false, Completed: false };

    public bool IsComplete => _owner?.Get(this) is { Completed: true };

    public bool IsBackwards => _owner?.Get(this) is { Backwards: true };

    /// <summary>Seconds played, over all loops, without the delay.</summary>
    public float Elapsed => (float)(_owner?.Get(this)?.Position ?? 0);

    public TweenHandle SetEase(Ease ease)
    {
        if (_owner?.Get(this) is { } s)
        {
            s.Ease = ease;
            s.EaseCurve = null;
        }
        return this;
    }

    /// <summary>Eases by an authored curve over 0..1 instead of a named ease.</summary>
    public TweenHandle SetEase(Curve curve)
    {
        if (_owner?.Get(this) is { } s)
        {
            s.EaseCurve = curve;
        }
        return this;
    }

    public TweenHandle SetDelay(float seconds)
    {
        if (_owner?.Get(this) is { } s && !s.Started)
        {
            s.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
            s.DelayLeft = s.Delay;
        }
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public TweenHandle SetRelative(bool relative = true)
    {
        if (_owner?.Get(this) is { Started: false } s)
        {
            s.Relative = relative;
        }
        return this;
    }

    /// <summary>Values are rounded to whole numbers as they move.</summary>
    public TweenHandle SetSnapping(bool snapping = true)
    {
        if (_owner?.Get(this) is { } s)
        {
            s.Snapping = snapping;
        }
        return this;
    }

    /// <summary>Runs on real time, which ignores the time scale (a paused game).</summary>
    public TweenHandle SetUnscaled(bool unscaled = true)
    {
        if (_owner?.Get(this) is { } s)
        {
            s.Unscaled = unscaled;
        }
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: for ever).</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (_owner?.Get(this) is { } s)
        {
            s.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>With auto-kill off a finished tween stays, paused at its end, so it can be rewound or restarted.</summary>
    public TweenHandle SetAutoKill(bool autoKill)
    {
        if (_owner?.Get(this) is { } s)
        {
            s.AutoKill = autoKill;
        }
        return this;
    }

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> finds this tween by (besides its transform).</summary>
    public TweenHandle SetId(object id)
    {
        if (_owner?.Get(this) is { } s)
        {
            s.Id = id;
        }
        return this;
    }

    /// <summary>Called when the tween reaches its end, or is killed with completing. Pass a delegate kept in a field to stay allocation-free.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (_owner?.Get(this) is { } s)
        {
            s.OnComplete = callback;
        }
        return this;
    }

    /// <summary>Starts paused.</summary>
    public TweenHandle Paused()
    {
        _owner?.SetDirection(this, null, true);
        return this;
    }

    public void Kill(bool complete = false) => _owner?.Kill(this, complete);

    /// <summary>Jumps to the end and calls back; the tween goes unless auto-kill is off.</summary>
    public void Complete() => _owner?.Complete(this);

    public void Pause() => _owner?.SetDirection(this, null, true);

    /// <summary>Resumes in the direction it had.</summary>
    public void Play() => _owner?.SetDirection(this, null, false);

    public void PlayForward() => _owner?.SetDirection(this, false, false);

    /// <summary>Runs back towards the start, where it stops (paused, not killed).</summary>
    public void PlayBackwards() => _owner?.SetDirection(this, true, false);

    public void TogglePause()
    {
        if (_owner?.Get(this) is { } s)
        {
            _owner.SetDirection(this, null, !s.Paused);
        }
    }

    /// <summary>Back to the start value, paused, its delay to wait again.</summary>
    public void Rewind() => _owner?.Rewind(this);

    /// <summary>Back to the start value and playing forward again, after its delay.</summary>
    public void Restart() => _owner?.Restart(this);

    public bool Equals(TweenHandle other) => ReferenceEquals(_owner, other._owner) && Slot == other.Slot && Generation == other.Generation;

    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(Slot, Generation);

    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);

    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
