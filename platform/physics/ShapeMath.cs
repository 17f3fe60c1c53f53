/*
 * Measures points against boxes, segments and convex collider shapes, and lists points whose
 * convex hull stands in for a render primitive. The methods are static, keep no state and do not
 * call one another. Both signed queries follow one convention: positive outside, negative inside,
 * with a normal that falls back to +Y when no direction can be worked out. Box and segment are
 * solved directly in the caller's frame, while the collider query takes a world point and leaves
 * the work to Jitter's narrow phase.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Physics;

/// <summary>Small exact geometry the rope and the colliders share.</summary>
internal static class ShapeMath
{
    /// <summary>Signed distance from a point to a box of half extents <paramref name="half"/> at the origin, with the outward normal.</summary>
    public static float BoxDistance(Vector3 p, Vector3 half, out Vector3 normal)
    {
        // Per axis, q is how far the point lies past the face, or short of it when negative. With
        // half (1, 1, 1), the point (3, 0, 0) gives q = (2, -1, -1), so distance 2 and normal +X;
        // (0.8, 0, 0) gives (-0.2, -1, -1), so -0.2 with the same normal. A point exactly on a
        // face takes the inside path and returns 0.
        var q = new Vector3(MathF.Abs(p.X), MathF.Abs(p.Y), MathF.Abs(p.Z)) - half;
        if (q.X > 0f || q.Y > 0f || q.Z > 0f)
        {
            var outside = Vector3.Max(q, Vector3.Zero);
            float len = outside.Length();
            // Abs folded the point into the positive octant, so the signs are put back here; past
            // an edge or corner several axes contribute and the normal leans between faces.
            var n = new Vector3(q.X > 0f ? MathF.Sign(p.X) * outside.X : 0f, q.Y > 0f ? MathF.Sign(p.Y) * outside.Y : 0f, q.Z > 0f ? MathF.Sign(p.Z) * outside.Z : 0f);
            normal = len > 1e-9f ? n / len : Vector3.UnitY;
            return len;
        }
        // Inside: the nearest face wins.
        if (q.X >= q.Y && q.X >= q.Z)
        {
            normal = new Vector3(p.X >= 0f ? 1f : -1f, 0f, 0f);
            return q.X;
        }
        if (q.Y >= q.Z)
        {
            normal = new Vector3(0f, p.Y >= 0f ? 1f : -1f, 0f);
            return q.Y;
        }
        normal = new Vector3(0f, 0f, p.Z >= 0f ? 1f : -1f);
        return q.Z;
    }

    /// <summary>Distance from a point to a segment, with the closest point on it.</summary>
    public static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b, out Vector3 closest)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping keeps the closest point on the segment, so a point beyond an end measures to
        // that end. A segment of almost no length counts as the point a, which avoids dividing by
        // nearly zero.
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        closest = a + ab * t;
        return Vector3.Distance(p, closest);
    }

    /// <summary>Hull points of a unit primitive (as the mesh renderer draws it) of the given size.</summary>
    public static void PrimitivePoints(MeshShape shape, Vector3 size, List<JVector> into)
    {
        // Points are appended and the list is not cleared, so the caller decides what it already
        // holds.
        var h = size * 0.5f;
        switch (shape)
        {
            case MeshShape.Sphere:
            case MeshShape.Capsule:
            case MeshShape.Cylinder:
            case MeshShape.Cone:
            {
                // Rings around y; the capsule and cylinder are 2 tall at unit size, the cone's tip is at the top.
                float halfHeight = shape == MeshShape.Sphere ? h.Y : size.Y;
                int rings = shape == MeshShape.Sphere || shape == MeshShape.Capsule ? 7 : 2;
                const int Around = 12;
                for (int r = 0; r < rings; r++)
                {
                    float v = rings == 1 ? 0f : (float)r / (rings - 1) * 2f - 1f;
                    float y = v * halfHeight;
                    // Share of the full radius at height v, which runs from -1 to 1. The capsule
                    // keeps full radius up to |v| = 0.5 and rounds off above: rings at 1/3, 2/3
                    // and 1 get 1, about 0.94 and 0. Where the share is 0, all 12 points of the
                    // ring coincide at the pole or tip.
                    float radial = shape switch
                    {
                        MeshShape.Sphere => MathF.Sqrt(MathF.Max(0f, 1f - v * v)),
                        MeshShape.Capsule => MathF.Min(1f, MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(MathF.Max(0f, MathF.Abs(v) * 2f - 1f), 2f)))),
                        MeshShape.Cone => v > 0f ? 0f : 1f,
                        _ => 1f,
                    };
                    for (int i = 0; i < Around; i++)
                    {
                        float a = i * MathF.Tau / Around;
                        into.Add(new JVector(MathF.Cos(a) * h.X * radial, y, MathF.Sin(a) * h.Z * radial));
                    }
                }
                break;
            }
            case MeshShape.Plane:
            case MeshShape.Ring:
            {
                // Flat shapes become slabs 0.01 thick, so the hull has volume: the plane is thin
                // along y, the ring along z. The ring's hole is filled, since only the outer
                // corners are given.
                float t = 0.005f;
                for (int i = 0; i < 8; i++)
                {
                    // The three low bits of i pick the corner's signs: i = 5 (binary 101) gives
                    // +x, -y, +z.
                    float sx = (i & 1) == 0 ? -1f : 1f;
                    float sy = (i & 2) == 0 ? -1f : 1f;
                    float sz = (i & 4) == 0 ? -1f : 1f;
                    into.Add(shape == MeshShape.Plane ? new JVector(sx * h.X, sy * t, sz * h.Z) : new JVector(sx * h.X, sy * h.Y, sz * t));
                }
                break;
            }
            default:
                for (int i = 0; i < 8; i++)
                {
                    into.Add(new JVector((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z));
                }
                break;
        }
    }

    /// <summary>
    /// A convex shape of zero size at its own origin; the position passed to the query places it in
    /// the world.
    /// </summary>
    private struct PointSupport : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result) => result = JVector.Zero;

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>Signed distance from a point to a convex collider's library shape, through the library's own queries.</summary>
    public static float SupportDistance(Collider c, Vector3 worldPoint, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        if (c.Shape is not RigidBodyShape shape || c.Host == null)
        {
            // Without a convex library shape or a host body there is no pose to test, so the point
            // reads as infinitely far.
            return float.MaxValue;
        }
        var support = new PointSupport();
        var ident = JQuaternion.Identity;
        var pos = worldPoint.ToJ();
        var hostOrientation = c.Host.Orientation;
        var hostPosition = c.Host.Position;
        if (NarrowPhase.Distance(shape, support, hostOrientation, ident, hostPosition, pos, out var pa, out var pb, out var n, out float dist) && dist > 1e-5f)
        {
            // From the shape's closest point towards the query point, hence outward.
            var d = (pb - pa).ToNumerics();
            float len = d.Length();
            normal = len > 1e-7f ? d / len : n.ToNumerics();
            return dist;
        }
        // Touching or overlapping points have no usable gap, so penetration depth is asked for
        // instead and negated to match the sign convention.
        if (NarrowPhase.MprEpa(shape, support, hostOrientation, ident, hostPosition, pos, out _, out _, out var en, out float pen))
        {
            normal = en.ToNumerics();
            return -pen;
        }
        return 0f;
    }
}
