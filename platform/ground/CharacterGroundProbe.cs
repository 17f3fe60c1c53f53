using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Ground;

/// <summary>
/// Finds the ground under a character's feet when asked (<see cref="DetectGround"/>), with a sphere
/// the size of the footprint swept straight down, so that narrow gaps are bridged and edges are felt
/// before the feet's centre passes them. The character's own body never counts as ground.
/// <para>What the answers mean, with the feet at <see cref="FeetOffset"/> and the footprint a disc
/// of <see cref="Radius"/> about them:</para>
/// <list type="bullet">
/// <item><b>On ground</b>: something solid (not a trigger, on a layer of <see cref="GroundLayers"/>) lies
/// under the footprint no more than <see cref="GroundTolerance"/> below the feet. Ground up to
/// <see cref="MaxStepHeight"/> above the feet counts too: the foot of a step is standing on it.</item>
/// <item><b>Valid ground</b>: the face under the footprint is no steeper than <see cref="SlopeLimit"/>.
/// The face is taken under the touching point, not from the sphere's contact normal, so the rounded
/// feel of an edge does not turn a flat top into a slope.</item>
/// <item><b>A step</b>: the ground under the footprint touches higher than the ground under the feet's
/// centre by more than 2 cm and at most <see cref="MaxStepHeight"/>; <see cref="StepHeight"/> is that
/// difference. Anything taller is a wall for the character, not a step.</item>
/// <item><b>A ledge</b>: a drop of more than <see cref="MaxStepHeight"/> within the footprint. On its
/// <em>solid side</em> the feet's centre still stands on the top and the edge is within the footprint;
/// on its <em>empty side</em> the centre is already over the drop and only the footprint's rim holds
/// on. <see cref="LedgeDistance"/> is the level distance from the feet's centre to the edge. A gap
/// narrower than the footprint, with ground on both sides of the centre, is bridged, not a ledge.</item>
/// <item><b>A slope</b>: on ground whose face tilts more than 1 degree; <see cref="GroundAngle"/> is
/// the tilt in degrees.</item>
/// </list>
/// <see cref="ResetGroundInfo"/> keeps the last answer as the previous one (<see cref="WasOnGround"/>,
/// <see cref="WasValidGround"/>) and clears the current one. Casts are straight down the world's y axis
/// whatever the character's own rotation, since that is where gravity takes it.
/// </summary>
public sealed class CharacterGroundProbe : Component
{
    /// <summary>The feet in the object's own axes (rotated with it, not scaled).</summary>
    public Vector3 FeetOffset;

    /// <summary>Radius of the footprint; a little under the character's collider radius, so the cast never starts inside a wall.</summary>
    public float Radius = 0.25f;

    /// <summary>Tallest rise or drop under the footprint that still counts as a step.</summary>
    public float MaxStepHeight = 0.3f;

    /// <summary>Steepest face, in degrees, that counts as valid ground.</summary>
    public float SlopeLimit = 45f;

    /// <summary>How far below the feet the ground may be and still be touched.</summary>
    public float GroundTolerance = 0.06f;

    /// <summary>How far below the feet the probe looks; ground further down is not found at all.</summary>
    public float ProbeDistance = 2f;

    /// <summary>Layers that can be ground (bit n for layer n).</summary>
    public int GroundLayers = PhysicsWorld.AllLayers;

    private const int Ring = 8;
    private const float StepEpsilon = 0.02f;

    public bool IsOnGround { get; private set; }

    public bool IsValidGround { get; private set; }

    /// <summary>Where the footprint touches the ground (the first point the sweep met).</summary>
    public Vector3 GroundPoint { get; private set; }

    /// <summary>The contact's normal, from the touching point towards the footprint's centre: tilted on an edge.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>The normal of the face under the touching point.</summary>
    public Vector3 SurfaceNormal { get; private set; } = Vector3.UnitY;

    /// <summary>How far the feet would drop to rest on the ground (negative when it lies above them); infinity when none was found.</summary>
    public float GroundDistance { get; private set; } = float.PositiveInfinity;

