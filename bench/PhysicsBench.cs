using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.Ropes;
using MotionType = Jitter2.Dynamics.MotionType;
using RigidBody = Lifeline.Platform.Physics.RigidBody;

namespace Lifeline.Bench;

/// <summary>
/// Physics figures: a reference level (a 64-particle rope tied at both ends, 40 dynamic bodies,
/// 30 static colliders), our rope alone holding the hero's weight, and the same rope built as a
/// chain of library bodies and ball sockets given as many substeps as it needs to stretch no more.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    /// <summary>The hero's whole mass, as the ragdoll gives it.</summary>
    public const float HeroMass = 12f;

    public const int RopeParticles = 64;

    private const float Thickness = 0.05f;
    private const float Resolution = 0.5f;

    /// <summary>Rest length that gives 64 particles at the template's spacing.</summary>
    public static float RopeLength => (RopeParticles - 1) * 2f * Thickness / Resolution;

    private Engine _reference = null!;
    private Engine _rope = null!;

    private static Engine NewEngine() =>
        new(new EngineOptions { Registry = GameContent.Registry, Log = new Log { WriteToStandardError = false } });

    /// <summary>A rope from a fixed anchor down to a hero-weight body, settled; returns the engine and the rope.</summary>
    public static (Engine Engine, Rope Rope) BuildRope(Engine? into = null, Vector3? anchorAt = null)
    {
        var e = into ?? NewEngine();
        var top = anchorAt ?? new Vector3(0, 20, 0);
        var anchor = e.CreateObject("anchor");
        anchor.Transform.Position = top;
        var hero = e.CreateObject("hero");
        hero.Transform.Position = top - new Vector3(0, RopeLength, 0);
        hero.AddComponent<SphereCollider>().Radius = 0.3f;
        var rb = hero.AddComponent<RigidBody>();
        rb.Mass = HeroMass;
        hero.AddComponent<RopeBodyLink>();
        var ropeObject = e.CreateObject("rope");
        if (e.FindFirst<RopeSolver>() == null)
        {
            ropeObject.AddComponent<RopeSolver>();
        }
        var rope = ropeObject.AddComponent<Rope>();
        rope.Thickness = Thickness;
        rope.Resolution = Resolution;
        rope.Length = RopeLength;
        ropeObject.AddComponent<TubeRenderer>();
        var start = e.CreateObject("start", ropeObject.Transform).AddComponent<RopePin>();
        start.End = RopeEnd.Start;
        start.Target = anchor.Transform;
        var end = e.CreateObject("end", ropeObject.Transform).AddComponent<RopePin>();
        end.End = RopeEnd.End;
        end.Target = hero.Transform;
        // Set swinging a little, so the figure is not of a rope at rest.
        rb.Velocity = new Vector3(1.5f, 0, 0.5f);
        for (int i = 0; i < 150; i++)
        {
            e.RunFrame(0.02f);
        }
        return (e, rope);
    }

    /// <summary>
    /// The reference level: 30 static colliders, 40 dynamic bodies resting on them, and the rope.
    /// With <paramref name="awake"/> no body is let sleep, so every step solves all of them.
    /// </summary>
    public static Engine BuildReference(bool awake = true)
    {
        var e = NewEngine();
        e.Physics.JitterWorld.AllowDeactivation = !awake;
        var floor = e.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 20);
        for (int i = 0; i < 29; i++)
        {
            var o = e.CreateObject("static" + i);
            o.Transform.Position = new Vector3(-21 + i * 1.5f, 0.5f + (i % 3) * 0.5f, (i % 2) * 3f);
            o.Transform.EulerAngles = new Vector3(0, i * 13f, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1f + (i % 3), 0.8f);
        }
        for (int i = 0; i < 40; i++)
        {
            var o = e.CreateObject("body" + i);
            o.Transform.Position = new Vector3(-20 + (i % 20) * 2f, 4f + (i / 20) * 2f, 6f + (i % 2));
            switch (i % 3)
            {
                case 0:
                    o.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
                    break;
                case 1:
                    o.AddComponent<SphereCollider>().Radius = 0.35f;
                    break;
                default:
                    o.AddComponent<CapsuleCollider>().Height = 1f;
                    o.GetComponent<CapsuleCollider>()!.Radius = 0.25f;
                    break;
            }
            o.AddComponent<RigidBody>().Mass = 1f + i % 4;
        }
        BuildRope(e, new Vector3(0, 20, -4));
        return e;
    }

    /// <summary>Measured length over rest length, minus one, averaged over a second of swinging.</summary>
    public static double Stretch(Engine e, Rope rope)
    {
        double sum = 0;
        for (int i = 0; i < 50; i++)
        {
            e.RunFrame(0.02f);
            sum += rope.MeasuredLength / rope.RestLength - 1.0;
        }
        return sum / 50;
    }

    /// <summary>The same rope as library bodies joined by ball sockets, in a world of its own.</summary>
    public sealed class Chain
    {
        public readonly World World;
        private readonly List<Jitter2.Dynamics.RigidBody> _links = new();
        private readonly float _spacing;

        public Chain(int substeps)
        {
            World = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = false, SubstepCount = substeps };
            _spacing = RopeLength / (RopeParticles - 1);
            float particleMass = 0.1f * RopeLength / RopeParticles;
            var top = new JVector(0, 20, 0);
            Jitter2.Dynamics.RigidBody? previous = null;
            for (int i = 0; i < RopeParticles; i++)
            {
                var b = World.CreateRigidBody();
                bool last = i == RopeParticles - 1;
                b.AddShape(new SphereShape(last ? 0.3f : Thickness));
                b.Position = top - new JVector(0, i * _spacing, 0);
                if (i == 0)
                {
                    b.MotionType = MotionType.Static;
                }
                else
                {
                    b.SetMassInertia(last ? HeroMass : particleMass);
                }
                if (previous != null)
                {
                    var joint = World.CreateConstraint<BallSocket>(previous, b);
                    joint.Initialize(previous.Position);
                }
                previous = b;
                _links.Add(b);
            }
            // Neighbouring links must not collide with each other.
            World.BroadPhaseFilter = new NoChainContacts();
            _links[^1].Velocity = new JVector(1.5f, 0, 0.5f);
            for (int i = 0; i < 150; i++)
            {
                World.Step(0.02f, false);
            }
        }

        public void Step() => World.Step(0.02f, false);

        public double Stretch()
        {
            double sum = 0;
            for (int s = 0; s < 50; s++)
            {
                Step();
                double len = 0;
                for (int i = 1; i < _links.Count; i++)
                {
                    len += (_links[i].Position - _links[i - 1].Position).Length();
                }
                sum += len / RopeLength - 1.0;
            }
            return sum / 50;
        }

        private sealed class NoChainContacts : Jitter2.Collision.IBroadPhaseFilter
        {
            public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) => false;
        }
    }

    /// <summary>Bodies that take part in the library's steps: not static and not asleep.</summary>
    public static int AwakeBodies(Engine e)
    {
        int n = 0;
        foreach (var b in e.Physics.JitterWorld.RigidBodies)
        {
            if (b.MotionType != MotionType.Static && b.IsActive)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The fewest substeps from which the chain stretches no more than <paramref name="target"/>,
    /// counted up one by one. A swinging chain's stretch wanders from one count to the next (7
    /// substeps can dip below a target that 8 to 12 miss), so a count matches only when it and
    /// the <paramref name="confirm"/> counts after it all hold.
    /// </summary>
    public static (int Substeps, Chain Chain, double Stretch) MatchStretch(double target, int limit = 64, int confirm = 2)
    {
        var stretches = new List<double> { double.NaN };
        var chains = new List<Chain?> { null };
        bool Holds(int n)
        {
            while (stretches.Count <= n)
            {
                var c = new Chain(stretches.Count);
                chains.Add(c);
                stretches.Add(c.Stretch());
            }
            double st = stretches[n];
            return double.IsFinite(st) && st <= target;
        }
        for (int n = 1; n <= limit; n++)
        {
            bool all = true;
            for (int k = 0; k <= confirm && all; k++)
            {
                all = Holds(n + k);
            }
            if (all)
            {
                return (n, chains[n]!, stretches[n]);
            }
        }
        return (limit, chains[limit]!, stretches[limit]);
    }

    [GlobalSetup]
    public void Setup()
    {
        _reference = BuildReference();
        _rope = BuildRope().Engine;
    }

    [Benchmark]
    public void ReferenceStep() => _reference.RunFrame(0.02f);

    [Benchmark]
    public void OurRopeStep() => _rope.RunFrame(0.02f);

    /// <summary>The figures for quick mode (<c>name: value unit</c>).</summary>
    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var reference = BuildReference(awake: true);
        yield return ("physics.reference.awake_bodies", AwakeBodies(reference), "bodies");
        double refUs = Program.MeasureMicroseconds(() => reference.RunFrame(0.02f));
        yield return ("physics.reference.steps_per_s", 1e6 / refUs, "steps/s");
        yield return ("physics.alloc_bytes_per_step", Program.MeasureAllocatedBytes(() => reference.RunFrame(0.02f)), "bytes");

        // The same level as it is left to itself: the bodies that come to rest go to sleep.
        var sleeping = BuildReference(awake: false);
        yield return ("physics.reference_sleeping.awake_bodies", AwakeBodies(sleeping), "bodies");
        yield return ("physics.reference_sleeping.steps_per_s", 1e6 / Program.MeasureMicroseconds(() => sleeping.RunFrame(0.02f)), "steps/s");

        var (ropeEngine, rope) = BuildRope();
        double oursUs = Program.MeasureMicroseconds(() => ropeEngine.RunFrame(0.02f));
        double ourStretch = Stretch(ropeEngine, rope);
        yield return ("rope.ours.steps_per_s", 1e6 / oursUs, "steps/s");
        yield return ("rope.stretch_percent", ourStretch * 100.0, "%");

        // The chain at the fewest substeps that hold it to our rope's stretch, and no more.
        var (substeps, chain, chainStretch) = MatchStretch(ourStretch);
        double chainUs = Program.MeasureMicroseconds(chain.Step);
        yield return ("rope.chain.substeps", substeps, "substeps");
        yield return ("rope.chain.stretch_percent", chainStretch * 100.0, "%");
        yield return ("rope.chain.steps_per_s", 1e6 / chainUs, "steps/s");
        yield return ("rope.speedup", chainUs / oursUs, "x");
    }
}
