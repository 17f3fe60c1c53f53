/*
 * Keeps a rope's particles, and the segments between them, outside nearby colliders and apart from
 * each other. GatherCandidates, called from BeginStep, refills the candidate lists and the box
 * around them; the distance queries of the substeps that follow read only those, so a collider
 * left out is not met until the next gathering. CollideParticle and CollideSegment move positions
 * in _x, and Substep afterwards takes velocities from _x minus _prev, so a push or friction also
 * changes speed. SelfCollide uses no candidates and runs after those velocities are taken, so its
 * pushes shift particles without adding speed.
 */
using System.Numerics;
using Jitter2.Collision;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Ropes;

// The rope against the level: colliders near the rope are gathered once a step, then particles and
// segments are pushed out of them.
public sealed partial class Rope
{
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<Collider> _candidates = new();
    /// <summary>
    /// Runs index for index with _candidates. The boxes are stored already grown by the rope's
    /// radius, and by a body's travel in the step.
    /// </summary>
    private readonly List<(Vector3 Min, Vector3 Max)> _candidateBounds = new();

    // The box around all the candidates' boxes: most points the rope asks about lie outside it (a
    // rope in flight, or hanging clear of the level), and are answered without a look at any one.
    private Vector3 _candidatesMin;
    private Vector3 _candidatesMax;

    private void GatherCandidates(float dt)
    {
        _candidates.Clear();
        _candidateBounds.Clear();
        // The lists are emptied before this test, so a rope with CatchesOnLevel off keeps no
        // candidates and Substep skips its collisions.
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
        // maxSpeed holds a squared speed until this root. With radius 0.05, top speed 10 and dt
        // 0.02 the margin is 0.1 + 0.2 + 0.1 = 0.4.
        float margin = _radius * 2f + MathF.Sqrt(maxSpeed) * dt + 0.1f;
        min -= new Vector3(margin);
        max += new Vector3(margin);
        var physics = Engine.Physics;
        _proxies.Clear();
        // A rope swung across the whole level meets every collider at most: room for that once,
        // rather than growing as the rope first reaches further in play.
        int most = physics.ColliderCount;
        if (_proxies.Capacity < most)
        {
            _proxies.Capacity = most;
            _candidates.Capacity = most;
            _candidateBounds.Capacity = most;
        }
        physics.QueryBounds(min, max, _proxies);
        int layer = GameObject.Layer;
        for (int i = 0; i < _proxies.Count; i++)
        {
            var c = physics.ColliderOf(_proxies[i]);
            if (c == null || !c.InWorld || c.IsTrigger || !physics.LayersCollide(layer, c.CachedLayer))
            {
                continue;
            }
            // Colliders without a body pass; one on a body counts only with an enabled
            // RopeColliderLink on its object.
            if (c.HostBody != null && c.GetComponent<RopeColliderLink>() is not { IsActiveAndEnabled: true })
            {
                continue;
            }
            // An end pinned to an object would otherwise be pushed out of the very thing holding
            // it.
            if (Holds(in _start, c) || Holds(in _end, c))
            {
                continue;
            }
            var b = c.Shape!.WorldBoundingBox;
            // Boxes are taken once while bodies move on through the step: at speed 5, dt 0.02 and
            // radius 0.05 the box grows by 0.15.
            var grow = c.HostBody != null ? c.HostBody.Velocity.Length() * dt + _radius : _radius;
            var lo = b.Min.ToNumerics() - new Vector3(grow);
            var hi = b.Max.ToNumerics() + new Vector3(grow);
            _candidatesMin = _candidates.Count == 0 ? lo : Vector3.Min(_candidatesMin, lo);
            _candidatesMax = _candidates.Count == 0 ? hi : Vector3.Max(_candidatesMax, hi);
            _candidates.Add(c);
            _candidateBounds.Add((lo, hi));
        }
        _proxies.Clear();
    }

