using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Tween;
using Lifeline.Platform.UI;

namespace Lifeline.Platform.Effects;

/// <summary>
/// A bar widget over an image's fill amount: set a value and the fill moves towards it smoothly;
/// an optional second image follows behind more slowly, showing what was just lost or gained.
/// Runs on real time unless told otherwise, so it keeps moving while the game is paused.
/// </summary>
public sealed class FeedbackProgressBar : Component
{
    /// <summary>The image whose fill shows the value; the one on this object when unset.</summary>
    public UIImage? Foreground;

    /// <summary>An image that trails the foreground.</summary>
    public UIImage? DelayedBar;

    /// <summary>The value at the start, 0 to 1.</summary>
    public float StartValue;

    /// <summary>How quickly the fill closes on the value: the share of the gap closed per second is about 1 − e^(−sharpness).</summary>
    public float Sharpness = 12f;

    /// <summary>Fill per second of the trailing image, after it has waited <see cref="DelayedWait"/>.</summary>
    public float DelayedSpeed = 0.8f;

    public float DelayedWait = 0.35f;

    public bool Unscaled = true;

    /// <summary>
    /// Seconds an increase waits before the fill starts to rise; meanwhile the trailing image shows
    /// the new value at once, as a preview of what is coming. Used only with a delayed increase.
    /// </summary>
    public float IncreaseDelay;

    /// <summary>Seconds the fill takes to rise to a higher value; 0 rises smoothly at once, as a decrease falls.</summary>
    public float DelayedIncreaseDuration;

    /// <summary>Punches the bar's scale whenever its value rises.</summary>
    public bool BumpOnIncrease;

    public Vector3 BumpAmount = new(0.12f, 0.3f, 0f);

    public float BumpDuration = 0.3f;

    private float _target;
    private float _increaseFrom;
    private float _increaseLeft = -1f;
    private float _increaseWait;
    private TweenHandle _bump;
    private Vector3 _restScale;
    private bool _haveRestScale;
    private float _fill;
    private float _delayed;
    private float _delayedWaitLeft;
    private bool _ready;

    /// <summary>The value the bar is heading for; written, the fill heads there from where it is.</summary>
    public float BarTarget
    {
        get => _target;
        set
        {
            _target = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
            _increaseLeft = -1f;
            _ready = true;
        }
    }

    /// <summary>Whether the bump that follows an increase is playing.</summary>
    public bool IsBumping => _bump.IsPlaying;

    /// <summary>The value the bar shows now.</summary>
    public float BarProgress => _fill;

    public float DelayedProgress => _delayed;

    protected override void OnCreated()
    {
        Foreground ??= GetComponent<UIImage>();
        SetBarInstant(StartValue);
    }

    /// <summary>Shows <paramref name="current"/> between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public void UpdateBar(float current, float min, float max) =>
        SetBar01(max > min ? (current - min) / (max - min) : 0f);

    public void SetBar01(float value)
    {
        float v = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
        bool rising = v > _target;
        _target = v;
        _delayedWaitLeft = DelayedWait;
        _ready = true;
        if (rising && DelayedIncreaseDuration > 0f)
        {
            _increaseFrom = _fill;
            _increaseWait = MathF.Max(0f, IncreaseDelay);
            _increaseLeft = DelayedIncreaseDuration;
            _delayed = MathF.Max(_delayed, v);
        }
        else
        {
            _increaseLeft = -1f;
        }
        if (rising && BumpOnIncrease)
        {
            Bump();
        }
    }

    private void Bump()
    {
        if (!_haveRestScale)
        {
            _restScale = Transform.LocalScale;
            _haveRestScale = true;
        }
        _bump.Kill();
        Transform.LocalScale = _restScale;
        _bump = Engine.Tweens.PunchScale(Transform, BumpAmount, MathF.Max(0.05f, BumpDuration), 8, 0.5f).SetUnscaled(Unscaled);
    }

    public void SetBarInstant(float value)
    {
        _target = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
        _fill = _target;
        _delayed = _target;
        _increaseLeft = -1f;
        _ready = true;
        Write();
    }

    protected override void Tick()
    {
        if (!_ready)
        {
            return;
        }
        float dt = Unscaled ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_increaseLeft >= 0f)
        {
            TickDelayedIncrease(dt);
            Write();
            return;
        }
        float k = 1f - MathF.Exp(-MathF.Max(0f, Sharpness) * dt);
        _fill += (_target - _fill) * (Sharpness <= 0f ? 1f : k);
        if (MathF.Abs(_target - _fill) < 0.0005f)
        {
            _fill = _target;
        }
        if (_delayedWaitLeft > 0f)
        {
            _delayedWaitLeft -= dt;
        }
        else
        {
            _delayed = Mathx.MoveTowards(_delayed, _fill, DelayedSpeed * dt);
        }
        Write();
    }

    private void TickDelayedIncrease(float dt)
    {
        if (_increaseWait > 0f)
        {
            _increaseWait -= dt;
            return;
        }
        _increaseLeft -= dt;
        float share = DelayedIncreaseDuration > 0f ? Mathx.Clamp01(1f - _increaseLeft / DelayedIncreaseDuration) : 1f;
        _fill = Mathx.Lerp(_increaseFrom, _target, share);
        if (share >= 1f)
        {
            _fill = _target;
            _delayed = _target;
            _increaseLeft = -1f;
        }
    }

    private void Write()
    {
        if (Foreground.IsAlive())
        {
            Foreground!.FillAmount = _fill;
        }
        if (DelayedBar.IsAlive())
        {
            DelayedBar!.FillAmount = _delayed;
        }
    }
}
