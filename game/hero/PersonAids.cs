using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Game.Hero;

/// <summary>
/// Keeps a standing body upright: a person waiting on a ledge must not tip over on its round
/// feet. Only while the body is physical and alive; a dead or carried person is left alone.
/// </summary>
public sealed class UprightLock : Component
{
    /// <summary>
    /// Gentle: only a body at rest is eased back upright (the hero may tumble in flight but stands
    /// up again where he lands); otherwise the body is held upright all the time.
    /// </summary>
    public bool Gentle;

    /// <summary>Below this speed a gently locked body counts as at rest.</summary>
    public float RestSpeed = 0.6f;

    private RigidBody? _rb;
    private PlayerStackPickup? _person;
    private Quaternion _upright;

    protected override void OnCreated()
    {
        _rb = GetComponent<RigidBody>();
        _person = GetComponent<PlayerStackPickup>();
        // Upright is the way the body was placed to face, turned about the vertical only.
        _upright = Mathx.Euler(0, Transform.EulerAngles.Y, 0);
    }

    private bool Grounded()
    {
        var p = Transform.Position;
        return Engine.Physics.Raycast(p, -Vector3.UnitY, 1.3f, Layers.MaskOf(Engine, Layers.Default, 0), out _);
    }

    protected override void PhysicsTick()
    {
        if (_rb == null || _rb.IsKinematic || (_person != null && (_person.isDead || _person.pickedUp)))
        {
            return;
        }
        var upright = _upright;
        if (Gentle)
        {
            if (_rb.Velocity.Length() > RestSpeed || !Grounded())
            {
                return;
            }
            _rb.AngularVelocity = Vector3.Zero;
            float angle = Mathx.Angle(Transform.Rotation, upright);
            if (angle > 0.5f)
            {
                // About a third of a second to stand up again.
                float t = Mathx.Clamp01(Time.FixedDeltaTime * 6f);
                Transform.Rotation = Quaternion.Slerp(Transform.Rotation, upright, t);
                if (angle > 20f)
                {
                    _rb.AddVelocityChange(new Vector3(0, 0.25f, 0));
                }
            }
            return;
        }
        _rb.AngularVelocity = Vector3.Zero;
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