    /// <summary>
    /// Matching by body also leaves out the other colliders of the body a pin holds.
    /// </summary>
    private static bool Holds(in Pin p, Collider c) =>
        p.Active && (c.GameObject == p.Holder || (p.Body != null && c.HostBody == p.Body));

    private static void IncludePin(ref Vector3 min, ref Vector3 max, in Pin p, float dt)
    {
        if (!p.Active)
        {
            return;
        }
        // Both the pin's present place and its predicted one enter the box, since a pinned end may
        // be carried beyond where the particles are now.
        var next = p.J != null ? p.Cur + p.J.Velocity.ToNumerics() * dt : p.Cur;
        min = Vector3.Min(min, Vector3.Min(p.Cur, next));
        max = Vector3.Max(max, Vector3.Max(p.Cur, next));
    }

    /// <summary>
    /// Gives the smallest signed distance among the candidates. With none in reach it returns
    /// float.MaxValue and hit -1, so callers test hit before using it as an index.
    /// </summary>
    private float SignedDistanceToCandidates(Vector3 p, float radius, out Vector3 normal, out int hit)
    {
        float best = float.MaxValue;
        normal = Vector3.UnitY;
        hit = -1;
        // Outside the box around them all (grown by the radius as each one's is) is outside each one's.
        var all0 = _candidatesMin;
        var all1 = _candidatesMax;
        if (p.X < all0.X - radius || p.Y < all0.Y - radius || p.Z < all0.Z - radius || p.X > all1.X + radius || p.Y > all1.Y + radius || p.Z > all1.Z + radius)
        {
            return best;
        }
        var bounds = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_candidateBounds);
        var candidates = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_candidates);
        for (int c = 0; c < candidates.Length; c++)
        {
            var (bmin, bmax) = bounds[c];
            if (p.X < bmin.X - radius || p.Y < bmin.Y - radius || p.Z < bmin.Z - radius || p.X > bmax.X + radius || p.Y > bmax.Y + radius || p.Z > bmax.Z + radius)
            {
                continue;
            }
            float d = candidates[c].SignedDistance(p, out var n);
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
            // With radius 0.05 the step is 0.025, so a move of 0.09 is sampled at 4 points. The
            // cap of 64 bounds the cost; longer moves are sampled more widely.
            int steps = Math.Min(64, (int)MathF.Ceiling(dist / step));
            for (int s = 1; s <= steps; s++)
            {
                var q = from + move * ((float)s / steps);
                if (SignedDistanceToCandidates(q, r, out _, out _) < r)
                {
                    // The rest of the move is dropped here; the passes below then push the
                    // particle out to a full radius.
                    _x[i] = q;
                    break;
                }
            }
        }
        // The second pass looks again from the corrected place, as leaving one collider can lead
        // into another in a corner.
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
            // Takes back at most mu * pen of the slide since _prev. With mu 0.4 and pen 0.01 that
            // is 0.004: a slide of 0.02 keeps 0.016, while one of 0.002 is cancelled whole, so the
            // particle sticks.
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
        // Tests the points at 0.25, 0.5 and 0.75; the ends are CollideParticle's work. Each test
        // sees the pushes of the one before.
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
            // This divisor makes the tested point itself move by exactly pen. For t 0.25, equal
            // weights of 1 and pen 0.01 it is 0.625, so the ends move 0.012 and 0.004, and the
            // point 0.75 * 0.012 + 0.25 * 0.004 = 0.01.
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
            // Starts three along, because a bend may bring nearer neighbours within a diameter and
            // pushing them apart would fight the distance constraints.
            for (int b = a + 3; b < _n; b++)
            {
                var d = _x[b] - _x[a];
                float l2 = d.LengthSquared();
                // Points that all but coincide give no direction to part them, and the division by
                // l below would blow up.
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
                // The overlap is shared by inverse mass: at distance 0.08 with minD 0.1, equal
                // particles move 0.01 each, and one beside an immovable particle moves the full
                // 0.02.
                var corr = d * ((minD - l) / l / (wa + wb));
                _x[a] -= corr * wa;
                _x[b] += corr * wb;
            }
        }
    }
}
