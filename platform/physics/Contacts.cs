using System.Numerics;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Physics;

/// <summary>One point of a contact, in world space. <see cref="Normal"/> points from the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// A collision as the components of one side see it: the other collider, its object and tag, and where
/// they touch. One instance lives as long as the contact (begin, continues, end) and is refreshed each
/// step; copy what you keep beyond the end report. The other object may already be destroyed when a
/// report is read: <see cref="GameObject"/> then says so through its IsDestroyed flag, nothing throws.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's collider (on the receiving object or under its body).</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public GameObject GameObject => Collider.GameObject;

    public string Tag => Collider.GameObject.Tag;

    /// <summary>The other side's rigid body, if it has one.</summary>
    public RigidBody? Body => Collider.HostBody;

    // A contact manifold holds at most four points.
    public readonly List<ContactPoint> Contacts = new(4);

    /// <summary>Velocity of the other side relative to this one at the time of the report.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;

    /// <summary>The hit point on the collider's surface.</summary>
    public Vector3 Point;

    /// <summary>The surface normal at the hit, pointing out of the collider.</summary>
    public Vector3 Normal;

    /// <summary>Distance travelled along the cast's direction.</summary>
    public float Distance;

    public readonly RigidBody? Body => Collider?.HostBody;

    public readonly GameObject? GameObject => Collider?.GameObject;
}
