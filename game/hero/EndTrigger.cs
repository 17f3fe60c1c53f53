using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ropes;

namespace Lifeline.Game.Hero;

/// <summary>The home zone: once the hero has been far enough away, bringing a person inside wins the level.</summary>
public sealed class EndTrigger : Component
{
    public PlayerBrain? PlayerBrain;

    public Rope? Rope;

    public Transform? PlayerEndPos;

    public Transform? StackEndPos;

    public float MinAwayDistance = 5f;

    public float MinAwayRopeLength = 5f;

    public bool isAway;

    public bool LevelOver;

    public Collider? FloorCollider;

    protected override void OnFirstFrame() => LevelOver = false;

    protected override void Tick() => CheckDistance();

    public void CheckDistance()
    {
        if (isAway || PlayerBrain == null)
        {
            return;
        }
        float d = System.Numerics.Vector3.Distance(PlayerBrain.Transform.Position, Transform.Position);
        float l = Rope != null ? Rope.MeasuredLength : 0f;
        // A friend grabbed far out, or on a long rope, counts as away too: the grab can come within
        // reach of the zone, or far off on a rope too short to pass the rope test, and the pull would
        // then draw the pair home to a level that never ends.
        if (FarEnough(d, l) || (PlayerBrain.hasStack && (l > MinAwayRopeLength || d > MinAwayDistance)))
        {
            isAway = true;
        }
    }

    /// <summary>The away rule for one frame: both strictly past their thresholds at once.</summary>
    public bool FarEnough(float distance, float ropeLength) => distance > MinAwayDistance && ropeLength > MinAwayRopeLength;

    protected override void OnTriggerContinue(Collider other)
    {
        if (!isAway || LevelOver || other.GameObject.Tag != Tags.Player)
        {
            return;
        }
        var brain = other.GameObject.GetComponent<PlayerBrain>();
        if (brain == null)
        {
            return;
        }
        PlayerBrain = brain;
        // Death is final: a dead body carried or fallen home with the friend wins nothing.
        if (brain.hasStack && !brain.IsDead)
        {
            EndLevelSequence();
        }
    }

    public void EndLevelSequence()
    {
        if (!isAway || (PlayerBrain != null && PlayerBrain.IsDead))
        {
            return;
        }
        LevelOver = true;
        // Without both marks there is nowhere to put the two: the placement is left out, as any step
        // with a missing reference is, rather than stacking them on the zone's own origin.
        if (PlayerEndPos.IsAlive() && StackEndPos.IsAlive())
        {
            PlayerBrain?.EndSequence(PlayerEndPos!.Position, StackEndPos!.Position);
        }
        if (FloorCollider != null)
        {
            FloorCollider.Enabled = false;
        }
    }
}
