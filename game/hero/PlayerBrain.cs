using System.Numerics;
using Lifeline.Game.Flow;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ragdoll;
using Lifeline.Platform.Ropes;
using Lifeline.Platform.Tween;

namespace Lifeline.Game.Hero;

/// <summary>
/// The hero's state machine: held still until the level starts, a pinned ragdoll on his own body
/// while the player flings him, then handed to the rope after a grab; he dies, and he stages the
/// end of a won level.
/// </summary>
public sealed class PlayerBrain : Component
{
    public enum PlayerStates
    {
        NormalPinnedRagdoll = 0,
        beingRetracted = 1,
    }

    public Orv_DebugManagerExtension? debugExtensions;

    private LevelBrain? lb;
    private Animator? anim;
    private RigidBody? rb;
    private ReferenceManager? rm;
    private RopePoint? rp;

    public PlayerStackPickup? PlayerStackPickup;

    public RagdollPuppet? pm;

    private Orv_SmoothFollower? PlayerSmoothFollower;

    public Orv_SmoothFollower? HipSmoothFollower;

    public Orv_RotationController? HipAutoRotator;

    private RopePoint? FollowTarget;

    private bool isRetracting;

    public PlayerStates myState;

    public AuthoredEvent onStateChange = new();

    public float CollisionPushForce = 5f;

    public bool hasStack;

    public Orv_SmoothFollower? AttachPointFollower;

    public Orv_RotationController? rotController;

    public Transform? attachPoint;

    public FeedbackPlayer? CollisionFX;

    public FeedbackPlayer? PickUpFX;

    public FeedbackPlayer? CelebrationFX;

    public FeedbackPlayer? DeathFX;

    private bool Started => GameManager.GameManagerInstance != null && GameManager.GameManagerInstance.GameStarted;

    protected override void OnFirstFrame()
    {
        isRetracting = false;
        anim = GetComponentInChildren<Animator>();
        PlayerSmoothFollower = GetComponent<Orv_SmoothFollower>();
        rb = GetComponent<RigidBody>();
        rp = Transform.Root.GameObject.GetComponentInChildren<RopePoint>();
        rm = ReferenceManager.rm;
        lb = rm?.LevelBrain;
        FollowTarget = rm?.ropePoint;
        SetState(PlayerStates.NormalPinnedRagdoll);
        if (rotController != null)
        {
            rotController.Enabled = false;
        }
        if (AttachPointFollower != null)
        {
            AttachPointFollower.FollowObj = attachPoint;
            AttachPointFollower.CanFollow = true;
        }
        StartSequence(StartGameCo());
    }

    private IEnumerator<Wait> StartGameCo()
    {
        isRetracting = false;
        if (rb != null)
        {
            rb.IsKinematic = true;
        }
        yield return Wait.Until(() => Started);
        if (rb != null)
        {
            rb.IsKinematic = false;
        }
    }

    protected override void Tick()
    {
        // While the rope draws him home a flick cannot move him; say so rather than seem broken.
        if (myState == PlayerStates.beingRetracted && !HasWon && Input.PointerReleased)
        {
            LevelUI.ui?.ShowPullNote();
        }
    }

    public void SetState(PlayerStates state)
    {
        // A win inside the pull-back's short wait (grabbed right at home) is final: the late hand-over
        // to the rope must not pull the celebrating hero off his mark.
        if (!Started || HasWon)
        {
            return;
        }
        PlayCOllisionFX();
        myState = state;
        if (state == PlayerStates.NormalPinnedRagdoll)
        {
            SetNormalPinnedRagdoll();
        }
        else
        {
            SetRetracted();
        }
        onStateChange.Invoke(Engine.Log);
    }

    private void SetNormalPinnedRagdoll()
    {
        if (HipSmoothFollower != null)
        {
            HipSmoothFollower.CanFollow = false;
        }
        if (pm != null)
        {
            pm.PinWeight = 1f;
        }
        if (HipAutoRotator != null)
        {
            HipAutoRotator.Enabled = true;
            HipAutoRotator.toFollowRotator = Transform;
        }
    }

    private void SetRetracted()
    {
        if (pm != null)
        {
            pm.PinWeight = 0f;
        }
        if (HipSmoothFollower != null)
        {
            HipSmoothFollower.CanFollow = true;
            HipSmoothFollower.FollowObj = FollowTarget?.Transform;
            // After a whip of a flick the limp body trails far behind the rope end. The hip then
            // starts on the rope end: the hero ticks before the hip, and following a hip still on
            // the trailing body would throw him back there for a step, through his own rope end.
            if (FollowTarget != null && Vector3.Distance(HipSmoothFollower.Transform.Position, FollowTarget.Transform.Position) > HandOverGap)
            {
                HipSmoothFollower.Transform.Position = FollowTarget.Transform.Position + HipSmoothFollower.FollowOffset;
            }
        }
        if (HipAutoRotator != null)
        {
            HipAutoRotator.Enabled = false;
        }
        if (rb != null)
        {
            rb.IsKinematic = true;
        }
        if (PlayerSmoothFollower != null)
        {
            PlayerSmoothFollower.FollowObj = HipSmoothFollower?.Transform;
            PlayerSmoothFollower.CanFollow = true;
        }
        if (rotController != null)
        {
            rotController.Enabled = true;
            rotController.toFollowRotator = HipAutoRotator?.Transform;
        }
    }

