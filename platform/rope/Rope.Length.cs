using System.Numerics;

namespace Lifeline.Platform.Ropes;

// Feeding and reeling at the cursor: the rest length changes at one segment, which splits off or
// takes in particles.
public sealed partial class Rope
{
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
}
