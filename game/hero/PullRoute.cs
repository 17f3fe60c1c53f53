using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ropes;

namespace Lifeline.Game.Hero;

/// <summary>
/// Steers the rope end home after a grab. A free swing on the rope went where the rope's length and
/// the level sent it: over home and back out, along a wall from bounce to bounce, into a saw the
/// player could not have foreseen. At the hand-over the route is planned round the level's walls
/// and deadly things (their whole sweep, for the moving ones) straight into the home zone, and the
/// rope end travels it in a short, even time while the rope reels in behind it. A death on the way
/// ends it; so does the win.
/// </summary>
public sealed class PullRoute : Component
{
    /// <summary>How long the pull is meant to take, seconds; the speed follows from the route's length within the limits below.</summary>
    public float Seconds = 1.6f;

    /// <summary>Slowest the rope end travels the route, units per second, so a short pull still reads as a pull.</summary>
    public float MinSpeed = 10f;

    /// <summary>Fastest the rope end travels the route, units per second.</summary>
    public float MaxSpeed = 16f;

    /// <summary>Seconds over which the pull gathers speed from the grab.</summary>
    public float EaseIn = 0.2f;

    /// <summary>The shortest the rope is reeled to while the end comes home, units.</summary>
    public float ReelMinLength = 2.5f;

    /// <summary>Whether the rope end is on its route now.</summary>
    public bool Active { get; private set; }

    /// <summary>Whether the last route found its way into the zone round everything (a read-out for tools and tests).</summary>
    public bool RouteFound { get; private set; }

    /// <summary>How far the chosen route and timing keep the pair from the nearest moving hazard, units (a read-out; infinite when nothing moves).</summary>
    public float Clearance { get; private set; }

    /// <summary>The seconds the pull waits before it sets off (a read-out).</summary>
    public float Wait => _wait;

    /// <summary>The planner, with the last route's corners.</summary>
    public RouteGrid Grid { get; } = new();

    private readonly List<Collider> _colliders = new(512);
    private RopePoint? _end;
    private PlayerBrain? _hero;
    private EndTrigger? _home;
    private RopeBrain? _ropeBrain;
    private float _travelled;
    private float _time;
    private float _speed;
    private float _z;

    protected override void OnCreated() => _end = GetComponent<RopePoint>();

    protected override void OnFirstFrame()
    {
        // The level's colliders are gathered once, at load: the plan then lists nothing new.
        _colliders.Clear();
        for (int i = 0; i < Engine.RootCount; i++)
        {
            Engine.GetRoot(i).GetComponentsInChildren(_colliders, includeInactive: false);
        }
        _hero = Engine.FindFirst<PlayerBrain>();
        _home = Engine.FindFirst<EndTrigger>();
        _ropeBrain = Engine.FindFirst<RopeBrain>();
    }

