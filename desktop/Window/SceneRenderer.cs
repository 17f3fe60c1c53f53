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

    private readonly DynamicBatch _moving = new();
    private readonly EdgeSmoothing? _smoothing;

    private readonly Log _log;
    private readonly HintRenderer _hints;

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

    public static RColor ToBytes(Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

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

        int points = GatherLights(render, out var lightDir, out var lightColor);

        var lightView = ShadowView(forward, lightDir, out var lightProjection);
        bool shadows = _shadow.Ready && Raylib.IsShaderValid(_lit);
        _shapes.SetView(_eye, forward, cam.FieldOfView, h);
        Gather(render, forward);
        if (shadows)
        {
            DrawShadowMap(lightView, lightProjection);
        }
        Raylib.ClearBackground(clear);

        SetFrameLighting(look, top, bottom, lightDir, lightColor, points, shadows, lightView * lightProjection);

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

    /// <summary>Triangles and draw calls of the last frame's main pass, and triangles drawn into the shadow map.</summary>
    public int Triangles { get; private set; }
    /// <summary>Shapes merged into the still meshes, and how often those were built.</summary>
    public (int Merged, int Rebuilds) BatchFigures => (_batch.MergedCount, _batch.Rebuilds);

    public int DrawCalls { get; private set; }

    public int ShadowTriangles { get; private set; }

    /// <summary>Shadows and the still casters' map, as they stand: for the debug overlay.</summary>
    public int ShadowRedraws => _shadow.StaticRedraws;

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