/*
 * Puts together the objects that the rope tests share. MakeRope sets the rope's values, adds its
 * cursor, tube and pins, and then builds it, so callers get a rope that is ready to simulate. Its
 * ends may be pinned to an Anchor, which has no body and therefore stays put, or to an EndBody,
 * which physics and the rope can move.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.Ropes;

namespace Lifeline.Tests.Platform.Ropes;

/// <summary>Builds ropes for the tests and the benchmarks: an anchor, a rope object, and optionally a body on the end.</summary>
internal static class RopeFixture
{
    public static GameObject Anchor(Engine e, Vector3 at)
    {
        var o = e.CreateObject("anchor");
        o.Transform.Position = at;
        return o;
    }

    public static (GameObject RopeObject, Lifeline.Platform.Ropes.Rope Rope) MakeRope(Engine e, Transform? start, Transform? end, float length, float thickness = 0.05f, float resolution = 0.5f)
    {
        var o = e.CreateObject("rope");
        // Ropes made in the same engine share one solver, which sits on the first rope's object.
        if (e.FindFirst<RopeSolver>() == null)
        {
            o.AddComponent<RopeSolver>();
        }
        var rope = o.AddComponent<Lifeline.Platform.Ropes.Rope>();
        rope.Length = length;
        rope.Thickness = thickness;
        rope.Resolution = resolution;
        o.AddComponent<RopeCursor>();
        o.AddComponent<TubeRenderer>();
        if (start != null)
        {
            var p = o.AddComponent<RopePin>();
            p.End = RopeEnd.Start;
            p.Target = start;
        }
        if (end != null)
        {
            var p = o.AddComponent<RopePin>();
            p.End = RopeEnd.End;
            p.Target = end;
        }
        // The build comes last because thickness and resolution do not reach a rope that is
        // already in its solver.
        rope.Rebuild();
        return (o, rope);
    }

    /// <summary>A small ball body for a rope end; two-way with the rope unless <paramref name="kinematicForParticles"/>.</summary>
    public static GameObject EndBody(Engine e, Vector3 at, float mass = 1f, bool kinematic = false, bool kinematicForParticles = false, float radius = 0.15f)
    {
        var o = e.CreateObject("end");
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        // This governs physics such as gravity, while the link's flag below governs the rope's
        // pull; a test can set either alone.
        rb.IsKinematic = kinematic;
        o.AddComponent<RopeBodyLink>().KinematicForParticles = kinematicForParticles;
        return o;
    }

    /// <summary>
    /// Stops at the first NaN or infinite coordinate. A rope without particles counts as finite.
    /// </summary>
    public static bool Finite(Lifeline.Platform.Ropes.Rope rope)
    {
        for (int i = 0; i < rope.ParticleCount; i++)
        {
            var p = rope.GetParticle(i);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                return false;
            }
        }
        return true;
    }
}
