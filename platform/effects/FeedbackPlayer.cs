using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Pooling;

namespace Lifeline.Platform.Effects;

/// <summary>
/// An authored sequence of effect steps (particles, sounds, tweens, haptics, texts and the game's
/// own steps), played together at a world position with an intensity. In a scene file:
/// <code>
/// { "type": "FeedbackPlayer", "fields": { "Steps": [
///     { "type": "SoundStep", "Sound": "pop", "RandomPitch": 0.1 },
///     { "type": "TweenStep", "Kind": "PunchScale", "Amount": [0.2, 0.2, 0.2], "InitialDelay": 0.05 } ] } }
/// </code>
/// Each step's <c>"type"</c> is a step class's name; nothing else is looked up.
/// <see cref="Prepare"/> initialises the steps with this object (play does it first if needed);
/// a step with an initial delay plays that many seconds later on its own clock.
/// </summary>
public sealed class FeedbackPlayer : Component
{
    public List<FeedbackStep?> Steps = new();

    /// <summary>Scales every step's duration, once, at the first prepare.</summary>
    public float DurationMultiplier = 1f;

    /// <summary>Play at this object's position each time it is switched on.</summary>
    public bool PlayOnEnable;

    private struct Scheduled
    {
        public FeedbackStep Step;
        public double Due;
        public bool Unscaled;
        public Vector3 Position;
        public float Intensity;
    }

    private readonly List<Scheduled> _scheduled = new();
    private bool _prepared;
    private bool _scaled;
    private double _lastPlay = double.NegativeInfinity;
    private double _lastPlayReal = double.NegativeInfinity;

    public bool IsPrepared => _prepared;

    /// <summary>Steps waiting for their initial delay.</summary>
    public int ScheduledCount => _scheduled.Count;

    /// <summary>Seconds from play until the last step is done: the longest initial delay plus duration.</summary>
    public float TotalDuration
    {
        get
        {
            float total = 0f;
            for (int i = 0; i < Steps.Count; i++)
            {
                var s = Steps[i];
                if (s is { Active: true })
                {
                    total = MathF.Max(total, s.InitialDelay + s.Duration);
                }
            }
            return total;
        }
    }

    /// <summary>Within the total duration of the last play, or with steps still to come.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_scheduled.Count > 0)
            {
                return true;
            }
            float total = TotalDuration;
            return Time.TimeAsDouble - _lastPlay < total || (HasUnscaled() && Time.RealTimeAsDouble - _lastPlayReal < total);
        }
    }

    private bool HasUnscaled()
    {
        for (int i = 0; i < Steps.Count; i++)
        {
            if (Steps[i] is { Active: true, Timing: FeedbackTiming.Unscaled })
            {
                return true;
            }
        }
        return false;
    }

    protected override void OnFirstFrame()
    {
        // Every step's pooled effects are made now, while the level loads, not in the frame they first play.
        var pool = ObjectPool.Of(Engine);
        int delayed = 0;
        for (int i = 0; i < Steps.Count; i++)
        {
            if (Steps[i] is { InitialDelay: > 0f })
            {
                delayed++;
            }
            Steps[i]?.Bind(this);
            Steps[i]?.WarmPool(pool);
        }
        // Room for the delayed steps of a few plays close together, so playing never grows the list.
        _scheduled.EnsureCapacity(delayed * PlaysAhead);
    }

    /// <summary>Plays whose delayed steps may wait at once, made room for when the player starts.</summary>
    internal const int PlaysAhead = 4;

    protected override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <summary>Initialises every step with this object. Safe to call again; each call initialises again.</summary>
    public void Prepare()
    {
        for (int i = 0; i < Steps.Count; i++)
        {
            var s = Steps[i];
            if (s == null)
            {
                continue;
            }
            s.Bind(this);
            try
            {
                s.Initialise(GameObject);
            }
            catch (Exception e)
            {
                Engine.Log.Error($"{s} of the effect sequence on '{Name}' failed to initialise: {e.Message}");
            }
            if (!_scaled && DurationMultiplier != 1f && float.IsFinite(DurationMultiplier))
            {
                s.Duration *= DurationMultiplier;
            }
        }
        _scaled = true;
        _prepared = true;
    }

    /// <summary>Plays at this object's position with intensity 1.</summary>
    [Bindable]
    public void Play() => Play(Transform.Position, 1f);

    public void Play(Vector3 position, float intensity)
    {
        if (!_prepared)
        {
            Prepare();
        }
        var time = Time;
        _lastPlay = time.TimeAsDouble;
        _lastPlayReal = time.RealTimeAsDouble;
        for (int i = 0; i < Steps.Count; i++)
        {
            var s = Steps[i];
            if (s == null || !s.Active)
            {
                continue;
            }
            if (s.InitialDelay > 0f && float.IsFinite(s.InitialDelay))
            {
                bool unscaled = s.Timing == FeedbackTiming.Unscaled;
                _scheduled.Add(new Scheduled
                {
                    Step = s,
                    Due = (unscaled ? time.RealTimeAsDouble : time.TimeAsDouble) + s.InitialDelay,
                    Unscaled = unscaled,
                    Position = position,
                    Intensity = intensity,
                });
                continue;
            }
            PlayStep(s, position, intensity);
        }
    }

    /// <summary>Stops every step at this object's position, and drops the steps still waiting to play.</summary>
    public void Stop() => Stop(Transform.Position, 1f);

    public void Stop(Vector3 position, float intensity)
    {
        _scheduled.Clear();
        _lastPlay = double.NegativeInfinity;
        _lastPlayReal = double.NegativeInfinity;
        for (int i = 0; i < Steps.Count; i++)
        {
            var s = Steps[i];
            if (s == null)
            {
                continue;
            }
            try
            {
                s.Stop(position, intensity);
            }
            catch (Exception e)
            {
                Engine.Log.Error($"{s} of the effect sequence on '{Name}' failed to stop: {e.Message}");
            }
        }
    }

    protected override void Tick()
    {
        if (_scheduled.Count == 0)
        {
            return;
        }
        var time = Time;
        // Steps that come due keep the order they were played in.
        for (int i = 0; i < _scheduled.Count; i++)
        {
            var e = _scheduled[i];
            if ((e.Unscaled ? time.RealTimeAsDouble : time.TimeAsDouble) < e.Due)
            {
                continue;
            }
            _scheduled.RemoveAt(i);
            i--;
            if (e.Step.Active)
            {
                PlayStep(e.Step, e.Position, e.Intensity);
            }
        }
    }

    private void PlayStep(FeedbackStep s, Vector3 position, float intensity)
    {
        try
        {
            s.Play(position, intensity);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"{s} of the effect sequence on '{Name}' failed: {e.Message}");
        }
    }
}
