/*
 * Takes one person through waiting, being grabbed, and then either death or arrival home, by
 * switching the same few parts at each stage: the body's kinematic flag, the puppet's pin weight,
 * two followers and the animator's triggers. The first frame sets up the waiting pose through
 * SetRagdoll. SetPickedUp then starts a sequence whose halves, PickUpBegins and PickUpHolds, run a
 * physics step apart. KillStack and EndSequence are the two endings, and KillStack does nothing
 * once either has run. Parts that are null are skipped, so a person without a puppet or effects
 * still goes through the stages.
 */
using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ragdoll;

namespace Lifeline.Game.Hero;

/// <summary>A person waiting to be rescued: waves as a pinned ragdoll until grabbed, then is carried home.</summary>
public sealed class PlayerStackPickup : Component
{
    /// <summary>
    /// Turns true in the second half of the pick-up, a physics step after the grab began, not at
    /// the grab itself.
    /// </summary>
    public bool pickedUp;

    public bool isDead;

    private RigidBody? rb;

    private Animator? anim;

    private Orv_SmoothFollower? Smooth_FollowTargetFollower;

    public Orv_SmoothFollower? Smooth_PlayerAttachmentFollower;

    public RagdollPuppet? pm;

    public FeedbackPlayer? DeathFX;

    private readonly List<Collider> _colliders = new();

    protected override void OnCreated()
    {
        pickedUp = false;
        rb = GetComponent<RigidBody>();
        anim = GetComponentInChildren<Animator>();
        Smooth_FollowTargetFollower = GetComponent<Orv_SmoothFollower>();
        if (Smooth_FollowTargetFollower != null)
        {
            Smooth_FollowTargetFollower.CanFollow = false;
        }
    }

    protected override void OnFirstFrame() => SetRagdoll();

    public void SetRagdoll()
    {
        if (rb != null)
        {
            rb.IsKinematic = false;
        }
        Smooth_PlayerAttachmentFollower?.GameObject.SetActive(false);
        if (Smooth_FollowTargetFollower != null)
        {
            Smooth_FollowTargetFollower.CanFollow = false;
        }
        if (pm != null)
        {
            pm.PinWeight = 1f;
        }
        anim?.SetTrigger(AnimTriggers.Wave);
    }

    public void SetPickedUp(Orv_DebugManagerExtension? debugText)
    {
        if (!isDead)
        {
            StartSequence(SetPickUpCo(debugText));
        }
    }

    /// <summary>The pick-up sequence; the one made at load serves the first grab, so the grab allocates nothing.</summary>
    public IEnumerator<Wait> SetPickUpCo(Orv_DebugManagerExtension? debugText)
    {
        // Clearing the field before use gives the prepared object to one sequence only. A second
        // call, even while the first is still running, gets a routine with its own state.
        if (_pickUp is { } ahead)
        {
            _pickUp = null;
            ahead.Begin(this, debugText);
            return ahead;
        }
        return new PickUpRoutine().Begin(this, debugText);
    }

    private PickUpRoutine? _pickUp = new();

    /// <summary>The pick-up in two parts, a physics step apart, as a plain object that can be made ahead.</summary>
    private sealed class PickUpRoutine() : StepRoutine(null)
    {
        private PlayerStackPickup? _person;
        private Orv_DebugManagerExtension? _trace;
        private Orv_SmoothFollower? _follower;

        /// <summary>
        /// Must run before the first step, because Step uses _person without a null check.
        /// </summary>
        public PickUpRoutine Begin(PlayerStackPickup person, Orv_DebugManagerExtension? trace)
        {
            _person = person;
            _trace = trace;
            _follower = null;
            Arm();
            return this;
        }

        /// <summary>
        /// State 0 runs the first half, yields one physics step and returns 1; state 1 runs the
        /// second half and returns -1, which ends the sequence.
        /// </summary>
        protected override int Step(int state)
        {
            if (state == 0)
            {
                _follower = _person!.PickUpBegins(_trace);
                Current = Wait.NextPhysicsStep;
                return 1;
            }
            _person!.PickUpHolds(_follower, _trace);
            return -1;
        }
    }

