using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Tween;
using Lifeline.Platform.UI;

namespace Lifeline.Platform.Effects;

/// <summary>Spawns a pooled particle effect at the played position (or this object's) and hands it back after its lifetime.</summary>
public sealed class ParticlesStep : FeedbackStep
{
    public PoolTemplate Template = new();

    /// <summary>Place it at the player's object instead of the played position.</summary>
    public bool AtOwner;

    public Vector3 Offset;

    /// <summary>Make it a child of the player's object, so it moves along.</summary>
    public bool ParentToOwner;

    /// <summary>Seconds before the effect goes back to the pool.</summary>
    public float Lifetime = 2f;

    /// <summary>The instance spawned last.</summary>
    public GameObject? Spawned { get; private set; }

    public override float Duration
    {
        get => Lifetime;
        set => Lifetime = value;
    }

    public override void WarmPool(ObjectPool pool) => pool.Reserve(Template);

    public override void Play(Vector3 position, float intensity)
    {
        if (!Active || Owner == null)
        {
            return;
        }
        var pool = ObjectPool.Of(Owner.Engine);
        var at = (AtOwner ? Owner.Transform.Position : position) + Offset;
        Spawned = pool.Spawn(Template, at, Quaternion.Identity, ParentToOwner ? Owner.Transform : null);
        if (Spawned != null)
        {
            pool.Despawn(Spawned, Lifetime, Timing == FeedbackTiming.Unscaled);
        }
    }
}

/// <summary>Plays a short sound from content/sounds by name, optionally at a slightly random pitch.</summary>
public sealed class SoundStep : FeedbackStep
{
    public string Sound = "";

    public float Volume = 1f;

    public float Pitch = 1f;

    /// <summary>The pitch varies by up to this much either way on each play.</summary>
    public float RandomPitch;

    /// <summary>Louder with a stronger play (volume × intensity).</summary>
    public bool VolumeByIntensity;

    private string? _checked;
    private bool _safe;

    public override void Play(Vector3 position, float intensity)
    {
        if (!Active || Owner == null || Sound.Length == 0)
        {
            return;
        }
        if (!ReferenceEquals(_checked, Sound))
        {
            // A level file names the sound; it must stay a name under content/sounds, never a path.
            _checked = Sound;
            _safe = SceneLoader.IsSafeName(Sound);
            if (!_safe)
            {
                Owner.Engine.Log.Error($"The sound '{Sound}' on '{Owner.Name}' is not a sound name (letters, digits, '_', '-' and '/'); it is not played.");
            }
        }
        if (!_safe)
        {
            return;
        }
        float pitch = Pitch;
        if (RandomPitch > 0f)
        {
            pitch += Owner.Engine.Random.Range(-RandomPitch, RandomPitch);
        }
        float volume = VolumeByIntensity ? Volume * Mathx.Clamp01(intensity) : Volume;
        Owner.Engine.Audio.Play(Sound, Mathx.Clamp01(volume), MathF.Max(0.05f, pitch));
    }
}

public enum TweenStepKind
{
    PunchScale = 0,
    PunchPosition = 1,
    PunchRotation = 2,
    ShakePosition = 3,
    ShakeRotation = 4,
    ShakeScale = 5,
    /// <summary>Scales the local scale to <see cref="TweenStep.Amount"/>.</summary>
    ScaleTo = 6,
    /// <summary>Moves the local position by <see cref="TweenStep.Amount"/>.</summary>
    MoveBy = 7,
}

/// <summary>Punches, shakes, scales or moves a transform (the player's own unless set). A new play first settles the last one at its end.</summary>
public sealed class TweenStep : FeedbackStep
{
    public Transform? Target;

    public TweenStepKind Kind;

    /// <summary>The punch or shake strength, the end scale, or the move.</summary>
    public Vector3 Amount = new(0.2f, 0.2f, 0.2f);

    public float TweenDuration = 0.3f;

    public int Vibrato = 10;

    public float Elasticity = 1f;

    /// <summary>For scale and move.</summary>
    public Ease Ease = Ease.OutQuad;

    private TweenHandle _tween;

    public override float Duration
    {
        get => TweenDuration;
        set => TweenDuration = value;
    }

    public TweenHandle Tween => _tween;