    /// <summary>Plans the way home from where the rope end is and sets it on its way; false (nothing changes) without a home zone.</summary>
    public bool Begin()
    {
        var zone = _home != null ? _home.GetComponent<Collider>() : null;
        if (_end == null || zone == null || !zone.IsActiveAndEnabled)
        {
            return false;
        }
        var (zMin, zMax) = zone.Bounds;
        var zoneMin = new Vector2(zMin.X, zMin.Y);
        var zoneMax = new Vector2(zMax.X, zMax.Y);
        // Inside by a little, so the hero following the rope end is well in when it arrives.
        float inset = MathF.Min(0.4f, (zoneMax.X - zoneMin.X) * 0.25f);
        zoneMin.X += inset;
        zoneMax.X -= inset;
        // Home is the zone over its floor, where the hero stands at the end: coming in under the
        // home ledge would end the level beneath it and hop the pair up through it.
        if (_home!.PlayerEndPos.IsAlive())
        {
            zoneMin.Y = MathF.Min(zoneMax.Y, MathF.Max(zoneMin.Y, _home.PlayerEndPos!.Position.Y - 0.6f));
        }
        var p = Transform.Position;
        var from = new Vector2(p.X, p.Y);
        // The way round what stands still, timed to slip past what moves; failing a clean timing,
        // the way across the fewest places the moving things reach, timed; failing that, the way
        // round everywhere they go. The cleanest of them is taken.
        float bestClearance = float.NegativeInfinity;
        _route.Clear();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var sweeps = (Sweeps)attempt;
            GatherObstacles(zone, sweeps);
            // Nor is the column under the home floor a way in.
            if (zoneMin.Y > zMin.Y + 0.5f && Grid.Obstacles.Count < Grid.Obstacles.Capacity)
            {
                Grid.Obstacles.Add(RouteGrid.Obstacle.Box(new Vector2(zMin.X, zMin.Y), new Vector2(zMax.X, zoneMin.Y - 1.2f), RouteGrid.Kind.Solid));
            }
            bool found = Grid.Plan(from, zoneMin, zoneMax);
            if (Grid.Path.Count < 2)
            {
                continue;
            }
            float wait, speed;
            // Clean of the moving hazards at its timing and of the still ones all along it.
            float clearance = MathF.Min(TimeRoute(Grid.Path, out wait, out speed), Grid.DeadlyClearance(Grid.Path));
            if (clearance > bestClearance + 0.05f || _route.Count < 2)
            {
                bestClearance = clearance;
                _route.Clear();
                _route.AddRange(Grid.Path);
                _wait = wait;
                _speed = speed;
                RouteFound = found;
            }
            if (_moving.Count == 0 || bestClearance >= SafeClearance)
            {
                break;
            }
        }
        if (_route.Count < 2)
        {
            return false;
        }
        Clearance = bestClearance;
        _z = p.Z;
        _travelled = 0f;
        _time = 0f;
        if (_end.rb != null)
        {
            _end.rb.IsKinematic = true;
            _end.rb.Velocity = Vector3.Zero;
        }
        if (_end.ropeBodyLink != null)
        {
            _end.ropeBodyLink.KinematicForParticles = true;
        }
        if (_end.CapsuleCol != null)
        {
            _end.CapsuleCol.IsTrigger = true;
        }
        Active = true;
        return true;
    }

    /// <summary>How far the pair must stay from a moving deadly thing for a timing to count as clean, units from its edge.</summary>
    public float SafeClearance = 0.9f;

    /// <summary>The longest the pull waits before it sets off, for a moving hazard to pass, seconds.</summary>
    public float MaxWait = 1.6f;

    /// <summary>Seconds the carried friend trails the rope end on the route.</summary>
    public float TrailSeconds = 0.3f;

    /// <summary>The longest stretch behind the rope end the pair covers, units.</summary>
    public float MaxTrail = 1.8f;

    private const int TrailPoints = 4;

    private enum Sweeps
    {
        None = 0,
        Crossed = 1,
        Avoided = 2,
    }

    /// <summary>
    /// Times a route: its speed from its length, and the earliest start within <see cref="MaxWait"/>
    /// that keeps clear of every moving hazard, else the start that keeps farthest; returns the
    /// clearance that start keeps.
    /// </summary>
    private float TimeRoute(List<Vector2> path, out float wait, out float speed)
    {
        speed = Math.Clamp(RouteGrid.LengthOf(path) / MathF.Max(0.1f, Seconds - EaseIn * 0.5f), MinSpeed, MaxSpeed);
        wait = 0f;
        if (_moving.Count == 0)
        {
            return float.PositiveInfinity;
        }
        float bestClearance = float.NegativeInfinity, bestWait = 0f;
        float dt = Time.FixedDeltaTime;
        for (float w = 0f; w <= MaxWait + 1e-4f; w += 0.05f)
        {
            float c = TimedClearance(path, speed, w, dt, bestClearance);
            if (c >= SafeClearance)
            {
                bestClearance = c;
                bestWait = w;
                break;
            }
            if (c > bestClearance + 0.05f)
            {
                bestClearance = c;
                bestWait = w;
            }
        }
        wait = bestWait;
        return bestClearance;
    }

    /// <summary>The nearest the rope end and the friend trailing it come to a moving hazard's edge, setting off after <paramref name="wait"/>.</summary>
    private float TimedClearance(List<Vector2> path, float speed, float wait, float dt, float giveUpBelow)
    {
        float least = float.PositiveInfinity;
        float length = RouteGrid.LengthOf(path);
        float travelled = 0f, t = 0f;
        int trail = Math.Max(0, (int)MathF.Round(TrailSeconds / dt));
        int steps = 0;
        while (steps < 4096)
        {
            float ahead = wait + t;
            // The rope end, the hero a little behind it and the friend behind him: points along
            // the stretch of route the pair covers.
            float trailLength = MathF.Min(speed * TrailSeconds, MaxTrail);
            for (int k = 0; k <= TrailPoints; k++)
            {
                var p = PointAt(path, MathF.Max(0f, travelled - trailLength * k / TrailPoints));
                for (int i = 0; i < _moving.Count; i++)
                {
                    var h = _moving[i];
                    least = MathF.Min(least, RouteGrid.FromBody(p, h.CenterAhead(ahead)) - h.Radius);
                }
            }
            if (least < giveUpBelow || (travelled >= length && steps > trail))
            {
                break;
            }
            t += dt;
            travelled += speed * EaseAt(t) * dt;
            steps++;
        }
        // The wait itself: the pair hangs where the grab was while the hazard comes by.
        for (float w = 0f; w < wait; w += dt)
        {
            for (int i = 0; i < _moving.Count; i++)
            {
                var h = _moving[i];
                least = MathF.Min(least, RouteGrid.FromBody(path[0], h.CenterAhead(w)) - h.Radius);
            }
        }
        return least;
    }

    private float EaseAt(float t) => EaseIn > 0f ? Math.Clamp(t / EaseIn, 0.15f, 1f) : 1f;

    private static Vector2 PointAt(List<Vector2> path, float along)
    {
        for (int leg = 0; leg < path.Count - 1; leg++)
        {
            float len = Vector2.Distance(path[leg], path[leg + 1]);
            if (along <= len)
            {
                return len > 0f ? Vector2.Lerp(path[leg], path[leg + 1], along / len) : path[leg + 1];
            }
            along -= len;
        }
        return path[^1];
    }

    /// <summary>A deadly thing that moves: where its collider is now, and how its mover will carry it.</summary>
    private readonly struct MovingHazard(Component mover, Vector2 at, float radius)
    {
        public readonly float Radius = radius;

        public Vector2 CenterAhead(float seconds)
        {
            if (mover is Swing swing)
            {
                var pivot = swing.Transform.Position;
                var c = new Vector2(pivot.X, pivot.Y);
                float turn = (swing.AngleAhead(seconds) - swing.CurrentAngle) * MathF.PI / 180f;
                var r = at - c;
                float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
                return c + new Vector2(r.X * cos - r.Y * sin, r.X * sin + r.Y * cos);
            }
            if (mover is PingPongMover pp)
            {
                var parent = pp.Transform.Parent;
                var offset = parent != null ? parent.TransformDirection(pp.Offset) : pp.Offset;
                return at + new Vector2(offset.X, offset.Y) * (pp.ProgressAhead(seconds) - pp.Progress);
            }
            return at;
        }
    }

    private readonly List<MovingHazard> _moving = new(16);
    private readonly List<Vector2> _route = new(128);
    private float _wait;

    private void GatherObstacles(Collider zone, Sweeps sweeps)
    {
        var obstacles = Grid.Obstacles;
        obstacles.Clear();
        _moving.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == zone || !c.IsAlive() || !c.IsActiveAndEnabled || obstacles.Count >= obstacles.Capacity)
            {
                continue;
            }
            var o = c.GameObject;
            var tag = o.Tag;
            bool deadly = tag is Tags.Death or Tags.Pushback;
            bool wall = tag == Tags.Wall;
            if (!deadly && !wall && (c.IsTrigger || IsPartOfPlay(c)))
            {
                continue;
            }
            var kind = deadly ? RouteGrid.Kind.Deadly : RouteGrid.Kind.Solid;
            var (min, max) = c.Bounds;
            var lo = new Vector2(min.X, min.Y);
            var hi = new Vector2(max.X, max.Y);
            var mover = c.GameObject.GetComponentInParent<IWaitsForTouch>();
            if (mover is Component moving)
            {
                if (deadly && _moving.Count < _moving.Capacity)
                {
                    float reach = c is SphereCollider ? (hi.X - lo.X) * 0.5f : (hi - lo).Length() * 0.5f;
                    _moving.Add(new MovingHazard(moving, (lo + hi) * 0.5f, reach));
                }
                if (!deadly || sweeps != Sweeps.None)
                {
                    AddSweep(moving, (lo + hi) * 0.5f, (hi - lo).Length() * 0.5f, !deadly ? kind : sweeps == Sweeps.Crossed ? RouteGrid.Kind.Swept : kind);
                }
            }
            else if (c is SphereCollider)
            {
                obstacles.Add(RouteGrid.Obstacle.Disc((lo + hi) * 0.5f, (hi.X - lo.X) * 0.5f, kind));
            }
            else
            {
                obstacles.Add(RouteGrid.Obstacle.Box(lo, hi, kind));
            }
        }
    }

    /// <summary>A moving part is in the way wherever it goes: discs along its whole sweep.</summary>
    private void AddSweep(Component mover, Vector2 at, float radius, RouteGrid.Kind kind)
    {
        var obstacles = Grid.Obstacles;
        const int Samples = 12;
        var pivot = mover.Transform.Position;
        var pivot2 = new Vector2(pivot.X, pivot.Y);
        for (int k = 0; k <= Samples && obstacles.Count < obstacles.Capacity; k++)
        {
            float f = k / (float)Samples;
            Vector2 p;
            if (mover is Swing swing)
            {
                // From the pose now, round the pivot through every angle of the swing.
                float now = MathF.Atan2(at.Y - pivot2.Y, at.X - pivot2.X);
                float rest = now - CurrentSwing(swing);
                float a = rest + (f * 2f - 1f) * swing.Angle * MathF.PI / 180f;
                float r = Vector2.Distance(at, pivot2);
                p = pivot2 + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            else if (mover is PingPongMover pp)
            {
                var parent = pp.Transform.Parent;
                var offset = parent != null ? parent.TransformDirection(pp.Offset) : pp.Offset;
                var start = at - new Vector2(offset.X, offset.Y) * pp.Progress;
                p = start + new Vector2(offset.X, offset.Y) * f;
            }
            else
            {
                p = at;
            }
            obstacles.Add(RouteGrid.Obstacle.Disc(p, radius, kind));
        }
    }

    private static float CurrentSwing(Swing swing) => swing.CurrentAngle * MathF.PI / 180f;

    /// <summary>The pair themselves, the rope and whatever is flung about: not in the way.</summary>
    private static bool IsPartOfPlay(Collider c)
    {
        var o = c.GameObject;
        if (o.Tag is Tags.Player or Tags.StackPickUp)
        {
            return true;
        }
        var body = c.AttachedBody;
        if (body != null && !body.IsKinematic)
        {
            return true;
        }
        // The hero's and friends' limbs, the rope and its end, and what they carry.
        return o.GetComponentInParent<PlayerBrain>() != null || o.GetComponentInParent<PlayerStackPickup>() != null
            || o.GetComponentInParent<RopePoint>() != null || o.GetComponentInParent<Lifeline.Platform.Ragdoll.RagdollPuppet>() != null;
    }

    protected override void PhysicsTick()
    {
        if (!Active)
        {
            return;
        }
        if (_end == null || _hero == null || _hero.IsDead || _hero.HasWon || _end.myState != RopePoint.RopePointStates.GettingPulledByRope)
        {
            Stop();
            return;
        }
        float dt = Time.FixedDeltaTime;
        if (_wait > 0f)
        {
            // Holding where the grab was while a moving hazard goes by.
            _wait -= dt;
        }
        else
        {
            _time += dt;
            _travelled += _speed * EaseAt(_time) * dt;
        }
        var at = PointAt(_route, _travelled);
        Transform.Position = new Vector3(at.X, at.Y, _z);
        ReelIn();
    }

    /// <summary>The rope shortens as its end comes in, so it never hangs in loops behind the pair.</summary>
    private void ReelIn()
    {
        var rope = _ropeBrain?.rope;
        var cursor = _ropeBrain?.cursor;
        if (!rope.IsAlive() || !cursor.IsAlive() || rope!.ParticleCount == 0)
        {
            return;
        }
        float straight = Vector3.Distance(rope.GetParticle(0), Transform.Position);
        float want = MathF.Max(ReelMinLength, straight * 1.05f);
        if (want < rope.RestLength - 0.05f)
        {
            cursor!.ChangeLength(want);
        }
    }

    /// <summary>Off the route: a dead hero's rope end falls where it is; at the win the hero's hand takes it.</summary>
    public void Stop()
    {
        if (!Active)
        {
            return;
        }
        Active = false;
        if (_end != null && _hero != null && _hero.IsDead && _end.myState == RopePoint.RopePointStates.GettingPulledByRope)
        {
            if (_end.rb != null)
            {
                _end.rb.IsKinematic = false;
            }
            if (_end.ropeBodyLink != null)
            {
                _end.ropeBodyLink.KinematicForParticles = false;
            }
        }
    }
}
