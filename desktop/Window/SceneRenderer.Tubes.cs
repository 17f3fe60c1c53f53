/*
 * Rebuilds the ropes' geometry on the CPU: BuildTubes walks the tube list, and BuildTube samples a
 * curve through each tube's points, rings every sample with vertices and uploads them to the mesh
 * in that tube's slot. DrawTube later draws the slot, so BuildTubes must have run first with the
 * same list in the same order. The scratch arrays are shared and overwritten by each tube in turn;
 * only the mesh and its triangle count stay with a slot.
 */
using System.Numerics;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Rope tubes: a smooth curve through each tube's points swept round with a ring of vertices,
/// written into a mesh of its own once a frame for the shadow and the lit pass, with round ends.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private const int TubeSides = 12;
    private const int TubeMaxSamples = 1024;

    /// <summary>
    /// Indexed by a tube's place in the list; meshes are added on demand and reused by whichever
    /// tube holds that place in a later frame.
    /// </summary>
    private readonly List<Mesh> _tubeMeshes = new();
    private int[] _tubeTriangles = new int[4];
    /// <summary>
    /// A ring has 13 vertices for 12 sides: the last repeats the first one's position with a
    /// texture coordinate one higher, so the closing side does not run the stripe backwards.
    /// </summary>
    private readonly Vector3[] _tubePositions = new Vector3[TubeMaxSamples * (TubeSides + 1)];
    private readonly Vector3[] _tubeNormals = new Vector3[TubeMaxSamples * (TubeSides + 1)];
    private readonly Vector2[] _tubeUv = new Vector2[TubeMaxSamples * (TubeSides + 1)];
    private readonly Vector3[] _samples = new Vector3[TubeMaxSamples];

    private static Mesh BuildTubeMesh()
    {
        var d = new ShapeData();
        int row = TubeSides + 1;
        for (int i = 0; i < TubeMaxSamples * row; i++)
        {
            d.Add(Vector3.Zero, Vector3.UnitY);
        }
        // The vertices above are placeholders, but these indices are final. They run ring by ring,
        // so the first (count - 1) * 24 triangles touch only the first count rings, and a shorter
        // tube needs no new indices.
        for (int i = 0; i < TubeMaxSamples - 1; i++)
        {
            for (int s = 0; s < TubeSides; s++)
            {
                int a = i * row + s;
                d.Quad(a, a + row, a + row + 1, a + 1);
            }
        }
        return d.Upload(dynamic: true);
    }

    /// <summary>Fills the tube mesh for one tube and returns its triangle count (0: nothing to draw).</summary>
    private int BuildTube(TubeRenderer tube, Mesh target, out float radius)
    {
        var pts = tube.Points;
        radius = tube.Radius * tube.ThicknessScale;
        int n = pts.Count;
        // The negated comparison also turns away NaN, which a plain radius <= 0 test would let
        // through.
        if (n < 2 || !(radius > 0f) || !float.IsFinite(radius))
        {
            return 0;
        }

        // Catmull-Rom through the points, more samples where the points lie further apart.
        int count = 0;
        // Both loops stop one short of the limit, which keeps room for the end point added after
        // them.
        for (int i = 0; i < n - 1 && count < TubeMaxSamples - 1; i++)
        {
            var p0 = pts[Math.Max(i - 1, 0)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(i + 2, n - 1)];
            float len = Vector3.Distance(p1, p2);
            // One step per 1.5 radii, within 1 to 8: radius 0.1 and length 1 give 1 / 0.15 = 6.7,
            // cut to 6.
            int steps = Math.Clamp((int)(len / MathF.Max(radius * 1.5f, 0.02f)), 1, 8);
            for (int s = 0; s < steps && count < TubeMaxSamples - 1; s++)
            {
                // t stays below 1, since the next span starts at p2 and would otherwise repeat it.
                float t = (float)s / steps;
                _samples[count++] = CatmullRom(p0, p1, p2, p3, t);
            }
        }
        _samples[count++] = pts[n - 1];
        if (count < 2)
        {
            return 0;
        }

        int row = TubeSides + 1;
        float stripe = MathF.Max(radius * 5f, 0.05f);
        float along = 0f;
        Vector3 normal = default;
        for (int i = 0; i < count; i++)
        {
            var c = _samples[i];
            var tangent = i == 0 ? _samples[1] - _samples[0]
                : i == count - 1 ? _samples[i] - _samples[i - 1]
                : _samples[i + 1] - _samples[i - 1];
            // Coinciding samples have no direction, and normalizing a zero vector would put NaN
            // into the whole ring.
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : Vector3.UnitY;
            if (i == 0)
            {
                // The axis crossed with must not lie along the tangent, or the product vanishes; a
                // tangent close to Z takes X instead.
                normal = Vector3.Cross(tangent, MathF.Abs(tangent.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX);
            }
            else
            {
                along += Vector3.Distance(_samples[i], _samples[i - 1]);
            }
            // Carry the ring's frame along the tube so it does not twist.
            normal -= tangent * Vector3.Dot(normal, tangent);
            // A sharp bend can leave the old normal along the new tangent, with nothing left after
            // the projection; a fresh perpendicular then replaces it.
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitX + Vector3.UnitZ * 0.3f));
            var binormal = Vector3.Cross(tangent, normal);
            for (int s = 0; s <= TubeSides; s++)
            {
                float a = MathF.Tau * s / TubeSides;
                var dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                int k = i * row + s;
                _tubePositions[k] = c + dir * radius;
                _tubeNormals[k] = dir;
                // The shader repeats the stripe at each whole number of x. One turn round the ring
                // adds 1, as does one stripe length along the tube, so the band winds as a spiral.
                _tubeUv[k] = new Vector2(along / stripe + (float)s / TubeSides, 0f);
            }
        }
        int verts = count * row;
        // Buffers 0, 1 and 2 are positions, texture coordinates and normals. Only the front part
        // is overwritten; older vertices behind it stay, out of reach of the returned triangle
        // count.
        Raylib.UpdateMeshBuffer(target, 0, (ReadOnlySpan<Vector3>)_tubePositions.AsSpan(0, verts), 0);
        Raylib.UpdateMeshBuffer(target, 1, (ReadOnlySpan<Vector2>)_tubeUv.AsSpan(0, verts), 0);
        Raylib.UpdateMeshBuffer(target, 2, (ReadOnlySpan<Vector3>)_tubeNormals.AsSpan(0, verts), 0);
        return (count - 1) * TubeSides * 2;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        // Gives p1 at t = 0 and p2 at t = 1, so the curve passes through the tube's own points.
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>Each tube's mesh, filled once a frame for both passes.</summary>
    private void BuildTubes(List<TubeRenderer> tubes)
    {
        if (_tubeTriangles.Length < tubes.Count)
        {
            Array.Resize(ref _tubeTriangles, Math.Max(tubes.Count, _tubeTriangles.Length * 2));
        }
        for (int i = 0; i < tubes.Count; i++)
        {
            if (i == _tubeMeshes.Count)
            {
                _tubeMeshes.Add(BuildTubeMesh());
            }
            _tubeTriangles[i] = BuildTube(tubes[i], _tubeMeshes[i], out float radius);
            if (_tubeTriangles[i] > 0)
            {
                // Round ends.
                var pts = tubes[i].Points;
                // The scale is the tube's diameter. Both end points exist here, because a tube
                // with fewer than two points returned 0 triangles.
                var cap = new Vector3(radius * 2f);
                var color = Glowing(tubes[i].Color, 0f);
                var start = Matrix4x4.CreateScale(cap) * Matrix4x4.CreateTranslation(pts[0]);
                var end = Matrix4x4.CreateScale(cap) * Matrix4x4.CreateTranslation(pts[^1]);
                _moving.Add(_shapes.For(MeshShape.Sphere, start), start, color, castsShadow: false);
                _moving.Add(_shapes.For(MeshShape.Sphere, end), end, color, castsShadow: false);
            }
        }
    }

    private void DrawTube(TubeRenderer tube, int slot)
    {
        int tris = slot < _tubeMeshes.Count ? _tubeTriangles[slot] : 0;
        if (tris == 0)
        {
            return;
        }
        bool stripes = tube.StripeColor.A > 0.001f;
        Raylib.SetShaderValue(_lit, _locStripeOn, stripes ? 1 : 0, ShaderUniformDataType.Int);
        if (stripes)
        {
            var sc = tube.StripeColor;
            Raylib.SetShaderValue(_lit, _locStripeColor, new Vector4(sc.R, sc.G, sc.B, sc.A), ShaderUniformDataType.Vec4);
        }
        Raylib.SetShaderValue(_lit, _locEmission, 0f, ShaderUniformDataType.Float);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToBytes(tube.Color);
        var mesh = _tubeMeshes[slot];
        // Mesh is a struct, so this shortens only the local copy; the stored mesh keeps its full
        // count.
        mesh.TriangleCount = tris;
        Triangles += tris;
        DrawCalls++;
        // The vertices are already in world space, hence the identity matrix.
        Raylib.DrawMesh(mesh, _litMaterial, Matrix4x4.Identity);
        // Uniforms keep their value between draws, so shapes drawn next with the same shader would
        // be striped without this.
        Raylib.SetShaderValue(_lit, _locStripeOn, 0, ShaderUniformDataType.Int);
    }
}
