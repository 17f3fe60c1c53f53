using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Game.Hero;

/// <summary>
/// Keeps a free body in the plane of play: a swing on the rope or a glancing bounce off a wall
/// must not carry the hero away from the camera, where no home zone can be reached. Only the depth
/// is held; optionally the body also spins only about the depth axis, as a flick spins it.
/// </summary>
public sealed class PlaneLock : Component
{
    /// <summary>The depth (world z) of the plane the body stays in.</summary>
    public float PlaneZ;

    /// <summary>Spin only about world z.</summary>
    public bool FlatSpin;

    /// <summary>
    /// The fastest the body may move, units per second. A whip of a flick asks for any speed at all;
    /// past about a wall's thickness per physics step a body goes through walls and leaves the level.
    /// </summary>
    public float MaxSpeed = float.PositiveInfinity;

    private RigidBody? _rb;

    protected override void OnCreated() => _rb = GetComponent<RigidBody>();

    protected override void PhysicsTick()
    {
        if (_rb == null || _rb.IsKinematic)
        {
            return;
        }
        var v = _rb.Velocity;
        float speed = v.Length();
        if (speed > MaxSpeed)
        {
            v *= MaxSpeed / speed;
            _rb.Velocity = new Vector3(v.X, v.Y, 0f);
        }
        else if (v.Z != 0f)
        {
            _rb.Velocity = new Vector3(v.X, v.Y, 0f);
        }
        var p = Transform.Position;
        if (MathF.Abs(p.Z - PlaneZ) > 0.01f)
        {
            Transform.Position = new Vector3(p.X, p.Y, PlaneZ);
        }
        if (FlatSpin)
        {
            var w = _rb.AngularVelocity;
            if (w.X != 0f || w.Y != 0f)
            {
                _rb.AngularVelocity = new Vector3(0f, 0f, w.Z);
            }
        }
    }
}