    /// <summary>The grab's first part; gives the attachment follower it set going, which the second part holds on to.</summary>
    private Orv_SmoothFollower? PickUpBegins(Orv_DebugManagerExtension? debugText)
    {
        debugText?.Append(" b2");
        anim?.SetTrigger(AnimTriggers.Tpose);
        if (rb != null)
        {
            rb.IsKinematic = true;
        }
        if (pm != null)
        {
            pm.PinWeight = 0f;
        }
        // Read once and returned, so both halves act on the same follower even if the public field
        // is reassigned during the physics step between them.
        var follower = Smooth_PlayerAttachmentFollower;
        var point = ReferenceManager.rm?.DelayedAttachmentPoint;
        if (follower != null)
        {
            follower.FollowObj = point?.Transform;
            // SetPickUpCo is public and does not look at isDead, so the check in SetPickedUp alone
            // would not keep a dead person's follower switched off.
            if (!isDead)
            {
                follower.GameObject.SetActive(true);
            }
        }
        return follower;
    }

    private void PickUpHolds(Orv_SmoothFollower? follower, Orv_DebugManagerExtension? debugText)
    {
        if (follower != null)
        {
            // Following starts only now, a physics step after the follower's target was set and
            // its object switched on.
            follower.CanFollow = true;
            follower.FollowOffset = new Vector3(0, 0, 0.5f);
        }
        debugText?.Append(" b3");
        pickedUp = true;
    }

    /// <summary>Set by the end sequence: the person is home and celebrating.</summary>
    public bool IsHome { get; private set; }

    public void KillStack()
    {
        // Home safe: debris or a swinging hazard brushing the celebrating friend must not drop
        // her through the home floor, which the zone has switched off.
        if (isDead || IsHome)
        {
            return;
        }
        // Set before the rest, so a further Pushback contact returns at the check above and the
        // push and effect happen once.
        isDead = true;
        if (Smooth_FollowTargetFollower != null)
        {
            Smooth_FollowTargetFollower.CanFollow = false;
        }
        Smooth_PlayerAttachmentFollower?.GameObject.SetActive(false);
        if (rb != null)
        {
            rb.IsKinematic = false;
        }
        if (Smooth_FollowTargetFollower != null)
        {
            Smooth_FollowTargetFollower.CanFollow = false;
        }
        if (Smooth_PlayerAttachmentFollower != null)
        {
            Smooth_PlayerAttachmentFollower.CanFollow = false;
        }
        if (pm != null)
        {
            pm.State = PuppetState.Dead;
        }
        // Adds 5 units per second along both x and y to the present velocity. The body has to be
        // non-kinematic by now, since a kinematic one does not respond to velocity changes.
        rb?.AddVelocityChange(new Vector3(5, 5, 0));
        DeathFX?.Play();
        _colliders.Clear();
        GameObject.GetComponents(_colliders);
        for (int i = 0; i < _colliders.Count; i++)
        {
            // Without its colliders the body is no longer held up by floors, which is why
            // KillStack refuses to run once the person is home.
            _colliders[i].Enabled = false;
        }
    }

    public void EndSequence(Vector3 Pos)
    {
        // From here on KillStack returns early, so later hazard contacts cannot undo the
        // celebration.
        IsHome = true;
        if (pm != null)
        {
            pm.PinWeight = 1f;
            pm.Mode = PuppetMode.Kinematic;
        }
        if (rb != null)
        {
            // Kinematic before the move below, so gravity and contacts do not carry the body away
            // from Pos.
            rb.IsKinematic = true;
        }
        Smooth_PlayerAttachmentFollower?.GameObject.SetActive(false);
        if (Smooth_FollowTargetFollower != null)
        {
            Smooth_FollowTargetFollower.CanFollow = false;
        }
        anim?.SetTrigger(AnimTriggers.Celebrate);
        Transform.Position = Pos;
        Transform.Rotation = Mathx.Euler(0, 180, 0);
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.Tag == Tags.Pushback)
        {
            KillStack();
        }
    }
}
