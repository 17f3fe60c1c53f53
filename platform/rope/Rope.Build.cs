/*
 * Places the rope's particles on a line or hanging V between its ends, or spreads them anew along
 * the shape they already have. Both paths fill the same parallel arrays: n particles in _x, _prev
 * and _v, and the n - 1 segments between them in _rest and _eff. BuildFromPins resolves the pins
 * before it reads the ends from them, while Resample starts from a laid-out rope and reads the new
 * spacing from _spacing.
 */
using System.Numerics;

namespace Lifeline.Platform.Ropes;

// Laying the particles out: from the pins at first, and again at a new spacing when the template
// changes.
public sealed partial class Rope
{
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
        // A length of 2 at a spacing of 0.1 gives 21 particles and 20 segments. Rounding leaves
        // segments only near the spacing, so the rest length is divided out again below.
        int n = Math.Max(2, (int)MathF.Round(length / _spacing) + 1);
        // Room for the longest the rope may grow to, so paying it out in play allocates nothing.
        EnsureCapacity(Math.Max(n, (int)MathF.Round(LongestAt(_spacing) / _spacing) + 1));
        _n = n;
        // Longer than the gap: hang the slack as a V below the line between the ends.
        var mid = (a + b) * 0.5f;
        if (length > gap * 1.001f)
        {
            // Half the rope is the hypotenuse and half the gap one leg: length 5 over gap 3 gives
            // sqrt(6.25 - 2.25) = 2, so each side of a level V measures 2.5.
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
        // The floor keeps InvMass from dividing by zero.
        _mass = MathF.Max(1e-4f, MassPerLength * length / n);
        _built = true;
        PublishPoints();
    }

    /// <summary>
    /// Returned at its own length, so callers normalise it; near-zero gravity falls back to
    /// straight down, which keeps that normalising finite.
    /// </summary>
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
        // Copies are needed because the loop below writes the new layout over the arrays it
        // samples.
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
            // s only grows, so the walk resumes at the last segment found. With old points at 0, 1
            // and 3 and four new ones, s = 2 passes the first segment and gives t = (2 - 1) / 2 =
            // 0.5 in the second.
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

    /// <summary>
    /// The arrays are resized to one capacity together, so testing _x is enough; their contents are
    /// kept.
    /// </summary>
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
}
