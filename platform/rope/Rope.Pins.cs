/*
 * Ties the rope's ends to objects and passes its pull on to bodies that accept it. ResolvePins
 * rebuilds _start and _end from the pin components, and AdvancePin then refreshes their world
 * points and clears their accumulators. SolveTwoWay and SolveTethers correct positions, moving
 * bodies through ShiftBody, which adds each shift to those accumulators. FinishPin finally turns
 * the sums into velocity, so it has to follow the solving. A one-way pin instead gives its
 * particle zero inverse mass.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Ropes;

// The ends: what holds them, how a two-way pin moves its body, and the tether that keeps a fixed
// start in reach.
public sealed partial class Rope
{
    private struct Pin
    {
        public bool Active;
        public bool TwoWay;
        public Jitter2.Dynamics.RigidBody? J;
        public RigidBody? Body;
        public GameObject? Holder;
        /// <summary>
        /// In the body's own axes when J is set, otherwise a world position.
        /// </summary>
        public Vector3 Local;
        public Vector3 Prev;
        public Vector3 Cur;
        /// <summary>
        /// Sums of the body's shifts and turns since AdvancePin, kept so that FinishPin can convert
        /// them to velocity.
        /// </summary>
        public Vector3 AccD;
        public Vector3 AccTheta;
    }

    /// <summary>
    /// Both ends are reset first, so a pin that was removed or switched off, or a solver with pins
    /// disabled, leaves that end free. A missing solver counts as pins enabled.
    /// </summary>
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
            // The first usable pin found for an end wins; later ones for it are passed over.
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
                // Without an active link that allows it, or on a kinematic body, the pin is
                // one-way: the body carries the rope but feels no pull.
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
            // Read from the physics body's pose, which can still differ from the transform used
            // for Local. Prev starts equal, so a newly resolved pin shows no motion.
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

    /// <summary>
    /// Dividing by h turns distance into speed: a summed shift of 0.002 over h = 0.01 adds 0.2.
    /// Adding rather than assigning keeps the velocity the body already had.
    /// </summary>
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

    /// <summary>
    /// A two-way end does not count, because its particle must be free to meet the body partway in
    /// SolveTwoWay.
    /// </summary>
    private bool HardPinned(int i) =>
        (i == 0 && _start.Active && !_start.TwoWay) || (i == _n - 1 && _end.Active && !_end.TwoWay);

    private float InvMass(int i) => HardPinned(i) ? 0f : 1f / _mass;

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
        // Inverse mass felt at the anchor along nrm: the body's own plus what its turning about
        // the centre adds, so an off-centre pin yields more easily.
        float wb = invM + Vector3.Dot(rn, irn);
        float wp = 1f / _mass;
        // The gap closes in proportion to the weights. With len 0.04, wp 3 and wb 1, dl is -0.01:
        // the particle moves 0.03 towards the anchor and the anchor about 0.01 towards the
        // particle.
        float dl = -len / (wp + wb);
        _x[i] += nrm * (wp * dl);
        var impulse = -dl * nrm;
        ShiftBody(ref p, impulse, r);
    }

    /// <summary>
    /// The impulse here is mass times distance, not momentum, so dividing by mass gives a shift in
    /// position; r runs from the body's centre to the anchor.
    /// </summary>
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
        // A small turn is added as half its product with the orientation, which lengthens the
        // quaternion slightly, hence the normalising.
        q = Quaternion.Normalize(new Quaternion(q.X + 0.5f * spin.X, q.Y + 0.5f * spin.Y, q.Z + 0.5f * spin.Z, q.W + 0.5f * spin.W));
        data.Orientation = q.ToJ();
        p.AccD += dx;
        p.AccTheta += dtheta;
    }

    /// <summary>No particle (nor a body on the far end) may be farther from a fixed start than the rope's rest length to it allows.</summary>
    private void SolveTethers()
    {
        // Only a fixed start can serve as the origin; a two-way one moves with its body.
        if (!_start.Active || _start.TwoWay)
        {
            return;
        }
        var origin = _x[0];
        float slack = 1f + Math.Clamp(TetherSlack, 0f, 1f);
        float along = 0f;
        for (int i = 1; i < _n; i++)
        {
            // The larger of the two lengths counts, so a segment whose _eff and _rest differ is
            // not pulled in to the shorter. With segments of 0.1 and slack 0.05, particle 4 may be
            // 0.4 * 1.05 = 0.42 away.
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
            // After the loop, along covers the whole rope.
            float maxLen = along * slack;
            if (len > maxLen && len > 1e-9f)
            {
                var nrm = d / len;
                float c = len - maxLen;
                float invM = j.Mass > 0f ? 1f / j.Mass : 0f;
                var rn = Vector3.Cross(r, nrm);
                var irn = JVector.Transform(rn.ToJ(), j.Data.InverseInertiaWorld).ToNumerics();
                float wb = invM + Vector3.Dot(rn, irn);
                // A body with no inverse mass or inertia in this direction cannot be shifted, and
                // dividing by zero would spoil its pose.
                if (wb > 0f)
                {
                    ShiftBody(ref _end, -nrm * (c / wb), r);
                }
            }
        }
    }
}