    public override void Play(Vector3 position, float intensity)
    {
        if (!Active || Owner == null)
        {
            return;
        }
        var t = Target.IsAlive() ? Target! : Owner.Transform;
        _tween.Kill(complete: true);
        var tw = Owner.Engine.Tweens;
        _tween = Kind switch
        {
            TweenStepKind.PunchPosition => tw.PunchPosition(t, Amount, TweenDuration, Vibrato, Elasticity),
            TweenStepKind.PunchRotation => tw.PunchRotation(t, Amount, TweenDuration, Vibrato, Elasticity),
            TweenStepKind.ShakePosition => tw.ShakePosition(t, Amount, TweenDuration, Vibrato),
            TweenStepKind.ShakeRotation => tw.ShakeRotation(t, Amount, TweenDuration, Vibrato),
            TweenStepKind.ShakeScale => tw.ShakeScale(t, Amount, TweenDuration, Vibrato),
            TweenStepKind.ScaleTo => tw.Scale(t, Amount, TweenDuration).SetEase(Ease),
            TweenStepKind.MoveBy => tw.Move(t, Amount, TweenDuration, local: true).SetRelative().SetEase(Ease),
            _ => tw.PunchScale(t, Amount, TweenDuration, Vibrato, Elasticity),
        };
        _tween.SetUnscaled(Timing == FeedbackTiming.Unscaled);
    }

    /// <summary>Punches and shakes settle back at rest; scales and moves stop where they are.</summary>
    public override void Stop(Vector3 position, float intensity) =>
        _tween.Kill(complete: Kind is not (TweenStepKind.ScaleTo or TweenStepKind.MoveBy));
}

/// <summary>Plays a haptic preset through the haptics service.</summary>
public sealed class HapticStep : FeedbackStep
{
    public HapticPreset Preset = HapticPreset.LightImpact;

    /// <summary>Use the device's default vibration when nothing can play the preset.</summary>
    public bool FallbackToVibration;

    public bool ControllerRumble = true;

    public override void Play(Vector3 position, float intensity)
    {
        if (!Active || Owner == null)
        {
            return;
        }
        HapticsService.Of(Owner.Engine).Play(Preset, FallbackToVibration, ControllerRumble, Player, -1);
    }
}

/// <summary>Sets (or adds to) a progress bar's value; the bar animates towards it.</summary>
public sealed class ProgressBarStep : FeedbackStep
{
    public enum Modes
    {
        Set = 0,
        Add = 1,
    }

    public FeedbackProgressBar? Bar;

    public Modes Mode;

    /// <summary>0 to 1; for Add, times the intensity.</summary>
    public float Value = 1f;

    public override void Play(Vector3 position, float intensity)
    {
        if (!Active || !Bar.IsAlive())
        {
            return;
        }
        Bar!.SetBar01(Mode == Modes.Add ? Bar.BarTarget + Value * intensity : Value);
    }
}

/// <summary>
/// A text that pops up where something happened (a world point turned into a screen point),
/// rises and fades. Labels are made once and reused; a few can be up at the same time.
/// </summary>
public sealed class FloatingTextStep : FeedbackStep
{
    public string Text = "+1";

    public Color Color = new(1f, 0.95f, 0.35f);

    public Color OutlineColor = new(0f, 0f, 0f, 0.6f);

    public float FontSize = 52f;

    public bool Bold = true;

    /// <summary>Pixels it rises over its life.</summary>
    public float Rise = 110f;

    public float TextDuration = 0.9f;

    /// <summary>Place it at the player's object instead of the played position.</summary>
    public bool AtOwner;

    /// <summary>World offset from the position.</summary>
    public Vector3 Offset = new(0f, 0.5f, 0f);

    /// <summary>
    /// Where the text is shown instead of the played position: an interface element's centre (a
    /// place on the screen that holds whatever the window's size), or a world object's point on screen.
    /// </summary>
    public Transform? TargetTransform;

    public int MaxLabels = 4;

    /// <summary>Drawn above most of the interface.</summary>
    public int Order = 50;

    private sealed class Floater
    {
        public GameObject? Object;
        public TextLabel? Label;
        public Vector2 Start;
        public Color Color;
        public TweenHandle Tween;
        public Action<float>? Setter;
        public Action? Hide;
    }

    private readonly List<Floater> _floaters = new();
    private int _next;

    public override float Duration
    {
        get => TextDuration;
        set => TextDuration = value;
    }

    /// <summary>The label shown last, for tests and tools.</summary>
    public TextLabel? LastLabel { get; private set; }

