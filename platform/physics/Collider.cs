using System.Numerics;

namespace Lifeline.Platform;

/// <summary>The shape of an object for physics; a trigger reports overlaps and pushes nothing.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    public float Friction = 0.5f;

    public float Bounciness;

    /// <summary>The rigid body this collider moves with, if any (on its object or a parent).</summary>
    public virtual RigidBody? AttachedBody => GetComponentInParent<RigidBody>();
}

/// <summary>One point of a contact between two colliders, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A collision as the components of one side see it: the other collider and where they touch.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other)
    {
        Collider = other;
        ThisCollider = collider;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public Collider ThisCollider { get; }

    public GameObject GameObject => Collider.GameObject;

    public string Tag => Collider.GameObject.Tag;

    public readonly List<ContactPoint> Contacts = new();

    public Vector3 RelativeVelocity { get; internal set; }
}