    /// <summary>How far the limp body may trail the rope end at the hand-over to the rope before the hip is put on the rope end, units.</summary>
    public float HandOverGap = 1.5f;

    public void StackPickedUp(PlayerStackPickup stackItem)
    {
        debugExtensions?.Append(" .");
        if (isRetracting)
        {
            return;
        }
        PlayerStackPickup = stackItem;
        stackItem.GameObject.Layer = Layers.Of(Engine, Layers.Carried, 8);
        // The camera keeps the carried friend in view as well as the hero.
        var view = Engine.FindFirst<Lifeline.Kit.Cameras.CameraKeepInView>();
        if (view != null && stackItem.pm != null && stackItem.pm.GetBody(HumanBone.Pelvis) is { } carried)
        {
            view.Keep(carried.Transform);
        }
        debugExtensions?.Append(" 0 ");
        StartSequence(TakeRetraction());
        debugExtensions?.Append(" 1 ");
        if (debugExtensions != null)
        {
            Engine.Log.Info(debugExtensions.Name);
        }
        isRetracting = true;
    }

    // The grab's sequence is made when the hero loads, and its wait's condition with it, so the
    // grab itself makes nothing; a hero grabbing again after it (never in a level) gets a new one.
    private IEnumerator<Wait>? _retractionAhead;

    private Func<bool>? _grabbedPickedUp;

    private PlayerStackPickup? _grabbed;

    protected override void OnCreated()
    {
        debugExtensions?.Prepare();
        _retractionAhead = ActivateRetraction();
        _grabbedPickedUp = GrabbedPickedUp;
    }

    private bool GrabbedPickedUp() => _grabbed!.pickedUp;

    private IEnumerator<Wait> TakeRetraction()
    {
        var r = _retractionAhead ?? ActivateRetraction();
        _retractionAhead = null;
        return r;
    }

    private IEnumerator<Wait> ActivateRetraction()
    {
        PickUpFX?.Prepare();
        var person = PlayerStackPickup!;
        _grabbed = person;
        person.SetPickedUp(debugExtensions);
        yield return Wait.Until(_grabbedPickedUp ??= GrabbedPickedUp);
        debugExtensions?.Append(" 2");
        yield return Wait.NextPhysicsStep;
        lb?.PullBackPlayer();
        debugExtensions?.Append(" 3");
        hasStack = true;
        PlayCOllisionFX();
        debugExtensions?.Append(" 4");
        PickUpFX?.Play(Transform.Position, 1f);
        debugExtensions?.Append(" fx ");
    }

    public void PushRagdoll(Vector3 direction)
    {
        if (Started)
        {
            rp?.ApplyForce(direction * CollisionPushForce);
        }
    }

    /// <summary>Set by the end sequence: the level is won and the hero is celebrating at home.</summary>
    public bool HasWon { get; private set; }

    /// <summary>Fastest the end sequence carries the pair to their end marks, units per second; nearer than a step they are placed.</summary>
    public float EndMoveSpeed = 9f;

    public void KillPlayer()
    {
        // Home and celebrating: a late contact (a saw passing the ledge, the body of the friend
        // falling) must not turn the win into a loss, nor drop the hero through the home floor.
        if (HasWon)
        {
            return;
        }
        var solver = Engine.FindFirst<RopeSolver>();
        if (solver != null)
        {
            solver.PinsEnabled = false;
        }
        DeathFX?.Play(Transform.Position, 1f);
        if (rb != null)
        {
            rb.IsKinematic = false;
        }
        if (HipSmoothFollower != null)
        {
            HipSmoothFollower.CanFollow = false;
        }
        if (PlayerSmoothFollower != null)
        {
            PlayerSmoothFollower.CanFollow = false;
        }
        if (AttachPointFollower != null)
        {
            AttachPointFollower.CanFollow = false;
        }
        if (pm != null)
        {
            pm.State = PuppetState.Dead;
        }
        if (hasStack && PlayerStackPickup != null)
        {
            PlayerStackPickup.KillStack();
        }
        var screen = LevelUI.ui;
        screen?.StartSequence(screen.TakeFinishSequence(false));
    }

