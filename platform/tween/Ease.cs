/*
 * Turns a tween's progress into the share of the way it has moved, by way of a named formula.
 * Evaluate answers progress at or beyond either end itself, then picks a formula by the enum; the
 * power, in-out and bounce cases lean on the helpers below it. Nothing is stored between calls, so
 * the same ease and progress give the same share.
 */
namespace Lifeline.Platform.Tween;

/// <summary>How a tween's progress (0 to 1) maps to the share of the way it has moved. Stored by number.</summary>
public enum Ease
{
    /// <summary>
    /// Keep each member on its number and give new members unused ones: a stored value is only the
    /// number, so renumbering would silently change which formula it picks.
    /// </summary>
    Linear = 0,
    InSine = 1,
    OutSine = 2,
    InOutSine = 3,
    InQuad = 4,
    OutQuad = 5,
    InOutQuad = 6,
    InCubic = 7,
    OutCubic = 8,
    InOutCubic = 9,
    InQuart = 10,
    OutQuart = 11,
    InOutQuart = 12,
    InQuint = 13,
    OutQuint = 14,
    InOutQuint = 15,
    InExpo = 16,
    OutExpo = 17,
    InOutExpo = 18,
    InCirc = 19,
    OutCirc = 20,
    InOutCirc = 21,
    InBack = 22,
    OutBack = 23,
    InOutBack = 24,
    InElastic = 25,
    OutElastic = 26,
    InOutElastic = 27,
    InBounce = 28,
    OutBounce = 29,
    InOutBounce = 30,
}

/// <summary>The ease functions. Every one maps 0 to exactly 0 and 1 to exactly 1; back and elastic overshoot in between.</summary>
public static class Eases
{
    private const float BackOvershoot = 1.70158f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Progress outside 0 to 1 gives the nearer end and is not extrapolated. The circ cases rely on
    /// this: at t = 1.2 the value under InCirc's root would be negative and the result NaN.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends are pinned so a finished tween lands exactly on its end value whatever the formula's rounding.
        if (t <= 0f)
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return InOut(t, 2);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return InOut(t, 3);
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return InOut(t, 4);
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return InOut(t, 5);
            case Ease.InExpo:
                // At t = 0 this formula alone gives 2^-10, about 0.001, so the exact 0 comes from
                // the check above.
                return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f
                    : (MathF.Sqrt(1f - (-2f * t + 2f) * (-2f * t + 2f)) + 1f) * 0.5f;
            case Ease.InBack:
                // The cubic falls below 0 first, to about -0.1 near t = 0.42, then climbs to 1.
                // OutBack is the same curve turned round and peaks near 1.1.
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half is scaled by 0.5, which would halve the overshoot too; the larger
                // constant keeps it at about 0.1.
                const float c = BackOvershoot * 1.525f;
                return t < 0.5f
                    ? (2f * t) * (2f * t) * ((c + 1f) * 2f * t - c) * 0.5f
                    : ((2f * t - 2f) * (2f * t - 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) * 0.5f;
            }
            case Ease.InElastic:
                // The 10.75 sets the phase: at t = 1 the sine's angle is -0.75 * 2π/3 = -π/2, so
                // the wave ends on its crest at 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (TwoPi / 3f));
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (TwoPi / 3f)) + 1f;
            case Ease.InOutElastic:
            {
                // With this factor the angle at t = 0.5 is -1.125 * c = -π/2, so both halves give
                // 0.5 there and join without a jump.
                const float c = TwoPi / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) * 0.5f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) * 0.5f + 1f;
            }
            case Ease.InBounce:
                // Flips both time and value, so the small bounces come first.
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                // Each half runs a whole bounce at double speed and half height; both give 0.5 at
                // the middle.
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            default:
                // A number with no member moves linearly instead of throwing.
                return t;
        }
    }

    /// <summary>
    /// Multiplies n - 1 times, so n must be at least 1; an n of 0 would return x, not 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    /// <summary>
    /// The factor 2^(n-1) makes both halves meet at 0.5. For n = 3, t = 0.25 gives 4 * 0.015625 =
    /// 0.0625 and t = 0.75 gives 1 - 0.125 * 0.5 = 0.9375, its mirror.
    /// </summary>
    private static float InOut(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(-2f * t + 2f, n) * 0.5f;

    private static float OutBounce(float t)
    {
        // n1 is d1 squared, so the first parabola reaches exactly 1 at t = 1 / d1. Change one and
        // the other must follow.
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }
        if (t < 2f / d1)
        {
            // Moves t to be measured from the middle of this arc, whose low point is 0.75 and
            // whose ends touch 1. For t = 0.5 the shifted t is about -0.045 and the result 0.7656.
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        // The last arc dips to 0.984375 and is back at 1 when t is 1.
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
