namespace Lifeline.Platform.Maths;

/// <summary>One key of an authored curve: time, value and the slopes into and out of it.</summary>
public record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored float-to-float curve: cubic Hermite between keys, held flat at the first and last
/// key's value outside them. Evaluation allocates nothing.
/// </summary>
public sealed class Curve
{
    public List<CurveKey> Keys = new();

    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        Keys.AddRange(keys);
        Keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>From 0 to 1 over 0..1, easing in and out (flat tangents).</summary>
    public static Curve EaseInOut() => new(new CurveKey(0, 0), new CurveKey(1, 1));

    public float Evaluate(float t)
    {
        int n = Keys.Count;
        if (n == 0)
        {
            return 0f;
        }
        if (n == 1 || t <= Keys[0].Time)
        {
            return Keys[0].Value;
        }
        if (t >= Keys[n - 1].Time)
        {
            return Keys[n - 1].Value;
        }
        int i = 1;
        while (i < n - 1 && Keys[i].Time < t)
        {
            i++;
        }
        var a = Keys[i - 1];
        var b = Keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f)
        {
            return b.Value;
        }
        float s = (t - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1;
        float h10 = s3 - 2 * s2 + s;
        float h01 = -2 * s3 + 3 * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
