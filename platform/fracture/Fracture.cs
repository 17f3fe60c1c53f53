using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Fracture;

/// <summary>How a blast's push weakens from its centre to its radius.</summary>
public enum BlastFalloff
{
    /// <summary>Full at the centre, nothing at the radius, straight in between.</summary>
    Linear = 0,
    /// <summary>Falls off with the square of the share of the radius: a sharp bang near the centre.</summary>
    Quadratic = 1,
    /// <summary>The same push everywhere inside the radius.</summary>
    Constant = 2,
}

/// <summary>
/// An obstacle ready to break: a box of <see cref="Size"/> cut, when the level loads, into a grid of
/// <see cref="PiecesX"/> × <see cref="PiecesY"/> × <see cref="PiecesZ"/> box fragments with uneven
/// cuts (<see cref="CutJitter"/>, the same every run). The fragments live as children of this object
/// for the whole level, parked out of the world's way (kinematic, hidden, on
/// <see cref="ParkedLayer"/>, which touches nothing) until <see cref="PrepareForSimulation"/> puts
/// them back where the intact box stands and lets them fall. After <see cref="Lifetime"/> seconds of
/// game time they freeze, shrink away over <see cref="ShrinkTime"/> and are parked again, ready for
/// the next break: breaking the same obstacle again and again makes nothing new.
/// </summary>
public sealed class FracturableBody : Component
{
    /// <summary>The layer parked fragments sit on; the fracture system makes it collide with nothing.</summary>
    public const int ParkedLayer = 31;

    /// <summary>Size of the intact box, in its own axes, metres.</summary>
    public Vector3 Size = Vector3.One;

    public int PiecesX = 3;

    public int PiecesY = 3;

    public int PiecesZ = 1;

    /// <summary>How far a cut may wander from the even grid, as a share of a cell (0 to 0.45).</summary>
    public float CutJitter = 0.25f;

    /// <summary>Seed of the uneven cuts: two obstacles with the same seed break alike.</summary>
    public int Seed = 1;

    public Material? Material;

    public Color Color = Color.White;

    /// <summary>Kilograms of the whole obstacle, shared by the fragments by volume.</summary>
    public float Mass = 4f;

    public float Friction = 0.7f;

    public float Bounciness = 0.1f;

    public float LinearDamping = 0.05f;

    public float AngularDamping = 0.4f;

    /// <summary>No fragment leaves a blast faster than this, metres per second (so none can outrun the stage's colliders).</summary>
    public float MaxSpeed = 22f;

    /// <summary>Seconds of game time the fragments stay in play before they shrink away.</summary>
    public float Lifetime = 3f;

    public float ShrinkTime = 0.5f;

    /// <summary>The layer fragments are on while in play.</summary>
    public int FragmentLayer;

    internal sealed class Fragment
    {
        public GameObject Object = null!;
        public RigidBody Body = null!;
        public GameObject Look = null!;
        public MeshRenderer Renderer = null!;
        public Vector3 LocalPosition;
        public Vector3 Size;
    }

    private enum Phase
    {
        Parked,
        Live,
        Shrinking,
    }

    private readonly List<Fragment> _fragments = new();
    private Phase _phase;
    private float _clock;

    /// <summary>Fragments this obstacle breaks into (made once, when it is created).</summary>
    public int FragmentCount => _fragments.Count;

    /// <summary>Whether the fragments are out in play (flying, resting or shrinking).</summary>
    public bool IsBroken => _phase != Phase.Parked;

    /// <summary>Fragments that bodies are simulated for right now.</summary>
    public int LiveFragmentCount => _phase == Phase.Live ? _fragments.Count : 0;

    /// <summary>How many times it has been prepared.</summary>
    public int Breaks { get; private set; }

    public GameObject GetFragment(int i) => _fragments[i].Object;

    public RigidBody GetFragmentBody(int i) => _fragments[i].Body;

    internal List<Fragment> Fragments => _fragments;

    protected override void OnCreated()
    {
        FractureSystem.Of(Engine).EnsureParkedLayer();
        Split();
    }

    protected override void OnEnabled() => FractureSystem.Of(Engine).Add(this);

    protected override void OnDisabled() => FractureSystem.Of(Engine).Remove(this);

    /// <summary>Puts every fragment at its place in the intact box, as a dynamic body at rest, and starts its lifetime.</summary>
    public void PrepareForSimulation()
    {
        if (_fragments.Count == 0)
        {
            Split();
        }
        Breaks++;
        _phase = Phase.Live;
        _clock = 0f;
        for (int i = 0; i < _fragments.Count; i++)
        {
            var f = _fragments[i];
            f.Body.IsKinematic = false;
            f.Object.Transform.LocalPosition = f.LocalPosition;
            f.Object.Transform.LocalRotation = Quaternion.Identity;
            f.Body.Stop();
            f.Body.Wake();
            f.Object.Layer = FragmentLayer is >= 0 and < ParkedLayer ? FragmentLayer : 0;
            f.Renderer.Size = f.Size;
            f.Look.SetActive(true);
        }
    }

