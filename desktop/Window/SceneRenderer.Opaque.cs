using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Opaque shapes: sorted each frame into the merged still meshes and the moving batch (near
/// first, shadow casters before the others), then drawn depth first and lit once per pixel.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private void DrawShape(MeshShape shape, Matrix4x4 model, Color color, float emission)
    {
        Raylib.SetShaderValue(_lit, _locEmission, emission, ShaderUniformDataType.Float);
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToBytes(color);
        var mesh = _shapes.For(shape, model);
        Triangles += mesh.TriangleCount;
        DrawCalls++;
        Raylib.DrawMesh(mesh, _litMaterial, ViewMath.ToLibrary(model));
    }

    private struct OpaqueItem
    {
        public float Depth;
        public MeshShape Shape;
        public Matrix4x4 Model;
        public Color Color;
        public float Emission;
        public MeshRenderer Mesh;
        public bool Casts;
    }

    /// <summary>Made once: the sort given an <see cref="IComparer{T}"/> wraps it in a new delegate on every call.</summary>
    private static readonly Comparison<OpaqueItem> NearestFirst = static (a, b) => a.Depth.CompareTo(b.Depth);
    private OpaqueItem[] _opaque = new OpaqueItem[512];
    private int _opaqueCount;

    private void AddOpaque(MeshRenderer m, Color c, Vector3 forward)
    {
        if (_opaqueCount == _opaque.Length)
        {
            Array.Resize(ref _opaque, _opaque.Length * 2);
        }
        var model = ViewMath.Model(m.Size, m.Center, m.Transform.LocalToWorld);
        _opaque[_opaqueCount++] = new OpaqueItem
        {
            Depth = Vector3.Dot(model.Translation - _eye, forward),
            Shape = m.Shape,
            Model = model,
            Color = c,
            Emission = m.EffectiveEmission,
            Mesh = m,
            Casts = CastsShadow(m),
        };
        _batch.Observe(m, model, c, _opaque[_opaqueCount - 1].Emission);
    }

    /// <summary>
    /// Sorts this frame's shapes before any pass draws them: see-through ones to their own list,
    /// still opaque ones into the merged meshes, the moving rest (near first, shadow casters
    /// before the others) into this frame's batch, with the solid particles and the rope ends.
    /// </summary>
    private void Gather(RenderWorld render, Vector3 forward)
    {
        _transparentCount = 0;
        _opaqueCount = 0;
        _batch.BeginFrame(_eye, _shapes.FocalPixels);
        var meshes = render.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            var c = m.EffectiveColor;
            float alpha = c.A * (1f - Math.Clamp(m.Material?.Transparency ?? 0f, 0f, 1f));
            if (alpha < 0.999f)
            {
                if (alpha > 0.003f)
                {
                    AddTransparent(m);
                }
                continue;
            }
            AddOpaque(m, c, forward);
        }
        _batch.EndFrame(_shapes, _eye, _shapes.FocalPixels);
        _opaque.AsSpan(0, _opaqueCount).Sort(NearestFirst);

        _moving.Begin();
        for (int pass = 0; pass < 2; pass++)
        {
            bool casters = pass == 0;
            for (int i = 0; i < _opaqueCount; i++)
            {
                ref var o = ref _opaque[i];
                if (o.Casts == casters && !_batch.IsMerged(o.Mesh))
                {
                    _moving.Add(_shapes.For(o.Shape, o.Model), o.Model, Glowing(o.Color, o.Emission), casters);
                }
            }
        }
        BuildTubes(render.Tubes);
        DrawSolidParticles(render.Particles, batched: true);
        _moving.Upload();
    }

    /// <summary>A colour for the batches, which carry the glow in its alpha.</summary>
    private static RColor Glowing(Color c, float emission) => ToBytes(new Color(c.R, c.G, c.B, Math.Clamp(emission, 0f, 1f)));

    private void DrawOpaque()
    {
        if (_moving.Count > 0 || _batch.Chunks > 0)
        {
            // The merged scenery's depth first, colour off: drawn in no order, it would otherwise
            // shade the hidden parts of whatever it drew first. Both passes place vertices alike
            // (the shaders' positions are invariant), so the lit pass meets equal depths. The
            // moving shapes stay out of it: they are sorted near first and lit before the
            // scenery, so what they hide is never shaded anyway, and a software renderer sets up
            // every triangle on the game's thread, where theirs are most of the frame's.
            if (_batch.Chunks > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                _batch.Draw(_depthMaterial);
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(true, true, true, true);
            }

            Raylib.SetShaderValue(_lit, _locEmission, 0f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locMerged, 1, ShaderUniformDataType.Int);
            _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255);
            Triangles += _moving.Draw(_litMaterial, castersOnly: false);
            DrawCalls += _moving.Calls;
            Triangles += _batch.Draw(_litMaterial);
            DrawCalls += _batch.Chunks;
            Raylib.SetShaderValue(_lit, _locMerged, 0, ShaderUniformDataType.Int);
        }
        for (int i = 0; i < _opaqueCount; i++)
        {
            _opaque[i].Mesh = null!;
        }
    }
}
