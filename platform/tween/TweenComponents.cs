using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Lifeline.Platform.UI;

namespace Lifeline.Platform.Tween;

/// <summary>
/// An authored tween on a scene object, made when it is first needed (before its first frame
/// with <see cref="AutoPlay"/>). Its start values are read when it starts moving. The control
/// operations take no arguments so levels and effect steps can call them.
/// </summary>
public abstract class AuthoredTween : Component
{
    /// <summary>Seconds for one loop.</summary>
    public float Duration = 1f;

    public float Delay;

    public Ease Ease = Ease.OutQuad;

    /// <summary>When set, eases by this curve over 0..1 instead of <see cref="Ease"/>.</summary>
    public Curve? EaseCurve;

    /// <summary>Times to play; −1 for ever.</summary>
    public int Loops = 1;

    public LoopType LoopType;

    /// <summary>Runs on real time, so it plays while the game is paused.</summary>
    public bool Unscaled;

    public bool AutoPlay = true;

    /// <summary>Off: a finished tween stays so it can be played backwards, rewound or restarted.</summary>
    public bool AutoKill;

    public AuthoredEvent OnComplete = new();

    private TweenHandle _tween;
    private Action? _completed;

    /// <summary>The tween, if it has been made and not killed.</summary>
    public TweenHandle Tween => _tween;

    public bool IsPlaying => _tween.IsPlaying;

    protected override void OnFirstFrame()
    {
        if (AutoPlay && !_tween.IsActive)
        {
            Make(paused: false);
        }
    }

    protected override void OnDestroyed() => _tween.Kill();

    /// <summary>Makes the library tween this component describes, without its common settings.</summary>
    protected abstract TweenHandle CreateTween();

    private void Make(bool paused)
    {
        _completed ??= RaiseComplete;
        _tween = CreateTween()
            .SetDelay(Delay)
            .SetLoops(Loops, LoopType)
            .SetUnscaled(Unscaled)
            .SetAutoKill(AutoKill)
            .OnComplete(_completed);
        if (EaseCurve != null && EaseCurve.Keys.Count > 0)
        {
            _tween.SetEase(EaseCurve);
        }
        if (paused)
        {
            _tween.Pause();
        }
    }

    private void RaiseComplete() => OnComplete.Invoke(Engine.Log);

    private void Ensure()
    {
        if (!_tween.IsActive)
        {
            Make(paused: true);
        }
    }

    [Bindable]
    public void Play()
    {
        Ensure();
        _tween.Play();
    }

    [Bindable]
    public void PlayBackwards()
    {
        Ensure();
        _tween.PlayBackwards();
    }

    [Bindable]
    public void PlayForward()
    {
        Ensure();
        _tween.PlayForward();
    }

    [Bindable]
    public void Pause() => _tween.Pause();

    [Bindable]
    public void TogglePause()
    {
        Ensure();
        _tween.TogglePause();
    }

    [Bindable]
    public void Rewind() => _tween.Rewind();

    /// <summary>Back to the start values and playing again; makes the tween anew if it was killed.</summary>
    [Bindable]
    public void Restart()
    {
        if (!_tween.IsActive)
        {
            Make(paused: false);
            return;
        }
        _tween.Restart();
    }

    [Bindable]
    public void Complete() => _tween.Complete();

    [Bindable]
    public void Kill() => _tween.Kill();
}

