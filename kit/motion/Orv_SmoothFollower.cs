using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Kit.Motion;

/// <summary>
/// Moves its object to a target's world position plus a world-axis offset, in one chosen tick.
/// Position only; no state between ticks. Steered by writing its fields.
/// </summary>
public sealed class Orv_SmoothFollower : Component
{
    public enum UpdateMode
    {
        Frame = 0,
        PhysicsStep = 1,
        AfterFrame = 2,
    }

    public UpdateMode Mode = UpdateMode.Frame;

    public Transform? FollowObj;

    public Vector3 FollowOffset;

    public bool CanFollow;

    protected override void Tick() => Follow(UpdateMode.Frame);

    protected override void PhysicsTick() => Follow(UpdateMode.PhysicsStep);

    protected override void AfterTick() => Follow(UpdateMode.AfterFrame);

    private void Follow(UpdateMode tick)
    {
        if (!CanFollow || Mode != tick)
        {
            return;
        }
        var current = Transform.Position;
        if (!FollowObj.IsAlive())
        {
            Engine.Log.Error($"Orv_SmoothFollower on '{Name}': FollowObj is missing.");
            return;
        }
        var goal = FollowObj!.Position + FollowOffset;
        // The frame modes snap for any real frame; the physics mode closes 99 % of the gap per step.
        float t = tick == UpdateMode.PhysicsStep ? 0.99f : 9999f * Time.SmoothDeltaTime;
        Transform.Position = current + (goal - current) * Mathx.Clamp01(t);
    }
}
