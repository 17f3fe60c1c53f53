using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Draws the 3D world of <see cref="Engine.Render"/> into the canvas part of the window: a sky
/// gradient, lit shapes with a shadow map from the sun, the rope tubes, particles and trails.
/// The world is left-handed as the game sees it (x right, y up, the camera looking along +z);
/// the view matrix maps it into the library's right-handed eye space, which mirrors it once so
/// that world +x stays on the right of the screen. Triangles turn round in that mirror, so faces
/// are drawn from both sides and the shader lights whichever side faces the eye.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    private const int ShadowSize = 1024;
    private const float ShadowExtent = 44f;
    /// <summary>The shadow's centre moves in steps this long, so a camera that drifts does not redraw the still casters every frame.</summary>
    private const float ShadowStep = 2f;
    private const int TubeSides = 12;
    private const int TubeMaxSamples = 1024;

    private readonly Engine _engine;
    private readonly ShapeCache _shapes = new();
    private readonly StaticBatch _batch = new();
    private readonly Shader _lit;
    private readonly Shader _depth;
    private RMaterial _litMaterial;
    private RMaterial _depthMaterial;
    private readonly ShadowCache _shadow;

    private readonly int _locEmission, _locViewPos, _locLightDir, _locLightColor, _locAmbient, _locSky, _locGround,
        _locFogColor, _locFogRange, _locPointCount, _locPointPos, _locPointColor, _locPointRange, _locShadowMap,
        _locShadowOn, _locShadowTexel, _locStripeOn, _locStripeColor, _locLightVP, _locMerged;

    private readonly List<Mesh> _tubeMeshes = new();
    private int[] _tubeTriangles = new int[4];
    private readonly DynamicBatch _moving = new();
    private readonly EdgeSmoothing? _smoothing;
    private readonly Vector3[] _tubePositions = new Vector3[TubeMaxSamples * (TubeSides + 1)];
    private readonly Vector3[] _tubeNormals = new Vector3[TubeMaxSamples * (TubeSides + 1)];
    private readonly Vector2[] _tubeUv = new Vector2[TubeMaxSamples * (TubeSides + 1)];
    private readonly Vector3[] _samples = new Vector3[TubeMaxSamples];

    private readonly Texture2D _blob;
    private readonly Texture2D _star;

    private readonly Vector3[] _pointPos = new Vector3[Shaders.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[Shaders.MaxPointLights];
    private readonly float[] _pointRange = new float[Shaders.MaxPointLights];
    private (float Distance, MeshRenderer Mesh)[] _transparent = new (float, MeshRenderer)[64];
    private int _transparentCount;

    private readonly Log _log;
    private readonly HintRenderer _hints;
    private readonly HashSet<object> _failedViews = new(ReferenceEqualityComparer.Instance);

    /// <summary>The picture quality drawn at; never <see cref="RenderQuality.Auto"/> once the window is open.</summary>
    public RenderQuality Quality { get; }

    private Vector3 _eye;
    private float _near = 0.3f;
    private Vector3 _camRight;
    private Vector3 _camUp;

    /// <param name="smoothEdges">Smooth edges with a screen pass (where multisampling is too dear).</param>
    public SceneRenderer(Engine engine, Log log, RenderQuality quality = RenderQuality.High, bool smoothEdges = false)
    {
        Quality = quality;
        _engine = engine;
        _log = log;
        _hints = new HintRenderer(engine);
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentFor(quality == RenderQuality.Low ? 1 : 9));
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth))
        {
            log.Error("The lighting shader could not be built; shapes are drawn unlit.");
        }
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locSky = Raylib.GetShaderLocation(_lit, "skyColor");
        _locGround = Raylib.GetShaderLocation(_lit, "groundColor");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locPointCount = Raylib.GetShaderLocation(_lit, "pointCount");
        _locPointPos = Raylib.GetShaderLocation(_lit, "pointPos");
        _locPointColor = Raylib.GetShaderLocation(_lit, "pointColor");
        _locPointRange = Raylib.GetShaderLocation(_lit, "pointRange");
        _locShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _locShadowOn = Raylib.GetShaderLocation(_lit, "shadowOn");
        _locShadowTexel = Raylib.GetShaderLocation(_lit, "shadowTexel");
        _locStripeOn = Raylib.GetShaderLocation(_lit, "stripeOn");
        _locStripeColor = Raylib.GetShaderLocation(_lit, "stripeColor");
        _locLightVP = Raylib.GetShaderLocation(_lit, "lightVP");
        _locMerged = Raylib.GetShaderLocation(_lit, "merged");

        _shadow = new ShadowCache(ShadowSize);
        if (smoothEdges)
        {
            _smoothing = new EdgeSmoothing();
            if (!_smoothing.Ready)
            {
                log.Warning("The edge-smoothing pass could not be built; edges are drawn as they fall.");
                _smoothing.Dispose();
                _smoothing = null;
            }
        }

        _blob = MakeSprite(static (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y);
            float a = Math.Clamp(1f - d, 0f, 1f);
            return a * a * (3f - 2f * a);
        });
        _star = MakeSprite(static (x, y) =>
        {
            float ax = MathF.Abs(x), ay = MathF.Abs(y);
            // Four points: thin along the axes, a soft glow in the middle.
            float arms = MathF.Max(Math.Clamp(1f - (ay * 5f + ax), 0f, 1f), Math.Clamp(1f - (ax * 5f + ay), 0f, 1f));
            float core = Math.Clamp(1f - MathF.Sqrt(x * x + y * y) * 2.2f, 0f, 1f);
            return MathF.Min(1f, arms + core);
        });
    }

    private bool _worldPrepared;

    /// <summary>
    /// Makes what only a lit world needs: every mesh, so that no frame in play pays for one, and
    /// the shadow maps. For the host to call once the first frame is shown: that frame (the
    /// loader's, with no world to light) then comes without waiting for them. Later calls do nothing.
    /// </summary>
    public void PrepareWorld()
    {
        if (_worldPrepared)
        {
            return;
        }
        _worldPrepared = true;
        _shapes.Preload();
        if (!_shadow.Ready)
        {
            _log.Warning("The shadow map could not be made; the world is drawn without shadows.");
        }
    }

    private static Mesh BuildTubeMesh()
    {
        var d = new ShapeData();
        int row = TubeSides + 1;
        for (int i = 0; i < TubeMaxSamples * row; i++)
        {
            d.Add(Vector3.Zero, Vector3.UnitY);
        }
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

    private static Texture2D MakeSprite(Func<float, float, float> alpha)
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        var px = (RColor*)image.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f;
                float v = (y + 0.5f) / size * 2f - 1f;
                px[y * size + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(alpha(u, v), 0f, 1f) * 255f));
            }
        }
        // Mipmaps made here: a software driver makes them slowly, and on the way to the first frame.
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public static RColor ToBytes(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Clears the window to <paramref name="clear"/> and draws the world into its canvas
    /// rectangle. The clear comes after the shadow map is drawn: a software rasteriser handed a
    /// clear, then another target, then the window again, runs the clear as a pass of its own
    /// over every pixel, where a clear that opens the window's drawing costs nothing apart.
    /// </summary>
    public void Draw(Letterbox box, RColor clear)
    {
        var render = _engine.Render;
        var cam = render.MainCamera;
        Triangles = 0;
        DrawCalls = 0;
        ShadowTriangles = 0;
        var look = render.Look;
        int x = (int)MathF.Round(box.OffsetX), y = (int)MathF.Round(box.OffsetY);
        int w = (int)MathF.Round(box.Width), h = (int)MathF.Round(box.Height);

        Color top = look?.SkyTop ?? cam?.Background ?? new Color(0.45f, 0.7f, 0.95f);
        Color bottom = look?.SkyBottom ?? (cam != null ? Color.Lerp(cam.Background, Color.White, 0.35f) : new Color(0.85f, 0.92f, 1f));
        if (cam == null || w <= 0 || h <= 0)
        {
            Raylib.ClearBackground(clear);
            Raylib.DrawRectangleGradientV(x, y, w, h, ToBytes(top), ToBytes(bottom));
            return;
        }

        var camT = cam.Transform;
        _eye = camT.Position + cam.ShakeOffset;
        var rot = camT.Rotation;
        _camRight = Vector3.Transform(Vector3.UnitX, rot);
        _camUp = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var screen = _engine.Screen;
        float near = MathF.Max(0.01f, cam.NearClip);
        _near = near;
        float far = MathF.Max(near + 0.01f, cam.FarClip);
        var view = ViewMath.View(_eye, rot);
        var projection = ViewMath.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), screen.Width / screen.Height, near, far);

        // The sun: the first directional light, else a soft default from above and behind the camera.
        Light? sun = null;
        int points = 0;
        for (int i = 0; i < render.Lights.Count; i++)
        {
            var l = render.Lights[i];
            if (l.Kind == LightKind.Directional && sun == null)
            {
                sun = l;
            }
            else if (l.Kind == LightKind.Point && points < Shaders.MaxPointLights)
            {
                _pointPos[points] = l.Transform.Position;
                _pointColor[points] = Rgb(l.Color) * l.Intensity;
                _pointRange[points] = l.Range;
                points++;
            }
        }
        var lightDir = sun != null ? Mathx.SafeNormalize(sun.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));
        if (lightDir == Vector3.Zero)
        {
            lightDir = -Vector3.UnitY;
        }
        var lightColor = sun != null ? Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);

        // The shadow covers the stretch of world the camera looks at, around the plane of play.
        float reach = forward.Z > 0.05f ? Math.Clamp(-_eye.Z / forward.Z, 4f, 60f) : 20f;
        var focus = _eye + forward * reach;
        focus = new Vector3(MathF.Round(focus.X / ShadowStep), MathF.Round(focus.Y / ShadowStep), MathF.Round(focus.Z / ShadowStep)) * ShadowStep;
        var lightView = ViewMath.View(focus - lightDir * 100f, Mathx.LookRotation(lightDir, MathF.Abs(lightDir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY));
        var lightProjection = ViewMath.Orthographic(ShadowExtent, ShadowExtent, 1f, 220f);
        bool shadows = _shadow.Ready && Raylib.IsShaderValid(_lit);
        var scene = _engine.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _shadowScene))
        {
            // A level that has just come in is not lit with the last one's shadows.
            _shadowScene = scene;
            _shadow.Fresh();
        }
        _shapes.SetView(_eye, forward, cam.FieldOfView, h);
        Gather(render, forward);
        if (shadows)
        {
            DrawShadowMap(lightView, lightProjection);
        }
        Raylib.ClearBackground(clear);

        // Per-frame lighting.
        SetVec3(_locViewPos, _eye);
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, look != null ? Rgb(look.Ambient) : new Vector3(0.45f, 0.45f, 0.5f));
        SetVec3(_locSky, Rgb(top));
        SetVec3(_locGround, new Vector3(0.55f, 0.5f, 0.45f));
        SetVec3(_locFogColor, look != null ? Rgb(look.FogColor) : Rgb(bottom));
        Raylib.SetShaderValue(_lit, _locFogRange, look != null ? new Vector2(look.FogStart, look.FogEnd) : new Vector2(1e6f, 2e6f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locPointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            Raylib.SetShaderValueV(_lit, _locPointPos, _pointPos.AsSpan(0, points), ShaderUniformDataType.Vec3, points);
            Raylib.SetShaderValueV(_lit, _locPointColor, _pointColor.AsSpan(0, points), ShaderUniformDataType.Vec3, points);
            Raylib.SetShaderValueV(_lit, _locPointRange, _pointRange.AsSpan(0, points), ShaderUniformDataType.Float, points);
        }
        Raylib.SetShaderValue(_lit, _locShadowOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / ShadowSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValueMatrix(_lit, _locLightVP, ViewMath.ToLibrary(shadows ? _shadow.TextureLight : lightView * lightProjection));
        if (shadows)
        {
            int slot = 10;
            Rlgl.EnableShader(_lit.Id);
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(_shadow.Texture);
            Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableShader();
        }

        // The world goes straight to the window, or through the edge-smoothing picture.
        bool smooth = _smoothing != null;
        int originX = x, originY = y;
        if (smooth)
        {
            Rlgl.DrawRenderBatchActive();
            _smoothing!.Begin(w, h);
            x = 0;
            y = 0;
        }
        // An opaque sky goes in behind the opaque world once that is drawn, so the pixels the
        // world hides are never filled; a see-through one is laid down first, to blend over.
        bool opaqueSky = top.A >= 1f && bottom.A >= 1f;
        if (!opaqueSky)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.DrawRectangleGradientV(x, y, w, h, ToBytes(top), ToBytes(bottom));
            Rlgl.DrawRenderBatchActive();
        }
        int windowHeight = smooth ? h : Raylib.GetRenderHeight();
        Rlgl.Viewport(x, windowHeight - y - h, w, h);
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(ViewMath.ToLibrary(projection));
        Rlgl.SetMatrixModelView(ViewMath.ToLibrary(view));
        Rlgl.DisableBackfaceCulling();

        DrawOpaque();
        DrawBent(shadowPass: false);

        var tubes = render.Tubes;
        for (int i = 0; i < tubes.Count; i++)
        {
            DrawTube(tubes[i], i);
        }

        if (opaqueSky)
        {
            DrawSkyBehind(ToBytes(top), ToBytes(bottom));
        }
        DrawSolidParticles(render.Particles, batched: false);
        DrawTransparent();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawTrails(render.Trails);
        DrawSpriteParticles(render.Particles);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        _hints.Draw(_eye, _camRight, _camUp, forward, cam);

        Raylib.EndMode3D();
        Rlgl.EnableBackfaceCulling();
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(10);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        if (smooth)
        {
            _smoothing!.End(originX, originY);
        }
        else
        {
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), windowHeight);
        }
    }

    /// <summary>
    /// The sky's gradient over the whole canvas at the far end of the depth range, where
    /// nothing has been drawn; without blending, so no pixel is read back.
    /// </summary>
    private static void DrawSkyBehind(RColor top, RColor bottom)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);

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

    /// <summary>Triangles and draw calls of the last frame's main pass, and triangles drawn into the shadow map.</summary>
    public int Triangles { get; private set; }
    /// <summary>Shapes merged into the still meshes, and how often those were built.</summary>
    public (int Merged, int Rebuilds) BatchFigures => (_batch.MergedCount, _batch.Rebuilds);

    public int DrawCalls { get; private set; }

    public int ShadowTriangles { get; private set; }

    /// <summary>Shadows and the still casters' map, as they stand: for the debug overlay.</summary>
    public int ShadowRedraws => _shadow.StaticRedraws;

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
            // Depth first, colour off: the lit pass that follows then shades each pixel of the
            // opaque world once, where the merged scenery (drawn in no order) would shade the
            // hidden parts of whatever it drew first. Both passes place vertices alike (the
            // shaders' positions are invariant), so the lit pass meets equal depths.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            _moving.Draw(_depthMaterial, castersOnly: false);
            _batch.Draw(_depthMaterial);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);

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

    private void AddTransparent(MeshRenderer m)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
        }
        _transparent[_transparentCount++] = (Vector3.DistanceSquared(m.Transform.Position, _eye), m);
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0)
        {
            return;
        }
        // Far to near; insertion sort keeps ties in scene order and allocates nothing.
        for (int i = 1; i < _transparentCount; i++)
        {
            var item = _transparent[i];
            int j = i - 1;
            while (j >= 0 && _transparent[j].Distance < item.Distance)
            {
                _transparent[j + 1] = _transparent[j];
                j--;
            }
            _transparent[j + 1] = item;
        }
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            var m = _transparent[i].Mesh;
            var c = m.EffectiveColor;
            c.A *= 1f - Math.Clamp(m.Material?.Transparency ?? 0f, 0f, 1f);
            var model = ViewMath.Model(m.Size, m.Center, m.Transform.LocalToWorld);
            if (NearSideOnly(m.Shape, model))
            {
                // A closed see-through shape seen from outside covers each pixel twice, near side
                // and far side; its near side alone, as opaque as the two together, looks the same
                // and shades half the pixels.
                c.A = 1f - (1f - c.A) * (1f - c.A);
                Rlgl.EnableBackfaceCulling();
                // The view's mirror turns the near side's triangles round, and a mirroring model turns them back.
                Rlgl.SetCullFace(model.GetDeterminant() < 0f ? 1 : 0);
                DrawShape(m.Shape, model, c, m.EffectiveEmission);
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetCullFace(1);
            }
            else
            {
                DrawShape(m.Shape, model, c, m.EffectiveEmission);
            }
            _transparent[i].Mesh = null!;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Whether a see-through shape can be drawn by its near side: a closed one the eye is well outside.</summary>
    private bool NearSideOnly(MeshShape shape, in Matrix4x4 model)
    {
        if (shape is MeshShape.Plane or MeshShape.Ring)
        {
            return false;
        }
        if (shape == MeshShape.Box)
        {
            return ViewMath.OutsideBox(model, _eye, 2f * _near);
        }
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        // Half the unit shape's diagonal bounds every shape (capsule and cylinder are 2 tall).
        float reach = 0.5f * MathF.Sqrt(sx * sx + 4f * sy * sy + sz * sz);
        return Vector3.DistanceSquared(model.Translation, _eye) > reach * reach * 1.2f;
    }

    // ---- Tubes ---------------------------------------------------------------------------

    /// <summary>Fills the tube mesh for one tube and returns its triangle count (0: nothing to draw).</summary>
    private int BuildTube(TubeRenderer tube, Mesh target, out float radius)
    {
        var pts = tube.Points;
        radius = tube.Radius * tube.ThicknessScale;
        int n = pts.Count;
        if (n < 2 || !(radius > 0f) || !float.IsFinite(radius))
        {
            return 0;
        }

        // Catmull-Rom through the points, more samples where the points lie further apart.
        int count = 0;
        for (int i = 0; i < n - 1 && count < TubeMaxSamples - 1; i++)
        {
            var p0 = pts[Math.Max(i - 1, 0)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(i + 2, n - 1)];
            float len = Vector3.Distance(p1, p2);
            int steps = Math.Clamp((int)(len / MathF.Max(radius * 1.5f, 0.02f)), 1, 8);
            for (int s = 0; s < steps && count < TubeMaxSamples - 1; s++)
            {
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
            tangent = tangent.LengthSquared() > 1e-12f ? Vector3.Normalize(tangent) : Vector3.UnitY;
            if (i == 0)
            {
                normal = Vector3.Cross(tangent, MathF.Abs(tangent.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX);
            }
            else
            {
                along += Vector3.Distance(_samples[i], _samples[i - 1]);
            }
            // Carry the ring's frame along the tube so it does not twist.
            normal -= tangent * Vector3.Dot(normal, tangent);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.Normalize(Vector3.Cross(tangent, Vector3.UnitX + Vector3.UnitZ * 0.3f));
            var binormal = Vector3.Cross(tangent, normal);
            for (int s = 0; s <= TubeSides; s++)
            {
                float a = MathF.Tau * s / TubeSides;
                var dir = normal * MathF.Cos(a) + binormal * MathF.Sin(a);
                int k = i * row + s;
                _tubePositions[k] = c + dir * radius;
                _tubeNormals[k] = dir;
                _tubeUv[k] = new Vector2(along / stripe + (float)s / TubeSides, 0f);
            }
        }
        int verts = count * row;
        Raylib.UpdateMeshBuffer(target, 0, (ReadOnlySpan<Vector3>)_tubePositions.AsSpan(0, verts), 0);
        Raylib.UpdateMeshBuffer(target, 1, (ReadOnlySpan<Vector2>)_tubeUv.AsSpan(0, verts), 0);
        Raylib.UpdateMeshBuffer(target, 2, (ReadOnlySpan<Vector3>)_tubeNormals.AsSpan(0, verts), 0);
        return (count - 1) * TubeSides * 2;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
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
        mesh.TriangleCount = tris;
        Triangles += tris;
        DrawCalls++;
        Raylib.DrawMesh(mesh, _litMaterial, Matrix4x4.Identity);
        Raylib.SetShaderValue(_lit, _locStripeOn, 0, ShaderUniformDataType.Int);
    }

    // ---- Particles and trails ------------------------------------------------------------

    /// <summary>Cubes and spheres of the particle systems: opaque ones into the frame's batch, the fading rest drawn one by one.</summary>
    private void DrawSolidParticles(List<IParticleView> views, bool batched)
    {
        for (int v = 0; v < views.Count; v++)
        {
            var view = views[v];
            if (_failedViews.Contains(view))
            {
                continue;
            }
            int n = Count(view);
            for (int i = 0; i < n; i++)
            {
                if (!TryGet(view, i, out var p))
                {
                    break;
                }
                if (p.Look is not (ParticleLook.Cube or ParticleLook.Sphere) || !(p.Size > 0f))
                {
                    continue;
                }
                if ((p.Color.A >= 0.999f) != batched)
                {
                    continue;
                }
                var model = Matrix4x4.CreateScale(p.Size)
                    * Matrix4x4.CreateRotationZ(p.Spin * Mathx.Deg2Rad)
                    * Matrix4x4.CreateRotationX(p.Spin * 0.7f * Mathx.Deg2Rad)
                    * Matrix4x4.CreateTranslation(p.Position);
                var shape = p.Look == ParticleLook.Cube ? MeshShape.Box : MeshShape.Sphere;
                if (batched)
                {
                    _moving.Add(_shapes.For(shape, model), model, Glowing(p.Color, 0.15f), castsShadow: false);
                }
                else
                {
                    DrawShape(shape, model, p.Color, 0.15f);
                }
            }
        }
    }

    private void DrawSpriteParticles(List<IParticleView> views)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var look = pass == 0 ? ParticleLook.Blob : ParticleLook.Star;
            bool begun = false;
            for (int v = 0; v < views.Count; v++)
            {
                var view = views[v];
                if (_failedViews.Contains(view))
                {
                    continue;
                }
                int n = Count(view);
                for (int i = 0; i < n; i++)
                {
                    if (!TryGet(view, i, out var p))
                    {
                        break;
                    }
                    if (p.Look != look || !(p.Size > 0f))
                    {
                        continue;
                    }
                    if (!begun)
                    {
                        Rlgl.SetTexture((pass == 0 ? _blob : _star).Id);
                        Rlgl.Begin((int)DrawMode.Quads);
                        begun = true;
                    }
                    float half = p.Size * 0.5f;
                    float a = p.Spin * Mathx.Deg2Rad;
                    var r = (_camRight * MathF.Cos(a) + _camUp * MathF.Sin(a)) * half;
                    var u = (_camUp * MathF.Cos(a) - _camRight * MathF.Sin(a)) * half;
                    var c = ToBytes(p.Color);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Corner(p.Position - r - u, 0f, 1f);
                    Corner(p.Position + r - u, 1f, 1f);
                    Corner(p.Position + r + u, 1f, 0f);
                    Corner(p.Position - r + u, 0f, 0f);
                }
            }
            if (begun)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
    }

    // Particle and trail views are other people's code, read while drawing: one that throws is
    // reported once and left out, and the frame goes on.
    private int Count(IParticleView view)
    {
        try
        {
            return view.ParticleCount;
        }
        catch (Exception e)
        {
            Fail(view, e);
            return 0;
        }
    }

    private bool TryGet(IParticleView view, int i, out ParticleDraw p)
    {
        try
        {
            p = view.GetParticle(i);
            return true;
        }
        catch (Exception e)
        {
            Fail(view, e);
            p = default;
            return false;
        }
    }

    private void Fail(object view, Exception e)
    {
        if (_failedViews.Add(view))
        {
            _log.Error($"{view.GetType().Name} could not be drawn and is left out: {e.Message}");
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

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
                Rlgl.End();
                Fail(trail, e);
            }
        }
    }

    private void DrawTrail(ITrailView trail)
    {
        int n = trail.TrailPointCount;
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
            var next = trail.GetTrailPoint(Math.Min(i + 1, n - 1));
            var prev = trail.GetTrailPoint(Math.Max(i - 1, 0));
            var dir = next - prev;
            var toEye = _eye - p;
            var side = Vector3.Cross(dir, toEye);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : _camRight;
            float k = 1f - (float)i / (n - 1);
            var half = side * (trail.TrailWidth * widthScale * 0.5f * k);
            var l = p - half;
            var r = p + half;
            // Bold along most of its length, thinning out only towards the tail.
            byte a = (byte)(Math.Clamp(color.A * MathF.Sqrt(k), 0f, 1f) * 255f);
            if (i > 0)
            {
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

    public void Dispose()
    {
        _shapes.Dispose();
        _batch.Dispose();
        foreach (var tubeMesh in _tubeMeshes)
        {
            Raylib.UnloadMesh(tubeMesh);
        }
        _moving.Dispose();
        _smoothing?.Dispose();
        DisposeBent();
        _hints.Dispose();
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadTexture(_star);
        _shadow.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
