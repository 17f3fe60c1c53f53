using System.Numerics;
using Lifeline.Platform.Core;

namespace Lifeline.Kit.Movement;

/// <summary>
/// Pushes its object along +z while <see cref="doMove"/> is on, by moving its transform. The step runs
/// every frame but is scaled by the physics step length, so the speed over a second follows the frame rate.
/// </summary>
public sealed class MovementForwardModule : Component
{
    public bool doMove;

    public float forwardSpeed = 0.15f;

    public Vector3 moveVelocity;

    public void initializeMovementModule()
    {
    }

    protected override void Tick()
    {
        if (!doMove)
        {
            moveVelocity = Vector3.Zero;
            return;
        }
        moveVelocity = new Vector3(0f, 0f, forwardSpeed);
        Transform.Position += moveVelocity * Time.FixedDeltaTime;
    }
}
