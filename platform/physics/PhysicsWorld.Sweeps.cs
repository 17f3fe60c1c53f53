using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Lifeline.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Fast bodies are swept against what lies in their path before each step, and the pair filter
    // is asked about every pair first. Most sweeps find nothing: the hero's capsule and rope end
    // against his own bones, a blast's fragments against each other. Two things make them cheaper
    // here without changing a single result:
    // - pairs whose bounding spheres cannot meet during the step are not swept at all;
    // - a pair of two fast bodies is swept once from each side with the very same poses and
    //   velocities, so the answer of the first sweep stands for the second.
    // The filter only ever turns a sweep away that would have found no hit; every sweep that finds
    // one still runs in the library, which keeps what it learns from it.

    /// <summary>The poses and velocities a pair was swept with, and whether the sweep found a hit.</summary>
    private struct SweptPair
    {
        public JVector PositionA, PositionB, VelocityA, VelocityB, SpinA, SpinB;
        public JQuaternion OrientationA, OrientationB;
        public bool Hit;
    }

    /// <summary>
    /// This step's sweeps, by the pair's shape ids in the order the library gives them. The world
    /// steps on one thread (as the trigger list beside it assumes too), so the filter is never asked
    /// from two threads at once.
    /// </summary>
    private readonly Dictionary<(ulong, ulong), SweptPair> _swept = new(PairsAhead);

    /// <summary>Off, every pair the layers allow is swept by the library alone: for tests that compare the two.</summary>
    internal bool SkipsSweepsThatMiss = true;

    /// <summary>Whether the library's sweep of this pair can find a hit; false only when it surely finds none.</summary>
    private bool SweepMayHit(Collider a, Collider b)
    {
        if (!SkipsSweepsThatMiss)
        {
            return true;
        }
        if (!SweptBoundsMeet(a, b))
        {
            return false;
        }
        var sa = a.Shape!;
        var sb = b.Shape!;
        ref var da = ref a.Host!.Data;
        ref var db = ref b.Host!.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)
        {
            // The library passes these over itself.
            return true;
        }
        var key = (sa.ShapeId, sb.ShapeId);
        if (_swept.TryGetValue(key, out var known) && SameMotion(known, ref da, ref db))
        {
            return known.Hit;
        }
        float extentA = LibraryInternals.SweptExtent(_world, sa);
        float extentB = LibraryInternals.SweptExtent(_world, sb);
        float speed = (db.Velocity - da.Velocity).Length() + extentA * da.AngularVelocity.Length() + extentB * db.AngularVelocity.Length();
        if (speed < _world.CcdVelocityThreshold)
        {
            // Too slow for the library to sweep at all (a heap settling): it turns the pair away itself.
            return true;
        }
        var status = NarrowPhase.Sweep(sa, sb, da.Orientation, db.Orientation, da.Position, db.Position,
            da.Velocity, db.Velocity, da.AngularVelocity, db.AngularVelocity, extentA, extentB, LibraryInternals.StepOf(_world).StepDt,
            out _, out _, out _, out float toi);
        bool hit = status == NarrowPhase.SweepStatus.Hit && toi != 0f;
        _swept[key] = new SweptPair
        {
            PositionA = da.Position,
            PositionB = db.Position,
            VelocityA = da.Velocity,
            VelocityB = db.Velocity,
            SpinA = da.AngularVelocity,
            SpinB = db.AngularVelocity,
            OrientationA = da.Orientation,
            OrientationB = db.Orientation,
            Hit = hit,
        };
        return hit;
    }

    private static bool SameMotion(in SweptPair p, ref RigidBodyData a, ref RigidBodyData b) =>
        Same(p.PositionA, a.Position) && Same(p.PositionB, b.Position)
        && Same(p.VelocityA, a.Velocity) && Same(p.VelocityB, b.Velocity)
        && Same(p.SpinA, a.AngularVelocity) && Same(p.SpinB, b.AngularVelocity)
        && Same(p.OrientationA, a.Orientation) && Same(p.OrientationB, b.Orientation);

    // Bit for bit: the sweep is only known to answer alike for exactly the same numbers.
    private static bool Same(in JVector x, in JVector y) =>
        BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
        && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
        && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z);

    private static bool Same(in JQuaternion x, in JQuaternion y) =>
        BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
        && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
        && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z)
        && BitConverter.SingleToInt32Bits(x.W) == BitConverter.SingleToInt32Bits(y.W);

    /// <summary>
    /// Whether two shapes can meet during the step at all: every point of a shape stays within its
    /// <see cref="Collider.SweepRadius"/> of its body's origin however the body turns, so if those two
    /// spheres, moving at the bodies' velocities, stay apart, no sweep of the pair can hit.
    /// </summary>
    private bool SweptBoundsMeet(Collider a, Collider b)
    {
        var ha = a.Host!;
        var hb = b.Host!;
        var d = (hb.Position - ha.Position).ToNumerics();
        var v = (hb.Velocity - ha.Velocity).ToNumerics();
        // Twice the step, and a margin on the radii, so rounding can never rule out a sweep that would hit.
        float span = 2f * _stepDt;
        float t = 0f;
        float vv = Vector3.Dot(v, v);
        if (vv > 0f)
        {
            t = Math.Clamp(-Vector3.Dot(d, v) / vv, 0f, span);
        }
        var closest = d + v * t;
        float reach = (a.SweepRadius + b.SweepRadius) * 1.01f + 0.01f;
        return closest.LengthSquared() <= reach * reach;
    }
}
