using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Lifeline.Platform.Core;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Physics;

/// <summary>
/// The shape of an object for physics. A collider on an object with a <see cref="RigidBody"/> (on it or
/// on a parent) moves with that body; one without is static and follows its transform when code moves
/// it. A trigger pushes nothing and reports overlaps instead. Sizes are in the object's own units and
/// scale with the transform. Switching the component off takes the shape out of the world.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Coulomb friction, 0 (ice) and up; the pair uses the larger of the two sides.</summary>
    public float Friction = 0.5f;

    /// <summary>Restitution 0 (dead) to 1 (elastic); the pair uses the larger of the two sides.</summary>
    public float Bounciness;

    /// <summary>Offset of the shape's centre in the object's own axes.</summary>
    public Vector3 Center;

    internal RigidBodyShape? Shape;

    /// <summary>The library body carrying <see cref="Shape"/>: the attached body's, or this collider's own static body.</summary>
    internal Jitter2.Dynamics.RigidBody? Host;

    /// <summary>Our body that <see cref="Host"/> belongs to; null for a static collider.</summary>
    internal RigidBody? HostBody;

    /// <summary>The static body this collider owns when no rigid body carries it.</summary>
    internal Jitter2.Dynamics.RigidBody? OwnStatic;

    internal int RegisteredIndex = -1;

    /// <summary>Order of registration, for a report order that does not depend on hashing.</summary>
    internal int Order;

    internal int SyncedVersion;

    internal ShapeKey BuiltKey;

    internal bool InWorld;

    internal int CachedLayer;

    /// <summary>Where the shape sits in its body's frame, for a body-hosted collider.</summary>
    internal Vector3 LocalOffset;

    internal Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>How far any point of <see cref="Shape"/> lies from its host body's origin, in any pose.</summary>
    internal float SweepRadius;

    /// <summary>The rigid body this collider moves with, if any (on its object or a parent, switched on).</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var o = t.GameObject;
                for (int i = 0; i < o.ComponentCount; i++)
                {
                    if (o.GetComponentAt(i) is RigidBody rb && rb.IsActiveAndEnabled)
                    {
                        return rb;
                    }
                }
            }
            return null;
        }
    }

    /// <summary>World-space bounds of the shape, as the physics world last placed it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Shape == null || !InWorld)
            {
                var p = Transform.Position;
                return (p, p);
            }
            var b = Shape.WorldBoundingBox;
            return (b.Min.ToNumerics(), b.Max.ToNumerics());
        }
    }

    protected override void OnEnabled() => Engine.Physics.AddCollider(this);

    protected override void OnDisabled() => Engine.Physics.RemoveCollider(this);

    /// <summary>The values the library shape is built from, with the object's world scale applied.</summary>
    internal abstract ShapeKey ComputeKey(Vector3 scale);

    /// <summary>Builds the library shape about the shape's own centre (no offset).</summary>
    internal abstract RigidBodyShape BuildShape(in ShapeKey key);

    /// <summary>The shape's centre and rotation as the physics world holds them now (inside a step, between substeps too).</summary>
    internal void ShapePose(out Vector3 center, out Quaternion rotation)
    {
        if (Host == null)
        {
            WorldPose(out center, out rotation);
            return;
        }
        var hq = Host.Orientation.ToNumerics();
        var hp = Host.Position.ToNumerics();
        if (OwnStatic != null)
        {
            center = hp;
            rotation = hq;
            return;
        }
        center = hp + Vector3.Transform(LocalOffset, hq);
        rotation = Quaternion.Normalize(hq * LocalRotation);
    }

    /// <summary>Signed distance from a world point to the surface (negative inside) and the outward normal; for the rope.</summary>
    internal abstract float SignedDistance(Vector3 worldPoint, out Vector3 normal);

    /// <summary>The shape's centre in the object's own axes.</summary>
    internal virtual Vector3 LocalCenter => Center;

    /// <summary>The shape's centre and rotation in world space.</summary>
    internal void WorldPose(out Vector3 center, out Quaternion rotation)
    {
        rotation = Transform.Rotation;
        center = Transform.TransformPoint(LocalCenter);
    }
}

/// <summary>What a collider's library shape was built from; a change rebuilds it.</summary>
internal readonly record struct ShapeKey(int Kind, Vector3 A, float B, float C, int Version);

