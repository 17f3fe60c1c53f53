using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Draws the world's lines, camera-facing pictures and screen tints, inside the scene pass: lines
/// and pictures that belong to the level with the depth test, then every active tint over the whole
/// view, then what is marked to be drawn on top (the hint's hand, points and path) over the tint.
/// The interface is drawn after all of it.
/// </summary>
public sealed unsafe class HintRenderer : IDisposable
{
    private const int PictureSize = 128;

    /// <summary>Length of one dash and its gap, in world units.</summary>
    private const float DashPeriod = 0.42f;

    // Where the fingertip lies in the hand picture (0..1 from the top left): the picture is placed
    // so that this point sits on the object.
    private static readonly Vector2 Fingertip = new(0.36f, 0.03f);

    private readonly Engine _engine;
    // Made at the first sprite drawn: most frames, and the first one, show none.
    private Texture2D _hand;
    private Texture2D _dot;
    private Texture2D _ring;

    private Vector3 _eye, _right, _up;

    public HintRenderer(Engine engine)
    {
        _engine = engine;
    }

    private void EnsurePictures()
    {
        if (_hand.Id != 0)
        {
            return;
        }
        _hand = MakePicture(HandPixel);
        _dot = MakePicture(static (x, y) => Disc(x, y, 0.46f, 0.1f, new Vector3(0.55f, 0.45f, 0.3f)));
        _ring = MakePicture(static (x, y) =>
        {
            float d = MathF.Abs(MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) - 0.38f) - 0.07f;
            return new Vector4(1f, 1f, 1f, Math.Clamp(0.5f - d * PictureSize, 0f, 1f));
        });
    }

    /// <summary>Draws everything in the 3D pass; the scene renderer has set up the camera's matrices.</summary>
    public void Draw(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, Camera cam)
    {
        var render = _engine.Render;
        if (render.Lines.Count == 0 && render.Sprites.Count == 0 && render.Tints.Count == 0)
        {
            return;
        }
        _eye = eye;
        _right = right;
        _up = up;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawLines(onTop: false);
        DrawSprites(onTop: false, cam);
        Rlgl.DrawRenderBatchActive();

        Rlgl.DisableDepthTest();
        DrawTints(eye, right, up, forward, cam);
        DrawLines(onTop: true);
        DrawSprites(onTop: true, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void DrawTints(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, Camera cam)
    {
        var tints = _engine.Render.Tints;
        if (tints.Count == 0)
        {
            return;
        }
        // A quad just beyond the near plane that covers the whole view.
        float d = MathF.Max(0.02f, cam.NearClip) * 1.5f;
        float halfH = d * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f) * 1.2f;
        float halfW = halfH * (_engine.Screen.Width / _engine.Screen.Height) * 1.2f;
        var c = eye + forward * d;
        var r = right * halfW;
        var u = up * halfH;
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < tints.Count; i++)
        {
            var b = SceneRenderer.ToBytes(tints[i].Color);
            Rlgl.Color4ub(b.R, b.G, b.B, b.A);
            Vertex(c - r - u);
            Vertex(c + r - u);
            Vertex(c + r + u);
            Vertex(c - r + u);
        }
        Rlgl.End();
    }

    private void DrawLines(bool onTop)
    {
        var lines = _engine.Render.Lines;
        bool begun = false;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            int n = line.positionCount;
            if (line.DrawOnTop != onTop || n < 2 || !(line.Width > 0f))
            {
                continue;
            }
            if (!begun)
            {
                Rlgl.Begin((int)DrawMode.Quads);
                begun = true;
            }
            var b = SceneRenderer.ToBytes(line.LineColor);
            Rlgl.Color4ub(b.R, b.G, b.B, b.A);
            float fill = Math.Clamp(float.IsFinite(line.DashFill) ? line.DashFill : 1f, 0.02f, 1f);
            float half = line.Width * 0.5f;
            float along = 0f;
            for (int i = 0; i < n - 1; i++)
            {
                var a = line.GetWorldPosition(i);
                var z = line.GetWorldPosition(i + 1);
                float len = Vector3.Distance(a, z);
                if (!(len > 1e-5f) || !float.IsFinite(len))
                {
                    continue;
                }
                var dir = (z - a) / len;
                var side = Vector3.Cross(dir, _eye - a);
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * half : _right * half;
                if (fill >= 1f)
                {
                    Quad(a, z, side);
                    continue;
                }
                // Dashes run on across the points, so the pattern does not restart at each one:
                // dash k covers [k, k + fill) periods of the distance along the whole line.
                float on = DashPeriod * fill;
                int first = (int)MathF.Floor(along / DashPeriod);
                int last = (int)MathF.Floor((along + len) / DashPeriod);
                for (int k = first; k <= last && k - first < 4096; k++)
                {
                    float s0 = MathF.Max(0f, k * DashPeriod - along);
                    float s1 = MathF.Min(len, k * DashPeriod + on - along);
                    if (s1 > s0)
                    {
                        Quad(a + dir * s0, a + dir * s1, side);
                    }
                }
                along += len;
            }
        }
        if (begun)
        {
            Rlgl.End();
        }
    }

    private static void Quad(Vector3 a, Vector3 z, Vector3 side)
    {
        Vertex(a - side);
        Vertex(z - side);
        Vertex(z + side);
        Vertex(a + side);
    }

    private void DrawSprites(bool onTop, Camera cam)
    {
        var sprites = _engine.Render.Sprites;
        for (int look = 0; look < 3; look++)
        {
            bool begun = false;
            for (int i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                if (s.DrawOnTop != onTop || (int)s.Look != look)
                {
                    continue;
                }
                float size = s.Size * MathF.Abs(s.Transform.LossyScale.Y);
                if (!(size > 0f) || !float.IsFinite(size))
                {
                    continue;
                }
                if (!begun)
                {
                    EnsurePictures();
                    Rlgl.SetTexture((look == (int)SpriteLook.Hand ? _hand : look == (int)SpriteLook.Ring ? _ring : _dot).Id);
                    Rlgl.Begin((int)DrawMode.Quads);
                    begun = true;
                }
                var b = SceneRenderer.ToBytes(s.Color);
                Rlgl.Color4ub(b.R, b.G, b.B, b.A);
                var p = s.Transform.Position;
                var anchor = s.Look == SpriteLook.Hand ? Fingertip : new Vector2(0.5f, 0.5f);
                // Near the right edge the hand turns round, so the whole hand stays on screen.
                bool mirror = s.Look == SpriteLook.Hand && cam.WorldToScreenPoint(p).X > _engine.Screen.Width * 0.7f;
                if (mirror)
                {
                    anchor.X = 1f - anchor.X;
                }
                var topLeft = p - _right * (anchor.X * size) + _up * (anchor.Y * size);
                var r = _right * size;
                var u = _up * size;
                float u0 = mirror ? 1f : 0f, u1 = 1f - u0;
                Corner(topLeft - u, u0, 1f);
                Corner(topLeft + r - u, u1, 1f);
                Corner(topLeft + r, u1, 0f);
                Corner(topLeft, u0, 0f);
            }
            if (begun)
            {
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- Pictures ---------------------------------------------------------------------------

    /// <summary>A picture from a function of (x, y) in 0..1 from the top left to colour and alpha.</summary>
    private static Texture2D MakePicture(Func<float, float, Vector4> pixel)
    {
        var image = Raylib.GenImageColor(PictureSize, PictureSize, new RColor(255, 255, 255, 0));
        var px = (RColor*)image.Data;
        for (int y = 0; y < PictureSize; y++)
        {
            for (int x = 0; x < PictureSize; x++)
            {
                var c = pixel((x + 0.5f) / PictureSize, (y + 0.5f) / PictureSize);
                px[y * PictureSize + x] = new RColor(
                    (byte)(Math.Clamp(c.X, 0f, 1f) * 255f), (byte)(Math.Clamp(c.Y, 0f, 1f) * 255f),
                    (byte)(Math.Clamp(c.Z, 0f, 1f) * 255f), (byte)(Math.Clamp(c.W, 0f, 1f) * 255f));
            }
        }
        // Mipmaps made here: a software driver makes them slowly.
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    private static Vector4 Disc(float x, float y, float radius, float rim, Vector3 rimColor)
    {
        float d = MathF.Sqrt((x - 0.5f) * (x - 0.5f) + (y - 0.5f) * (y - 0.5f)) - radius;
        float a = Math.Clamp(0.5f - d * PictureSize, 0f, 1f);
        float inRim = Math.Clamp(0.5f + (d + rim) * PictureSize, 0f, 1f);
        var c = Vector3.Lerp(Vector3.One, rimColor, inRim);
        return new Vector4(c, a);
    }

    private static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float qx = px - dx * h, qy = py - dy * h;
        return MathF.Sqrt(qx * qx + qy * qy) - r;
    }

    private static float RoundBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float qx = MathF.Abs(x - cx) - ((x1 - x0) * 0.5f - r), qy = MathF.Abs(y - cy) - ((y1 - y0) * 0.5f - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>
    /// A pointing hand: cuff, palm, thumb, three folded fingers and the raised index finger, each
    /// part painted over the last with its own dark outline so the fingers read apart.
    /// </summary>
    private static Vector4 HandPixel(float x, float y)
    {
        var skin = new Vector3(1f, 0.97f, 0.93f);
        var edge = new Vector3(0.16f, 0.17f, 0.24f);
        var cuff = new Vector3(0.25f, 0.55f, 0.95f);
        const float line = 0.028f;
        float aa = 1f / PictureSize;
        var color = Vector3.Zero;
        float alpha = 0f;

        void Paint(float d, Vector3 fill)
        {
            float cover = Math.Clamp(0.5f - d / aa, 0f, 1f);
            if (cover <= 0f)
            {
                return;
            }
            float inside = Math.Clamp(0.5f - (d + line) / aa, 0f, 1f);
            var c = Vector3.Lerp(edge, fill, inside);
            color = Vector3.Lerp(color, c, cover);
            alpha = MathF.Max(alpha, cover);
        }

        Paint(RoundBox(x, y, 0.33f, 0.80f, 0.83f, 0.98f, 0.04f), cuff);
        Paint(RoundBox(x, y, 0.27f, 0.44f, 0.86f, 0.86f, 0.13f), skin);
        Paint(Capsule(x, y, 0.31f, 0.66f, 0.12f, 0.50f, 0.075f), skin);
        Paint(Capsule(x, y, 0.79f, 0.47f, 0.79f, 0.58f, 0.07f), skin);
        Paint(Capsule(x, y, 0.66f, 0.44f, 0.66f, 0.57f, 0.07f), skin);
        Paint(Capsule(x, y, 0.53f, 0.42f, 0.53f, 0.56f, 0.07f), skin);
        Paint(Capsule(x, y, 0.36f, 0.12f, 0.36f, 0.58f, 0.085f), skin);
        return new Vector4(color, alpha);
    }

    public void Dispose()
    {
        if (_hand.Id != 0)
        {
            Raylib.UnloadTexture(_hand);
            Raylib.UnloadTexture(_dot);
            Raylib.UnloadTexture(_ring);
        }
    }
}
