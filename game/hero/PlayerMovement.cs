using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Hero;

/// <summary>The flick: press, drag, release launches the hero along the drag, harder for a quicker drag, with a spin.</summary>
public sealed class PlayerMovement : Component
{
    private RigidBody? rb;

    public float flickForce;

    public float MinTime = 0.2f;

    public Vector2 MinMaxForceMultiplier = new(1, 3);

    public float TorqueMultiplier;

    public bool isEditor = true;

    public float eflickForce;

    public float eMinTime = 0.2f;

    public Vector2 eMinMaxForceMultiplier = new(1, 3);

    /// <summary>The fastest drag a flick takes into account, world units per second; whatever the pointer reports, the launch stays finite.</summary>
    public const float MaxDragSpeed = 300f;

    private float touchStartTime;
    private float touchEndTime;
    private float touchTimeInterval;
    private Vector2 StartPos;
    private Vector2 EndPos;
    private Vector2 flickDirection;

    /// <summary>The frame of the last press the flick took (the aim gauge shows only for that press).</summary>
    public long PressFrame { get; private set; } = -1;

    /// <summary>Flicks that launched the hero in this level (the spool reads full until the first).</summary>
    public int Flicks { get; private set; }

    /// <summary>Whether a release would move the hero: a kinematic body (before the start, pulled home, after a win) ignores it.</summary>
    public bool CanLaunch => rb != null && !rb.IsKinematic;

    protected override void OnCreated() => rb = GetComponent<RigidBody>();

    protected override void Tick() => HandleInput();

    private void HandleInput()
    {
        if (Input.PointerPressed)
        {
            touchStartTime = Time.Now;
            StartPos = GetMousePos();
            PressFrame = Time.FrameCount;
        }
        if (Input.PointerReleased)
        {
            touchEndTime = Time.Now;
            touchTimeInterval = touchEndTime - touchStartTime;
            EndPos = GetMousePos();
            flickDirection = EndPos - StartPos;
            AddFlickForce(new Vector3(flickDirection.X, flickDirection.Y, 0f));
        }
    }

    public Vector2 GetMousePos()
    {
        var cam = Engine.MainCamera;
        if (cam == null)
        {
            return Vector2.Zero;
        }
        var w = cam.ScreenToPlane(Input.PointerPosition);
        return new Vector2(w.X, w.Y);
    }

    public void AddFlickForce(Vector3 direction)
    {
        if (rb == null)
        {
            return;
        }
        if (!rb.IsKinematic)
        {
            rb.Velocity *= 0.0001f;
        }
        // A press and release in the same frame has no duration: it stops the hero like a tap
        // and launches nothing, rather than dividing by zero.
        if (touchTimeInterval <= 0f)
        {
            return;
        }
        var v = Mathx.ClampLength(direction / touchTimeInterval, MaxDragSpeed);
        rb.AddVelocityChange(Launch(direction, touchTimeInterval));
        if (!rb.IsKinematic)
        {
            Flicks++;
        }
        var n = Mathx.SafeNormalize(v);
        rb.AddRelativeAngularVelocityChange(new Vector3(0, 0, n.X) * TorqueMultiplier);
    }

    /// <summary>
    /// The velocity change a release at this moment, where the pointer is now, would add: the
    /// launch's own sum, so the aim gauge that shows it never promises another flick.
    /// </summary>
    public Vector3 AimNow() => Launch(new Vector3(GetMousePos() - StartPos, 0f), Time.Now - touchStartTime);

    private Vector3 Launch(Vector3 direction, float interval) =>
        interval <= 0f ? Vector3.Zero : Mathx.ClampLength(direction / interval, MaxDragSpeed) * flickForce;

    protected override void OnAuthoredValueChanged()
    {
        if (isEditor)
        {
            flickForce = eflickForce;
            MinTime = eMinTime;
            MinMaxForceMultiplier = eMinMaxForceMultiplier;
        }
    }
}

/// <summary>Routes the hero's trigger contacts by the other collider's tag.</summary>
public sealed class PlayerCollisions : Component
{
    private PlayerBrain? pb;

    protected override void OnCreated() => pb = GetComponent<PlayerBrain>();

    protected override void OnTriggerBegin(Collider other)
    {
        if (pb == null)
        {
            return;
        }
        var tag = other.GameObject.Tag;
        if (tag == "StackPickUp")
        {
            var person = other.GameObject.GetComponent<PlayerStackPickup>();
            if (person != null)
            {
                var label = Transform.Root.GameObject.GetComponentInChildren<TextLabel>();
                if (label != null)
                {
                    label.Text = "ES";
                }
                // Repeated contacts are harmless here, as PlayerBrain ignores further pickups once
                // a retraction has begun.
                pb.StackPickedUp(person);
            }
        }
        if (tag is Tags.Wall or Tags.Pushback)
        {
            pb.PlayCOllisionFX();
        }
        if (tag == "Death")
        {
            pb.KillPlayer();
        }
    }

    protected override void OnTriggerContinue(Collider other)
    {
        if (pb == null || other.GameObject.Tag != Tags.Wall)
        {
            return;
        }
        // Points away from the wall object's position, not from the touched surface, and the push
        // repeats for as long as contact lasts.
        var away = Mathx.SafeNormalize(Transform.Position - other.GameObject.Transform.Position);
        pb.PushRagdoll(away);
    }
}