    public Collider? GroundCollider { get; private set; }

    /// <summary>The rigid body carrying the ground collider (a moving platform); none for static ground.</summary>
    public RigidBody? GroundBody { get; private set; }

    public bool IsOnLedgeSolidSide { get; private set; }

    public bool IsOnLedgeEmptySide { get; private set; }

    public float LedgeDistance { get; private set; }

    public bool IsOnStep { get; private set; }

    public float StepHeight { get; private set; }

    public bool IsOnSlope { get; private set; }

    /// <summary>Tilt of <see cref="SurfaceNormal"/> from straight up, in degrees.</summary>
    public float GroundAngle { get; private set; }

    public bool WasOnGround { get; private set; }

    public bool WasValidGround { get; private set; }

    /// <summary>The character's own body, whose colliders the casts pass through.</summary>
    public RigidBody? OwnBody { get; set; }

    protected override void OnCreated() => OwnBody ??= GetComponent<RigidBody>() ?? GetComponentInParent<RigidBody>();

    /// <summary>The feet in world space.</summary>
    public Vector3 Feet => Transform.Position + Vector3.Transform(FeetOffset, Transform.Rotation);

    /// <summary>Keeps the current answer as the previous one and clears it.</summary>
    public void ResetGroundInfo()
    {
        WasOnGround = IsOnGround;
        WasValidGround = IsValidGround;
        IsOnGround = false;
        IsValidGround = false;
        GroundPoint = Vector3.Zero;
        GroundNormal = Vector3.UnitY;
        SurfaceNormal = Vector3.UnitY;
        GroundDistance = float.PositiveInfinity;
        GroundCollider = null;
        GroundBody = null;
        IsOnLedgeSolidSide = false;
        IsOnLedgeEmptySide = false;
        LedgeDistance = 0f;
        IsOnStep = false;
        StepHeight = 0f;
        IsOnSlope = false;
        GroundAngle = 0f;
    }

    /// <summary>Looks for the ground under the feet now and fills in the answers (the previous ones are kept as they were).</summary>
    public void DetectGround()
    {
        var physics = Engine.Physics;
        var feet = Feet;
        float radius = MathF.Max(0.01f, Radius);
        float lift = MathF.Max(0f, MaxStepHeight);
        float reach = lift + MathF.Max(0f, ProbeDistance);
        var down = -Vector3.UnitY;

        // The sweep starts a step above the feet, so ground a step up is found from above. Where the
        // footprint already overlaps something there (a wall taller than a step, right beside the feet),
        // a thinner sweep and then the centre line are tried, so the wall is not taken for ground.
        bool found = false;
        RaycastHit hit = default;
        float r = radius;
        for (int attempt = 0; attempt < 2 && !found; attempt++, r *= 0.5f)
        {
            var origin = feet + Vector3.UnitY * (lift + r);
            if (physics.SphereCastPast(OwnBody, origin, r, down, reach, GroundLayers, out hit) && hit.Distance > 1e-4f)
            {
                found = true;
            }
        }
        if (!found)
        {
            var origin = feet + Vector3.UnitY * lift;
            if (!physics.RaycastPast(OwnBody, origin, down, reach, GroundLayers, out hit))
            {
                ClearCurrent();
                return;
            }
        }

        GroundPoint = hit.Point;
        GroundNormal = hit.Normal;
        GroundCollider = hit.Collider;
        GroundBody = hit.Body;
        GroundDistance = hit.Distance - lift;
        SurfaceNormal = FaceNormalAt(hit.Point, hit.Normal, hit.Collider);
        GroundAngle = MathF.Acos(Math.Clamp(SurfaceNormal.Y, -1f, 1f)) * Mathx.Rad2Deg;
        IsOnGround = GroundDistance <= GroundTolerance;
        IsValidGround = SurfaceNormal.Y > 0f && GroundAngle <= SlopeLimit;
        IsOnSlope = IsOnGround && GroundAngle > 1f;
        if (IsOnGround)
        {
            FeelEdges(feet, lift);
        }
    }