    public void EndSequence(Vector3 Pos1, Vector3 Pos2)
    {
        SetNormalPinnedRagdoll();
        anim?.SetTrigger(AnimTriggers.Celebrate);
        if (PlayerSmoothFollower != null)
        {
            PlayerSmoothFollower.CanFollow = false;
        }
        if (HipSmoothFollower != null)
        {
            HipSmoothFollower.Enabled = false;
        }
        if (AttachPointFollower != null)
        {
            AttachPointFollower.Enabled = false;
        }
        if (rotController != null)
        {
            rotController.Enabled = false;
        }
        HasWon = true;
        // A hero who died with the friend in his arms and fell home wins too; he must stand at
        // his mark and not fall through the home floor, which the zone switches off.
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector3.Zero;
        }
        // Both hop from where the player sees them, the limp bodies, not from their objects, which
        // trail a little behind: the figures take over from the ragdolls without a jump.
        var heroFrom = SeenAt(pm, Transform);
        var person = PlayerStackPickup;
        var personFrom = person != null ? SeenAt(person.pm, person.Transform) : Vector3.Zero;
        Transform.Position = heroFrom;
        MoveToMark(Transform, Pos1);
        Transform.Rotation = Mathx.Euler(0, 180, 0);
        person?.EndSequence(Pos2);
        if (person != null)
        {
            person.Transform.Position = personFrom;
            MoveToMark(person.Transform, Pos2);
        }
        // A hero who died on the way let go of the rope; at home it hangs from its anchor to his hand again.
        var solver = Engine.FindFirst<RopeSolver>();
        if (solver != null)
        {
            solver.PinsEnabled = true;
        }
        KeepRopeEndInHand();
        CelebrationFX?.Play(Pos1, 1f);
        if (pm != null)
        {
            pm.PinWeight = 1f;
            pm.Mode = PuppetMode.Kinematic;
            pm.Enabled = false;
            pm.GameObject.SetActive(false);
            Engine.Log.Info(PmActiveLine(pm.Enabled, pm.GameObject.ActiveInHierarchy));
        }
        var screen = LevelUI.ui;
        if (screen != null)
        {
            _persons.Clear();
            for (int i = 0; i < Engine.RootCount; i++)
            {
                Engine.GetRoot(i).GetComponentsInChildren(_persons, includeInactive: true);
            }
            screen.SetWinDetail(1, Math.Max(1, _persons.Count));
            screen.StartSequence(screen.TakeFinishSequence(true));
        }
    }

    /// <summary>The end sequence's debug line for the puppet's two flags, one of four fixed texts so the win builds no string.</summary>
    public static string PmActiveLine(bool enabled, bool activeInHierarchy) => (enabled, activeInHierarchy) switch
    {
        (true, true) => "pm active = TrueTrue",
        (true, false) => "pm active = TrueFalse",
        (false, true) => "pm active = FalseTrue",
        _ => "pm active = FalseFalse",
    };

    // Room for every person a level holds, made at load: counting them at the win grows nothing.
    private readonly List<PlayerStackPickup> _persons = new(16);

    /// <summary>Where a figure shows now: its ragdoll's pelvis while the ragdoll is what is drawn, else its object.</summary>
    public static Vector3 SeenAt(RagdollPuppet? puppet, Transform figure)
    {
        if (puppet != null && puppet.ShowsPhysics && puppet.GetBody(HumanBone.Pelvis) is { } pelvis)
        {
            var p = pelvis.Position;
            return new Vector3(p.X, p.Y, figure.Position.Z);
        }
        return figure.Position;
    }

    /// <summary>
    /// The pair enters the zone wherever the swing takes them; they travel the last stretch to
    /// their marks as a short hop the player sees, never a jump across the level.
    /// </summary>
    private void MoveToMark(Transform t, Vector3 mark)
    {
        float d = Vector3.Distance(t.Position, mark);
        if (d < 0.25f || !(EndMoveSpeed > 0f))
        {
            t.Position = mark;
            return;
        }
        float duration = Math.Clamp(d / EndMoveSpeed, 0.2f, 0.8f);
        Engine.Tweens.Jump(t, mark, MathF.Min(1f, 0.2f * d), 1, duration).SetEase(Ease.OutQuad);
    }

    /// <summary>The rope end goes back to the hero's hand, so the rope ends where he stands, not dangling in the level.</summary>
    private void KeepRopeEndInHand()
    {
        var end = rm?.ropePoint;
        if (end == null || attachPoint == null)
        {
            return;
        }
        end.ChangeState(RopePoint.RopePointStates.ExtendingRope);
        if (end.smoothFollower != null)
        {
            end.smoothFollower.FollowObj = attachPoint;
        }
    }

    public void PlayCOllisionFX()
    {
        if (CollisionFX != null && HipAutoRotator != null)
        {
            CollisionFX.Play(HipAutoRotator.Transform.Position, 1f);
        }
    }
}
