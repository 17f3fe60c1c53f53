using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Kit.Movement;

/// <summary>
/// Steers its object sideways (world x only) by dragging: each frame's horizontal pointer movement
/// sets a target point beside the object, and each physics step eases the object towards it. Lifting
/// the finger stops the easing; <see cref="AllowMovement"/> is the master switch.
/// </summary>
public sealed class MovementSwerveModule : Component
{
    public Vector3 Delta;
    public Vector3 lastMouseDelta;
    public Vector3 DesiredPos;
    public Vector3 transformPos;
    public Vector3 RelativeDesiredPos;
    public Vector3 NewPos;
    public Vector3 zeroVector;
    public float xMovement;
    public bool isMoving;
    public bool AllowMovement;
    public float sidewaysSpeed = 4.8f;
    public float smoothFactor = 0.1f;

    public void initializeMovementModule()
    {
    }

    private Vector3 Pointer => new(Input.PointerPosition, 0f);

    protected override void Tick()
    {
        if (Input.PointerPressed)
        {
            lastMouseDelta = Pointer;
        }
        if (AllowMovement)
        {
            Move(Input.PointerHeld);
        }
    }

    protected override void AfterTick() => lastMouseDelta = Pointer;

    protected override void PhysicsTick()
    {
        if (AllowMovement)
        {
            FixedForwardMovement();
        }
    }

    /// <summary>Takes this frame's drag as the new target; <paramref name="DualMovement"/> says whether the pointer is held.</summary>
    public void Move(bool DualMovement)
    {
        if (!DualMovement)
        {
            isMoving = false;
            return;
        }
        Delta = Pointer - lastMouseDelta;
        xMovement = sidewaysSpeed * Delta.X;
        DesiredPos = new Vector3(xMovement, 0f, 0f);
        transformPos = Transform.Position;
        RelativeDesiredPos = transformPos + DesiredPos;
        isMoving = true;
    }

    private void FixedForwardMovement()
    {
        if (!isMoving)
        {
            return;
        }
        var pos = Transform.Position;
        NewPos = Mathx.Lerp(pos, RelativeDesiredPos, smoothFactor * Time.FixedDeltaTime);
        Transform.Position = Mathx.SmoothDamp(pos, NewPos, ref zeroVector, 0.01f, Time.FixedDeltaTime);
    }
}
