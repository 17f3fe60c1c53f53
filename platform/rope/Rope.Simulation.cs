/*
 * Advances one rope through a physics step, called by RopeSystem in a fixed order. BeginStep
 * builds the rope if needed, settles solver and pins, and gathers the collision candidates that
 * later substeps reuse. WorldSubstep then moves the particles in _x, corrects those positions
 * against constraints and colliders, and derives _v from the distance actually moved. EndStep
 * copies the final positions to the tube.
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
        // A live, enabled solver is kept; otherwise one above the rope wins over the first in the
        // scene, and null leaves the defaults.
        if (_solver.IsAlive() && _solver!.IsActiveAndEnabled)
        {
            return;
        }
        _solver = GetComponentInParent<RopeSolver>() ?? Engine.FindFirst<RopeSolver>();
    }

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

    internal void WorldSubstep(float h, int index, int count)
    {
        // Written as a negation so a NaN h is refused along with zero and negative ones.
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
            // The fraction reaches 1 on the last substep, so a hard-pinned particle ends exactly
            // at its pin's Cur.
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
        // Dividing by the substep squared keeps stiffness largely independent of step size:
        // compliance 1e-6 at 0.001 s gives 1.
        float alphaT = MathF.Max(0f, Compliance) / (hs * hs);
        float alphaC = MathF.Max(MathF.Max(0f, Compliance), CompressionCompliance) / (hs * hs);
        // Each pass sees its predecessor's corrections, so alternating direction stops one end
        // from being favoured.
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
            // Positive c means stretched. With equal free weights and no compliance, length 1.2
            // against 1.0 moves each particle 0.1 inward.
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
            // Taking velocity from the corrected positions carries every constraint and collision
            // push into the next substep.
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
            // Snapping within one step avoids overshoot and makes the zero test above exact; the
            // following pass then finds no difference and clears _gliding.
            _eff[j] = MathF.Abs(d) <= step ? _rest[j] : _eff[j] + MathF.Sign(d) * step;
            any = true;
        }
        _gliding = any;
    }

    internal void EndStep() => PublishPoints();

    private void PublishPoints()
    {
        // The tube is looked up again once destroyed, and a new one needs the radius.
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