/// <summary>An authored tween of the target's transform, or of the alpha or fill of its interface element.</summary>
public sealed class TweenAnimation : AuthoredTween
{
    public enum AnimationType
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
        /// <summary>The alpha of the target's text label, image, button or mesh colour, to <see cref="EndFloat"/>.</summary>
        Fade = 12,
        /// <summary>The fill amount of the target's image, to <see cref="EndFloat"/>.</summary>
        Fill = 13,
    }

    public AnimationType Type;

    /// <summary>The transform to tween; this object's when unset.</summary>
    public Transform? Target;

    /// <summary>End position, Euler angles or scale; the punch or shake strength.</summary>
    public Vector3 EndValue;

    public float EndFloat;

    /// <summary>The end value is an offset from the start.</summary>
    public bool Relative;

    public bool Snapping;

    public int Vibrato = 10;

    public float Elasticity = 1f;

    public float JumpPower = 1f;

    public int Jumps = 1;

    private Func<float>? _getAlpha;
    private Action<float>? _setAlpha;
    private Func<float>? _getFill;
    private Action<float>? _setFill;

    protected override TweenHandle CreateTween()
    {
        var t = Target.IsAlive() ? Target! : Transform;
        var tw = Engine.Tweens;
        TweenHandle h = Type switch
        {
            AnimationType.Move => tw.Move(t, EndValue, Duration),
            AnimationType.LocalMove => tw.Move(t, EndValue, Duration, local: true),
            AnimationType.Rotate => tw.Rotate(t, EndValue, Duration),
            AnimationType.LocalRotate => tw.Rotate(t, EndValue, Duration, local: true),
            AnimationType.Scale => tw.Scale(t, EndValue, Duration),
            AnimationType.PunchPosition => tw.PunchPosition(t, EndValue, Duration, Vibrato, Elasticity),
            AnimationType.PunchRotation => tw.PunchRotation(t, EndValue, Duration, Vibrato, Elasticity),
            AnimationType.PunchScale => tw.PunchScale(t, EndValue, Duration, Vibrato, Elasticity),
            AnimationType.ShakePosition => tw.ShakePosition(t, EndValue, Duration, Vibrato),
            AnimationType.ShakeRotation => tw.ShakeRotation(t, EndValue, Duration, Vibrato),
            AnimationType.ShakeScale => tw.ShakeScale(t, EndValue, Duration, Vibrato),
            AnimationType.Jump => tw.Jump(t, EndValue, JumpPower, Jumps, Duration),
            AnimationType.Fade => tw.To(_getAlpha ??= GetAlpha, _setAlpha ??= SetAlpha, EndFloat, Duration).SetId(t),
            AnimationType.Fill => tw.To(_getFill ??= GetFill, _setFill ??= SetFill, EndFloat, Duration).SetId(t),
            _ => tw.Scale(t, t.LocalScale, Duration),
        };
        if (Type is < AnimationType.PunchPosition or > AnimationType.ShakeScale)
        {
            h.SetEase(Ease);
        }
        return h.SetRelative(Relative).SetSnapping(Snapping);
    }

    private GameObject TargetObject => Target.IsAlive() ? Target!.GameObject : GameObject;

    private float GetAlpha()
    {
        var o = TargetObject;
        if (o.GetComponent<TextLabel>() is { } l)
        {
            return l.Color.A;
        }
        if (o.GetComponent<UIImage>() is { } i)
        {
            return i.Color.A;
        }
        if (o.GetComponent<UIButton>() is { } b)
        {
            return b.Color.A;
        }
        return o.GetComponent<MeshRenderer>()?.Color.A ?? 1f;
    }

    private void SetAlpha(float a)
    {
        var o = TargetObject;
        if (o.GetComponent<TextLabel>() is { } l)
        {
            l.Color = l.Color with { A = a };
        }
        if (o.GetComponent<UIImage>() is { } i)
        {
            i.Color = i.Color with { A = a };
        }
        if (o.GetComponent<UIButton>() is { } b)
        {
            b.Color = b.Color with { A = a };
        }
        if (o.GetComponent<MeshRenderer>() is { } m)
        {
            m.Color = m.Color with { A = a };
        }
    }

    private float GetFill() => TargetObject.GetComponent<UIImage>()?.FillAmount ?? 0f;

    private void SetFill(float f)
    {
        if (TargetObject.GetComponent<UIImage>() is { } i)
        {
            i.FillAmount = Mathx.Clamp01(f);
        }
    }
}