    private void ClearCurrent()
    {
        bool wasOn = WasOnGround, wasValid = WasValidGround;
        ResetGroundInfo();
        WasOnGround = wasOn;
        WasValidGround = wasValid;
    }

    /// <summary>The normal of the face under a contact: a short ray straight down just inside the touching point.</summary>
    private Vector3 FaceNormalAt(Vector3 point, Vector3 contactNormal, Collider? collider)
    {
        var level = new Vector3(contactNormal.X, 0f, contactNormal.Z);
        var start = point - level * 0.01f + Vector3.UnitY * 0.05f;
        if (Engine.Physics.RaycastPast(OwnBody, start, -Vector3.UnitY, 0.2f, GroundLayers, out var face)
            && face.Collider == collider && face.Distance > 1e-4f)
        {
            return face.Normal;
        }
        return contactNormal;
    }

    /// <summary>Steps and ledges: compares the height the footprint touches with the ground under the centre and around the rim.</summary>
    private void FeelEdges(Vector3 feet, float lift)
    {
        float contactY = GroundPoint.Y;
        float deep = lift * 2f + GroundTolerance + 0.05f;
        bool centreHit = Depth(feet, contactY, lift, deep, out float centreY);
        if (centreHit)
        {
            float rise = contactY - centreY;
            if (rise > StepEpsilon && rise <= lift + StepEpsilon)
            {
                IsOnStep = true;
                StepHeight = rise;
                return;
            }
            if (rise > lift + StepEpsilon)
            {
                // The centre is over ground lower than a step: the rim holds on the edge above.
                MarkEmptySide(feet);
                return;
            }
            // Solid under the centre: is there a drop within the footprint?
            float r = MathF.Max(0.01f, Radius);
            for (int i = 0; i < Ring; i++)
            {
                var dir = RingDirection(i);
                if (!Depth(feet + dir * r, centreY, lift, deep, out float y) || centreY - y > lift + StepEpsilon)
                {
                    IsOnLedgeSolidSide = true;
                    LedgeDistance = EdgeAlong(feet, dir, r, centreY, lift, deep);
                    return;
                }
            }
            return;
        }
        // Nothing under the centre: a ledge, unless the footprint bridges a gap with ground on both sides.
        float rr = MathF.Max(0.01f, Radius);
        for (int i = 0; i < Ring / 2; i++)
        {
            var dir = RingDirection(i);
            if (Depth(feet + dir * rr, contactY, lift, deep, out _) && Depth(feet - dir * rr, contactY, lift, deep, out _))
            {
                return;
            }
        }
        MarkEmptySide(feet);
    }

    private void MarkEmptySide(Vector3 feet)
    {
        IsOnLedgeEmptySide = true;
        var d = GroundPoint - feet;
        LedgeDistance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    /// <summary>Ground height under a point, looked for from a step above <paramref name="refY"/> down to <paramref name="deep"/> below that start.</summary>
    private bool Depth(Vector3 at, float refY, float lift, float deep, out float groundY)
    {
        var start = new Vector3(at.X, refY + lift, at.Z);
        if (Engine.Physics.RaycastPast(OwnBody, start, -Vector3.UnitY, deep, GroundLayers, out var h))
        {
            groundY = h.Point.Y;
            return true;
        }
        groundY = float.NegativeInfinity;
        return false;
    }

    /// <summary>Halves the way from the centre (solid) to the rim (a drop) a few times to find the edge.</summary>
    private float EdgeAlong(Vector3 feet, Vector3 dir, float r, float centreY, float lift, float deep)
    {
        float solid = 0f, empty = r;
        for (int i = 0; i < 5; i++)
        {
            float mid = (solid + empty) * 0.5f;
            if (Depth(feet + dir * mid, centreY, lift, deep, out float y) && centreY - y <= lift + StepEpsilon)
            {
                solid = mid;
            }
            else
            {
                empty = mid;
            }
        }
        return (solid + empty) * 0.5f;
    }

    private static Vector3 RingDirection(int i)
    {
        float a = i * MathF.Tau / Ring;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }
}
