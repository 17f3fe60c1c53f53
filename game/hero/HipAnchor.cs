using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ragdoll;

namespace Lifeline.Game.Hero;

/// <summary>
/// Ties a ragdoll's pelvis to this object. While the follower on this object follows (the hero's
/// hip on the rope end, a carried person behind the hero), the pelvis body is driven onto this
/// object every physics step and the limp limbs dangle from it. Otherwise this object sits on the
/// pelvis, so effects played "at the hip" appear where the body really is.
/// </summary>
public sealed class HipAnchor : Component
{
    public RagdollPuppet? Puppet;

    /// <summary>How much of the gap to the anchor the pelvis closes per physics step, 0 to 1.</summary>
    public float Grip = 0.6f;

    /// <summary>A speed the pelvis is never driven beyond, so a long jump of the anchor does not fling the limbs.</summary>
    public float MaxSpeed = 40f;

    private Orv_SmoothFollower? _follower;

    protected override void OnCreated() => _follower = GetComponent<Orv_SmoothFollower>();

    private RigidBody? Pelvis => Puppet.IsAlive() && Puppet!.HasBodies ? Puppet.GetBody(HumanBone.Pelvis) : null;

    /// <summary>Whether this object leads the pelvis now.</summary>
    public bool Leading => _follower != null && _follower.CanFollow && _follower.IsActiveAndEnabled;

    protected override void PhysicsTick()
    {
        var pelvis = Pelvis;
        if (pelvis == null || pelvis.IsKinematic)
        {
            return;
        }
        if (!Leading)
        {
            Transform.Position = pelvis.Position;
            return;
        }
        var gap = Transform.Position - pelvis.Position;
        var v = gap * (Mathx.Clamp01(Grip) / Time.FixedDeltaTime);
        float speed = v.Length();
        if (speed > MaxSpeed)
        {
            v *= MaxSpeed / speed;
        }
        pelvis.Velocity = v;
    }

    protected override void Tick()
    {
        var pelvis = Pelvis;
        if (pelvis != null && !Leading && !pelvis.IsKinematic)
        {
            Transform.Position = pelvis.Position;
        }
    }
}
