using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Ropes;

/// <summary>
/// An elastic rope: a chain of particles in world space held at their rest spacing by distance
/// constraints (position-based, with a small compliance), solved in many small substeps inside the
/// physics step. The first and last particles can be pinned (<see cref="RopePin"/> on this object or
/// its children; a scene file gives each pin its own child object);
/// a <see cref="RopeCursor"/> on this object changes the rest length by adding or removing particles at
/// one place. A <see cref="TubeRenderer"/> on this object, if any, is given the particles every step.
/// <para>Template: the particle radius is <see cref="Thickness"/>; particles sit one diameter apart
/// divided by <see cref="Resolution"/> (0 to 1; 1 packs them touching, 0.5 leaves one diameter of gap).
/// Template and collision switches take effect when the rope is added to its solver (it is when it is
/// switched on; see <see cref="RemoveFromSolver"/> and <see cref="AddToSolver"/>).</para>
/// <para>Collisions: the rope meets static colliders on layers that collide with the rope object's layer,
/// and colliders of rigid bodies that carry a <see cref="RopeColliderLink"/>; never triggers, nor the
/// objects its pins hold. Particle motion is checked along its path, and with
/// <see cref="SurfaceCollisions"/> the segments between particles are checked too, so an edge cannot
/// slip between two particles. A long rope does not resist bending.</para>
/// <para>Order inside each world substep: particles move under gravity, then distance constraints, then
/// the pins (two-way pins move the body by impulses, mass for mass), then tethers (no particle may be
/// farther from a fixed start than the rope between them allows), then collisions.</para>
/// </summary>
public sealed partial class Rope : Component
{
    /// <summary>Particle spacing as a share of touching (0 to 1].</summary>
    public float Resolution = 0.5f;

    /// <summary>Particle radius in units.</summary>
    public float Thickness = 0.05f;

    public bool SelfCollisions;

    public bool SurfaceCollisions = true;

    /// <summary>Rest length when the rope is first built; 0 for the distance between its pins.</summary>
    public float Length;

    /// <summary>Kilograms per unit of length.</summary>
    public float MassPerLength = 0.1f;

    /// <summary>Give of the distance constraints (inverse stiffness, units per newton); 0 is as stiff as the solver gets.</summary>
    public float Compliance = 1e-6f;

    /// <summary>Give against being pushed shorter: softer than stretching, so rope pushed back towards its start bunches and shortens instead of buckling.</summary>
    public float CompressionCompliance = 1e-2f;

    /// <summary>Share of particle velocity lost per second.</summary>
    public float Damping = 0.3f;

    /// <summary>Friction of the rope on surfaces, combined with the collider's.</summary>
    public float Friction = 0.3f;

    /// <summary>How far a straight rope may stretch past its rest length beyond what the constraints hold (a share).</summary>
    public float TetherSlack = 0.005f;

    /// <summary>How fast a length change at the cursor reaches the particles, units per second, so new rope glides out instead of popping.</summary>
    public float LengthChangeSpeed = 10f;

    /// <summary>Whether the rope meets colliders at all; off, it passes through the level (a rope that must slip free of a snag).</summary>
    public bool CatchesOnLevel = true;

    /// <summary>A safety limit on particle speed, units per second.</summary>
    public float MaxParticleSpeed = 150f;

    /// <summary>
    /// The longest the rope may become, in units. A strong pull, a wild drag or a button asking for
    /// any length would otherwise feed out rope without end until the frame can no longer keep up.
    /// </summary>
    public float MaxLength = 200f;

    /// <summary>The most particles a rope holds, whatever its length and spacing.</summary>
    public const int MaxParticles = 1024;

    /// <summary>The most one length change may add, in units; a larger request is met over several.</summary>
    public const float MaxGrowthPerChange = 20f;

    private Vector3[] _x = new Vector3[16];
    private Vector3[] _prev = new Vector3[16];
    private Vector3[] _v = new Vector3[16];
    private float[] _rest = new float[16];

