using System.Numerics;
using Lifeline.Platform;

namespace Lifeline.Game.Hero;

/// <summary>
/// Keeps a standing body upright: a person waiting on a ledge must not tip over on its round
/// feet. Only while the body is physical and alive; a dead or carried person is left alone.
/// </summary>
public sealed class UprightLock : Component
{
    private RigidBody? _rb;
    private PlayerStackPickup? _person;

    protected override void OnCreated()
    {
        _rb = GetComponent<RigidBody>();
        _person = GetComponent<PlayerStackPickup>();
    }

    protected override void PhysicsTick()
    {
        if (_rb == null || _rb.IsKinematic || (_person != null && (_person.isDead || _person.pickedUp)))
        {
            return;
        }
        _rb.AngularVelocity = Vector3.Zero;
        var upright = Mathx.Euler(0, Transform.EulerAngles.Y, 0);
        if (Mathx.Angle(Transform.Rotation, upright) > 0.5f)
        {
            Transform.Rotation = upright;
        }
    }
}

/// <summary>The little light that bobs above a person waiting for help; it goes out once they are grabbed or lost.</summary>
public sealed class HelpBeacon : Component
{
    public float BobHeight = 0.12f;

    public float BobSpeed = 3f;

    private PlayerStackPickup? _person;
    private Vector3 _rest;

    protected override void OnCreated()
    {
        _person = GetComponentInParent<PlayerStackPickup>();
        _rest = Transform.LocalPosition;
    }

    protected override void Tick()
    {
        if (_person != null && (_person.isDead || _person.pickedUp || _person.Transform.Position.Y < -50f))
        {
            GameObject.SetActive(false);
            return;
        }
        Transform.LocalPosition = _rest + new Vector3(0, MathF.Sin(Time.Now * BobSpeed) * BobHeight, 0);
    }
}
