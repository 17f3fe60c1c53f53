using System.Numerics;
using Jitter2.Dynamics;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Physics;

/// <summary>
/// A rigid body on a scene object. After each physics step the object's transform follows the body;
/// moving the transform from code teleports a dynamic body, while a kinematic body travels to the new
/// pose during the next step, carrying its colliders and pushing dynamic bodies out of its way.
/// Colliders on the object and on its children (down to the next rigid body) make up its shape.
/// <para>All the Add* operations are velocity changes: mass is ignored, as for a launch or a push; a
/// kinematic body ignores them, and ignores writes to <see cref="Velocity"/> and <see cref="AngularVelocity"/>.</para>
/// <para>For joints (ragdolls), <see cref="Body"/> gives the library body; it exists while the component
/// is switched on and is removed, with its joints, when it is switched off or destroyed.</para>
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kilograms; inertia follows from the colliders' shapes.</summary>
    public float Mass = 1f;

    public bool IsKinematic;

    public bool UseGravity = true;

    /// <summary>Share of linear velocity lost per second (0 none).</summary>
    public float LinearDamping;

    /// <summary>Share of angular velocity lost per second.</summary>
    public float AngularDamping = 0.05f;

    /// <summary>Sweeps the body between steps when it moves fast, so it cannot pass through thin walls.</summary>
    public bool ContinuousCollision = true;

    /// <summary>
    /// Lets the body sleep after a second at rest (it wakes when pushed, moved or hit). Bodies held by
    /// joints never sleep, so a puppet keeps following its pose.
    /// </summary>
    public bool CanSleep = true;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal Jitter2.Dynamics.RigidBody? JBody;
    internal int RegisteredIndex = -1;
    internal int SyncedVersion;
    internal int Depth;

    // What was last applied to the library body, so a change of the public fields is noticed.
    internal float AppliedMass = float.NaN;
    internal int AppliedKinematic = -1;
    internal int AppliedGravity = -1;
    internal float AppliedLinearDamping = float.NaN;
    internal float AppliedAngularDamping = float.NaN;
    internal int AppliedCcd = -1;
    internal bool MassDirty = true;
    internal int AppliedSleep = -1;
    internal int ShapeCount;
    internal float FrictionAccum;
    internal float BouncinessAccum;
    internal bool DampingDirty = true;
    internal float DampingStep;

    /// <summary>Velocity as each of the last three steps began, newest first, kept while something asks for impact speeds (see <see cref="HitEvents"/>).</summary>
    internal Vector3 PreStepVelocity;
    internal Vector3 PreStepVelocity1;
    internal Vector3 PreStepVelocity2;

    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;
    internal bool MovingKinematic;

    /// <summary>The library body, for joints and other low-level work inside the platform.</summary>
    internal Jitter2.Dynamics.RigidBody? Body => JBody;

    private bool _reportedNotFinite;

    /// <summary>Refuses a value that is not finite, and reports the first such on this body: it is a fault upstream.</summary>
    private bool Accept(Vector3 v, string what)
    {
        if (Finite(v))
        {
            return true;
        }
        if (!_reportedNotFinite)
        {
            _reportedNotFinite = true;
            Engine.Log.Error($"The body of '{GameObject.Name}' was given a {what} that is not a finite number; it was ignored.");
        }
        return false;
    }

    /// <summary>Linear velocity in world axes, units per second.</summary>
    public Vector3 Velocity
    {
        get => JBody != null ? JBody.Velocity.ToNumerics() : _velocity;
        set
        {
            if (IsKinematic || !Accept(value, "velocity"))
            {
                return;
            }
            _velocity = value;
            if (JBody != null)
            {
                JBody.Velocity = value.ToJ();
                Wake();
            }
        }
    }

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => JBody != null ? JBody.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (IsKinematic || !Accept(value, "spin"))
            {
                return;
            }
            _angularVelocity = value;
            if (JBody != null)
            {
                JBody.AngularVelocity = value.ToJ();
                Wake();
            }
        }
    }

    /// <summary>
    /// The body's highest speed as each of the last three physics steps began: how fast it came in
    /// when it hit something, since the solver starts slowing it a step before the touch is reported.
    /// </summary>
    public float RecentSpeed { get; internal set; }

    internal float SpeedOneStepAgo;
    internal float SpeedTwoStepsAgo;

    /// <summary>The body's position as the physics world holds it (the transform matches it after each step).</summary>
    public Vector3 Position => JBody != null ? JBody.Position.ToNumerics() : Transform.Position;

    public Quaternion Rotation => JBody != null ? JBody.Orientation.ToNumerics() : Transform.Rotation;

    /// <summary>Adds a velocity change in world axes; mass is ignored; nothing while kinematic.</summary>
    public void AddVelocityChange(Vector3 change)
    {
        if (!IsKinematic)
        {
            Velocity += change;
        }
    }

    /// <summary>Adds a velocity change in the body's own axes; nothing while kinematic.</summary>
    public void AddRelativeVelocityChange(Vector3 change) => AddVelocityChange(Vector3.Transform(change, Rotation));

    /// <summary>Adds an angular velocity change (radians per second) about world axes; nothing while kinematic.</summary>
    public void AddAngularVelocityChange(Vector3 change)
    {
        if (!IsKinematic)
        {
            AngularVelocity += change;
        }
    }

    /// <summary>Adds an angular velocity change about the body's own axes; nothing while kinematic.</summary>
    public void AddRelativeAngularVelocityChange(Vector3 change) => AddAngularVelocityChange(Vector3.Transform(change, Rotation));

    /// <summary>An impulse in newton-seconds at the centre (this one does respect mass); nothing while kinematic.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (!IsKinematic && Mass > 0f)
        {
            AddVelocityChange(impulse / Mass);
        }
    }

    /// <summary>Kinematic: travels to <paramref name="position"/> during the next step. Dynamic: teleports there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Accept(position, "target position"))
        {
            return;
        }
        if (!HasMoveTarget)
        {
            MoveTargetRotation = Rotation;
        }
        MoveTargetPosition = position;
        HasMoveTarget = true;
        Wake();
    }

    /// <summary>Kinematic: turns to <paramref name="rotation"/> during the next step. Dynamic: set at once at the step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!HasMoveTarget)
        {
            MoveTargetPosition = Position;
        }
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
        Wake();
    }

    /// <summary>Stops all motion (both velocities to zero), whatever the body's kind.</summary>
    public void Stop()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        if (JBody != null)
        {
            JBody.Velocity = default;
            JBody.AngularVelocity = default;
        }
    }

    /// <summary>Whether the body is asleep (at rest for a while; it wakes when pushed, moved or touched, from the next step).</summary>
    public bool IsSleeping => JBody != null && !JBody.IsActive;

    /// <summary>
    /// Wakes a sleeping body, and restarts the clock of an awake one that has lain still: the
    /// library puts a body to sleep at the start of a step by how long it has been at rest, before
    /// it sees a velocity just given, so a flick on a hero who had waited a while was lost.
    /// </summary>
    public void Wake()
    {
        if (JBody == null)
        {
            return;
        }
        if (!JBody.IsActive)
        {
            JBody.SetActivationState(true);
        }
        PhysicsWorld.RestartRestClock(JBody);
    }

    internal Vector3 PendingVelocity => _velocity;

    internal Vector3 PendingAngularVelocity => _angularVelocity;

    protected override void OnEnabled() => Engine.Physics.AddBody(this);

    protected override void OnDisabled() => Engine.Physics.RemoveBody(this);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
