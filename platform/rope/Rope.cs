using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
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
public sealed class Rope : Component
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
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _candidateBounds = new();
    private int _substepParity;

    private struct Pin
    {
        public bool Active;
        public bool TwoWay;
        public Jitter2.Dynamics.RigidBody? J;
        public RigidBody? Body;
        public GameObject? Holder;
        public Vector3 Local;
        public Vector3 Prev;
        public Vector3 Cur;
        public Vector3 AccD;
        public Vector3 AccTheta;
    }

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

    // ---- Building ------------------------------------------------------------------------

    private void BuildFromPins()
    {
        _spacing = TemplateSpacing();
        _radius = TemplateRadius();
        ResolveSolver();
        ResolvePins();
        var a = _start.Active ? _start.Cur : Transform.Position;
        float gap;
        Vector3 b;
        if (_end.Active)
        {
            b = _end.Cur;
            gap = Vector3.Distance(a, b);
        }
        else
        {
            float l = Length > 0f ? Length : 1f;
            b = a + Vector3.Normalize(GravityDirection()) * l;
            gap = l;
        }
        float length = Length > 0f && float.IsFinite(Length) ? Length : MathF.Max(gap, 0.01f);
        length = MathF.Min(length, LongestAt(_spacing));
        int n = Math.Max(2, (int)MathF.Round(length / _spacing) + 1);
        EnsureCapacity(n);
        _n = n;
        // Longer than the gap: hang the slack as a V below the line between the ends.
        var mid = (a + b) * 0.5f;
        if (length > gap * 1.001f)
        {
            float sag = MathF.Sqrt(MathF.Max(0f, length * length * 0.25f - gap * gap * 0.25f));
            mid += Vector3.Normalize(GravityDirection()) * sag;
        }
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / (n - 1);
            _x[i] = length > gap * 1.001f
                ? (t < 0.5f ? Vector3.Lerp(a, mid, t * 2f) : Vector3.Lerp(mid, b, t * 2f - 1f))
                : Vector3.Lerp(a, b, t);
            _prev[i] = _x[i];
            _v[i] = Vector3.Zero;
        }
        for (int i = 0; i < n - 1; i++)
        {
            _rest[i] = length / (n - 1);
            _eff[i] = _rest[i];
        }
        _gliding = false;
        _restLength = length;
        _mass = MathF.Max(1e-4f, MassPerLength * length / n);
        _built = true;
        PublishPoints();
    }

    private Vector3 GravityDirection()
    {
        var g = Engine.Physics.Gravity;
        return g.LengthSquared() > 1e-8f ? g : -Vector3.UnitY;
    }

    /// <summary>Places the same rest length on particles at the template's spacing, following the rope's present shape.</summary>
    private void Resample()
    {
        _restLength = MathF.Min(_restLength, LongestAt(_spacing));
        int n = Math.Max(2, (int)MathF.Round(_restLength / _spacing) + 1);
        var oldX = new Vector3[_n];
        var oldV = new Vector3[_n];
        Array.Copy(_x, oldX, _n);
        Array.Copy(_v, oldV, _n);
        float total = MeasuredLength;
        int oldN = _n;
        EnsureCapacity(n);
        _n = n;
        int seg = 0;
        float segStart = 0f;
        for (int i = 0; i < n; i++)
        {
            float s = total * i / (n - 1);
            while (seg < oldN - 2 && segStart + Vector3.Distance(oldX[seg], oldX[seg + 1]) < s)
            {
                segStart += Vector3.Distance(oldX[seg], oldX[seg + 1]);
                seg++;
            }
            float len = Vector3.Distance(oldX[seg], oldX[seg + 1]);
            float t = len > 1e-9f ? Math.Clamp((s - segStart) / len, 0f, 1f) : 0f;
            _x[i] = Vector3.Lerp(oldX[seg], oldX[seg + 1], t);
            _v[i] = Vector3.Lerp(oldV[seg], oldV[seg + 1], t);
            _prev[i] = _x[i];
        }
        for (int i = 0; i < n - 1; i++)
        {
            _rest[i] = _restLength / (n - 1);
            _eff[i] = _rest[i];
        }
        _gliding = false;
        _mass = MathF.Max(1e-4f, MassPerLength * _restLength / n);
    }

    private void EnsureCapacity(int n)
    {
        if (_x.Length >= n)
        {
            return;
        }
        int cap = Math.Max(n, _x.Length * 2);
        Array.Resize(ref _x, cap);
        Array.Resize(ref _prev, cap);
        Array.Resize(ref _v, cap);
        Array.Resize(ref _rest, cap);
        Array.Resize(ref _eff, cap);
    }

    // ---- Length changes ------------------------------------------------------------------

    /// <summary>
    /// Sets the rest length to <paramref name="newLength"/> by growing or shrinking the segment at
    /// <paramref name="mu"/> (0 start, 1 end); a segment that grows past the spacing splits off a new
    /// particle next to the cursor, and one that shrinks to nothing takes in its neighbour. New
    /// particles take the velocity of the rope at <paramref name="sourceMu"/>.
    /// </summary>
    internal void ChangeLength(float mu, bool direction, float sourceMu, float newLength)
    {
        if (!float.IsFinite(newLength))
        {
            return;
        }
        if (!_built)
        {
            Length = Math.Clamp(newLength, 0.01f, LongestAt(TemplateSpacing()));
            return;
        }
        newLength = Math.Clamp(newLength, 0.01f, MathF.Max(LongestAt(_spacing), 0.01f));
        newLength = MathF.Min(newLength, _restLength + MaxGrowthPerChange);
        float delta = newLength - _restLength;
        if (delta == 0f)
        {
            return;
        }
        int c = (int)MathF.Round(Math.Clamp(float.IsFinite(mu) ? mu : 0f, 0f, 1f) * (_n - 1));
        int g = direction ? c : c - 1;
        g = Math.Clamp(g, 0, _n - 2);
        bool cursorAtStart = c <= g;
        var sourceVelocity = _v[Math.Clamp((int)MathF.Round(Math.Clamp(float.IsFinite(sourceMu) ? sourceMu : 0f, 0f, 1f) * (_n - 1)), 0, _n - 1)];
        float s = _spacing;
        const float MinSegment = 1e-3f;
        _rest[g] += delta;
        // Grow: split full segments off the far side, leaving the remainder next to the cursor.
        while (_rest[g] > s * 1.5f)
        {
            InsertParticle(g, cursorAtStart, s, sourceVelocity);
            if (!cursorAtStart)
            {
                g++;
            }
        }
        // Shrink: take in neighbours until the cursor segment has length again.
        while (_rest[g] < MinSegment && _n > 2)
        {
            if (cursorAtStart)
            {
                int far = g + 1;
                if (far < _n - 1)
                {
                    Merge(g, far);
                    RemoveParticle(far);
                }
                else if (g > 0)
                {
                    Merge(g - 1, g);
                    RemoveParticle(g);
                    g--;
                }
                else
                {
                    break;
                }
            }
            else
            {
                int far = g;
                if (far > 0)
                {
                    Merge(g - 1, g);
                    RemoveParticle(far);
                    g--;
                }
                else if (g + 1 < _n - 1)
                {
                    Merge(g, g + 1);
                    RemoveParticle(g + 1);
                }
                else
                {
                    break;
                }
            }
        }
        if (_rest[g] < MinSegment)
        {
            _rest[g] = MinSegment;
        }
        _restLength = newLength;
        _gliding = true;
    }

    /// <summary>Segment <paramref name="into"/> takes in segment <paramref name="from"/> (the particle between them is then removed).</summary>
    private void Merge(int into, int from)
    {
        _rest[into] += _rest[from];
        _eff[into] += _eff[from];
        _eff[from] = _eff[into];
        _rest[from] = _rest[into];
    }

    /// <summary>Splits segment g: a full segment of <paramref name="s"/> on the far side, the rest by the cursor.</summary>
    private void InsertParticle(int g, bool cursorAtStart, float s, Vector3 velocity)
    {
        EnsureCapacity(_n + 1);
        float r = _rest[g];
        float remainder = r - s;
        float eff = _eff[g];
        // The new particle splits the segment as the constraints hold it now: the far part at the full
        // spacing if it is that long, the part by the cursor the rest; nothing moves at once.
        float nearShare = eff > s ? (eff - s) / eff : 0f;
        float effNear = eff * nearShare;
        float effFar = eff - effNear;
        var a = _x[g];
        var b = _x[g + 1];
        float t = cursorAtStart ? nearShare : 1f - nearShare;
        var p = Vector3.Lerp(a, b, t);
        for (int i = _n; i > g + 1; i--)
        {
            _x[i] = _x[i - 1];
            _prev[i] = _prev[i - 1];
            _v[i] = _v[i - 1];
        }
        for (int i = _n - 1; i > g; i--)
        {
            _rest[i] = _rest[i - 1];
            _eff[i] = _eff[i - 1];
        }
        _x[g + 1] = p;
        _prev[g + 1] = p;
        _v[g + 1] = velocity;
        _rest[g] = cursorAtStart ? remainder : s;
        _rest[g + 1] = cursorAtStart ? s : remainder;
        _eff[g] = cursorAtStart ? effNear : effFar;
        _eff[g + 1] = cursorAtStart ? effFar : effNear;
        _n++;
    }

    private void RemoveParticle(int index)
    {
        for (int i = index; i < _n - 1; i++)
        {
            _x[i] = _x[i + 1];
            _prev[i] = _prev[i + 1];
            _v[i] = _v[i + 1];
        }
        // Segment index-1 has already absorbed segment index (or index-1 absorbed into index-1's left); drop one.
        int drop = Math.Min(index, _n - 2);
        for (int i = drop; i < _n - 2; i++)
        {
            _rest[i] = _rest[i + 1];
            _eff[i] = _eff[i + 1];
        }
        _n--;
    }

    // ---- The step ------------------------------------------------------------------------

    private void ResolveSolver()
    {
        if (_solver.IsAlive() && _solver!.IsActiveAndEnabled)
        {
            return;
        }
        _solver = GetComponentInParent<RopeSolver>() ?? Engine.FindFirst<RopeSolver>();
    }

    private void ResolvePins()
    {
        _start = default;
        _end = default;
        bool enabled = _solver == null || !_solver.IsAlive() || _solver.PinsEnabled;
        if (!enabled)
        {
            return;
        }
        _pinScratch.Clear();
        GameObject.GetComponentsInChildren(_pinScratch);
        for (int i = 0; i < _pinScratch.Count; i++)
        {
            var pin = _pinScratch[i];
            if (!pin.IsActiveAndEnabled || !pin.Target.IsAlive())
            {
                continue;
            }
            if (pin.End == RopeEnd.Start ? _start.Active : _end.Active)
            {
                continue;
            }
            var p = new Pin { Active = true, Holder = pin.Target!.GameObject };
            var world = pin.Target.TransformPoint(pin.LocalPoint);
            var body = pin.Target.GameObject.GetComponentInParent<RigidBody>();
            if (body != null && body.IsActiveAndEnabled && body.JBody != null)
            {
                var j = body.JBody;
                p.J = j;
                p.Body = body;
                // The pin's place on the body comes from the transforms: code may have moved both
                // since the last step, and the body catches up with its transform during this one.
                var bt = body.Transform;
                p.Local = Vector3.Transform(world - bt.Position, Quaternion.Conjugate(bt.Rotation));
                var link = body.GetComponent<RopeBodyLink>();
                p.TwoWay = !body.IsKinematic && link != null && link.IsActiveAndEnabled && !link.KinematicForParticles;
            }
            else
            {
                p.Local = world;
            }
            if (p.TwoWay && !p.J!.IsActive)
            {
                // A body the rope pulls on stays awake while it does.
                p.J.SetActivationState(true);
            }
            p.Cur = PinPoint(in p);
            p.Prev = p.Cur;
            if (pin.End == RopeEnd.Start)
            {
                _start = p;
            }
            else
            {
                _end = p;
            }
        }
    }

    private static Vector3 PinPoint(in Pin p) =>
        p.J == null ? p.Local : p.J.Position.ToNumerics() + Vector3.Transform(p.Local, p.J.Orientation.ToNumerics());

    internal void BeginStep(float dt)
    {
        if (!_built)
        {
            BuildFromPins();
        }
        ResolveSolver();
        ResolvePins();
        GatherCandidates(dt);
    }

    private void GatherCandidates(float dt)
    {
        _candidates.Clear();
        _candidateBounds.Clear();
        if (_n == 0 || !CatchesOnLevel)
        {
            return;
        }
        var min = _x[0];
        var max = _x[0];
        float maxSpeed = 0f;
        for (int i = 0; i < _n; i++)
        {
            min = Vector3.Min(min, _x[i]);
            max = Vector3.Max(max, _x[i]);
            maxSpeed = MathF.Max(maxSpeed, _v[i].LengthSquared());
        }
        IncludePin(ref min, ref max, in _start, dt);
        IncludePin(ref min, ref max, in _end, dt);
        float margin = _radius * 2f + MathF.Sqrt(maxSpeed) * dt + 0.1f;
        min -= new Vector3(margin);
        max += new Vector3(margin);
        var physics = Engine.Physics;
        _proxies.Clear();
        physics.QueryBounds(min, max, _proxies);
        int layer = GameObject.Layer;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var c = physics.ColliderOf(_proxies[i]);
            if (c == null || !c.InWorld || c.IsTrigger || !physics.LayersCollide(layer, c.CachedLayer))
            {
                continue;
            }
            if (c.HostBody != null && c.GetComponent<RopeColliderLink>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }
            if (Holds(in _start, c) || Holds(in _end, c))
            {
                continue;
            }
            var b = c.Shape!.WorldBoundingBox;
            var grow = c.HostBody != null ? c.HostBody.Velocity.Length() * dt + _radius : _radius;
            _candidates.Add(c);
            _candidateBounds.Add((b.Min.ToNumerics() - new Vector3(grow), b.Max.ToNumerics() + new Vector3(grow)));
        }
        _proxies.Clear();
    }

    private static bool Holds(in Pin p, Collider c) =>
        p.Active && (c.GameObject == p.Holder || (p.Body != null && c.HostBody == p.Body));

    private static void IncludePin(ref Vector3 min, ref Vector3 max, in Pin p, float dt)
    {
        if (!p.Active)
        {
            return;
        }
        var next = p.J != null ? p.Cur + p.J.Velocity.ToNumerics() * dt : p.Cur;
        min = Vector3.Min(min, Vector3.Min(p.Cur, next));
        max = Vector3.Max(max, Vector3.Max(p.Cur, next));
    }

    internal void WorldSubstep(float h, int index, int count)
    {
        if (_n < 2 || !(h > 0f))
        {
            return;
        }
        int k = Math.Clamp(_solver?.SubstepsPerWorldSubstep ?? 5, 1, 64);
        float hs = h / k;
        AdvancePin(ref _start);
        AdvancePin(ref _end);
        var g = Engine.Physics.Gravity * (_solver?.GravityScale ?? 1f);
        for (int s = 0; s < k; s++)
        {
            Substep(hs, (s + 1f) / k, g);
        }
        if (_selfCollisions)
        {
            SelfCollide();
        }
        FinishPin(ref _start, h);
        FinishPin(ref _end, h);
    }

    private static void AdvancePin(ref Pin p)
    {
        if (!p.Active)
        {
            return;
        }
        p.Prev = p.Cur;
        p.Cur = PinPoint(in p);
        p.AccD = Vector3.Zero;
        p.AccTheta = Vector3.Zero;
    }

    private static void FinishPin(ref Pin p, float h)
    {
        if (!p.Active || !p.TwoWay || p.J == null)
        {
            return;
        }
        p.J.Velocity += (p.AccD / h).ToJ();
        p.J.AngularVelocity += (p.AccTheta / h).ToJ();
        p.Cur = PinPoint(in p);
    }

    private bool HardPinned(int i) =>
        (i == 0 && _start.Active && !_start.TwoWay) || (i == _n - 1 && _end.Active && !_end.TwoWay);

    private float InvMass(int i) => HardPinned(i) ? 0f : 1f / _mass;

    private void Substep(float hs, float alpha, Vector3 gravity)
    {
        int n = _n;
        float damp = MathF.Max(0f, 1f - MathF.Max(0f, Damping) * hs);
        for (int i = 0; i < n; i++)
        {
            _prev[i] = _x[i];
            if (HardPinned(i))
            {
                ref var pin = ref (i == 0 ? ref _start : ref _end);
                _x[i] = Vector3.Lerp(pin.Prev, pin.Cur, alpha);
                continue;
            }
            _v[i] = (_v[i] + gravity * hs) * damp;
            _x[i] += _v[i] * hs;
        }

        if (_gliding)
        {
            Glide(hs);
        }
        float w = 1f / _mass;
        float alphaT = MathF.Max(0f, Compliance) / (hs * hs);
        float alphaC = MathF.Max(MathF.Max(0f, Compliance), CompressionCompliance) / (hs * hs);
        bool forward = (_substepParity++ & 1) == 0;
        for (int k = 0; k < n - 1; k++)
        {
            int j = forward ? k : n - 2 - k;
            float w0 = HardPinned(j) ? 0f : w;
            float w1 = HardPinned(j + 1) ? 0f : w;
            float wsum = w0 + w1;
            if (wsum <= 0f)
            {
                continue;
            }
            var d = _x[j + 1] - _x[j];
            float len = d.Length();
            if (len < 1e-9f)
            {
                continue;
            }
            float c = len - _eff[j];
            float dl = -c / (wsum + (c > 0f ? alphaT : alphaC));
            var corr = d * (dl / len);
            _x[j] -= corr * w0;
            _x[j + 1] += corr * w1;
        }

        SolveTwoWay(ref _start, 0);
        SolveTwoWay(ref _end, n - 1);
        SolveTethers();

        if (_candidates.Count > 0)
        {
            for (int i = 0; i < n; i++)
            {
                if (!HardPinned(i))
                {
                    CollideParticle(i);
                }
            }
            if (_surfaceCollisions)
            {
                for (int j = 0; j < n - 1; j++)
                {
                    CollideSegment(j);
                }
            }
        }

        float inv = 1f / hs;
        float maxSpeed = MathF.Max(1f, MaxParticleSpeed);
        for (int i = 0; i < n; i++)
        {
            var v = (_x[i] - _prev[i]) * inv;
            float sp2 = v.LengthSquared();
            _v[i] = sp2 > maxSpeed * maxSpeed ? v * (maxSpeed / MathF.Sqrt(sp2)) : v;
        }
    }

    private void Glide(float hs)
    {
        float step = MathF.Max(0.01f, LengthChangeSpeed) * hs;
        bool any = false;
        for (int j = 0; j < _n - 1; j++)
        {
            float d = _rest[j] - _eff[j];
            if (d == 0f)
            {
                continue;
            }
            _eff[j] = MathF.Abs(d) <= step ? _rest[j] : _eff[j] + MathF.Sign(d) * step;
            any = true;
        }
        _gliding = any;
    }

    private void SolveTwoWay(ref Pin p, int i)
    {
        if (!p.Active || !p.TwoWay || p.J == null)
        {
            return;
        }
        var j = p.J;
        var q = j.Orientation.ToNumerics();
        var bodyPos = j.Position.ToNumerics();
        var r = Vector3.Transform(p.Local, q);
        var anchor = bodyPos + r;
        var d = _x[i] - anchor;
        float len = d.Length();
        if (len < 1e-9f)
        {
            return;
        }
        var nrm = d / len;
        float invM = j.Mass > 0f ? 1f / j.Mass : 0f;
        var iinv = j.Data.InverseInertiaWorld;
        var rn = Vector3.Cross(r, nrm);
        var irn = JVector.Transform(rn.ToJ(), iinv).ToNumerics();
        float wb = invM + Vector3.Dot(rn, irn);
        float wp = 1f / _mass;
        float dl = -len / (wp + wb);
        _x[i] += nrm * (wp * dl);
        var impulse = -dl * nrm;
        ShiftBody(ref p, impulse, r);
    }

    private static void ShiftBody(ref Pin p, Vector3 impulse, Vector3 r)
    {
        var j = p.J!;
        float invM = j.Mass > 0f ? 1f / j.Mass : 0f;
        var dx = impulse * invM;
        // Straight into the raw data: the property setters would drop the body's contacts as for a teleport.
        ref var data = ref j.Data;
        var dtheta = JVector.Transform(Vector3.Cross(r, impulse).ToJ(), data.InverseInertiaWorld).ToNumerics();
        data.Position += dx.ToJ();
        var q = data.Orientation.ToNumerics();
        var spin = new Quaternion(dtheta.X, dtheta.Y, dtheta.Z, 0f) * q;
        q = Quaternion.Normalize(new Quaternion(q.X + 0.5f * spin.X, q.Y + 0.5f * spin.Y, q.Z + 0.5f * spin.Z, q.W + 0.5f * spin.W));
        data.Orientation = q.ToJ();
        p.AccD += dx;
        p.AccTheta += dtheta;
    }

    /// <summary>No particle (nor a body on the far end) may be farther from a fixed start than the rope's rest length to it allows.</summary>
    private void SolveTethers()
    {
        if (!_start.Active || _start.TwoWay)
        {
            return;
        }
        var origin = _x[0];
        float slack = 1f + Math.Clamp(TetherSlack, 0f, 1f);
        float along = 0f;
        for (int i = 1; i < _n; i++)
        {
            along += MathF.Max(_rest[i - 1], _eff[i - 1]);
            if (HardPinned(i))
            {
                continue;
            }
            float maxLen = along * slack;
            var d = _x[i] - origin;
            float len2 = d.LengthSquared();
            if (len2 > maxLen * maxLen)
            {
                _x[i] = origin + d * (maxLen / MathF.Sqrt(len2));
            }
        }
        if (_end.Active && _end.TwoWay && _end.J != null)
        {
            // The body on the end hangs on the whole rope: hold it there directly, whatever its weight.
            var j = _end.J;
            var q = j.Orientation.ToNumerics();
            var r = Vector3.Transform(_end.Local, q);
            var anchor = j.Position.ToNumerics() + r;
            var d = anchor - origin;
            float len = d.Length();
            float maxLen = along * slack;
            if (len > maxLen && len > 1e-9f)
            {
                var nrm = d / len;
                float c = len - maxLen;
                float invM = j.Mass > 0f ? 1f / j.Mass : 0f;
                var rn = Vector3.Cross(r, nrm);
                var irn = JVector.Transform(rn.ToJ(), j.Data.InverseInertiaWorld).ToNumerics();
                float wb = invM + Vector3.Dot(rn, irn);
                if (wb > 0f)
                {
                    ShiftBody(ref _end, -nrm * (c / wb), r);
                }
            }
        }
    }

    private float SignedDistanceToCandidates(Vector3 p, float radius, out Vector3 normal, out int hit)
    {
        float best = float.MaxValue;
        normal = Vector3.UnitY;
        hit = -1;
        for (int c = 0; c < _candidates.Count; c++)
        {
            var (bmin, bmax) = _candidateBounds[c];
            if (p.X < bmin.X - radius || p.Y < bmin.Y - radius || p.Z < bmin.Z - radius || p.X > bmax.X + radius || p.Y > bmax.Y + radius || p.Z > bmax.Z + radius)
            {
                continue;
            }
            float d = _candidates[c].SignedDistance(p, out var n);
            if (d < best)
            {
                best = d;
                normal = n;
                hit = c;
            }
        }
        return best;
    }

    private void CollideParticle(int i)
    {
        float r = _radius;
        var from = _prev[i];
        var move = _x[i] - from;
        float dist = move.Length();
        // A fast particle is checked along its path, so it stops at the first surface it meets.
        float step = r * 0.5f;
        if (dist > step)
        {
            int steps = Math.Min(64, (int)MathF.Ceiling(dist / step));
            for (int s = 1; s <= steps; s++)
            {
                var q = from + move * ((float)s / steps);
                if (SignedDistanceToCandidates(q, r, out _, out _) < r)
                {
                    _x[i] = q;
                    break;
                }
            }
        }
        for (int pass = 0; pass < 2; pass++)
        {
            float d = SignedDistanceToCandidates(_x[i], r, out var n, out int hit);
            if (hit < 0 || d >= r)
            {
                return;
            }
            float pen = r - d;
            _x[i] += n * pen;
            ApplyFriction(i, n, pen, _candidates[hit].Friction);
        }
    }

    private void ApplyFriction(int i, Vector3 n, float pen, float colliderFriction)
    {
        float mu = 0.5f * (MathF.Max(0f, Friction) + MathF.Max(0f, colliderFriction));
        if (mu <= 0f)
        {
            return;
        }
        var disp = _x[i] - _prev[i];
        var tangential = disp - n * Vector3.Dot(disp, n);
        float tl = tangential.Length();
        if (tl > 1e-9f)
        {
            _x[i] -= tangential * MathF.Min(1f, mu * pen / tl);
        }
    }

    private void CollideSegment(int j)
    {
        float wa = InvMass(j);
        float wb = InvMass(j + 1);
        if (wa + wb <= 0f)
        {
            return;
        }
        float r = _radius;
        for (int s = 1; s <= 3; s++)
        {
            float t = s * 0.25f;
            var q = Vector3.Lerp(_x[j], _x[j + 1], t);
            float d = SignedDistanceToCandidates(q, r, out var n, out int hit);
            if (hit < 0 || d >= r)
            {
                continue;
            }
            float pen = r - d;
            float denom = (1f - t) * (1f - t) * wa + t * t * wb;
            if (denom <= 0f)
            {
                continue;
            }
            float lambda = pen / denom;
            _x[j] += n * (lambda * (1f - t) * wa);
            _x[j + 1] += n * (lambda * t * wb);
        }
    }

    private void SelfCollide()
    {
        float minD = _radius * 2f;
        float min2 = minD * minD;
        for (int a = 0; a < _n; a++)
        {
            for (int b = a + 3; b < _n; b++)
            {
                var d = _x[b] - _x[a];
                float l2 = d.LengthSquared();
                if (l2 >= min2 || l2 < 1e-12f)
                {
                    continue;
                }
                float wa = InvMass(a);
                float wb = InvMass(b);
                if (wa + wb <= 0f)
                {
                    continue;
                }
                float l = MathF.Sqrt(l2);
                var corr = d * ((minD - l) / l / (wa + wb));
                _x[a] -= corr * wa;
                _x[b] += corr * wb;
            }
        }
    }

    internal void EndStep() => PublishPoints();

    private void PublishPoints()
    {
        if (_tube == null || !_tube.IsAlive())
        {
            _tube = GetComponent<TubeRenderer>();
            if (_tube == null)
            {
                return;
            }
            _tube.Radius = _radius;
        }
        var pts = _tube.Points;
        pts.Clear();
        for (int i = 0; i < _n; i++)
        {
            pts.Add(_x[i]);
        }
    }
}
