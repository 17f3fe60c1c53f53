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

    public void SetState(PlayerStates state)
    {
        if (!Started)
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

    public void StackPickedUp(PlayerStackPickup stackItem)
    {
        debugExtensions?.Append(" .");
        if (isRetracting)
        {
            return;
        }
        PlayerStackPickup = stackItem;
        stackItem.GameObject.Layer = Layers.Of(Engine, Layers.Carried, 8);
        debugExtensions?.Append(" 0 ");
        StartSequence(ActivateRetraction());
        debugExtensions?.Append(" 1 ");
        if (debugExtensions != null)
        {
            Engine.Log.Info(debugExtensions.Name);
        }
        isRetracting = true;
    }

    private IEnumerator<Wait> ActivateRetraction()
    {
        PickUpFX?.Prepare();
        var person = PlayerStackPickup!;
        person.SetPickedUp(debugExtensions);
        yield return Wait.Until(() => person.pickedUp);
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

    public void KillPlayer()
    {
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
        screen?.StartSequence(screen.ShowLvlFin(false));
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
        Transform.Position = Pos1;
        Transform.Rotation = Mathx.Euler(0, 180, 0);
        PlayerStackPickup?.EndSequence(Pos2);
        CelebrationFX?.Play(Transform.Position, 1f);
        if (pm != null)
        {
            pm.PinWeight = 1f;
            pm.Mode = PuppetMode.Kinematic;
            pm.Enabled = false;
            pm.GameObject.SetActive(false);
            Engine.Log.Info("pm active = " + (pm.Enabled ? "True" : "False") + (pm.GameObject.ActiveInHierarchy ? "True" : "False"));
        }
        var screen = LevelUI.ui;
        screen?.StartSequence(screen.ShowLvlFin(true));
    }

    public void PlayCOllisionFX()
    {
        if (CollisionFX != null && HipAutoRotator != null)
        {
            CollisionFX.Play(HipAutoRotator.Transform.Position, 1f);
        }
    }
}