    // The lengths the constraints hold now; they glide towards _rest after a length change.
    private float[] _eff = new float[16];
    private bool _gliding;
    private int _n;
    private float _restLength;
    private float _spacing;
    private float _radius;
    private float _mass;
    private bool _built;
    private bool _inSolver;
    private bool _selfCollisions;
    private bool _surfaceCollisions;
    private RopeSolver? _solver;
    private TubeRenderer? _tube;
    private Pin _start;
    private Pin _end;
    private readonly List<RopePin> _pinScratch = new();
    private int _substepParity;

    /// <summary>The rest length: the sum of the rest spacings of the particles.</summary>
    public float RestLength => _built ? _restLength : MathF.Max(Length, 0f);

    /// <summary>The length along the particles as they are now.</summary>
    public float MeasuredLength
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < _n; i++)
            {
                sum += Vector3.Distance(_x[i - 1], _x[i]);
            }
            return sum;
        }
    }

    public int ParticleCount => _n;

    public Vector3 GetParticle(int index) => _x[index];

    public Vector3 GetParticleVelocity(int index) => _v[index];

    public float ParticleRadius => _radius;

    /// <summary>The rest spacing the template asks for.</summary>
    public float Spacing => _spacing > 0f ? _spacing : TemplateSpacing();

    public bool IsInSolver => _inSolver;

    /// <summary>The solver whose switches this rope follows (found when it joins the physics step).</summary>
    public RopeSolver? Solver => _solver;

    protected override void OnEnabled() => AddToSolver();

    protected override void OnDisabled() => RemoveFromSolver();

    /// <summary>Takes the rope out of the simulation; it keeps its particles and stays where it is.</summary>
    public void RemoveFromSolver()
    {
        if (!_inSolver)
        {
            return;
        }
        _inSolver = false;
        RopeSystem.Of(Engine).Remove(this);
    }

    /// <summary>Puts the rope (back) into the simulation; template and collision settings take effect now.</summary>
    public void AddToSolver()
    {
        if (_inSolver || GameObject == null || !IsActiveAndEnabled)
        {
            return;
        }
        _inSolver = true;
        _selfCollisions = SelfCollisions;
        _surfaceCollisions = SurfaceCollisions;
        float spacing = TemplateSpacing();
        float radius = TemplateRadius();
        if (_built && (MathF.Abs(spacing - _spacing) > 1e-6f || MathF.Abs(radius - _radius) > 1e-6f))
        {
            _spacing = spacing;
            _radius = radius;
            Resample();
        }
        _spacing = spacing;
        _radius = radius;
        _tube = GetComponent<TubeRenderer>();
        if (_tube != null)
        {
            _tube.Radius = _radius;
        }
        RopeSystem.Of(Engine).Add(this);
    }

    /// <summary>The longest rest length allowed at <paramref name="spacing"/>: the length limit or the particle limit, whichever comes first.</summary>
    private float LongestAt(float spacing)
    {
        float byLength = float.IsFinite(MaxLength) && MaxLength > 0.01f ? MaxLength : 200f;
        return MathF.Min(byLength, (MaxParticles - 1) * spacing);
    }

    private float TemplateRadius() => float.IsFinite(Thickness) ? Math.Clamp(Thickness, 0.005f, 1f) : 0.05f;

    private float TemplateSpacing()
    {
        float res = float.IsFinite(Resolution) ? Math.Clamp(Resolution, 0.05f, 1f) : 0.5f;
        return 2f * TemplateRadius() / res;
    }

    /// <summary>Builds the rope again from its pins (straight, or hanging in a V when longer than the gap).</summary>
    public void Rebuild()
    {
        _built = false;
        BuildFromPins();
    }

    /// <summary>Gives every free particle the same velocity (tests and effects).</summary>
    public void SetVelocity(Vector3 velocity)
    {
        for (int i = 0; i < _n; i++)
        {
            _v[i] = velocity;
        }
    }
}
