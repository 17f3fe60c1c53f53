using System.Numerics;

namespace Lifeline.Platform;

/// <summary>A rigid body on a scene object; the transform follows it. Forces here are velocity changes: mass is ignored.</summary>
public sealed class RigidBody : Component
{
    public float Mass = 1f;

    public bool IsKinematic;

    public bool UseGravity = true;

    public float LinearDamping;

    public float AngularDamping = 0.05f;

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    /// <summary>Adds a velocity change in world axes; nothing while kinematic.</summary>
    public void AddVelocityChange(Vector3 change)
    {
        if (!IsKinematic)
        {
            Velocity += change;
        }
    }

    /// <summary>Adds an angular velocity change about the body's own axes; nothing while kinematic.</summary>
    public void AddRelativeAngularVelocityChange(Vector3 change)
    {
        if (!IsKinematic)
        {
            AngularVelocity += Transform.TransformDirection(change);
        }
    }
}