    protected override void Tick()
    {
        if (_phase == Phase.Parked)
        {
            return;
        }
        _clock += Time.DeltaTime;
        if (_phase == Phase.Live && _clock >= Lifetime)
        {
            _phase = Phase.Shrinking;
            _clock = 0f;
            for (int i = 0; i < _fragments.Count; i++)
            {
                // Frozen where they lie and out of everyone's way while they shrink.
                _fragments[i].Object.Layer = ParkedLayer;
                _fragments[i].Body.IsKinematic = true;
            }
        }
        if (_phase == Phase.Shrinking)
        {
            float left = ShrinkTime > 0f ? Mathx.Clamp01(1f - _clock / ShrinkTime) : 0f;
            float s = left * left;
            for (int i = 0; i < _fragments.Count; i++)
            {
                _fragments[i].Renderer.Size = _fragments[i].Size * s;
            }
            if (left <= 0f)
            {
                Park();
            }
        }
    }

    /// <summary>Takes every fragment out of play at once, back into the intact box, hidden.</summary>
    public void Park()
    {
        _phase = Phase.Parked;
        for (int i = 0; i < _fragments.Count; i++)
        {
            var f = _fragments[i];
            f.Object.Layer = ParkedLayer;
            f.Body.IsKinematic = true;
            f.Object.Transform.LocalPosition = f.LocalPosition;
            f.Object.Transform.LocalRotation = Quaternion.Identity;
            f.Renderer.Size = f.Size;
            f.Look.SetActive(false);
        }
    }

    private void Split()
    {
        int nx = Math.Clamp(PiecesX, 1, 8);
        int ny = Math.Clamp(PiecesY, 1, 8);
        int nz = Math.Clamp(PiecesZ, 1, 4);
        var size = Vector3.Abs(Size);
        Span<float> cx = stackalloc float[nx + 1];
        Span<float> cy = stackalloc float[ny + 1];
        Span<float> cz = stackalloc float[nz + 1];
        uint seed = (uint)Seed * 2654435761u + 12345u;
        Cuts(cx, size.X, seed);
        Cuts(cy, size.Y, seed ^ 0x9E3779B9u);
        Cuts(cz, size.Z, seed ^ 0x85EBCA6Bu);
        float totalVolume = MathF.Max(1e-6f, size.X * size.Y * size.Z);
        for (int z = 0; z < nz; z++)
        {
            for (int y = 0; y < ny; y++)
            {
                for (int x = 0; x < nx; x++)
                {
                    var min = new Vector3(cx[x], cy[y], cz[z]);
                    var max = new Vector3(cx[x + 1], cy[y + 1], cz[z + 1]);
                    // A hair smaller than its cell, so neighbours do not start out pressed together.
                    var piece = Vector3.Max((max - min) * 0.98f, new Vector3(0.05f));
                    MakeFragment((min + max) * 0.5f, piece, Mass * (piece.X * piece.Y * piece.Z) / totalVolume);
                }
            }
        }
        Park();
    }

    private void Cuts(Span<float> cuts, float length, uint seed)
    {
        int n = cuts.Length - 1;
        float cell = length / n;
        float jitter = Math.Clamp(CutJitter, 0f, 0.45f);
        for (int i = 0; i <= n; i++)
        {
            float even = -length * 0.5f + cell * i;
            if (i > 0 && i < n)
            {
                seed = seed * 1664525u + 1013904223u;
                float r = (seed >> 8) / 16777216f * 2f - 1f;
                even += r * jitter * cell;
            }
            cuts[i] = even;
        }
    }

    /// <summary>
    /// Whether fragments are swept between steps. They are not: a fragment is small and slow next to
    /// the floor's depth, a heap's sweeps cost more than the rest of its step, and a piece that
    /// slipped through would only leave the level sooner, where it is parked anyway.
    /// </summary>
    public static readonly bool SweptFragments = false;

    private void MakeFragment(Vector3 local, Vector3 size, float mass)
    {
        var o = Engine.CreateObject($"{Name} piece {_fragments.Count}", Transform);
        o.Layer = ParkedLayer;
        o.Transform.LocalPosition = local;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.Mass = MathF.Max(0.02f, mass);
        body.LinearDamping = LinearDamping;
        body.AngularDamping = AngularDamping;
        body.ContinuousCollision = SweptFragments;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Friction = Friction;
        box.Bounciness = Bounciness;
        var look = Engine.CreateObject("look", o.Transform);
        var mr = look.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Box;
        mr.Material = Material;
        mr.Color = Color;
        mr.Size = size;
        look.SetActive(false);
        _fragments.Add(new Fragment { Object = o, Body = body, Look = look, Renderer = mr, LocalPosition = local, Size = size });
    }
}

