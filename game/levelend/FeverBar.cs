using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.UI;

namespace Lifeline.Game.LevelEnd;

/// <summary>
/// The fever meter: each bump fills it one step; it drains after a pause; a bump that would
/// overfill it fills it completely and holds it full for the fever period. Bumped by the effect
/// sequences of play (<see cref="FeverBumpStep"/>): a grab, a block entered, a wall bounce.
/// </summary>
public sealed class FeverBar : Component
{
    public FeedbackProgressBar? bar;

    public float ProgressStep = 10f;

    public float CurrentProgress;

    public float DecaySpeed;

    public bool canDecay;

    public bool reachedMax;

    public float FeverDuration;

    /// <summary>The meter of the running game, for the effect steps that bump it.</summary>
    public static FeverBar? Current
    {
        get => EngineServices.OfAmbient<FeverBar>();
        private set => EngineServices.SetForItsEngine(value);
    }

    private readonly Stack<Routine> _restores = new();
    private readonly Stack<Routine> _maxes = new();

    /// <summary>
    /// Restores made at load. Each bump waits out its own pause in real time, so how many wait at
    /// once depends on how fast frames come: a few in play, a whole row of blocks when levels are
    /// replayed faster than real time.
    /// </summary>
    internal const int RestoresAhead = 16;

    /// <summary>Filling moves made at load: bumps inside the pause before the meter counts as full each start one.</summary>
    internal const int MaxesAhead = 8;

    protected override void OnCreated()
    {
        Current = this;
        // Made here, with room for all of them back home, so the bumps of play make nothing.
        _restores.EnsureCapacity(RestoresAhead * 2);
        _maxes.EnsureCapacity(MaxesAhead * 2);
        for (int i = 0; i < RestoresAhead; i++)
        {
            _restores.Push(new Routine(this, _restores, isMax: false));
        }
        for (int i = 0; i < MaxesAhead; i++)
        {
            _maxes.Push(new Routine(this, _maxes, isMax: true));
        }
    }

    protected override void OnDestroyed() => Engine.Services.Release(this);

    /// <summary>The pause before draining resumes: the bar's own increase timing and a little more, in real time.</summary>
    public float RestorePause => bar == null ? 0.05f : bar.IncreaseDelay + bar.DelayedIncreaseDuration + 0.05f;

    public void BumpProgress()
    {
        if (reachedMax)
        {
            return;
        }
        if (CurrentProgress + ProgressStep > 1f)
        {
            bar?.SetBar01(1f);
            StartSequence(Take(_maxes, isMax: true));
            return;
        }
        canDecay = false;
        CurrentProgress = (bar?.BarTarget ?? 0f) + ProgressStep;
        bar?.SetBar01(Mathx.Clamp01(CurrentProgress));
        StartSequence(Take(_restores, isMax: false));
    }

    protected override void Tick()
    {
        if (reachedMax || (bar != null && bar.IsBumping) || !canDecay)
        {
            return;
        }
        if (!(CurrentProgress > 0f))
        {
            return;
        }
        CurrentProgress -= Time.DeltaTime * DecaySpeed;
        CurrentProgress = Mathx.Clamp01(CurrentProgress);
        bar?.SetBarInstant(CurrentProgress);
    }

    private Routine Take(Stack<Routine> home, bool isMax) =>
        (home.Count > 0 ? home.Pop() : new Routine(this, home, isMax)).Arm();

    /// <summary><c>DelayedRestore</c> and <c>FeverMaxed</c>, reused so that bumps make no garbage.</summary>
    private sealed class Routine(FeverBar owner, Stack<Routine> home, bool isMax) : IEnumerator<Wait>
    {
        private int _state;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public Routine Arm()
        {
            _state = 0;
            return this;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = Wait.ForRealSeconds(owner.RestorePause);
                    return true;
                case 1 when !isMax:
                    owner.canDecay = true;
                    return Done();
                case 1:
                    owner.bar?.SetBar01(1f);
                    owner.reachedMax = true;
                    _state = 2;
                    Current = Wait.ForSeconds(owner.FeverDuration);
                    return true;
                case 2:
                    owner.reachedMax = false;
                    if (owner.bar != null)
                    {
                        owner.bar.BarTarget = 0f;
                    }
                    owner.CurrentProgress = 0f;
                    return Done();
                default:
                    return false;
            }
        }

        private bool Done()
        {
            _state = 3;
            home.Push(this);
            return false;
        }

        public void Reset() => _state = 0;

        public void Dispose()
        {
        }
    }
}

/// <summary>
/// Shows the fever: while the meter holds full, its fill pulses between two colours and a banner
/// beats; otherwise both keep their calm look.
/// </summary>
public sealed class FeverLook : Component
{
    public FeverBar? Fever;

    public UIImage? Fill;

    public Color CalmColor = new(1f, 0.62f, 0.2f);

    public Color FeverColor = new(1f, 0.25f, 0.45f);

    public Color FeverColor2 = new(1f, 0.85f, 0.2f);

    /// <summary>Shown (and pulsed) only during the fever.</summary>
    public GameObject? Banner;

    public float PulseSpeed = 9f;

    private float _phase;
    private Lifeline.Game.Flow.Menus.PlayerSettings? _settings;

    protected override void OnCreated() => _settings = Lifeline.Game.Flow.Menus.PlayerSettings.For(Engine);

    protected override void Tick()
    {
        bool fever = Fever != null && Fever.reachedMax;
        if (Banner != null && Banner.ActiveSelf != fever)
        {
            Banner.SetActive(fever);
        }
        if (!fever)
        {
            _phase = 0f;
            if (Fill != null)
            {
                Fill.Color = CalmColor;
            }
            return;
        }
        // Reduced motion: a slow, shallow glow in place of the flashing and the beating banner.
        bool calm = _settings?.ReducedMotion ?? false;
        _phase += Time.UnscaledDeltaTime * PulseSpeed * (calm ? 0.25f : 1f);
        float w = (0.5f + 0.5f * MathF.Sin(_phase)) * (calm ? 0.4f : 1f);
        if (Fill != null)
        {
            Fill.Color = Color.Lerp(FeverColor, FeverColor2, w);
        }
        if (Banner != null)
        {
            Banner.Transform.LocalScale = new System.Numerics.Vector3(calm ? 1f : 1f + 0.08f * w);
        }
    }
}

/// <summary>An effect step that bumps the fever meter: put it in the sequences that play on a grab, a wall bounce, a block entered.</summary>
public sealed class FeverBumpStep : FeedbackStep
{
    /// <summary>The meter; the running game's one when unset.</summary>
    public FeverBar? Fever;

    public override void Play(System.Numerics.Vector3 position, float intensity)
    {
        if (!Active || !Lifeline.Game.Flow.PlayRules.RewardsOpen(Engine))
        {
            return;
        }
        var f = Fever.IsAlive() ? Fever : FeverBar.Current;
        // The running game's meter is one per process; a sequence of another engine (a tool, a test) leaves it alone.
        if (f.IsAlive() && f!.Engine == Engine)
        {
            f.BumpProgress();
        }
    }
}