/// <summary>
/// Moves the target along authored waypoints at an even speed, starting from where it stands when
/// the tween starts. Straight segments or a smooth curve through the points; optionally closed
/// back to the start and turned to face along the way.
/// </summary>
public sealed class TweenPath : AuthoredTween, ITweenDriver
{
    public enum PathKind
    {
        Linear = 0,
        CatmullRom = 1,
    }

    public Transform? Target;

    public List<Vector3> Waypoints = new();

    public PathKind PathType;

    /// <summary>Waypoints are local positions (in the parent's space) rather than world ones.</summary>
    public bool Local;

    /// <summary>Waypoints are offsets from the start position.</summary>
    public bool Relative;

    /// <summary>The path returns to its start.</summary>
    public bool Closed;

    /// <summary>Turn the target to face along the path.</summary>
    public bool Orient;

    private const int SamplesPerSegment = 12;
    private readonly List<Vector3> _samples = new();
    private readonly List<float> _lengths = new();

    public TweenPath() => Ease = Ease.Linear;

    private Transform Moved => Target.IsAlive() ? Target! : Transform;

    protected override TweenHandle CreateTween() => Engine.Tweens.Drive(this, Duration, Moved).SetEase(Ease);

    /// <summary>The path's length once it has started.</summary>
    public float Length => _lengths.Count > 0 ? _lengths[^1] : 0f;

    void ITweenDriver.Begin()
    {
        var t = Moved;
        var start = Local ? t.LocalPosition : t.Position;
        _samples.Clear();
        _lengths.Clear();
        int n = Waypoints.Count + 1 + (Closed ? 1 : 0);
        Vector3 Point(int i)
        {
            i = Math.Clamp(i, 0, n - 1);
            if (i == 0 || (Closed && i == n - 1))
            {
                return start;
            }
            return Relative ? start + Waypoints[i - 1] : Waypoints[i - 1];
        }
        _samples.Add(start);
        for (int seg = 0; seg < n - 1; seg++)
        {
            if (PathType == PathKind.Linear)
            {
                _samples.Add(Point(seg + 1));
                continue;
            }
            var p0 = Point(seg - 1);
            var p1 = Point(seg);
            var p2 = Point(seg + 1);
            var p3 = Point(seg + 2);
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                _samples.Add(CatmullRom(p0, p1, p2, p3, k / (float)SamplesPerSegment));
            }
        }
        float total = 0f;
        _lengths.Add(0f);
        for (int i = 1; i < _samples.Count; i++)
        {
            total += Vector3.Distance(_samples[i - 1], _samples[i]);
            _lengths.Add(total);
        }
    }

    void ITweenDriver.Apply(float eased)
    {
        if (_samples.Count == 0)
        {
            return;
        }
        var (p, dir) = Sample(eased);
        var t = Moved;
        if (Local)
        {
            t.LocalPosition = p;
        }
        else
        {
            t.Position = p;
        }
        if (Orient && dir.LengthSquared() > 1e-10f)
        {
            t.Rotation = Mathx.LookRotation(dir, Vector3.UnitY);
        }
    }

    /// <summary>The point at a share of the path's length, and the way along it there.</summary>
    public (Vector3 Point, Vector3 Direction) Sample(float share)
    {
        int n = _samples.Count;
        if (n == 1 || Length <= 0f)
        {
            return (_samples[0], Vector3.Zero);
        }
        float d = Mathx.Clamp(share, 0f, 1f) * Length;
        int i = 1;
        while (i < n - 1 && _lengths[i] < d)
        {
            i++;
        }
        float segLen = _lengths[i] - _lengths[i - 1];
        float f = segLen > 0f ? (d - _lengths[i - 1]) / segLen : 1f;
        // Beyond the ends (overshooting eases) the path goes on along its end segments.
        if (share < 0f)
        {
            f = share * Length / MathF.Max(segLen, 1e-6f);
        }
        else if (share > 1f)
        {
            f = 1f + (share - 1f) * Length / MathF.Max(segLen, 1e-6f);
        }
        var a = _samples[i - 1];
        var b = _samples[i];
        return (a + (b - a) * f, b - a);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
