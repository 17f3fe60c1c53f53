/*
 * Turns each trail's points into strips of triangles, rebuilt from the view on every draw.
 * DrawTrails skips views already in _failedViews and catches what a trail throws; DrawTrail checks
 * the trail and calls Ribbon twice, for the rim and then the ribbon over it.
 */
using System.Numerics;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;

namespace Lifeline.Desktop.Window;

/// <summary>Trails: a ribbon that faces the eye, tapering and fading towards the tail, over a dusky rim.</summary>
public sealed unsafe partial class SceneRenderer
{
    private void DrawTrails(List<ITrailView> trails)
    {
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (_failedViews.Contains(trail))
            {
                continue;
            }
            try
            {
                DrawTrail(trail);
            }
            catch (Exception e)
            {
                // A throw from GetTrailPoint leaves Ribbon between Begin and End, so the primitive
                // is closed here before the next trail opens its own.
                Rlgl.End();
                Fail(trail, e);
            }
        }
    }

    private void DrawTrail(ITrailView trail)
    {
        int n = trail.TrailPointCount;
        // Ribbon divides by n - 1, so a single point would give 0 / 0.
        if (n < 2 || !(trail.TrailWidth > 0f))
        {
            return;
        }
        var color = trail.TrailColor;
        // A soft dusky rim under the ribbon keeps a pale trail readable on a pale sky.
        var rim = new Color(color.R * 0.45f, color.G * 0.4f, color.B * 0.6f, color.A * 0.4f);
        Ribbon(trail, n, rim, 1.45f);
        Ribbon(trail, n, color, 1f);
    }

    private void Ribbon(ITrailView trail, int n, Color color, float widthScale)
    {
        var c = ToBytes(color);
        Rlgl.Begin((int)DrawMode.Triangles);
        Vector3 prevL = default, prevR = default;
        byte prevA = 0;
        for (int i = 0; i < n; i++)
        {
            var p = trail.GetTrailPoint(i);
            // Neighbours are clamped to the ends, so inner points take their direction from both
            // sides and the end points from one.
            var next = trail.GetTrailPoint(Math.Min(i + 1, n - 1));
            var prev = trail.GetTrailPoint(Math.Max(i - 1, 0));
            var dir = next - prev;
            var toEye = _eye - p;
            var side = Vector3.Cross(dir, toEye);
            // The cross product vanishes when neighbours coincide or the trail runs straight at
            // the eye; normalizing it would give NaN.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : _camRight;
            // Falls from 1 at point 0 to 0 at the last: five points give 1, 0.75, 0.5, 0.25, 0.
            // Width follows k but alpha its square root, so at 0.25 the ribbon is a quarter wide
            // yet half as opaque.
            float k = 1f - (float)i / (n - 1);
            var half = side * (trail.TrailWidth * widthScale * 0.5f * k);
            var l = p - half;
            var r = p + half;
            // Bold along most of its length, thinning out only towards the tail.
            byte a = (byte)(Math.Clamp(color.A * MathF.Sqrt(k), 0f, 1f) * 255f);
            if (i > 0)
            {
                // Two triangles join the previous edge to this one; the colour is set again
                // whenever the next vertex belongs to the other edge, so alpha blends along the
                // segment.
                Rlgl.Color4ub(c.R, c.G, c.B, prevA);
                Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                Rlgl.Vertex3f(prevR.X, prevR.Y, prevR.Z);
                Rlgl.Color4ub(c.R, c.G, c.B, a);
                Rlgl.Vertex3f(r.X, r.Y, r.Z);
                Rlgl.Color4ub(c.R, c.G, c.B, prevA);
                Rlgl.Vertex3f(prevL.X, prevL.Y, prevL.Z);
                Rlgl.Color4ub(c.R, c.G, c.B, a);
                Rlgl.Vertex3f(r.X, r.Y, r.Z);
                Rlgl.Vertex3f(l.X, l.Y, l.Z);
            }
            prevL = l;
            prevR = r;
            prevA = a;
        }
        Rlgl.End();
    }
}
