using System.Numerics;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Ropes;

/// <summary>
/// The rope's view of a rigid body tied to it by a <see cref="RopePin"/>. With
/// <see cref="KinematicForParticles"/> on, the body is immovable for the rope: the pinned particle goes
/// wherever the body goes. Off (and the body dynamic), rope and body pull each other, mass for mass.
/// A pinned body without a link is treated as immovable.
/// </summary>
public sealed class RopeBodyLink : Component
{
    public bool KinematicForParticles;
}

/// <summary>
/// Marks the colliders on its object for the rope. Static colliders (level art with no rigid body) are
/// always seen by the rope, subject to the layer matrix; colliders of rigid bodies only with this link,
/// so a ragdoll's limbs do not snag the rope unless asked to.
/// </summary>
public sealed class RopeColliderLink : Component
{
}

/// <summary>Which particle of a rope a pin holds.</summary>
public enum RopeEnd
{
    Start = 0,
    End = 1,
}

/// <summary>
/// Ties the rope's first or last particle to a point of another object: <see cref="LocalPoint"/> in the
/// axes of <see cref="Target"/>. If the target is (or is under) a rigid body the pin moves with the body,
/// and pulls on it when the body's <see cref="RopeBodyLink"/> allows. Lives on the rope's object or on a
/// child of it (the first switched-on pin for each end counts). A pin
/// holds only while it is switched on and the rope's solver has its pins enabled.
/// </summary>
public sealed class RopePin : Component
{
    public RopeEnd End;

    public Transform? Target;

    public Vector3 LocalPoint;
}
