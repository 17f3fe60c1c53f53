using System.Numerics;
using Lifeline.Platform.Render;
using Raylib_cs;
using RMaterial = Raylib_cs.Material;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Bent meshes: each lattice deformer's divided copy gets a mesh of its own on the graphics card,
/// made once, whose positions and normals are sent again only when the deformer's version changes.
/// The copy is already in world space, so it is drawn with no model transform.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private sealed class BentMesh
    {
        public Mesh Mesh;
        public int Version = -1;

        /// <summary>The world box round its vertices, for the shadow map's copy-back; kept with the version.</summary>
        public Vector3 Min, Max;

        public void Measure(ReadOnlySpan<Vector3> positions)
        {
            Min = positions[0];
            Max = positions[0];
            for (int k = 1; k < positions.Length; k++)
            {
                Min = Vector3.Min(Min, positions[k]);
                Max = Vector3.Max(Max, positions[k]);
            }
        }
    }

    private readonly Dictionary<LatticeDeformer, BentMesh> _bent = new(ReferenceEqualityComparer.Instance);
    private readonly List<LatticeDeformer> _bentGone = new();
    private int _bentSweep;

    private BentMesh? Bent(LatticeDeformer d)
    {
        if (d.VertexCount == 0 || d.TriangleCount == 0)
        {
            return null;
        }
        if (!_bent.TryGetValue(d, out var b))
        {
            var data = new ShapeData();
            var pos = d.Positions;
            var nor = d.Normals;
            for (int i = 0; i < pos.Length; i++)
            {
                data.Add(pos[i], nor[i]);
            }
            var idx = d.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                data.Triangle(idx[i], idx[i + 1], idx[i + 2]);
            }
            b = new BentMesh { Mesh = data.Upload(dynamic: true), Version = d.Version };
            b.Measure(d.Positions);
            _bent[d] = b;
            return b;
        }
        if (b.Version != d.Version)
        {
            Raylib.UpdateMeshBuffer(b.Mesh, 0, d.Positions, 0);
            Raylib.UpdateMeshBuffer(b.Mesh, 2, d.Normals, 0);
            b.Measure(d.Positions);
            b.Version = d.Version;
        }
        return b;
    }

    /// <summary>Draws every bent mesh, lit, or into the shadow map.</summary>
    private void DrawBent(bool shadowPass)
    {
        var list = _engine.Render.Deformed;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i];
            var m = d.Renderer;
            if (m == null || !m.IsActiveAndEnabled)
            {
                continue;
            }
            var b = Bent(d);
            if (b == null)
            {
                continue;
            }
            var c = m.EffectiveColor;
            if (shadowPass)
            {
                if (m.CastShadows && c.A >= 0.5f)
                {
                    Raylib.DrawMesh(b.Mesh, _depthMaterial, Matrix4x4.Identity);
                    MarkCaster(b.Min, b.Max);
                }
                continue;
            }
            Raylib.SetShaderValue(_lit, _locEmission, m.EffectiveEmission, ShaderUniformDataType.Float);
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToBytes(c);
            Raylib.DrawMesh(b.Mesh, _litMaterial, Matrix4x4.Identity);
        }
        if (!shadowPass && ++_bentSweep % 120 == 0)
        {
            ForgetBent();
        }
    }

    /// <summary>Frees the meshes of deformers that are gone.</summary>
    private void ForgetBent()
    {
        // The pairs, not the keys: the dictionary makes its key view the first time it is asked.
        foreach (var (d, _) in _bent)
        {
            if (d.IsDestroyed)
            {
                _bentGone.Add(d);
            }
        }
        for (int i = 0; i < _bentGone.Count; i++)
        {
            Raylib.UnloadMesh(_bent[_bentGone[i]].Mesh);
            _bent.Remove(_bentGone[i]);
        }
        _bentGone.Clear();
    }

    private void DisposeBent()
    {
        foreach (var b in _bent.Values)
        {
            Raylib.UnloadMesh(b.Mesh);
        }
        _bent.Clear();
    }
}
