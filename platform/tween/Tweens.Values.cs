/*
 * Turns a tween's share into a value and hands it to the slot's transform, float setter or driver,
 * chosen by kind. Moves, turns, scales, jumps and floats blend the slot's From and To; punches and
 * shakes add a wave to the start value and return to it. These values are worked out from the
 * slot's stored start, not from the target's present state, so steps don't add up errors, but the
 * start data must be filled in before the first write.
 */
using System.Numerics;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Tween;

// What each kind writes to its target for an eased share, and the waves punches and shakes ride on.
public sealed partial class Tweens
{
    /// <summary>
    /// The eased share e may pass 0 or 1, and the unclamped blends then carry on beyond From or To.
    /// Only the jumps read p, for their hops and landing.
    /// </summary>
    private void Write(Slot s, float e, float p)
    {
        // May be null for the Float and Driver kinds, which don't use it; the other kinds
        // dereference it.
        var t = s.Target;
        switch (s.Kind)
        {
            case TweenKind.Move:
                t!.Position = Snap(s, Mathx.LerpUnclamped(s.From, s.To, e));
                break;
            case TweenKind.LocalMove:
                t!.LocalPosition = Snap(s, Mathx.LerpUnclamped(s.From, s.To, e));
                break;
            case TweenKind.Rotate:
                // Blends the angles one by one and looks for no shorter way: 0 to 360 is a full
                // turn, and 350 to 10 passes through 180.
                t!.Rotation = Mathx.Euler(Mathx.LerpUnclamped(s.From, s.To, e));
                break;
            case TweenKind.LocalRotate:
                t!.LocalRotation = Mathx.Euler(Mathx.LerpUnclamped(s.From, s.To, e));
                break;
            case TweenKind.Scale:
                t!.LocalScale = Snap(s, Mathx.LerpUnclamped(s.From, s.To, e));
                break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
            {
                float phase = p * s.Jump.Count;
                // Keeps the part within the current hop. With 2 hops, p = 0.625 gives 1.25, so the
                // second hop is a quarter done.
                phase -= MathF.Floor(phase);
                // The factor 4 makes the hop's peak equal Power, since phase * (1 - phase) is at
                // most 0.25. Height is added on Y only.
                var v = Mathx.LerpUnclamped(s.From, s.To, e) + new Vector3(0, 4f * s.Jump.Power * phase * (1f - phase), 0);
                // Lands exactly on To, whatever e or the blend's rounding gives.
                if (p >= 1f)
                {
                    v = s.To;
                }
                if (s.Kind == TweenKind.Jump)
                {
                    t!.Position = Snap(s, v);
                }
                else
                {
                    t!.LocalPosition = Snap(s, v);
                }
                break;
            }
            case TweenKind.PunchPosition:
                // To and snapping play no part here. The wave is 0 at both ends, which puts the
                // target back on From.
                t!.LocalPosition = s.From + s.Wave.Amount * PunchWave(e, Swings(s), s.Wave.Elasticity);
                break;
            case TweenKind.PunchScale:
                t!.LocalScale = s.From + s.Wave.Amount * PunchWave(e, Swings(s), s.Wave.Elasticity);
                break;
            case TweenKind.PunchRotation:
                // The swing stands on the right of the product, so it turns about the object's own
                // axes as they stood at the start.
                t!.LocalRotation = s.Wave.StartRotation * Mathx.Euler(s.Wave.Amount * PunchWave(e, Swings(s), s.Wave.Elasticity));
                break;
            case TweenKind.ShakePosition:
                t!.LocalPosition = s.From + ShakeOffset(s, e);
                break;
            case TweenKind.ShakeScale:
                t!.LocalScale = s.From + ShakeOffset(s, e);
                break;
            case TweenKind.ShakeRotation:
                t!.LocalRotation = s.Wave.StartRotation * Mathx.Euler(ShakeOffset(s, e));
                break;
            case TweenKind.Float:
            {
                // A float travels in the X parts of From and To.
                float v = Mathx.LerpUnclamped(s.From.X, s.To.X, e);
                if (s.Snapping)
                {
                    v = MathF.Round(v);
                }
                // A throwing setter is logged and goes no further, but nothing here stops the
                // tween, so it is called again on the next write.
                try
                {
                    s.Float.Setter!(v);
                }
                catch (Exception ex)
                {
                    _engine.Log.Error($"A tween's setter failed: {ex.Message}");
                }
                break;
            }
            case TweenKind.Driver:
                try
                {
                    s.Driver!.Apply(e);
                }
                catch (Exception ex)
                {
                    _engine.Log.Error($"A tween driver failed: {ex.Message}");
                }
                break;
        }
    }

    /// <summary>Half swings (or jolts) in all: the vibrato is per second, so a short punch swings a few times, not a blur.</summary>
    private static int Swings(Slot s) => Math.Max(1, (int)MathF.Round(s.Wave.Vibrato * s.Duration));

    /// <summary>
    /// Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    private static Vector3 Snap(Slot s, Vector3 v) =>
        s.Snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;

    /// <summary>A damped swing from 0 out to 1 and back to exactly 0 at the end; backward swings scaled by the elasticity.</summary>
    internal static float PunchWave(float p, int vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f)
        {
            return 0f;
        }
        // Here vibrato is the total number of half swings. With 3 of them, p = 0.5 gives -1 * 0.5
        // = -0.5, and an elasticity of 0.5 makes that -0.25.
        float swing = MathF.Sin(p * vibrato * MathF.PI) * (1f - p);
        return swing < 0f ? swing * elasticity : swing;
    }

    /// <summary>Jolts between random offsets within the strength, dying down to none at the end; the same for the same tween and share.</summary>
    private static Vector3 ShakeOffset(Slot s, float p)
    {
        if (p <= 0f || p >= 1f)
        {
            return Vector3.Zero;
        }
        // At least 2, because the first and last jolts are zero: with 1 there would be none
        // between them and no shake.
        int n = Math.Max(2, Swings(s));
        float x = p * n;
        // With n = 4, p = 0.375 gives x = 1.5: halfway from jolt 1 to jolt 2, then scaled by
        // 0.625.
        int k = (int)x;
        float f = x - k;
        var a = Jolt(s.Wave.Seed, k, n) * s.Wave.Amount;
        var b = Jolt(s.Wave.Seed, k + 1, n) * s.Wave.Amount;
        return Vector3.Lerp(a, b, f) * (1f - p);
    }

    private static Vector3 Jolt(uint seed, int k, int n)
    {
        // Zero at both ends lets the shake leave the start value and come back to it without a
        // jump.
        if (k <= 0 || k >= n)
        {
            return Vector3.Zero;
        }
        return new Vector3(Hash(seed, k, 1), Hash(seed, k, 2), Hash(seed, k, 3));
    }

    /// <summary>
    /// Must depend on its arguments alone: jolt k + 1 of one stretch is jolt k of the next, and a
    /// differing value would make the target jump.
    /// </summary>
    private static float Hash(uint seed, int k, int axis)
    {
        // The products are widened to long and cut to their low 32 bits by the cast.
        uint h = seed ^ (uint)(k * 0x9E3779B1) ^ (uint)(axis * 0x85EBCA77);
        h ^= h >> 16;
        h *= 0x7FEB352D;
        h ^= h >> 15;
        h *= 0x846CA68B;
        h ^= h >> 16;
        // Takes 24 bits, which a float holds exactly, and maps 0 to -1 and the largest value to 1.
        return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
    }
}
