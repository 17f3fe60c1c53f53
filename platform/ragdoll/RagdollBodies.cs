using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Lifeline.Platform.Ragdoll;

/// <summary>
/// The physical half of the puppet: one rigid body per bone under the puppet's object, the joints
/// between them, the pelvis pin and the joint muscles. Joints are built in the rest pose, so every
/// limit is measured from a straight, arms-down figure; they are rebuilt whenever the bodies come
/// back into the world (the physics world drops a body's joints with it).
/// <para>
/// The bodies are children of the puppet's object but ignore its moves: a body under a moving object
/// would be carried along like any child, so before each step the puppet puts them back where physics
/// has them. The puppet's object may therefore sit anywhere in the character, even under the figure.
/// </para>
/// </summary>
public sealed partial class RagdollPuppet
{
    // Share of the total mass per bone, from human proportions.
    private static readonly float[] MassShare = { 0.15f, 0.30f, 0.08f, 0.03f, 0.025f, 0.03f, 0.025f, 0.10f, 0.06f, 0.10f, 0.06f };

    private const float Gravity = 9.81f;

    /// <summary>
    /// Whether the pelvis and spine of a living figure are swept between steps. They are not: a
    /// pinned figure moves with its own swept body and a carried one is led by its hip, and their
    /// sweeps were the dearest part of a step. A dead figure flies on its own, as fast as the flick
    /// that killed it, and its trunk is swept again (<see cref="SweepTrunkWhileDead"/>).
    /// </summary>
    public static readonly bool SweptTrunk = false;

    private bool _trunkSwept;

    /// <summary>Above this speed a dead figure's trunk is swept, units per second; below half of it no longer (a heap of bodies settles unswept).</summary>
    public const float DeadSweepSpeed = 6f;

    /// <summary>Sweeps the trunk of a dead figure while it flies fast, so a body flung on after its death does not pass through a ledge.</summary>
    private void SweepTrunkWhileDead()
    {
        bool swept = SweptTrunk;
        if (!swept && State == PuppetState.Dead && _bodies[(int)HumanBone.Pelvis] is { } p)
        {
            float speed = p.Velocity.Length();
            swept = _trunkSwept ? speed > DeadSweepSpeed * 0.5f : speed > DeadSweepSpeed;
        }
        if (swept == _trunkSwept)
        {
            return;
        }
        _trunkSwept = swept;
        if (_bodies[(int)HumanBone.Pelvis] is { } pelvis)
        {
            pelvis.ContinuousCollision = swept;
        }
        if (_bodies[(int)HumanBone.Spine] is { } spine)
        {
            spine.ContinuousCollision = swept;
        }
    }

    private readonly RigidBody?[] _bodies = new RigidBody?[HumanoidRig.BoneCount];
    private readonly JBody?[] _jointsBuiltFor = new JBody?[HumanoidRig.BoneCount];
    private readonly AngularServo?[] _muscleServos = new AngularServo?[HumanoidRig.BoneCount];
    private readonly float[] _muscleTorque = new float[HumanoidRig.BoneCount];
    private readonly List<Constraint> _constraints = new();
    private readonly Vector3[] _poseP = new Vector3[HumanoidRig.BoneCount];
    private readonly Quaternion[] _poseQ = new Quaternion[HumanoidRig.BoneCount];
    private LinearServo? _pinLinear;
    private AngularServo? _pinAngular;
    private RagdollCollisionFilter? _filter;
    private JBody? _carrier;
    private int _chainVersion;
    private bool _hasBodies;
    private bool _bodiesKinematic;
    private bool _bodiesOut;

    /// <summary>Angular damping of every body before the muscle damper adds to it.</summary>
    public float BodyAngularDamping = 2f;

    /// <summary>Extra angular damping at a muscle damper of 1.</summary>
    public float DamperAngularDamping = 12f;

    public bool HasBodies => _hasBodies;

    /// <summary>How quickly a muscle closes the gap to its target rotation (the share per solver substep), 0.05 to 1.</summary>
    public float MuscleStiffness = 0.8f;

    /// <summary>The rigid body of a bone, once built.</summary>
    public RigidBody? GetBody(HumanBone bone) => _bodies[(int)bone];

    /// <summary>Joints and servos in the world now; for tools and tests.</summary>
    public int ConstraintCount => _constraints.Count;

