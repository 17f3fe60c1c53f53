using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Ground;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Kit.Motion;

/// <summary>
/// Turns the character ground probe on the same object into what gameplay asks for: grounded or
/// not and for how long, the rotation that aligns the character with the slope under it, whether
/// that slope runs down or up along +z, and the layer of the ground. One detection per physics step.
/// The slope values come from the step before (they are worked out before the new detection).
/// </summary>
public sealed class Orv_GroundDetection : Component
{
    private CharacterGroundProbe? groundDetection;

    public float SlopeFacingDirection;

    public bool movingUp;

    public bool movingDown;

    public float TimeSinceGrounded;

    public float TimeGrounded;

    /// <summary>The layer number (not a mask) of the last ground collider found.</summary>
    public int HitLayer;

    public Quaternion targetGroundRotation = Quaternion.Identity;

    public bool isValidGround => groundDetection?.IsValidGround ?? false;

    public bool isOnGround => groundDetection?.IsOnGround ?? false;

    public Vector3 groundPoint => groundDetection?.GroundPoint ?? Vector3.Zero;

    public Vector3 groundNormal => groundDetection?.GroundNormal ?? Vector3.UnitY;

    public Vector3 surfaceNormal => groundDetection?.SurfaceNormal ?? Vector3.UnitY;

    public float groundDistance => groundDetection?.GroundDistance ?? float.PositiveInfinity;

    public Collider? groundCollider => groundDetection?.GroundCollider;

    public RigidBody? groundBody => groundDetection?.GroundBody;

    public bool isOnLedgeSolidSide => groundDetection?.IsOnLedgeSolidSide ?? false;

    public bool isOnLedgeEmptySide => groundDetection?.IsOnLedgeEmptySide ?? false;

    public float ledgeDistance => groundDetection?.LedgeDistance ?? 0f;

    public bool isOnStep => groundDetection?.IsOnStep ?? false;

    public float stepHeight => groundDetection?.StepHeight ?? 0f;

    public bool isOnSlope => groundDetection?.IsOnSlope ?? false;

    public float groundAngle => groundDetection?.GroundAngle ?? 0f;

    public bool isGrounded => groundDetection != null && groundDetection.IsOnGround && groundDetection.IsValidGround;

    public bool wasGrounded => groundDetection != null && groundDetection.WasOnGround && groundDetection.WasValidGround;

    public bool wasOnGround => groundDetection?.WasOnGround ?? false;

    protected override void OnCreated()
    {
        groundDetection = GetComponent<CharacterGroundProbe>();
        if (groundDetection == null)
        {
            // Without a probe there is nothing to ask: the character reads as never grounded.
            Engine.Log.Warning($"Orv_GroundDetection on '{Name}' has no CharacterGroundProbe beside it.");
        }
    }

    protected override void PhysicsTick()
    {
        if (groundDetection == null)
        {
            return;
        }
        SlopeDirection();
        GetGroundedInfo();
        SinceGrounded();
    }

    private void SlopeDirection()
    {
        var probe = groundDetection!;
        targetGroundRotation = probe.GroundAngle < 5f ? Quaternion.Identity : FromTo(Vector3.UnitY, probe.SurfaceNormal);
        SlopeFacingDirection = targetGroundRotation.X;
        movingDown = SlopeFacingDirection > 0f;
        movingUp = !movingDown;
    }

    /// <summary>Runs one detection now and says whether the character stands on valid ground.</summary>
    public bool GetGroundedInfo()
    {
        if (groundDetection == null)
        {
            return false;
        }
        groundDetection.ResetGroundInfo();
        groundDetection.DetectGround();
        var c = groundDetection.GroundCollider;
        if (c.IsAlive())
        {
            HitLayer = c!.GameObject.Layer;
        }
        return isGrounded;
    }

    private void SinceGrounded()
    {
        float dt = Time.DeltaTime;
        if (isGrounded)
        {
            TimeGrounded += dt;
            TimeSinceGrounded = 0f;
        }
        else
        {
            TimeSinceGrounded += dt;
            TimeGrounded = 0f;
        }
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Mathx.SafeNormalize(from);
        to = Mathx.SafeNormalize(to);
        float d = Vector3.Dot(from, to);
        if (d < -0.999999f)
        {
            // Opposite: any axis square to the first will do.
            var axis = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitZ);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
