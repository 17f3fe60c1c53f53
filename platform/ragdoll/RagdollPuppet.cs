using System.Numerics;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Ragdoll;

/// <summary>How a <see cref="RagdollPuppet"/> moves its bodies. Stored by number.</summary>
public enum PuppetMode
{
    /// <summary>Physics moves the bodies; muscles pull them toward the animated pose, and the figure shows them.</summary>
    Active = 0,

    /// <summary>The bodies follow the animation exactly, without physics (they still push others).</summary>
    Kinematic = 1,

    /// <summary>The bodies are out of the physics world; the figure shows the animation.</summary>
    Disabled = 2,
}

/// <summary>The life of a <see cref="RagdollPuppet"/>. Stored by number.</summary>
public enum PuppetState
{
    Alive = 0,

    /// <summary>The muscles let go: the bodies no longer follow the animation.</summary>
    Dead = 1,

    /// <summary>The bodies hold still where they are.</summary>
    Frozen = 2,
}

/// <summary>
/// One muscle of a puppet: the pull of one body toward its bone's animated pose.
/// </summary>
public sealed class Muscle
{
    public Muscle(HumanBone bone) => Bone = bone;

    public HumanBone Bone { get; }

    /// <summary>How strongly this body is pinned to its animated pose, 0 (free) to 1, times the puppet's <see cref="RagdollPuppet.PinWeight"/>.</summary>
    public float PinWeight = 1f;

    /// <summary>Strength of the joint muscle that turns the body toward its animated rotation, 0 to 1.</summary>
    public float MuscleWeight = 1f;

    /// <summary>How much the muscle resists fast turns, 0 (springy) to 1 (sluggish).</summary>
    public float MuscleDamper;

    /// <summary>The rigid body of this muscle, once the puppet has built its bodies.</summary>
    public RigidBody? Body { get; internal set; }

    public override string ToString() => $"{Bone} pin {PinWeight} muscle {MuscleWeight} damper {MuscleDamper}";
}

/// <summary>
/// A ragdoll that follows a <see cref="HumanoidRig"/>'s animated pose: one body per bone, joined with
/// joints a body can really take, and one <see cref="Muscle"/> per body. The puppet usually sits on its
/// own object beside or under the animated figure; its bodies are children of that object, so
/// switching the puppet off or deactivating its object takes them out of the world and leaves the
/// figure to its animation.
/// <para>
/// Pinning: the overall <see cref="PinWeight"/> (0 limp to 1 pinned) times each muscle's pin weight
/// scales the pull of the pelvis toward its animated pose and the strength of every joint muscle.
/// </para>
/// <para>
/// The figure shows the bodies while the puppet is active, switched on, in <see cref="PuppetMode.Active"/>
/// and its bodies exist; otherwise it shows the animation.
/// </para>
/// </summary>
public sealed partial class RagdollPuppet : Component
{
    /// <summary>The animated figure; found on this object, its parents' subtrees or its children when not set.</summary>
    public HumanoidRig? Rig;

    /// <summary>0 limp .. 1 fully pinned to the animated pose.</summary>
    public float PinWeight = 1f;

    /// <summary>Overall muscle strength, 0 .. 1, times each muscle's.</summary>
    public float MuscleWeight = 1f;

    /// <summary>Read by the puppet on every physics step; a change takes effect at the next one.</summary>
    public PuppetMode Mode;

    public PuppetState State;

    /// <summary>Total mass of the ragdoll in kilograms, shared out by body size.</summary>
    public float TotalMass = 12f;

    /// <summary>Pull of a fully pinned pelvis, in multiples of the ragdoll's weight.</summary>
    public float PinStrength = 12f;

    /// <summary>How far the pelvis may trail its animated pose, metres, before its pull grows to catch up.</summary>
    public float CatchUpDistance = 1.5f;

    /// <summary>How fast the pull grows past <see cref="CatchUpDistance"/>: times the everyday pull per metre.</summary>
    public float CatchUpGain = 40f;

