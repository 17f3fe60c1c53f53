/*
 * Steps the rope by moving positions first and reading velocities back from them. BeginStep
 * readies the shape, solver, pins and collision candidates; WorldSubstep then runs the substeps,
 * and EndStep copies the particles to the tube. Within a Substep, _prev keeps where each particle
 * began, the constraints and collisions edit _x, and _v is rebuilt from the difference at the end,
 * so a position changed in between also changes speed.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Ropes;

// The physics step: each world substep is cut into rope substeps, and the particles go to the tube
// after the step.
public sealed partial class Rope
{
    private void ResolveSolver()
    {
        if (_solver.IsAlive() && _solver!.IsActiveAndEnabled)
        {
            return;
        }
        // May stay null; WorldSubstep then falls back to 5 substeps and a gravity scale of 1.
        _solver = GetComponentInParent<RopeSolver>() ?? Engine.FindFirst<RopeSolver>();
    }

    internal void BeginStep(float dt)
    {
        if (!_built)
        {
            BuildFromPins();
        }
        ResolveSolver();
        // Pins must be settled before gathering, which stretches its box to them and leaves out
        // what they hold.
        ResolvePins();
        GatherCandidates(dt);
    }

    internal void WorldSubstep(float h, int index, int count)
    {
        // Written as a negated test so that a NaN h is turned away too.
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
            // The fraction ends at exactly 1: with k 5 it goes 0.2, 0.4 and so on, bringing a
            // pinned end to the pin's current place by the last substep.
            Substep(hs, (s + 1f) / k, g);
        }
        if (_selfCollisions)
        {
            SelfCollide();
        }
        FinishPin(ref _start, h);
        FinishPin(ref _end, h);
    }

    private void Substep(float hs, float alpha, Vector3 gravity)
    {
        int n = _n;
        // Held at zero or above, so heavy damping stops a particle rather than reversing it.
        float damp = MathF.Max(0f, 1f - MathF.Max(0f, Damping) * hs);
        // Only the two ends can be pinned, and nothing in a substep pins or frees them: asked once.
        bool startPinned = HardPinned(0);
        bool endPinned = HardPinned(n - 1);
        var x = _x.AsSpan(0, n);
        var prev = _prev.AsSpan(0, n);
        var v = _v.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            prev[i] = x[i];
            if ((i == 0 && startPinned) || (i == n - 1 && endPinned))
            {
                ref var pin = ref (i == 0 ? ref _start : ref _end);
                x[i] = Vector3.Lerp(pin.Prev, pin.Cur, alpha);
                continue;
            }
            v[i] = (v[i] + gravity * hs) * damp;
            x[i] += v[i] * hs;
        }

        if (_gliding)
        {
            Glide(hs);
        }
        float w = 1f / _mass;
        // Dividing by hs squared keeps the give independent of how finely the step is cut.
        float alphaT = MathF.Max(0f, Compliance) / (hs * hs);
        float alphaC = MathF.Max(MathF.Max(0f, Compliance), CompressionCompliance) / (hs * hs);
        // Each segment sees corrections already made in the sweep, so alternating direction keeps
        // the error from favouring one end.
        bool forward = (_substepParity++ & 1) == 0;
        var eff = _eff.AsSpan(0, n - 1);
        for (int k = 0; k < n - 1; k++)
        {
            int j = forward ? k : n - 2 - k;
            float w0 = j == 0 && startPinned ? 0f : w;
            float w1 = j + 1 == n - 1 && endPinned ? 0f : w;
            float wsum = w0 + w1;
            if (wsum <= 0f)
            {
                continue;
            }
            var d = x[j + 1] - x[j];
            float len = d.Length();
            if (len < 1e-9f)
            {
                continue;
            }
            float c = len - eff[j];
            // A positive c means stretched, a negative one squeezed. With no compliance, a segment
            // of 0.22 held at 0.2 between free particles moves each by 0.01.
            float dl = -c / (wsum + (c > 0f ? alphaT : alphaC));
            var corr = d * (dl / len);
            x[j] -= corr * w0;
            x[j + 1] += corr * w1;
        }

        SolveTwoWay(ref _start, 0);
        SolveTwoWay(ref _end, n - 1);
        SolveTethers();

        // Collisions come last, so the constraints above cannot leave a particle inside a collider
        // after it was pushed out.
        if (_candidates.Count > 0)
        {
            for (int i = 0; i < n; i++)
            {
                if (!((i == 0 && startPinned) || (i == n - 1 && endPinned)))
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
            var vi = (x[i] - prev[i]) * inv;
            float sp2 = vi.LengthSquared();
            // Over the limit only the speed is cut; the direction stays.
            v[i] = sp2 > maxSpeed * maxSpeed ? vi * (maxSpeed / MathF.Sqrt(sp2)) : vi;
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
            // At speed 10 and hs 0.004 a gap of 0.1 closes in moves of 0.04, 0.04 and 0.02. The
            // last lands exactly on _rest, which lets the d == 0 test end the glide.
            _eff[j] = MathF.Abs(d) <= step ? _rest[j] : _eff[j] + MathF.Sign(d) * step;
            any = true;
        }
        _gliding = any;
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
            // Needed only for a newly found tube; AddToSolver sets the radius otherwise.
            _tube.Radius = _radius;
        }
        var pts = _tube.Points;
        pts.Clear();
        // As many as the rope has room for, so a rope paid out in play grows no list.
        if (pts.Capacity < _x.Length)
        {
            pts.Capacity = _x.Length;
        }
        for (int i = 0; i < _n; i++)
        {
            pts.Add(_x[i]);
        }
    }
}
