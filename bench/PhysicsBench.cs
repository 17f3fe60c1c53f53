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

    /// <summary>Boxes in the heap the reference scene blasts apart: a crate's pieces, three by three by three.</summary>
    public const int HeapSide = 3;

    /// <summary>Steps timed after each blast: the pieces fly, hit the walls and the figure, and land.</summary>
    public const int BlastSteps = 60;

    /// <summary>
    /// The reference scene, built the way play builds its things: a floor and eleven more pieces of
    /// level art, a limp figure's ragdoll (eleven bodies and their joints and muscles) lying on the
    /// floor, and a heap of 27 boxes beside it. <see cref="Blast"/> throws the heap's boxes out
    /// fast enough to be swept, as a blast throws a crate's pieces.
    /// </summary>
    public sealed class ReferenceScene
    {
        public readonly Engine Engine;
        public readonly List<RigidBody> Heap = new();
        public readonly Lifeline.Platform.Ragdoll.RagdollPuppet Puppet;

        public ReferenceScene(bool sleeping = true)
        {
            Engine = new Engine(new EngineOptions
            {
                ContentRoot = GameContent.FindContentRoot(),
                Registry = GameContent.Registry,
                Log = new Log { WriteToStandardError = false },
            });
            var e = Engine;
            e.Physics.JitterWorld.AllowDeactivation = sleeping;
            Static(e, "floor", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 8), 0);
            Static(e, "wallL", new Vector3(-7, 3, 0), new Vector3(1, 8, 8), 0);
            Static(e, "wallR", new Vector3(7, 3, 0), new Vector3(1, 8, 8), 0);
            Static(e, "back", new Vector3(0, 3, 2.5f), new Vector3(14, 8, 0.5f), 0);
            for (int i = 0; i < 8; i++)
            {
                Static(e, "ledge" + i, new Vector3(-5 + i * 1.5f, 1.2f + (i % 3) * 1.1f, 1.2f), new Vector3(1, 0.3f, 1.2f), i * 7f);
            }
            var root = e.CreateObject("Character");
            var figure = e.CreateObject("Figure", root.Transform);
            figure.Transform.Position = new Vector3(-1.5f, 0.4f, 0);
            figure.Transform.EulerAngles = new Vector3(90, 0, 0);
            figure.AddComponent<Lifeline.Platform.Animation.HumanoidRig>();
            figure.AddComponent<Lifeline.Platform.Animation.Animator>().Controller = "person";
            Puppet = e.CreateObject("Puppet", root.Transform).AddComponent<Lifeline.Platform.Ragdoll.RagdollPuppet>();
            Puppet.PinWeight = 0f;
            Puppet.MuscleWeight = 0.3f;
            for (int x = 0; x < HeapSide; x++)
            {
                for (int y = 0; y < HeapSide; y++)
                {
                    for (int z = 0; z < HeapSide; z++)
                    {
                        var o = e.CreateObject($"piece{x}{y}{z}");
                        o.Transform.Position = HeapPlace(x, y, z);
                        o.AddComponent<BoxCollider>().Size = new Vector3(0.42f);
                        var rb = o.AddComponent<RigidBody>();
                        rb.Mass = 0.3f;
                        Heap.Add(rb);
                    }
                }
            }
            // The figure falls and comes to lie on the floor; the heap settles.
            for (int i = 0; i < 120; i++)
            {
                e.RunFrame(0.02f);
            }
        }

        private static Vector3 HeapPlace(int x, int y, int z) => new(1.5f + (x - 1) * 0.44f, 0.22f + y * 0.44f, (z - 1) * 0.44f);

        private static void Static(Engine e, string name, Vector3 at, Vector3 size, float turn)
        {
            var o = e.CreateObject(name);
            o.Transform.Position = at;
            o.Transform.EulerAngles = new Vector3(0, 0, turn);
            o.AddComponent<BoxCollider>().Size = size;
        }

        /// <summary>
        /// Puts the heap back together and throws its boxes out from its middle, at 6 to 11 m/s with
        /// a spin, the same way each time.
        /// </summary>
        public void Blast()
        {
            int i = 0;
            for (int x = 0; x < HeapSide; x++)
            {
                for (int y = 0; y < HeapSide; y++)
                {
                    for (int z = 0; z < HeapSide; z++)
                    {
                        var rb = Heap[i++];
                        var at = HeapPlace(x, y, z);
                        rb.Transform.Position = at;
                        rb.Transform.Rotation = Quaternion.Identity;
                        var out1 = at - new Vector3(1.5f, -0.3f, 0);
                        var dir = Vector3.Normalize(out1 + new Vector3(0, 0.6f, 0));
                        rb.Velocity = dir * (6f + (i % 6));
                        rb.AngularVelocity = new Vector3(i % 3 - 1, i % 5 - 2, i % 7 - 3) * 4f;
                        rb.Wake();
                    }
                }
            }
        }

        /// <summary>
        /// The library world as it stands, stripped of the game's part in its step: the pair filter
        /// gives way to one that keeps only a ragdoll's own bodies apart, and the step's hooks go, so
        /// stepping it costs what the library alone costs for this scene.
        /// </summary>
        public Jitter2.World LibraryAlone()
        {
            Engine.Physics.Sync(0.02f, forQuery: false);
            var world = Engine.Physics.JitterWorld;
            var own = new HashSet<Jitter2.Dynamics.RigidBody>();
            for (int b = 0; b < HumanoidBones; b++)
            {
                if (Puppet.GetBody((Lifeline.Platform.Animation.HumanBone)b)?.JBody is { } jb)
                {
                    own.Add(jb);
                }
            }
            world.BroadPhaseFilter = new ApartFilter(own);
            foreach (string hook in new[] { "PreStep", "PostStep", "PreSubStep", "PostSubStep" })
            {
                typeof(Jitter2.World).GetField(hook, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.SetValue(world, null);
            }
            return world;
        }

        private const int HumanoidBones = 11;

        private sealed class ApartFilter(HashSet<Jitter2.Dynamics.RigidBody> own) : Jitter2.Collision.IBroadPhaseFilter
        {
            public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b) =>
                !(a is RigidBodyShape sa && b is RigidBodyShape sb && own.Contains(sa.RigidBody) && own.Contains(sb.RigidBody));
        }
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

    /// <summary>Substeps the chain is tried at, from one up.</summary>
    public const int MostChainSubsteps = 40;

    /// <summary>How close the chain's stretch must come to ours to count as holding the weight as well: ±10 %.</summary>
    public const double StretchMatch = 0.10;

    /// <summary>Whether a stretch is within <see cref="StretchMatch"/> of <paramref name="ours"/>.</summary>
    public static bool Matches(double stretch, double ours) =>
        double.IsFinite(stretch) && Math.Abs(stretch - ours) <= StretchMatch * Math.Abs(ours);

    private ReferenceScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new ReferenceScene();
        _reference = _scene.Engine;
        _rope = BuildRope().Engine;
    }

    [Benchmark]
    public void ReferenceStep() => _reference.RunFrame(0.02f);

    [Benchmark]
    public void OurRopeStep() => _rope.RunFrame(0.02f);

    /// <summary>
    /// Times <see cref="BlastSteps"/> steps after a blast of <paramref name="scene"/>, through
    /// <paramref name="step"/>; returns microseconds a step, bytes a step and the awake bodies,
    /// averaged over the steps timed.
    /// </summary>
    private static (double Us, double Bytes, double Awake) TimeBlast(ReferenceScene scene, Action step, Func<int> awake, bool blast = true)
    {
        if (blast)
        {
            scene.Blast();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long ticks = 0, awakeSum = 0;
        for (int i = 0; i < BlastSteps; i++)
        {
            long t = Stopwatch.GetTimestamp();
            step();
            ticks += Stopwatch.GetTimestamp() - t;
            awakeSum += awake();
        }
        return (ticks * 1e6 / Stopwatch.Frequency / BlastSteps, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)BlastSteps, awakeSum / (double)BlastSteps);
    }

    private static int AwakeIn(Jitter2.World w)
    {
        int n = 0;
        foreach (var b in w.RigidBodies)
        {
            if (b.MotionType != MotionType.Static && b.IsActive)
            {
                n++;
            }
        }
        return n;
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>The figures for quick mode (<c>name: value unit</c>).</summary>
    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        // Ours: the whole step as play runs it. The library's: the same scene, built the same way,
        // stepped by the library alone. Rounds alternate between the two; the first is a warm-up.
        var ours = new ReferenceScene();
        var alone = new ReferenceScene();
        var world = alone.LibraryAlone();
        var joints = new HashSet<Constraint>();
        foreach (var b in ours.Engine.Physics.JitterWorld.RigidBodies)
        {
            joints.UnionWith(b.Constraints);
        }
        yield return ("physics.reference.joints", joints.Count, "joints");
        var oursUs = new List<double>();
        var aloneUs = new List<double>();
        double oursBytes = 0, oursAwake = 0, aloneAwake = 0;
        for (int round = 0; round < 6; round++)
        {
            var o = TimeBlast(ours, () => ours.Engine.RunFrame(0.02f), () => AwakeBodies(ours.Engine));
            alone.Blast();
            alone.Engine.Physics.Sync(0.02f, forQuery: false);
            var a = TimeBlast(alone, () => world.Step(0.02f, false), () => AwakeIn(world), blast: false);
            // Every round's bytes count, the first's too; its times are the warm-up's.
            oursBytes = Math.Max(oursBytes, o.Bytes);
            if (round == 0)
            {
                continue;
            }
            oursUs.Add(o.Us);
            aloneUs.Add(a.Us);
            oursAwake = o.Awake;
            aloneAwake = a.Awake;
        }
        double oursMedian = Median(oursUs), aloneMedian = Median(aloneUs);
        yield return ("physics.reference.awake_bodies", oursAwake, "bodies");
        yield return ("physics.reference.library_awake_bodies", aloneAwake, "bodies");
        yield return ("physics.reference.step_us", oursMedian, "us");
        yield return ("physics.reference.steps_per_s", 1e6 / oursMedian, "steps/s");
        yield return ("physics.reference.library_step_us", aloneMedian, "us");
        yield return ("physics.reference.library_floor_ratio", oursMedian / aloneMedian, "x");
        yield return ("physics.alloc_bytes_per_step", oursBytes, "bytes");

        // The same scene left to itself after a blast: what comes to rest sleeps. The bodies awake
        // are counted over the steps timed, not before them.
        var sleeping = new ReferenceScene();
        sleeping.Blast();
        for (int i = 0; i < 300; i++)
        {
            sleeping.Engine.RunFrame(0.02f);
        }
        var rest = new List<double>();
        double restAwake = 0;
        for (int round = 0; round < 5; round++)
        {
            var r = TimeBlast(sleeping, () => sleeping.Engine.RunFrame(0.02f), () => AwakeBodies(sleeping.Engine), blast: false);
            rest.Add(r.Us);
            restAwake = r.Awake;
        }
        yield return ("physics.reference_sleeping.awake_bodies", restAwake, "bodies");
        yield return ("physics.reference_sleeping.steps_per_s", 1e6 / Median(rest), "steps/s");

        foreach (var f in RopeFigures())
        {
            yield return f;
        }
    }

    /// <summary>
    /// Our rope against the same rope built as a chain of library bodies, both read at the same
    /// steps after the same start: the chain at each substep count from 1 to
    /// <see cref="MostChainSubsteps"/>; the speedup is against the cheapest chain whose stretch comes
    /// within ±10 % of ours, and there is none when no chain does.
    /// </summary>
    public static IEnumerable<(string, double, string)> RopeFigures()
    {
        var (ropeEngine, rope) = BuildRope();
        // Steps 150 to 200 from the start, for the rope and for every chain alike.
        double ourStretch = Stretch(ropeEngine, rope);
        yield return ("rope.stretch_percent", ourStretch * 100.0, "%");
        var matching = new List<(int Substeps, Chain Chain, double Stretch)>();
        for (int n = 1; n <= MostChainSubsteps; n++)
        {
            var chain = new Chain(n);
            double st = chain.Stretch();
            if (Matches(st, ourStretch))
            {
                matching.Add((n, chain, st));
            }
        }
        yield return ("rope.chain.matching_counts", matching.Count, "substep counts");
        double oursUs = Program.MeasureMicroseconds(() => ropeEngine.RunFrame(0.02f), 0.5);
        yield return ("rope.ours.steps_per_s", 1e6 / oursUs, "steps/s");
        if (matching.Count == 0)
        {
            Console.Error.WriteLine($"rope.speedup: no chain from 1 to {MostChainSubsteps} substeps stretches within ±{StretchMatch:P0} of our rope's {ourStretch:P3}; there is nothing to compare with.");
            yield return ("rope.speedup", double.NaN, "x");
            yield break;
        }
        // The cheapest of the matching chains, timed briefly; then it and ours, alternately.
        var cheapest = matching.MinBy(m => Program.MeasureMicroseconds(m.Chain.Step, 0.2));
        var oursRounds = new List<double>();
        var chainRounds = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            oursRounds.Add(Program.MeasureMicroseconds(() => ropeEngine.RunFrame(0.02f), 0.5));
            chainRounds.Add(Program.MeasureMicroseconds(cheapest.Chain.Step, 0.5));
        }
        double o = Median(oursRounds), c = Median(chainRounds);
        yield return ("rope.chain.substeps", cheapest.Substeps, "substeps");
        yield return ("rope.chain.stretch_percent", cheapest.Stretch * 100.0, "%");
        yield return ("rope.chain.steps_per_s", 1e6 / c, "steps/s");
        yield return ("rope.speedup", c / o, "x");
    }
}
