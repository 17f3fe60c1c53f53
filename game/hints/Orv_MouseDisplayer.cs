using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Physics;

namespace Lifeline.Game.Hints;

/// <summary>
/// Shows where the finger is: projects the pointer onto the plane of play every frame and, in
/// trail mode, draws a trail behind it from each press to the release, which wipes it.
/// </summary>
public sealed class Orv_MouseDisplayer : Component
{
    public enum MouseDiplayStates
    {
        Nothing = 0,
        Hand3d = 1,
        Hand2d = 2,
        trail = 3,
    }

    public MouseDiplayStates DisplaySettings = MouseDiplayStates.Nothing;

    public TrailRenderer? trail;

    public Vector3 CurrentMousePosition;

    public Vector3 LastTouchEndedMousePos;

    /// <summary>The pointer's world position on the plane the main camera looks at (z = 0 for a camera on the z axis).</summary>
    internal Vector3 CurrentPos()
    {
        var cam = Engine.MainCamera;
        if (cam != null)
        {
            var p = Input.PointerPosition;
            float depth = -cam.Transform.Position.Z;
            CurrentMousePosition = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
        }
        return CurrentMousePosition;
    }

    protected override void Tick()
    {
        CurrentPos();
        if (Input.PointerPressed)
        {
            SetActiveDisplay(true);
        }
        if (Input.PointerReleased)
        {
            SetActiveDisplay(false);
        }
        if (Input.PointerHeld && trail.IsAlive())
        {
            trail!.Transform.Position = CurrentMousePosition;
        }
    }

    private void SetActiveDisplay(bool showDisplay)
    {
        if (DisplaySettings != MouseDiplayStates.trail || !trail.IsAlive())
        {
            return;
        }
        if (showDisplay)
        {
            // The trail's object still stands where the last drag ended; start it under the finger
            // so the first recorded point is not a streak from there.
            trail!.Transform.Position = CurrentMousePosition;
            trail.Clear();
        }
        trail!.Enabled = showDisplay;
        if (!showDisplay)
        {
            trail.Clear();
        }
    }
}

/// <summary>
/// Lets the player drag its object with the pointer, keeping the offset between the object and the
/// point where it was grabbed: in the plane parallel to the screen through the object, or, with
/// <see cref="ZAxis"/>, with its height held at 0.
/// </summary>
public sealed class OrvMovementDragger : Component
{
    public bool ZAxis;

    public Vector3 screenPoint;

    public Vector3 offset;

    protected override void OnPointerDown()
    {
        var cam = Engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        var p = Input.PointerPosition;
        screenPoint = cam.WorldToScreenPoint(Transform.Position);
        offset = Transform.Position - cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, screenPoint.Z));
    }

    protected override void OnPointerDrag()
    {
        var cam = Engine.MainCamera;
        if (cam == null || !float.IsFinite(screenPoint.Z))
        {
            return;
        }
        var p = Input.PointerPosition;
        var at = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, screenPoint.Z)) + offset;
        Transform.Position = ZAxis ? new Vector3(at.X, 0f, at.Z) : at;
    }
}

/// <summary>
/// For a dragged object with a body: the body is held still (kinematic) while the pointer holds
/// it, so gravity does not build up speed under the drag, and let go with the speed the drag
/// last gave it, so a quick drag throws.
/// </summary>
public sealed class HoldWhileDragged : Component
{
    /// <summary>The fastest throw, in metres a second.</summary>
    public float MaxThrowSpeed = 12f;

    private RigidBody? _body;
    private bool _wasKinematic;
    private Vector3 _last;
    private Vector3 _velocity;

    protected override void OnCreated() => _body = GetComponent<RigidBody>();

    protected override void OnPointerDown()
    {
        if (_body == null)
        {
            return;
        }
        _wasKinematic = _body.IsKinematic;
        _body.IsKinematic = true;
        _last = Transform.Position;
        _velocity = Vector3.Zero;
    }

    protected override void OnPointerDrag()
    {
        var now = Transform.Position;
        float dt = Time.DeltaTime;
        if (dt > 0f)
        {
            _velocity = (now - _last) / dt;
        }
        _last = now;
    }

    protected override void OnPointerUp()
    {
        if (_body == null)
        {
            return;
        }
        _body.IsKinematic = _wasKinematic;
        if (!_wasKinematic)
        {
            float speed = _velocity.Length();
            _body.Velocity = speed > MaxThrowSpeed ? _velocity * (MaxThrowSpeed / speed) : _velocity;
            _body.AngularVelocity = Vector3.Zero;
        }
    }
}
