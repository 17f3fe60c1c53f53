using System.Collections;
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Kit.Motion;

/// <summary>
/// Bends a mesh by raising or lowering the middle slice of the lattice on its object: a max-out from
/// rest to <see cref="maxBend"/> in a straight line, and a spring reset from the full bend back to rest
/// along <see cref="SpringCurve"/>, which may overshoot for a wobble. The outer slices keep their
/// authored shape. The middle slice is laid out as a plank 0.5 tall and 1 deep about the object's
/// position, so the lattice box should be that size in y and z for the rest pose to match the mesh.
/// Both operations take their duration as their only argument, for scene events.
/// </summary>
public sealed class BendController : Component
{
    private LatticeDeformer? fdd;

    /// <summary>Spring reset progress (0..1) to blend from full bend (0) to rest (1).</summary>
    public Curve SpringCurve = Curve.Linear(0f, 0f, 1f, 1f);

    public float CurrentBendValue;

    public float maxBend;

    public bool AtPeak;

    public bool FullBend;

    public bool LerptingTo_FullBend;

    public bool NoBend;

    public bool LerptingTo_NoBend;

    public Vector3 CenterBend;

    public float percent;

    public float EvaluatedPercentage;

    // The sequences are reused once they have ended, so bending again and again allocates nothing.
    private readonly List<Routine> _routines = new();

    protected override void OnCreated()
    {
        fdd = GetComponent<LatticeDeformer>();
        FullBend = false;
        LerptingTo_FullBend = false;
        NoBend = true;
        LerptingTo_NoBend = false;
        // One made at load, so the first bend in play makes nothing either.
        _routines.Capacity = 4;
        _routines.Add(new Routine(this));
    }

    [Bindable]
    public void SetBend_MaxOut(float duration) => Run(false, duration);

    [Bindable]
    public void Setbend_SpringReset(float duration) => Run(true, duration);

    /// <summary>Puts <see cref="CurrentBendValue"/> on the lattice's middle slice.</summary>
    public void SetPointBends()
    {
        if (fdd == null)
        {
            return;
        }
        CenterBend = new Vector3(0f, CurrentBendValue, 0f);
        var basePoint = Transform.Position + CenterBend;
        for (int j = 0; j < 3; j++)
        {
            for (int k = 0; k < 3; k++)
            {
                fdd.SetControlPoint(1, j, k, basePoint + new Vector3(0f, (j - 1) * 0.25f, (k - 1) * 0.5f));
            }
        }
    }

    private void Run(bool spring, float duration)
    {
        Routine? r = null;
        for (int i = 0; i < _routines.Count; i++)
        {
            if (!Engine.Sequences.IsRunning(_routines[i].Handle))
            {
                r = _routines[i];
                break;
            }
        }
        if (r == null)
        {
            r = new Routine(this);
            _routines.Add(r);
        }
        r.Begin(spring, duration);
        r.Handle = SequenceHandle.None;
        var h = StartSequence(r);
        r.Handle = h;
    }

    private void ClearFlags()
    {
        FullBend = false;
        LerptingTo_FullBend = false;
        NoBend = false;
        LerptingTo_NoBend = false;
    }

    /// <summary>One run of either sequence, as a reusable enumerator.</summary>
    private sealed class Routine(BendController owner) : IEnumerator<Wait>
    {
        private bool _spring;
        private float _duration;
        private float _elapsed;
        private int _state;

        public SequenceHandle Handle = SequenceHandle.None;

        public Wait Current => Wait.NextFrame;

        object IEnumerator.Current => Current;

        public void Begin(bool spring, float duration)
        {
            _spring = spring;
            _duration = duration;
            _elapsed = 0f;
            _state = 0;
        }

        public bool MoveNext()
        {
            var o = owner;
            if (_state == 0)
            {
                o.ClearFlags();
                if (_spring && o.CurrentBendValue != o.maxBend)
                {
                    o.Engine.Log.Info(o.CurrentBendValue == 0f ? "Bend is already reset" : "Mesh wasn't pre bended");
                    _state = 2;
                    return false;
                }
                _elapsed = 0f;
                if (_duration < 0f)
                {
                    return Finish();
                }
                _state = 1;
                return Step();
            }
            if (_state == 1)
            {
                return _elapsed <= _duration ? Step() : Finish();
            }
            return false;
        }

        /// <summary>One frame of the bend, then wait for the next frame.</summary>
        private bool Step()
        {
            var o = owner;
            _elapsed += o.Time.DeltaTime;
            float t = _duration > 0f ? Mathx.Clamp01(_elapsed / _duration) : 1f;
            if (_spring)
            {
                o.LerptingTo_NoBend = true;
                o.percent = t;
                if (t > 0.15f && t < 0.21f)
                {
                    o.AtPeak = true;
                }
                o.EvaluatedPercentage = o.SpringCurve.Evaluate(t);
                o.CurrentBendValue = Mathx.LerpUnclamped(o.maxBend, 0f, o.EvaluatedPercentage);
            }
            else
            {
                o.LerptingTo_FullBend = true;
                o.CurrentBendValue = o.maxBend * t;
            }
            o.SetPointBends();
            return true;
        }

        private bool Finish()
        {
            var o = owner;
            if (_spring)
            {
                o.NoBend = true;
                o.CurrentBendValue = 0f;
                o.LerptingTo_NoBend = false;
            }
            else
            {
                o.LerptingTo_FullBend = false;
                o.CurrentBendValue = o.maxBend;
                o.FullBend = true;
            }
            _state = 2;
            return false;
        }

        public void Reset() => _state = 0;

        public void Dispose()
        {
        }
    }
}