/// <summary>A box of <see cref="Size"/> about <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override ShapeKey ComputeKey(Vector3 scale) => new(1, Abs(Size * scale), 0, 0, 0);

    internal override RigidBodyShape BuildShape(in ShapeKey key) => new BoxShape(Vector3.Max(key.A, new Vector3(1e-3f)).ToJ());

    internal override float SignedDistance(Vector3 worldPoint, out Vector3 normal)
    {
        ShapePose(out var c, out var q);
        var half = BuiltKey.A * 0.5f;
        var local = Vector3.Transform(worldPoint - c, Quaternion.Conjugate(q));
        float d = ShapeMath.BoxDistance(local, half, out var n);
        normal = Vector3.Transform(n, q);
        return d;
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A sphere of <see cref="Radius"/> about <see cref="Collider.Center"/>; scaled by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override ShapeKey ComputeKey(Vector3 scale) => new(2, Vector3.Zero, MathF.Abs(Radius) * MaxAbs(scale), 0, 0);

    internal override RigidBodyShape BuildShape(in ShapeKey key) => new SphereShape(MathF.Max(key.B, 1e-3f));

    internal override float SignedDistance(Vector3 worldPoint, out Vector3 normal)
    {
        ShapePose(out var c, out _);
        var d = worldPoint - c;
        float len = d.Length();
        normal = len > 1e-6f ? d / len : Vector3.UnitY;
        return len - BuiltKey.B;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>
/// A capsule along the object's y axis: <see cref="Height"/> is the whole length, caps included, so
/// a capsule of height 2 and radius 0.5 matches the capsule mesh. Radius scales with the larger of x and z.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    public float Height = 2f;

    internal override ShapeKey ComputeKey(Vector3 scale)
    {
        float r = MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float h = MathF.Abs(Height) * MathF.Abs(scale.Y);
        return new(3, Vector3.Zero, r, MathF.Max(0f, h - 2f * r), 0);
    }

    internal override RigidBodyShape BuildShape(in ShapeKey key) => new CapsuleShape(MathF.Max(key.B, 1e-3f), key.C);

    internal override float SignedDistance(Vector3 worldPoint, out Vector3 normal)
    {
        ShapePose(out var c, out var q);
        var axis = Vector3.Transform(Vector3.UnitY, q) * (BuiltKey.C * 0.5f);
        float d = ShapeMath.SegmentDistance(worldPoint, c - axis, c + axis, out var closest);
        var diff = worldPoint - closest;
        normal = d > 1e-6f ? diff / d : Vector3.Transform(Vector3.UnitX, q);
        return d - BuiltKey.B;
    }
}

/// <summary>
/// A convex hull for level art: of the <see cref="MeshRenderer"/> primitive on the object (its shape,
/// size and centre) or, when <see cref="Points"/> is not empty, of those points in the object's own axes.
/// Concave art is split into several convex colliders.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Hull points in the object's own axes; empty to use the mesh renderer's primitive.</summary>
    public List<Vector3> Points = new();

    private int _pointsVersion;

    /// <summary>Call after editing <see cref="Points"/> at run time so the hull is rebuilt.</summary>
    public void PointsChanged() => _pointsVersion++;

    internal override ShapeKey ComputeKey(Vector3 scale)
    {
        var mr = GetComponent<MeshRenderer>();
        int kind = Points.Count > 0 ? 100 : mr == null ? 101 : 110 + (int)mr.Shape;
        var size = Points.Count > 0 ? Vector3.One : mr?.Size ?? Vector3.One;
        return new(kind, BoxCollider.Abs(size * scale), Points.Count, 0, _pointsVersion);
    }

    internal override RigidBodyShape BuildShape(in ShapeKey key)
    {
        var pts = new List<JVector>();
        var scale = Transform.LossyScale;
        if (Points.Count > 0)
        {
            for (int i = 0; i < Points.Count; i++)
            {
                pts.Add((Points[i] * scale).ToJ());
            }
        }
        else
        {
            var mr = GetComponent<MeshRenderer>();
            ShapeMath.PrimitivePoints(mr?.Shape ?? MeshShape.Box, key.A, pts);
        }
        if (pts.Count < 4)
        {
            return new BoxShape(Vector3.Max(key.A, new Vector3(1e-3f)).ToJ());
        }
        return new PointCloudShape(pts);
    }

    internal override Vector3 LocalCenter => Points.Count == 0 && GetComponent<MeshRenderer>() is { } mr ? Center + mr.Center : Center;

    internal override float SignedDistance(Vector3 worldPoint, out Vector3 normal) =>
        ShapeMath.SupportDistance(this, worldPoint, out normal);
}