    private void BuildBodies()
    {
        var rig = Rig;
        if (_hasBodies || rig == null || !rig.IsBuilt || _muscles.Length != HumanoidRig.BoneCount)
        {
            return;
        }
        rig.AnimatedWorldPose(_poseP, _poseQ);
        float total = TotalMass > 0f && float.IsFinite(TotalMass) ? TotalMass : 12f;
        float share = 0f;
        for (int i = 0; i < MassShare.Length; i++)
        {
            share += MassShare[i];
        }
        float scale = rig.Transform.LossyScale.X;
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var o = Engine.CreateObject(HumanoidRig.BoneNames[i] + " body", Transform);
            o.Layer = GameObject.Layer;
            o.Transform.Position = _poseP[i];
            o.Transform.Rotation = _poseQ[i];
            var shape = rig.Shape(i);
            if (shape.IsSphere)
            {
                var sc = o.AddComponent<SphereCollider>();
                sc.Radius = shape.Radius * scale;
                sc.Center = shape.Center * scale;
            }
            else
            {
                var cc = o.AddComponent<CapsuleCollider>();
                cc.Radius = shape.Radius * scale;
                cc.Height = (shape.HalfHeight + shape.Radius) * 2f * scale;
                cc.Center = shape.Center * scale;
            }
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = total * MassShare[i] / share;
            rb.AngularDamping = NonNegative(BodyAngularDamping);
            rb.LinearDamping = 0.05f;
            rb.ContinuousCollision = _trunkSwept && (i == (int)HumanBone.Pelvis || i == (int)HumanBone.Spine);
            _bodies[i] = rb;
            _muscles[i].Body = rb;
        }
        _hasBodies = true;
        ComputeMuscleTorques(rig, scale);
    }

    /// <summary>Full torque of each joint muscle: the weight it carries times its lever, times the strength.</summary>
    private void ComputeMuscleTorques(HumanoidRig rig, float scale)
    {
        Span<float> subtreeMass = stackalloc float[HumanoidRig.BoneCount];
        Span<Vector3> subtreeMoment = stackalloc Vector3[HumanoidRig.BoneCount];
        rig.AnimatedWorldPose(_poseP, _poseQ);
        for (int i = HumanoidRig.BoneCount - 1; i >= 0; i--)
        {
            float m = _bodies[i]!.Mass;
            var c = _poseP[i] + Vector3.Transform(rig.Shape(i).Center * scale, _poseQ[i]);
            subtreeMass[i] += m;
            subtreeMoment[i] += c * m;
            int p = HumanoidRig.ParentOf[i];
            if (p >= 0)
            {
                subtreeMass[p] += subtreeMass[i];
                subtreeMoment[p] += subtreeMoment[i];
            }
        }
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var com = subtreeMoment[i] / MathF.Max(subtreeMass[i], 1e-6f);
            float lever = MathF.Max(0.05f * scale, Vector3.Distance(com, _poseP[i]));
            _muscleTorque[i] = subtreeMass[i] * Gravity * lever;
        }
    }

    private bool BodiesInWorld()
    {
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            if (_bodies[i]?.Body == null)
            {
                return false;
            }
        }
        return true;
    }

    private void DriveBodies()
    {
        if (!Rig.IsAlive())
        {
            return;
        }
        bool wantOut = Mode == PuppetMode.Disabled;
        if (wantOut != _bodiesOut)
        {
            SetBodiesOut(wantOut);
        }
        if (wantOut || !BodiesInWorld())
        {
            _chainVersion = Transform.ChainVersion;
            return;
        }
        int chain = Transform.ChainVersion;
        if (chain != _chainVersion)
        {
            _chainVersion = chain;
            for (int i = 0; i < HumanoidRig.BoneCount; i++)
            {
                var b = _bodies[i]!.Body!;
                _bodies[i]!.Transform.SetPositionAndRotation(b.Position.ToNumerics(), b.Orientation.ToNumerics());
            }
        }
        var physics = Engine.Physics;
        if (_filter == null)
        {
            _filter = RagdollCollisionFilter.For(Engine);
        }
        else
        {
            _filter.Install(physics);
        }
        if (NeedsJoints())
        {
            BuildJoints(physics.JitterWorld);
        }
        var carrier = Rig!.GetComponentInParent<RigidBody>()?.Body;
        if (carrier != _carrier)
        {
            if (_carrier != null)
            {
                _filter.Unregister(_carrier);
            }
            if (carrier != null)
            {
                _filter.Register(carrier, this, -1);
            }
            _carrier = carrier;
        }

        Rig!.AnimatedWorldPose(_poseP, _poseQ);
        bool kinematic = Mode == PuppetMode.Kinematic || State == PuppetState.Frozen;
        if (kinematic != _bodiesKinematic)
        {
            for (int i = 0; i < HumanoidRig.BoneCount; i++)
            {
                _bodies[i]!.IsKinematic = kinematic;
            }
            _bodiesKinematic = kinematic;
        }
        if (kinematic)
        {
            if (State != PuppetState.Frozen)
            {
                for (int i = 0; i < HumanoidRig.BoneCount; i++)
                {
                    _bodies[i]!.MovePosition(_poseP[i]);
                    _bodies[i]!.MoveRotation(_poseQ[i]);
                }
            }
            return;
        }

        float totalMass = 0f;
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            totalMass += _bodies[i]!.Mass;
        }
        float puppetMuscle = Unit(MuscleWeight);
        float tone = Unit(LimpMuscleTone);
        bool dead = State == PuppetState.Dead;

        float pelvisPin = EffectivePin(0);
        if (_pinLinear != null && _pinAngular != null)
        {
            _pinLinear.Anchor1 = _poseP[0].ToJ();
            _pinLinear.MaximumForce = pelvisPin * NonNegative(PinStrength) * totalMass * Gravity
                * CatchUp(Vector3.Distance(_bodies[0]!.Body!.Position.ToNumerics(), _poseP[0]));
            _pinAngular.TargetRelativeOrientation = _poseQ[0].ToJ();
            _pinAngular.MaximumTorque = pelvisPin * NonNegative(PinStrength) * _muscleTorque[0];
        }
        for (int i = 1; i < HumanoidRig.BoneCount; i++)
        {
            var m = _muscles[i];
            var servo = _muscleServos[i];
            float torque = 0f;
            if (!dead)
            {
                float pin = EffectivePin(i);
                torque = NonNegative(MuscleStrength) * _muscleTorque[i] * puppetMuscle * Unit(m.MuscleWeight) * (tone + (1f - tone) * pin);
            }
            if (servo != null)
            {
                servo.TargetRelativeOrientation = Quaternion.Normalize(Rig.TargetRotations[i]).ToJ();
                servo.MaximumTorque = torque;
            }
            _bodies[i]!.AngularDamping = NonNegative(BodyAngularDamping) + NonNegative(DamperAngularDamping) * Unit(m.MuscleDamper);
        }
    }

    /// <summary>
    /// How much harder the pelvis is pulled once it trails its pose by more than
    /// <see cref="RagdollPuppet.CatchUpDistance"/>: a whip of a flick launches the animated figure
    /// faster than the everyday pin can follow, and the body the player sees would be left metres
    /// behind the rope's end.
    /// </summary>
    private float CatchUp(float gap)
    {
        float d = NonNegative(CatchUpDistance);
        return gap > d ? 1f + NonNegative(CatchUpGain) * (gap - d) : 1f;
    }

    private bool NeedsJoints()
    {
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            if (_jointsBuiltFor[i] != _bodies[i]!.Body)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Builds joints and muscles with every body put in the rest pose for the moment, then puts them back.</summary>
    private void BuildJoints(World world)
    {
        RemoveJoints(world);
        var rig = Rig!;
        Span<Vector3> keepP = stackalloc Vector3[HumanoidRig.BoneCount];
        Span<Quaternion> keepQ = stackalloc Quaternion[HumanoidRig.BoneCount];
        Span<Vector3> restP = stackalloc Vector3[HumanoidRig.BoneCount];
        Span<Quaternion> restQ = stackalloc Quaternion[HumanoidRig.BoneCount];
        var root = rig.Transform;
        var scale = root.LossyScale;
        var pelvisNow = _bodies[0]!.Body!;
        // The rest pose around where the pelvis body is now.
        var basisQ = Quaternion.Normalize(pelvisNow.Orientation.ToNumerics());
        var basisP = pelvisNow.Position.ToNumerics();
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            int p = HumanoidRig.ParentOf[i];
            restQ[i] = p < 0 ? basisQ : restQ[p];
            restP[i] = p < 0 ? basisP : restP[p] + Vector3.Transform(rig.RestPosition(i) * scale, restQ[p]);
            var b = _bodies[i]!.Body!;
            keepP[i] = b.Position.ToNumerics();
            keepQ[i] = b.Orientation.ToNumerics();
            b.Position = restP[i].ToJ();
            b.Orientation = restQ[i].ToJ();
        }

        for (int i = 1; i < HumanoidRig.BoneCount; i++)
        {
            int p = HumanoidRig.ParentOf[i];
            var parent = _bodies[p]!.Body!;
            var child = _bodies[i]!.Body!;
            var anchor = restP[i].ToJ();
            var up = Vector3.Transform(Vector3.UnitY, restQ[i]);
            var right = Vector3.Transform(Vector3.UnitX, restQ[i]);
            switch ((HumanBone)i)
            {
                case HumanBone.LowerLegL:
                case HumanBone.LowerLegR:
                    // Knees bend backwards only.
                    AddHinge(world, parent, child, anchor, right, 0f, 135f);
                    break;
                case HumanBone.LowerArmL:
                case HumanBone.LowerArmR:
                    // Elbows fold the forearm forwards only.
                    AddHinge(world, parent, child, anchor, right, -145f, 0f);
                    break;
                case HumanBone.Spine:
                    AddSwingTwist(world, parent, child, anchor, up, up, 35f, 25f);
                    break;
                case HumanBone.Head:
                    AddSwingTwist(world, parent, child, anchor, up, up, 45f, 50f);
                    break;
                case HumanBone.UpperArmL:
                case HumanBone.UpperArmR:
                    {
                        // The cone opens around the arm held straight out, so it reaches from down by the side to over the head.
                        var outward = i == (int)HumanBone.UpperArmR ? right : -right;
                        var ball = Add(world.CreateConstraint<BallSocket>(parent, child));
                        ball.Initialize(anchor);
                        var cone = Add(world.CreateConstraint<ConeLimit>(parent, child));
                        cone.Initialize(outward.ToJ(), (-up).ToJ(), AngularLimit.FromDegree(0f, 125f));
                        var twist = Add(world.CreateConstraint<TwistAngle>(parent, child));
                        twist.Initialize((-up).ToJ(), (-up).ToJ(), AngularLimit.FromDegree(-125f, 125f));
                        break;
                    }
                default:
                    // Hips: the leg swings within a cone around hanging straight down.
                    AddSwingTwist(world, parent, child, anchor, -up, -up, 100f, 35f);
                    break;
            }
            var servo = Add(world.CreateConstraint<AngularServo>(parent, child));
            servo.Initialize(Quaternion.Normalize(rig.TargetRotations[i]).ToJ());
            servo.MaximumTorque = 0f;
            servo.Bias = Math.Clamp(MuscleStiffness, 0.05f, 1f);
            _muscleServos[i] = servo;
        }

        var pelvis = _bodies[0]!.Body!;
        _pinLinear = Add(world.CreateConstraint<LinearServo>(world.NullBody, pelvis));
        _pinLinear.Initialize(restP[0].ToJ(), restP[0].ToJ());
        _pinLinear.MaximumForce = 0f;
        _pinAngular = Add(world.CreateConstraint<AngularServo>(world.NullBody, pelvis));
        _pinAngular.Initialize(restQ[0].ToJ());
        _pinAngular.MaximumTorque = 0f;

        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var b = _bodies[i]!.Body!;
            b.Position = keepP[i].ToJ();
            b.Orientation = keepQ[i].ToJ();
            _jointsBuiltFor[i] = b;
            _filter!.Register(b, this, i);
        }
    }

    private T Add<T>(T c) where T : Constraint
    {
        _constraints.Add(c);
        return c;
    }

    private void AddHinge(World world, JBody parent, JBody child, Jitter2.LinearMath.JVector anchor, Vector3 axis, float minDeg, float maxDeg)
    {
        var ball = Add(world.CreateConstraint<BallSocket>(parent, child));
        ball.Initialize(anchor);
        var hinge = Add(world.CreateConstraint<HingeAngle>(parent, child));
        hinge.Initialize(axis.ToJ(), AngularLimit.FromDegree(minDeg, maxDeg));
    }

    private void AddSwingTwist(World world, JBody parent, JBody child, Jitter2.LinearMath.JVector anchor, Vector3 axis1, Vector3 axis2, float coneDeg, float twistDeg)
    {
        var ball = Add(world.CreateConstraint<BallSocket>(parent, child));
        ball.Initialize(anchor);
        var cone = Add(world.CreateConstraint<ConeLimit>(parent, child));
        cone.Initialize(axis1.ToJ(), axis2.ToJ(), AngularLimit.FromDegree(0f, coneDeg));
        var twist = Add(world.CreateConstraint<TwistAngle>(parent, child));
        twist.Initialize(axis1.ToJ(), axis2.ToJ(), AngularLimit.FromDegree(-twistDeg, twistDeg));
    }

    private void RemoveJoints(World world)
    {
        for (int i = 0; i < _constraints.Count; i++)
        {
            var c = _constraints[i];
            if (c.IsValid && c.Body1 != null && c.Body2 != null && IsInWorld(c.Body1) && IsInWorld(c.Body2))
            {
                world.Remove(c);
            }
        }
        _constraints.Clear();
        _pinLinear = null;
        _pinAngular = null;
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            _muscleServos[i] = null;
            if (_jointsBuiltFor[i] != null)
            {
                _filter?.Unregister(_jointsBuiltFor[i]!);
            }
            _jointsBuiltFor[i] = null;
        }
    }

    private bool IsInWorld(JBody b)
    {
        if (b == Engine.Physics.JitterWorld.NullBody)
        {
            return true;
        }
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            if (_bodies[i]?.Body == b)
            {
                return true;
            }
        }
        return false;
    }

    private void SetBodiesOut(bool outOfWorld)
    {
        if (!outOfWorld)
        {
            // Back in where the animation is, so nothing jumps.
            Rig!.AnimatedWorldPose(_poseP, _poseQ);
            for (int i = 0; i < HumanoidRig.BoneCount; i++)
            {
                _bodies[i]!.Transform.SetPositionAndRotation(_poseP[i], _poseQ[i]);
            }
        }
        // Whole objects, so their colliders leave too rather than staying behind as level geometry.
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            _bodies[i]!.GameObject.SetActive(!outOfWorld);
        }
        _bodiesOut = outOfWorld;
    }

    private void ShowBodiesOnFigure()
    {
        var rig = Rig!;
        if (_bodiesOut)
        {
            return;
        }
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var body = _bodies[i];
            if (body == null)
            {
                return;
            }
            var bone = rig.GetBone(i);
            if (i == 0)
            {
                bone.Position = body.Transform.Position;
            }
            else
            {
                bone.LocalPosition = rig.RestPosition(i);
            }
            bone.Rotation = body.Transform.Rotation;
        }
    }

    private void SnapBodies()
    {
        if (!_hasBodies || !Rig.IsAlive())
        {
            return;
        }
        Rig!.AnimatedWorldPose(_poseP, _poseQ);
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            var b = _bodies[i]!;
            b.Transform.SetPositionAndRotation(_poseP[i], _poseQ[i]);
            b.Stop();
        }
    }

    /// <summary>Forgets the bodies in the collision filter; the bodies themselves go with their objects.</summary>
    private void ForgetBodies()
    {
        for (int i = 0; i < HumanoidRig.BoneCount; i++)
        {
            if (_jointsBuiltFor[i] != null)
            {
                _filter?.Unregister(_jointsBuiltFor[i]!);
            }
            _jointsBuiltFor[i] = null;
            _muscleServos[i] = null;
        }
        if (_carrier != null)
        {
            _filter?.Unregister(_carrier);
            _carrier = null;
        }
        _constraints.Clear();
        _pinLinear = null;
        _pinAngular = null;
    }

    private void OnPuppetDisabled()
    {
        // The bodies' objects are children of this object: deactivating it takes them out of the world.
        // A puppet merely switched off lets its bodies fall limp where they are.
        if (!_hasBodies)
        {
            return;
        }
        for (int i = 1; i < HumanoidRig.BoneCount; i++)
        {
            if (_muscleServos[i] != null && _muscleServos[i]!.IsValid && _bodies[i]?.Body != null)
            {
                _muscleServos[i]!.MaximumTorque = 0f;
            }
        }
        if (_pinLinear != null && _pinLinear.IsValid && _bodies[0]?.Body != null)
        {
            _pinLinear.MaximumForce = 0f;
            _pinAngular!.MaximumTorque = 0f;
        }
    }
}
