using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.UI;

namespace Lifeline.Platform.Effects;

/// <summary>
/// A bar widget over an image's fill amount: set a value and the fill moves towards it smoothly;
/// an optional second image follows behind more slowly, showing what was just lost or gained.
/// Runs on real time unless told otherwise, so it keeps moving while the game is paused.
/// </summary>
public sealed class ProgressBar : Component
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

    private float _target;
    private float _fill;
    private float _delayed;
    private float _delayedWaitLeft;
    private bool _ready;

    /// <summary>The value the bar is heading for.</summary>
    public float BarTarget => _target;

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
        _target = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
        _delayedWaitLeft = DelayedWait;
        _ready = true;
    }

    public void SetBarInstant(float value)
    {
        _target = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
        _fill = _target;
        _delayed = _target;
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