/// <summary>
/// A blast that throws the fragments of broken obstacles apart: each live fragment within
/// <see cref="Radius"/> of the blast's position gets a velocity change away from it of
/// <see cref="Strength"/> weakened by <see cref="Falloff"/>, lifted by <see cref="UpwardBias"/>
/// and flattened towards the plane of play by <see cref="DepthShare"/>, plus a tumble.
/// Mass is ignored, as for every push in the game.
/// </summary>
public sealed class FractureBlast : Component
{
    /// <summary>Metres per second given to a fragment at the centre.</summary>
    public float Strength = 10f;

    public float Radius = 4f;

    public BlastFalloff Falloff = BlastFalloff.Linear;

    /// <summary>Share of the push added straight upward, so pieces fly up and out rather than along the floor.</summary>
    public float UpwardBias = 0.4f;

    /// <summary>Share of the push kept along the view axis (z): small keeps the pieces over the stage.</summary>
    public float DepthShare = 0.3f;

    /// <summary>Radians per second of tumble at the centre.</summary>
    public float Spin = 8f;

    /// <summary>How many times it has gone off.</summary>
    public int Detonations { get; private set; }

    private readonly BlastRoutine _routine;

    public FractureBlast() => _routine = new BlastRoutine(this);

    /// <summary>Sets the blast off after <paramref name="delay"/> seconds of game time (at once for 0).</summary>
    public void Detonate(float delay = 0f)
    {
        if (delay > 0f && float.IsFinite(delay))
        {
            _routine.Delay = delay;
            StartSequence(_routine.Arm());
            return;
        }
        Explode();
    }

    /// <summary>The push at a share of the radius (0 centre, 1 edge): 1 down to 0.</summary>
    public float Weight(float share)
    {
        if (!(share < 1f))
        {
            return 0f;
        }
        share = MathF.Max(0f, share);
        return Falloff switch
        {
            BlastFalloff.Quadratic => (1f - share) * (1f - share),
            BlastFalloff.Constant => 1f,
            _ => 1f - share,
        };
    }

    private void Explode()
    {
        Detonations++;
        var centre = Transform.Position;
        float radius = MathF.Max(1e-3f, Radius);
        var bodies = FractureSystem.Of(Engine).Bodies;
        for (int b = 0; b < bodies.Count; b++)
        {
            var fb = bodies[b];
            if (fb.LiveFragmentCount == 0)
            {
                continue;
            }
            var frags = fb.Fragments;
            for (int i = 0; i < frags.Count; i++)
            {
                // The intact box's pose: the fragment's transform was just set, its body follows at the next step.
                var p = frags[i].Object.Transform.Position;
                var d = p - centre;
                float dist = d.Length();
                float w = Weight(dist / radius);
                if (w <= 0f)
                {
                    continue;
                }
                var dir = dist > 1e-4f ? d / dist : Vector3.UnitY;
                dir.Z *= DepthShare;
                float speed = Strength * w;
                var v = dir * speed + Vector3.UnitY * (UpwardBias * speed);
                float len = v.Length();
                if (len > fb.MaxSpeed && len > 0f)
                {
                    v *= fb.MaxSpeed / len;
                }
                var body = frags[i].Body;
                body.AddVelocityChange(v);
                var axis = Vector3.Cross(Vector3.UnitY, dir);
                if (axis.LengthSquared() < 1e-6f)
                {
                    axis = Vector3.UnitZ;
                }
                // A tumble that differs from piece to piece but never from run to run.
                float turn = ((i * 7 + 3) % 5 - 2) * 0.25f + 1f;
                body.AddAngularVelocityChange(Vector3.Normalize(axis) * (Spin * w * turn));
            }
        }
    }

    private sealed class BlastRoutine(FractureBlast blast) : IEnumerator<Wait>
    {
        public float Delay;
        private int _state;

        public Wait Current { get; private set; }

        object System.Collections.IEnumerator.Current => Current;

        public BlastRoutine Arm()
        {
            _state = 0;
            return this;
        }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = Wait.ForSeconds(Delay);
                    return true;
                case 1:
                    _state = 2;
                    blast.Explode();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _state = 0;

        public void Dispose()
        {
        }
    }
}

/// <summary>The breakable obstacles of an engine, for blasts to find; and the parked layer's rule.</summary>
public sealed class FractureSystem
{
    private readonly Engine _engine;
    private bool _layerReady;

    private FractureSystem(Engine engine) => _engine = engine;

    public static FractureSystem Of(Engine engine) => engine.Services.GetOrAdd(static e => new FractureSystem(e));

    public readonly List<FracturableBody> Bodies = new();

    internal void Add(FracturableBody b)
    {
        if (!Bodies.Contains(b))
        {
            Bodies.Add(b);
        }
    }

    internal void Remove(FracturableBody b) => Bodies.Remove(b);

    internal void EnsureParkedLayer()
    {
        if (_layerReady)
        {
            return;
        }
        _layerReady = true;
        for (int i = 0; i < 32; i++)
        {
            _engine.Physics.SetLayerCollision(FracturableBody.ParkedLayer, i, false);
        }
    }
}
