using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ropes;

namespace Lifeline.Game.Hero;

/// <summary>
/// The rope end: a kinematic trigger following its target while the rope extends, a free body pulled
/// by the rope (and pushed by walls) once the hero is drawn back.
/// </summary>
public sealed class RopePoint : Component
{
    public enum RopePointStates
    {
        ExtendingRope = 0,
        GettingPulledByRope = 1,
    }

    public Orv_SmoothFollower? smoothFollower;

    public RigidBody? rb;

    public RopeBodyLink? ropeBodyLink;

    public CapsuleCollider? CapsuleCol;

    public RopePointStates myState;

    protected override void OnCreated()
    {
        smoothFollower = GetComponent<Orv_SmoothFollower>();
        rb = GetComponent<RigidBody>();
        ropeBodyLink = GetComponent<RopeBodyLink>();
        CapsuleCol = GetComponent<CapsuleCollider>();
    }

    public void ChangeState(RopePointStates state)
    {
        myState = state;
        bool extending = state == RopePointStates.ExtendingRope;
        if (CapsuleCol != null)
        {
            CapsuleCol.IsTrigger = extending;
        }
        if (rb != null)
        {
            rb.IsKinematic = extending;
        }
        if (ropeBodyLink != null)
        {
            ropeBodyLink.KinematicForParticles = extending;
        }
        if (smoothFollower != null)
        {
            smoothFollower.CanFollow = extending;
        }
    }

    public void ApplyForce(Vector3 forceAmt) => rb?.AddVelocityChange(forceAmt);
}
