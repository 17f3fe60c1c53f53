using Lifeline.Kit.Motion;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;

namespace Lifeline.Game.Hero;

/// <summary>The registry through which the hero, the persons and the pull-back find the level's main objects.</summary>
public sealed class ReferenceManager : Component
{
    /// <summary>The running engine's level references: the last ones created.</summary>
    public static ReferenceManager? rm
    {
        get => EngineServices.OfAmbient<ReferenceManager>();
        set => EngineServices.SetForItsEngine(value);
    }

    public LevelBrain? LevelBrain;

    public PlayerBrain? playerBrain;

    public RopeBrain? ropeBrain;

    public RopePoint? ropePoint;

    public Orv_SmoothFollower? DelayedAttachmentPoint;

    protected override void OnCreated() => rm = this;

    protected override void OnFirstFrame()
    {
        Engine.Device.Vibrate();
        // The camera keeps the hero and the end of his rope on screen.
        var view = Engine.FindFirst<Lifeline.Kit.Cameras.CameraKeepInView>();
        if (view != null)
        {
            if (playerBrain != null)
            {
                view.Keep(playerBrain.Transform);
            }
            if (ropePoint != null)
            {
                view.Keep(ropePoint.Transform);
            }
            // Limp on the rope, the hero is seen where his ragdoll is.
            if (playerBrain?.pm != null && playerBrain.pm.GetBody(HumanBone.Pelvis) is { } pelvis)
            {
                view.Keep(pelvis.Transform);
            }
        }
    }

    protected override void OnDestroyed() => Engine.Services.Release(this);
}

/// <summary>The level-wide sequencer that hands the hero over to the rope after a rescue.</summary>
public sealed class LevelBrain : Component
{
    private ReferenceManager? rm;
    private RopePoint? rp;
    private RopeBrain? rb;
    private PlayerBrain? pb;

    protected override void OnCreated()
    {
        rm = GetComponent<ReferenceManager>();
        if (rm != null)
        {
            rp = rm.ropePoint;
            pb = rm.playerBrain;
            rb = rm.ropeBrain;
        }
        _pullBackAhead = pullBackPlayerCo();
    }

    // Made at load, so the pull-back after a grab allocates nothing; a second pull-back gets a new one.
    private IEnumerator<Wait>? _pullBackAhead;

    public void PullBackPlayer()
    {
        var r = _pullBackAhead ?? pullBackPlayerCo();
        _pullBackAhead = null;
        StartSequence(r);
    }

    public IEnumerator<Wait> pullBackPlayerCo()
    {
        yield return Wait.NextPhysicsStep;
        yield return Wait.ForSeconds(0.2f);
        yield return Wait.NextPhysicsStep;
        if (pb != null && pb.HasWon)
        {
            // Home already: the rope end stays in the hero's hand.
            yield break;
        }
        pb?.SetState(PlayerBrain.PlayerStates.beingRetracted);
        rb?.SuckRope();
        rp?.ChangeState(RopePoint.RopePointStates.GettingPulledByRope);
        // The end comes home on a route round the level's walls and hazards, not on a free swing.
        rp?.GetComponent<PullRoute>()?.Begin();
    }
}