    /// <summary>Strength of a full joint muscle, in multiples of the weight it carries times its lever.</summary>
    public float MuscleStrength = 6f;

    /// <summary>Share of muscle strength a limp (unpinned) ragdoll keeps, so it flops rather than folds.</summary>
    public float LimpMuscleTone = 0.06f;

    /// <summary>
    /// Whether bodies of this ragdoll collide with each other (neighbours never do). Off by default:
    /// at this figure's size a limb crossing the body is hardly seen, and the pairs cost about a third
    /// of a ragdoll's physics time. Different ragdolls always collide.
    /// </summary>
    public bool SelfCollision;

    private Muscle[] _muscles = Array.Empty<Muscle>();

    /// <summary>One per body, in <see cref="HumanBone"/> order; empty until the puppet is built.</summary>
    public Muscle[] Muscles => _muscles;

    /// <summary>Switched on, on an active object, and not disabled.</summary>
    public bool IsActive => IsActiveAndEnabled && Mode != PuppetMode.Disabled;

    /// <summary>Whether physics now moves the figure (rather than the animation).</summary>
    public bool ShowsPhysics => IsActiveAndEnabled && Mode == PuppetMode.Active && HasBodies;

    /// <summary>The pin weight that reaches a muscle now: zero once dead.</summary>
    public float EffectivePin(int muscle) =>
        State == PuppetState.Dead ? 0f : Unit(PinWeight) * Unit(_muscles[muscle].PinWeight);

    // Weights and strengths come from authored values and events: anything not a number counts as nothing.
    private static float Unit(float v) => float.IsFinite(v) ? Mathx.Clamp01(v) : 0f;

    private static float NonNegative(float v) => float.IsFinite(v) && v > 0f ? v : 0f;

    protected override void OnCreated()
    {
        FindRig();
        BuildMuscles();
    }

    protected override void OnEnabled()
    {
        // Back after a while away: start from the animation, not from where the bodies were left.
        SnapBodies();
        UpdateFigureOwner();
    }

    protected override void OnDisabled()
    {
        if (Rig.IsAlive())
        {
            Rig!.AppliesAnimatedPose = true;
        }
        OnPuppetDisabled();
    }

    protected override void OnDestroyed() => ForgetBodies();

    protected override void OnFirstFrame()
    {
        FindRig();
        BuildMuscles();
        BuildBodies();
        UpdateFigureOwner();
    }

    private HumanoidRig? FindRig()
    {
        if (Rig.IsAlive())
        {
            return Rig;
        }
        Rig = GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>();
        if (Rig == null)
        {
            // Beside the figure: look under the parent.
            Rig = Transform.Parent?.GameObject.GetComponentInChildren<HumanoidRig>();
        }
        return Rig;
    }

    private void BuildMuscles()
    {
        if (_muscles.Length == HumanoidRig.BoneCount || !Rig.IsAlive())
        {
            return;
        }
        _muscles = new Muscle[HumanoidRig.BoneCount];
        for (int i = 0; i < _muscles.Length; i++)
        {
            _muscles[i] = new Muscle((HumanBone)i);
        }
    }

    private void UpdateFigureOwner()
    {
        if (Rig.IsAlive())
        {
            Rig!.AppliesAnimatedPose = !ShowsPhysics;
        }
    }

    protected override void PhysicsTick()
    {
        UpdateFigureOwner();
        if (!HasBodies)
        {
            return;
        }
        SweepTrunkWhileDead();
        DriveBodies();
    }

    protected override void AfterTick()
    {
        UpdateFigureOwner();
        if (ShowsPhysics)
        {
            ShowBodiesOnFigure();
        }
    }

    /// <summary>Teleports every body to the animated pose and stops it (a level start, a respawn).</summary>
    public void SnapToAnimation() => SnapBodies();

    /// <summary>The world pose of each bone in the animated pose.</summary>
    internal void AnimatedPose(Span<Vector3> positions, Span<Quaternion> rotations) => Rig!.AnimatedWorldPose(positions, rotations);
}
