using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;

namespace Lifeline.Game.Hero;

/// <summary>The registry through which the hero, the persons and the pull-back find the level's main objects.</summary>
public sealed class ReferenceManager : Component
{
    /// <summary>The running engine's level references: the last ones created.</summary>
    public static ReferenceManager? rm
    {
        get => EngineLocal<ReferenceManager>.Get();
        set => EngineLocal<ReferenceManager>.Set(value);
    }

    public LevelBrain? LevelBrain;

    public PlayerBrain? playerBrain;

    public RopeBrain? ropeBrain;

    public RopePoint? ropePoint;

    public Orv_SmoothFollower? DelayedAttachmentPoint;

    protected override void OnCreated() => rm = this;

    protected override void OnFirstFrame() => Engine.Device.Vibrate();

    protected override void OnDestroyed() => EngineLocal<ReferenceManager>.Release(this);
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
    }

    public void PullBackPlayer() => StartSequence(pullBackPlayerCo());

    public IEnumerator<Wait> pullBackPlayerCo()
    {
        yield return Wait.NextPhysicsStep;
        yield return Wait.ForSeconds(0.2f);
        yield return Wait.NextPhysicsStep;
        pb?.SetState(PlayerBrain.PlayerStates.beingRetracted);
        rb?.SuckRope();
        rp?.ChangeState(RopePoint.RopePointStates.GettingPulledByRope);
    }
}
