using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Game.Dragging;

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
