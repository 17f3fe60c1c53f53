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
        WatchOutOfRope();
    }

    /// <summary>How long the hero must lie still with all the level's rope paid out before he is told he is out of rope, seconds.</summary>
    public float OutOfRopeSeconds = 1.5f;

    private float _stillOutOfRope;

    /// <summary>
    /// All the level's rope paid out and the hero come to rest with nobody grabbed: flicks from
    /// there reach nothing, so the player is told, rather than left with a hero who will not go.
    /// </summary>
    private void WatchOutOfRope()
    {
        var rope = rm?.ropeBrain?.rope;
        var settings = rm?.ropeBrain?.rs;
        bool still = Started && !IsDead && !HasWon && !hasStack && rb != null && rb.Velocity.Length() < 0.3f;
        bool spent = rope.IsAlive() && settings != null && settings.tension_MaxRopeLength > 0f && rope!.RestLength >= settings.tension_MaxRopeLength;
        _stillOutOfRope = still && spent ? _stillOutOfRope + Time.DeltaTime : 0f;
        var screen = LevelUI.ui;
        if (screen != null)
        {
            screen.ShowRopeNote(_stillOutOfRope >= OutOfRopeSeconds);
        }
    }

    public void SetState(PlayerStates state)
    {
        // A win inside the pull-back's short wait (grabbed right at home) is final: the late hand-over
        // to the rope must not pull the celebrating hero off his mark.
        // Nor is a death: the rope hands nobody over to a dead body, so nothing draws it home.
        if (!Started || HasWon || IsDead)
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
        // A dead body grabs nobody: the friend he falls past stays where he waits.
        if (isRetracting || IsDead)
        {
            return;
        }
        PlayerStackPickup = stackItem;
        // Catching hold of the friend stops his flight: left to fly or fall on for the hand-over's
        // fifth of a second, a clean grab carried him into whatever lay beyond or below the friend.
        if (rb != null && !rb.IsKinematic)
        {
            rb.Velocity = Vector3.Zero;
            rb.IsKinematic = true;
        }
        // Nor may a stretched rope snap him back past the friend before it takes him home.
        var ropeBrain = rm?.ropeBrain;
        if (ropeBrain != null && ropeBrain.rope.IsAlive() && ropeBrain.cursor.IsAlive() && ropeBrain.rope!.MeasuredLength > ropeBrain.rope.RestLength)
        {
            ropeBrain.cursor!.ChangeLength(ropeBrain.rope.MeasuredLength + 0.1f);
        }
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
        // Killed while the friend was being taken: the friend dies with him, and there is nothing
        // to pull home and nothing to praise.
        if (IsDead)
        {
            person.KillStack();
            yield break;
        }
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

    /// <summary>Set by a deadly contact: the level is lost for good, whatever the body touches after.</summary>
    public bool IsDead { get; private set; }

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
        IsDead = true;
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
        // Death is final: a body that falls home with the friend is still a lost level. A win is
        // staged once: a second call would carry the pair off the marks they are hopping to.
        if (IsDead || HasWon)
        {
            return;
        }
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
        // He stands at his mark and must not fall through the home floor, which the zone switches off.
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
        KeepRopeEndInHand(Pos1);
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
    private void KeepRopeEndInHand(Vector3 heroMark)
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
        // Just long enough to reach his hand at his mark: a rope left as long as the swing out
        // hung in loops that whipped about the celebrating pair and through the home ledge.
        var ropeBrain = rm?.ropeBrain;
        var rope = ropeBrain?.rope;
        if (rope.IsAlive() && ropeBrain!.cursor.IsAlive() && rope!.ParticleCount > 0)
        {
            float reach = Vector3.Distance(rope.GetParticle(0), heroMark + (attachPoint.Position - Transform.Position));
            ropeBrain.cursor!.ChangeLength(MathF.Max(WinRopeMinLength, reach * 1.03f));
        }
    }

    /// <summary>The shortest the rope is taken in to at the win, units.</summary>
    public float WinRopeMinLength = 1f;

    public void PlayCOllisionFX()
    {
        if (IsDead)
        {
            return;
        }
        if (CollisionFX != null && HipAutoRotator != null)
        {
            CollisionFX.Play(HipAutoRotator.Transform.Position, 1f);
        }
    }
}
