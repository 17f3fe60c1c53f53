using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Kit.Movement;

/// <summary>
/// The all-in-one runner controller: dragging steers sideways while the object also advances along
/// +z, Space jumps. The drag sets a target each frame; each physics step approaches it by the chosen
/// <see cref="MyMovementType"/>. Once the first drag has started it, it never stops: lifting the
/// finger leaves the last target (and, for <see cref="MovementType.MethA"/>, the last offset) in force.
/// </summary>
public sealed class MovementSwerveForwardModule : Component
{
    public enum MovementType
    {
        MethA = 0,
        MethB = 1,
        MethC = 2,
        MethD = 3,
    }

    public RigidBody? rb;
    public MovementType MyMovementType = MovementType.MethA;
    public Vector3 Delta;
    public Vector3 lastMouseDelta;
    public Vector3 DesiredPos;
    public Vector3 transformPos;
    public Vector3 RelativeDesiredPos;
    public Vector3 zeroVector;
    public float xMovement;
    public bool isMoving;
    public bool isMovingForward;
    public float forwardSpeed = 1f;
    public float sidewaysSpeed = 0.15f;
    public float smoothFactor = 0.1f;
    public float SmoothDampSpeed = 0.1f;
    public Vector3 JumpForce;
    public float m_fwdSpeed;

    /// <summary>Where <see cref="ResetAll"/> puts the object.</summary>
    public static readonly Vector3 StartPoint = new(0f, 100f, 0f);

    protected override void OnCreated() => initializeMovementModule();

    public void initializeMovementModule() => rb = GetComponent<RigidBody>();

    private Vector3 Pointer => new(Input.PointerPosition, 0f);

    protected override void Tick()
    {
        var input = Input;
        if (input.PointerPressed)
        {
            lastMouseDelta = Pointer;
        }
        if (input.PointerHeld)
        {
            Move();
        }
        if (input.Pressed(Control.Jump))
        {
            Jump();
        }
        isMovingForward = input.Held(Control.RunForward);
        m_fwdSpeed = forwardSpeed;
    }

    protected override void AfterTick() => lastMouseDelta = Pointer;

    protected override void PhysicsTick() => FixedForwardMovement();

    /// <summary>Takes this frame's drag, and the forward speed of the last frame, as the new target.</summary>
    public void Move()
    {
        Delta = Pointer - lastMouseDelta;
        xMovement = sidewaysSpeed * Delta.X;
        DesiredPos = new Vector3(xMovement, 0f, m_fwdSpeed);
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
        float dt = Time.FixedDeltaTime;
        switch (MyMovementType)
        {
            case MovementType.MethA:
                if (rb != null)
                {
                    rb.MovePosition(Transform.Position + DesiredPos);
                }
                else
                {
                    // Without a body the offset still applies, to the transform.
                    Transform.Position += DesiredPos;
                }
                break;
            case MovementType.MethB:
            {
                // Settled once within 10 cm of the target point: smoothing on would only jitter there.
                var from = rb != null ? rb.Position : Transform.Position;
                if (Vector3.Distance(from, RelativeDesiredPos) > 0.1f)
                {
                    Transform.Position = Mathx.SmoothDamp(from, RelativeDesiredPos, ref zeroVector, SmoothDampSpeed * dt, dt);
                }
                break;
            }
            case MovementType.MethC:
                Transform.Position = Mathx.Lerp(Transform.Position, RelativeDesiredPos, smoothFactor);
                break;
            case MovementType.MethD:
                Transform.Position = Mathx.MoveTowards(Transform.Position, RelativeDesiredPos, smoothFactor);
                break;
        }
    }

    /// <summary>A velocity change of <see cref="JumpForce"/>, on the ground or not.</summary>
    public void Jump() => rb?.AddVelocityChange(JumpForce);

    /// <summary>Stops the body and puts the object back at the start point with the drag forgotten.</summary>
    public void ResetAll()
    {
        rb?.Stop();
        Transform.Position = StartPoint;
        Delta = Vector3.Zero;
        lastMouseDelta = Vector3.Zero;
        DesiredPos = Vector3.Zero;
        transformPos = Vector3.Zero;
        RelativeDesiredPos = Vector3.Zero;
        zeroVector = Vector3.Zero;
    }
}
