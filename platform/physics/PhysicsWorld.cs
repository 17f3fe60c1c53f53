using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Physics;

/// <summary>Something solved inside the physics step beside the rigid bodies (the rope).</summary>
internal interface IPhysicsStepHook
{
    /// <summary>Before the bodies move: <paramref name="dt"/> is the whole step.</summary>
    void BeforeStep(float dt);

    /// <summary>After each of the world's substeps, once bodies have moved by <paramref name="h"/> seconds.</summary>
    void SubStep(float h, int index, int count);

    /// <summary>After the step, once transforms follow their bodies.</summary>
    void AfterStep(float dt);
}

/// <summary>
/// The rigid-body physics of a running game, over the physics library, single-threaded and
/// deterministic. One <see cref="Step"/> does, in this order:
/// <list type="number">
/// <item>Sync: bodies and colliders added, removed or changed since the last step reach the library;
/// a body or static collider whose transform code moved is placed (kinematic bodies get the velocity
/// that takes them there during this step, so they push).</item>
/// <item>Step hooks' before-step work (ropes gather what they may touch).</item>
/// <item>The library steps <see cref="Substeps"/> substeps; after each, the hooks' substep work runs
/// (the rope solver, which pulls on bodies through impulses).</item>
/// <item>Contacts are gathered (<see cref="DispatchContacts"/> reports them after the step).</item>
/// <item>Transforms follow their bodies, parents before children.</item>
/// <item>Hooks' after-step work (ropes publish their points and lengths).</item>
/// </list>
/// Resting bodies fall asleep after a second (see <see cref="RigidBody.CanSleep"/>); a trigger pair whose
/// bodies all sleep counts as still touching. Fast pairs (closing faster than 2 units per second) are
/// swept when a body has <see cref="RigidBody.ContinuousCollision"/> on.
/// Contact reports: trigger and collision begin (the step a pair starts touching), continue (every
/// later step while it lasts) and end (the first step it no longer does, or after either collider
/// left the world), in the order of the pairs' keys (their colliders' registration order), triggers
/// first. Each report goes to the switched-on components of the collider's own object and, when the
/// collider is part of a rigid body on another object (a child collider), to that body's object too.
/// A trigger reports overlaps with any collider, triggers included, so long as at least one of the two
/// has a rigid body: two pieces of static level art never report each other.
/// <para>Joints (the ragdoll puppet): platform code reaches the library through <see cref="JitterWorld"/>
/// and <see cref="RigidBody.Body"/> and builds the library's joints and constraints on them (ball
/// sockets, hinges, cone and twist limits, angular servos). A body is removed from the library, with its
/// joints, when its component is switched off or destroyed, so a puppet builds its joints after its
/// bodies are switched on and rebuilds them if they come back. Mass, the kinematic flag and shapes change
/// in place and keep the joints.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<RigidBody> _writeOrder = new();
    private readonly List<Collider> _colliders = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<IPhysicsStepHook> _hooks = new();
    private readonly List<JVector> _noPoints = new();
    private bool _writeOrderDirty;
    private int _nextOrder;
    private float _stepDt = 0.02f;
    private int _substepIndex;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            // Resting bodies sleep; trigger pairs of sleepers count as still touching (see CollectContacts).
            AllowDeactivation = true,
            SubstepCount = 4,
            // Sweeps only for pairs closing faster than this: slower ones cannot pass a wall in one step.
            CcdVelocityThreshold = 2f,
            CcdIterations = DefaultCcdPasses,
        };
        _world.BroadPhaseFilter = new PairFilter(this);
        _world.PostSubStep += OnPostSubStep;
        FillContactPools();
        ReserveLibraryLists();
        PrepareThreadScratch();
        ResetLayers();
        _rayPre = RayPre;
        _sweepPre = RayPre;
    }

    /// <summary>The library world, for joints and low-level work inside the platform.</summary>
    internal World JitterWorld => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Library substeps per physics step (the rope runs its own inside each).</summary>
    public int Substeps
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 64);
    }

    /// <summary>Sweep passes per step unless the physics settings say otherwise: two find what a flung body meets in one step.</summary>
    public const int DefaultCcdPasses = 2;

    /// <summary>How many times a step looks again for what its swept bodies meet (the physics settings' <c>ccdPasses</c>).</summary>
    public int CcdPasses
    {
        get => _world.CcdIterations;
        set => _world.CcdIterations = Math.Clamp(value, 1, 16);
    }

    public int SolverIterations
    {
        get => _world.SolverIterations.solver;
        set => _world.SolverIterations = (Math.Clamp(value, 1, 64), _world.SolverIterations.relaxation);
    }

    public int BodyCount => _bodies.Count;

    /// <summary>The bodies in the order they joined: what a test compares two runs by.</summary>
    internal IReadOnlyList<RigidBody> Bodies => _bodies;

    public int ColliderCount => _colliders.Count;

    internal float StepLength => _stepDt;

    internal List<Collider> Colliders => _colliders;

    /// <summary>
    /// Runs <paramref name="hook"/>'s work inside every step from now on. Solvers that run inside the
    /// step (the rope) keep themselves in the engine's services and add themselves here, so the world
    /// knows none of them.
    /// </summary>
    internal void AddHook(IPhysicsStepHook hook)
    {
        if (!_hooks.Contains(hook))
        {
            _hooks.Add(hook);
        }
    }

    internal void RemoveHook(IPhysicsStepHook hook) => _hooks.Remove(hook);

    internal Collider? ColliderOf(IDynamicTreeProxy? proxy) =>
        proxy is Shape s && _byShape.TryGetValue(s.ShapeId, out var c) ? c : null;

    // ---- Registration -------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (rb.JBody != null)
        {
            return;
        }
        EnsureSettings();
        var b = _world.CreateRigidBody();
        ReserveLibrarySets(b);
        b.Tag = rb;
        b.Position = rb.Transform.Position.ToJ();
        b.Orientation = rb.Transform.Rotation.ToJ();
        b.Velocity = rb.PendingVelocity.ToJ();
        b.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        rb.JBody = b;
        rb.AppliedMass = float.NaN;
        rb.AppliedKinematic = -1;
        rb.AppliedGravity = -1;
        rb.AppliedLinearDamping = float.NaN;
        rb.AppliedAngularDamping = float.NaN;
        rb.AppliedCcd = -1;
        rb.AppliedSleep = -1;
        rb.MassDirty = true;
        rb.ShapeCount = 0;
        rb.SyncedVersion = rb.Transform.ChainVersion;
        rb.RegisteredIndex = _bodies.Count;
        _bodies.Add(rb);
        _writeOrderDirty = true;
        ApplyBodySettings(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.JBody == null)
        {
            return;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].HostBody == rb)
            {
                Detach(_colliders[i]);
            }
        }
        var v = rb.JBody.Velocity.ToNumerics();
        var w = rb.JBody.AngularVelocity.ToNumerics();
        _world.Remove(rb.JBody);
        rb.JBody = null;
        if (!rb.IsKinematic)
        {
            rb.Velocity = v;
            rb.AngularVelocity = w;
        }
        _bodies.Remove(rb);
        rb.RegisteredIndex = -1;
        _writeOrderDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.RegisteredIndex >= 0)
        {
            return;
        }
        c.Order = ++_nextOrder;
        c.RegisteredIndex = _colliders.Count;
        _colliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.RegisteredIndex < 0)
        {
            return;
        }
        Detach(c);
        _colliders.Remove(c);
        c.RegisteredIndex = -1;
    }

    private void Detach(Collider c)
    {
        if (c.Shape != null)
        {
            _byShape.Remove(c.Shape.ShapeId);
            if (c.OwnStatic != null)
            {
                _world.Remove(c.OwnStatic);
            }
            else if (c.HostBody?.JBody != null && c.HostBody.JBody == c.Host)
            {
                c.Host.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.HostBody.MassDirty = true;
                c.HostBody.ShapeCount--;
            }
        }
        c.Shape = null;
        c.Host = null;
        c.HostBody = null;
        c.OwnStatic = null;
        c.InWorld = false;
    }

    private void Attach(Collider c, RigidBody? body)
    {
        var key = c.ComputeKey(c.Transform.LossyScale);
        var shape = c.BuildShape(key);
        c.BuiltKey = key;
        c.WorldPose(out var center, out var rotation);
        if (body?.JBody == null)
        {
            var sb = _world.CreateRigidBody();
            ReserveLibrarySets(sb, StaticContactsAhead);
            sb.Tag = c;
            sb.AddShape(shape);
            sb.MotionType = MotionType.Static;
            sb.Position = center.ToJ();
            sb.Orientation = rotation.ToJ();
            sb.Friction = Math.Max(0f, c.Friction);
            sb.Restitution = Math.Clamp(c.Bounciness, 0f, 1f);
            c.Host = sb;
            c.OwnStatic = sb;
            c.HostBody = null;
        }
        else
        {
            var inv = Quaternion.Conjugate(body.Transform.Rotation);
            var offset = Vector3.Transform(center - body.Transform.Position, inv);
            var localRot = Quaternion.Normalize(inv * rotation);
            c.LocalOffset = offset;
            c.LocalRotation = localRot;
            bool plain = offset.LengthSquared() < 1e-12f && MathF.Abs(localRot.W) > 0.9999999f;
            if (!plain)
            {
                shape = new TransformedShape(shape, offset.ToJ(), localRot.ToJMatrix());
            }
            body.JBody.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.MassDirty = true;
            body.ShapeCount++;
            c.Host = body.JBody;
            c.HostBody = body;
        }
        c.Shape = shape;
        c.SweepRadius = ReachFromOrigin(shape);
        _byShape[shape.ShapeId] = c;
        c.SyncedVersion = c.Transform.ChainVersion;
        c.CachedLayer = c.GameObject.Layer;
        c.InWorld = true;
    }

    /// <summary>How far from its body's origin any point of a shape can be, however the body turns.</summary>
    private static float ReachFromOrigin(RigidBodyShape shape)
    {
        // Round shapes reach exactly their centre's distance plus their own reach; a box's corners
        // stick out of a sphere's, so for them the box would bound the spin too loosely.
        var inner = shape is TransformedShape moved ? moved.OriginalShape : shape;
        float offset = shape is TransformedShape t ? t.Translation.Length() : 0f;
        switch (inner)
        {
            case SphereShape sphere:
                return offset + sphere.Radius;
            case CapsuleShape capsule:
                return offset + capsule.Radius + 0.5f * capsule.Length;
        }
        // Anything else: the farthest corner of its box in the body's own frame.
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        var far = Vector3.Max(Vector3.Abs(box.Min.ToNumerics()), Vector3.Abs(box.Max.ToNumerics()));
        return far.Length();
    }

    // ---- The step ------------------------------------------------------------------------

    /// <summary>One fixed step of <paramref name="dt"/> seconds; see the class comment for what it does.</summary>
    internal void Step(float dt)
    {
        PrepareThreadScratch();
        EnsureSettings();
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }
        _stepDt = dt;
        Sync(dt, forQuery: false);
        RememberVelocities();
        for (int i = 0; i < _hooks.Count; i++)
        {
            _hooks[i].BeforeStep(dt);
        }
        _triggerHits.Clear();
        _swept.Clear();
        _substepIndex = 0;
        _world.Step(dt, false);
        CollectContacts();
        WriteBack();
        for (int i = 0; i < _hooks.Count; i++)
        {
            _hooks[i].AfterStep(dt);
        }
    }

    private void OnPostSubStep(TimeStep ts)
    {
        int index = _substepIndex++;
        for (int i = 0; i < _hooks.Count; i++)
        {
            _hooks[i].SubStep(ts.SubstepDt, index, ts.SubstepCount);
        }
    }

    /// <summary>Brings added, removed and changed bodies and colliders into the library world.</summary>
    internal void Sync(float dt, bool forQuery)
    {
        if (_writeOrderDirty)
        {
            RebuildWriteOrder();
        }
        if (!forQuery)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                ApplyBodySettings(rb);
                SyncBodyPose(rb, dt);
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].FrictionAccum = -1f;
            _bodies[i].BouncinessAccum = -1f;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            SyncCollider(_colliders[i]);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.JBody == null)
            {
                continue;
            }
            if (rb.FrictionAccum >= 0f && rb.JBody.Friction != rb.FrictionAccum)
            {
                rb.JBody.Friction = rb.FrictionAccum;
            }
            if (rb.BouncinessAccum >= 0f && rb.JBody.Restitution != rb.BouncinessAccum)
            {
                rb.JBody.Restitution = rb.BouncinessAccum;
            }
            if (rb.MassDirty || rb.AppliedMass != rb.Mass)
            {
                ApplyMass(rb);
            }
        }
    }

    private void SyncCollider(Collider c)
    {
        var body = c.AttachedBody;
        if (body?.JBody == null)
        {
            body = null;
        }
        if (c.Shape == null || body != c.HostBody)
        {
            Detach(c);
            Attach(c, body);
        }
        else
        {
            var key = c.ComputeKey(c.Transform.LossyScale);
            if (key != c.BuiltKey)
            {
                Detach(c);
                Attach(c, body);
            }
            else if (c.Transform.ChainVersion != c.SyncedVersion)
            {
                c.WorldPose(out var center, out var rotation);
                if (c.OwnStatic != null)
                {
                    c.OwnStatic.Position = center.ToJ();
                    c.OwnStatic.Orientation = rotation.ToJ();
                }
                else if (body != null)
                {
                    var inv = Quaternion.Conjugate(body.Transform.Rotation);
                    var offset = Vector3.Transform(center - body.Transform.Position, inv);
                    var localRot = Quaternion.Normalize(inv * rotation);
                    if (Vector3.DistanceSquared(offset, c.LocalOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(localRot, c.LocalRotation)) < 0.9999999f)
                    {
                        Detach(c);
                        Attach(c, body);
                    }
                }
                c.SyncedVersion = c.Transform.ChainVersion;
            }
        }
        if (c.CachedLayer != c.GameObject.Layer)
        {
            c.CachedLayer = c.GameObject.Layer;
            c.Host?.ClearContactCache();
        }
        if (c.OwnStatic != null)
        {
            float f = Math.Max(0f, c.Friction);
            float r = Math.Clamp(c.Bounciness, 0f, 1f);
            if (c.OwnStatic.Friction != f)
            {
                c.OwnStatic.Friction = f;
            }
            if (c.OwnStatic.Restitution != r)
            {
                c.OwnStatic.Restitution = r;
            }
        }
        else if (c.HostBody != null && !c.IsTrigger)
        {
            c.HostBody.FrictionAccum = Math.Max(c.HostBody.FrictionAccum, Math.Max(0f, c.Friction));
            c.HostBody.BouncinessAccum = Math.Max(c.HostBody.BouncinessAccum, Math.Clamp(c.Bounciness, 0f, 1f));
        }
    }

    private static void ApplyBodySettings(RigidBody rb)
    {
        var b = rb.JBody!;
        int kin = rb.IsKinematic ? 1 : 0;
        if (rb.AppliedKinematic != kin)
        {
            b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.SetActivationState(true);
            rb.AppliedKinematic = kin;
            if (rb.IsKinematic)
            {
                b.Velocity = default;
                b.AngularVelocity = default;
            }
        }
        int grav = rb.UseGravity ? 1 : 0;
        if (rb.AppliedGravity != grav)
        {
            b.AffectedByGravity = rb.UseGravity;
            rb.AppliedGravity = grav;
        }
        int ccd = rb.ContinuousCollision ? 1 : 0;
        if (rb.AppliedCcd != ccd)
        {
            b.EnableCcd = rb.ContinuousCollision;
            rb.AppliedCcd = ccd;
        }
        int sleep = rb.CanSleep && b.Constraints.Count == 0 ? 1 : 0;
        if (rb.AppliedSleep != sleep)
        {
            b.DeactivationTime = sleep == 1 ? TimeSpan.FromSeconds(1) : TimeSpan.MaxValue;
            rb.AppliedSleep = sleep;
            if (sleep == 0)
            {
                b.SetActivationState(true);
            }
        }
        if (rb.AppliedLinearDamping != rb.LinearDamping || rb.AppliedAngularDamping != rb.AngularDamping)
        {
            rb.AppliedLinearDamping = rb.LinearDamping;
            rb.AppliedAngularDamping = rb.AngularDamping;
            rb.DampingDirty = true;
        }
    }

    private void ApplyMass(RigidBody rb)
    {
        var b = rb.JBody!;
        float mass = float.IsFinite(rb.Mass) && rb.Mass > 1e-6f ? rb.Mass : 1e-6f;
        if (rb.ShapeCount > 0)
        {
            b.SetMassInertia(mass);
        }
        else
        {
            // A body without colliders still turns: give it the inertia of a small ball.
            float i = 0.4f * mass * 0.25f * 0.25f;
            var inertia = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            b.SetMassInertia(inertia, mass, false);
        }
        rb.AppliedMass = rb.Mass;
        rb.MassDirty = false;
        b.SetActivationState(true);
    }

    private void SyncBodyPose(RigidBody rb, float dt)
    {
        var b = rb.JBody!;
        if (rb.DampingDirty || rb.DampingStep != dt)
        {
            float lin = 1f - MathF.Exp(-MathF.Max(0f, rb.LinearDamping) * dt);
            float ang = 1f - MathF.Exp(-MathF.Max(0f, rb.AngularDamping) * dt);
            b.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            rb.DampingDirty = false;
            rb.DampingStep = dt;
        }
        bool moved = rb.Transform.ChainVersion != rb.SyncedVersion;
        bool has = rb.HasMoveTarget || moved;
        Vector3 targetPos = rb.HasMoveTarget ? rb.MoveTargetPosition : rb.Transform.Position;
        Quaternion targetRot = rb.HasMoveTarget ? rb.MoveTargetRotation : rb.Transform.Rotation;
        rb.HasMoveTarget = false;
        if (rb.IsKinematic)
        {
            if (has)
            {
                var p = b.Position.ToNumerics();
                var q = b.Orientation.ToNumerics();
                if (!b.IsActive)
                {
                    b.SetActivationState(true);
                }
                b.Velocity = ((targetPos - p) / dt).ToJ();
                b.AngularVelocity = (AngularDelta(q, targetRot) / dt).ToJ();
                rb.MoveTargetPosition = targetPos;
                rb.MoveTargetRotation = targetRot;
                rb.MovingKinematic = true;
            }
            else
            {
                if (rb.MovingKinematic)
                {
                    b.Velocity = default;
                    b.AngularVelocity = default;
                }
                rb.MovingKinematic = false;
            }
        }
        else
        {
            rb.MovingKinematic = false;
            if (has)
            {
                // A teleport: the library drops the body's contacts, as it should for a jump.
                b.Position = targetPos.ToJ();
                b.Orientation = targetRot.ToJ();
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>The rotation vector (axis × angle, radians) that turns <paramref name="from"/> into <paramref name="to"/> the short way.</summary>
    internal static Vector3 AngularDelta(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0f)
        {
            d = -d;
        }
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-7f)
        {
            return v * 2f;
        }
        float angle = 2f * MathF.Atan2(s, d.W);
        return v / s * angle;
    }

    private void RebuildWriteOrder()
    {
        _writeOrder.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            int depth = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent)
            {
                depth++;
            }
            rb.Depth = depth;
            rb.RegisteredIndex = i;
            _writeOrder.Add(rb);
        }
        _writeOrder.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.RegisteredIndex.CompareTo(b.RegisteredIndex));
        _writeOrderDirty = false;
    }

    private void WriteBack()
    {
        if (_writeOrderDirty)
        {
            RebuildWriteOrder();
        }
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i];
            var b = rb.JBody;
            if (b == null)
            {
                continue;
            }
            if (rb.IsKinematic)
            {
                if (rb.MovingKinematic)
                {
                    // Land exactly on the target; written to the raw data so the body keeps its contacts.
                    ref var data = ref b.Data;
                    data.Position = rb.MoveTargetPosition.ToJ();
                    data.Orientation = rb.MoveTargetRotation.ToJ();
                    rb.Transform.SetPositionAndRotation(rb.MoveTargetPosition, rb.MoveTargetRotation);
                }
            }
            else
            {
                rb.Transform.SetPositionAndRotation(b.Position.ToNumerics(), b.Orientation.ToNumerics());
            }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].SyncedVersion = _bodies[i].Transform.ChainVersion;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.HostBody != null)
            {
                c.SyncedVersion = c.Transform.ChainVersion;
            }
        }
    }

    /// <summary>Forgets every body, collider and contact (the engine's objects stay as they are).</summary>
    internal void Clear()
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            RemoveCollider(_colliders[i]);
        }
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            RemoveBody(_bodies[i]);
        }
        ClearPairs();
    }

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.FilterPair(proxyA, proxyB);
    }
}
