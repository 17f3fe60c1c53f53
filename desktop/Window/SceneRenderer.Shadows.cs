using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// The sun's shadow map: the still casters drawn into a map of their own only when they or the
/// light's view change, the moving casters each frame over a copy of it, each moving caster
/// marking where it went so that the next frame restores only those texels.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private const int ShadowSize = 1024;
    private const float ShadowExtent = 44f;
    /// <summary>The shadow's centre moves in steps this long, so a camera that drifts does not redraw the still casters every frame.</summary>
    private const float ShadowStep = 2f;

    /// <summary>
    /// The sun's view for this frame's map; a level that has just come in starts from a fresh
    /// map, so it is not lit with the last one's shadows.
    /// </summary>
    private Matrix4x4 ShadowView(Vector3 forward, Vector3 lightDir, out Matrix4x4 lightProjection)
    {
        var scene = _engine.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _shadowScene))
        {
            _shadowScene = scene;
            _shadow.Fresh();
        }
        // The shadow covers the stretch of world the camera looks at, around the plane of play.
        float reach = forward.Z > 0.05f ? Math.Clamp(-_eye.Z / forward.Z, 4f, 60f) : 20f;
        var focus = _eye + forward * reach;
        focus = new Vector3(MathF.Round(focus.X / ShadowStep), MathF.Round(focus.Y / ShadowStep), MathF.Round(focus.Z / ShadowStep)) * ShadowStep;
        lightProjection = ViewMath.Orthographic(ShadowExtent, ShadowExtent, 1f, 220f);
        return ViewMath.View(focus - lightDir * 100f, Mathx.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY));
    }

    private void DrawShadowMap(Matrix4x4 lightView, Matrix4x4 lightProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(lightProjection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(lightView));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        // The still casters are the merged still shapes: their map is drawn again only when the
        // merged set or the light's view changes.
        var lightViewProjection = lightView * lightProjection;
        if (_shadow.NeedsStatic(lightViewProjection, _batch.Rebuilds))
        {
            _shadow.BeginStatic();
            DrawStillCasters();
        }
        // Every moving caster drawn below tells the map where it went (MarkCaster): that is
        // where the next frame copies the still map back.
        _lightViewProjection = lightViewProjection;
        _shadow.BeginMoving(lightViewProjection);
        if (!_shadow.Caching)
        {
            DrawStillCasters();
        }
        ShadowTriangles += _moving.Draw(_depthMaterial, castersOnly: true);
        for (int i = 0; i < _opaqueCount; i++)
        {
            // The batch's casters, as Gather put them in.
            ref var o = ref _opaque[i];
            if (o.Casts && !_batch.IsMerged(o.Mesh))
            {
                ViewMath.ShapeBounds(o.Shape, o.Model, out var min, out var max);
                MarkCaster(min, max);
            }
        }
        // Half see-through shapes still cast.
        for (int i = 0; i < _transparentCount; i++)
        {
            var m = _transparent[i].Mesh;
            if (CastsShadow(m))
            {
                var model = ViewMath.Model(m.Size, m.Center, m.Transform.LocalToWorld);
                var mesh = _shapes.Coarse(m.Shape, model);
                ShadowTriangles += mesh.TriangleCount;
                Raylib.DrawMesh(mesh, _depthMaterial, ViewMath.ToLibrary(model));
                ViewMath.ShapeBounds(m.Shape, model, out var min, out var max);
                MarkCaster(min, max);
            }
        }
        DrawBent(shadowPass: true);
        var tubes = _engine.Render.Tubes;
        for (int i = 0; i < tubes.Count && i < _tubeMeshes.Count; i++)
        {
            if (_tubeTriangles[i] > 0)
            {
                var mesh = _tubeMeshes[i];
                mesh.TriangleCount = _tubeTriangles[i];
                Raylib.DrawMesh(mesh, _depthMaterial, Matrix4x4.Identity);
                Bounds(tubes[i].Points, out var min, out var max, out float longest);
                // The curve through the points swings a little past them.
                var grow = new Vector3(tubes[i].Radius * tubes[i].ThicknessScale + longest * 0.5f);
                MarkCaster(min - grow, max + grow);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private Matrix4x4 _lightViewProjection;
    private object? _shadowScene;

    /// <summary>Tells the shadow map where a moving caster inside this world box has just been drawn.</summary>
    private void MarkCaster(Vector3 min, Vector3 max) => _shadow.Drew(TexelRect.Of(min, max, _lightViewProjection, ShadowSize));

    private static void Bounds(List<Vector3> points, out Vector3 min, out Vector3 max, out float longest)
    {
        min = points[0];
        max = points[0];
        longest = 0f;
        for (int k = 1; k < points.Count; k++)
        {
            min = Vector3.Min(min, points[k]);
            max = Vector3.Max(max, points[k]);
            longest = MathF.Max(longest, Vector3.Distance(points[k], points[k - 1]));
        }
    }

    private void DrawStillCasters()
    {
        for (int i = 0; i < _opaqueCount; i++)
        {
            ref var o = ref _opaque[i];
            if (o.Casts && _batch.IsMerged(o.Mesh))
            {
                var mesh = _shapes.Coarse(o.Shape, o.Model);
                ShadowTriangles += mesh.TriangleCount;
                Raylib.DrawMesh(mesh, _depthMaterial, ViewMath.ToLibrary(o.Model));
            }
        }
    }

    private static bool CastsShadow(MeshRenderer m) =>
        m.CastShadows && m.Shape is not (MeshShape.Ring or MeshShape.Plane)
        && m.EffectiveColor.A * (1f - (m.Material?.Transparency ?? 0f)) >= 0.5f;
}