    public override void Play(Vector3 position, float intensity)
    {
        if (!Active || Owner == null)
        {
            return;
        }
        var engine = Owner.Engine;
        var world = (AtOwner ? Owner.Transform.Position : position) + Offset;
        var cam = engine.MainCamera;
        Vector2 screen;
        var target = TargetTransform.IsAlive() ? TargetTransform : null;
        if (target?.GameObject.GetComponent<UIRect>() is { } rect)
        {
            screen = rect.ScreenCenter;
        }
        else if (target != null && cam == null)
        {
            return;
        }
        else if (cam != null)
        {
            var s = cam.WorldToScreenPoint(target != null ? target.Position : world);
            if (!(s.Z > 0f) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
            {
                return;
            }
            screen = new Vector2(s.X, s.Y);
        }
        else
        {
            screen = new Vector2(engine.Screen.Width * 0.5f, engine.Screen.Height * 0.5f);
        }
        var f = Take(engine);
        f.Start = screen;
        f.Color = Color;
        var label = f.Label!;
        label.Text = Text;
        label.FontSize = FontSize;
        label.Bold = Bold;
        label.OutlineColor = OutlineColor;
        label.Order = Order;
        f.Object!.SetActive(true);
        label.BeginMessage(MessageKind.Float);
        f.Setter!(0f);
        f.Tween.Kill();
        f.Tween = engine.Tweens.Float(0f, 1f, MathF.Max(0.05f, TextDuration), f.Setter)
            .SetEase(Ease.Linear)
            .SetUnscaled(Timing == FeedbackTiming.Unscaled)
            .SetId(f.Object.Transform)
            .OnComplete(f.Hide);
        LastLabel = label;
    }

    public override void Stop(Vector3 position, float intensity)
    {
        for (int i = 0; i < _floaters.Count; i++)
        {
            _floaters[i].Tween.Kill(complete: true);
        }
    }

    private Floater Take(Engine engine)
    {
        int max = Math.Clamp(MaxLabels, 1, 32);
        Floater? f = null;
        for (int i = 0; i < _floaters.Count; i++)
        {
            if (!_floaters[i].Tween.IsActive)
            {
                f = _floaters[i];
                break;
            }
        }
        if (f == null && _floaters.Count < max)
        {
            f = NewFloater();
        }
        if (f == null)
        {
            // All up: the oldest makes way.
            f = _floaters[_next % _floaters.Count];
            _next++;
        }
        if (!f.Object.IsAlive())
        {
            MakeLabel(f, engine, Owner!);
        }
        return f;
    }

    /// <summary>Makes every label the step may show at once, hidden, while the level loads.</summary>
    public override void WarmPool(ObjectPool pool)
    {
        var owner = Owner ?? Player?.GameObject;
        if (owner == null || !Active)
        {
            return;
        }
        int max = Math.Clamp(MaxLabels, 1, 32);
        while (_floaters.Count < max)
        {
            NewFloater();
        }
        for (int i = 0; i < _floaters.Count; i++)
        {
            var f = _floaters[i];
            if (!f.Object.IsAlive())
            {
                MakeLabel(f, owner.Engine, owner);
                f.Object!.SetActive(false);
            }
        }
    }

    private Floater NewFloater()
    {
        var f = new Floater();
        f.Setter = t => Animate(f, t);
        f.Hide = () => f.Object?.SetActive(false);
        _floaters.Add(f);
        return f;
    }

    private static void MakeLabel(Floater f, Engine engine, GameObject owner)
    {
        f.Object = engine.CreateObject("FloatingText");
        if (owner.Transform.Root.GameObject.KeepAcrossLoads)
        {
            engine.KeepAcrossLoads(f.Object);
        }
        f.Label = f.Object.AddComponent<TextLabel>();
        f.Label.Anchor = Vector2.Zero;
        f.Label.Size = new Vector2(400f, 80f);
    }

    private void Animate(Floater f, float t)
    {
        if (!f.Object.IsAlive())
        {
            return;
        }
        // Pops in with a little overshoot, rises easing out, fades over the last 40 %.
        float pop = t < 0.18f ? Eases.Evaluate(Ease.OutBack, t / 0.18f) : 1f;
        float rise = Rise * Eases.Evaluate(Ease.OutCubic, t);
        float alpha = t < 0.6f ? 1f : Mathx.Clamp01(1f - (t - 0.6f) / 0.4f);
        var tr = f.Object!.Transform;
        tr.Position = new Vector3(f.Start.X, f.Start.Y + rise, 0f);
        tr.LocalScale = new Vector3(MathF.Max(0.01f, pop));
        f.Label!.Color = f.Color with { A = f.Color.A * alpha };
    }
}
