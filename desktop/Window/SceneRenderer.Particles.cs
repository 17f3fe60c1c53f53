/*
 * Draws particles in two forms that share one way of reading the views. DrawSolidParticles runs
 * with batched true from Gather, adding opaque cubes and spheres to the moving batch before its
 * upload, while batched false sends the fading ones straight to DrawShape. DrawSpriteParticles
 * writes blobs and stars as textured quads built on the camera's axes. Both read through Count and
 * TryGet, which catch what a view throws and pass it to Fail; the view then sits in _failedViews,
 * which the loops here and the trail loop check before touching a view.
 */
using System.Numerics;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Particles: cubes and spheres lit like the world, blobs and stars as camera-facing sprites.
/// Particle and trail views are other people's code, read while drawing: one that throws is
/// reported once and left out, and the frame goes on.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private readonly Texture2D _blob;
    private readonly Texture2D _star;

    /// <summary>
    /// Compared by reference, so a view's own Equals or GetHashCode is not run and two equal views
    /// fail separately.
    /// </summary>
    private readonly HashSet<object> _failedViews = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Builds a white sprite whose opacity comes from the callback, so the vertex colour alone
    /// tints it.
    /// </summary>
    private static Texture2D MakeSprite(Func<float, float, float> alpha)
    {
        const int size = 64;
        var image = Raylib.GenImageColor(size, size, new RColor(255, 255, 255, 0));
        var px = (RColor*)image.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Texel centres mapped to -1..1: column 0 gives -0.984375 and column 63 gives
                // 0.984375, so the shape is centred between the middle texels.
                float u = (x + 0.5f) / size * 2f - 1f;
                float v = (y + 0.5f) / size * 2f - 1f;
                px[y * size + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(alpha(u, v), 0f, 1f) * 255f));
            }
        }
        // Mipmaps made here: a software driver makes them slowly, and on the way to the first frame.
        Raylib.ImageMipmaps(ref image);
        var tex = Raylib.LoadTextureFromImage(image);
        // The texture has its own copy of the pixels by now, so the image can be freed; the
        // trilinear filter below relies on the mipmaps uploaded with it.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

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
                // Written as a negated comparison so that a NaN size is skipped along with zero
                // and negative ones.
                if (p.Look is not (ParticleLook.Cube or ParticleLook.Sphere) || !(p.Size > 0f))
                {
                    continue;
                }
                // Splits the particles between the two kinds of call: alpha 1 is taken only when
                // batched is true, alpha 0.5 only when it is false, so none is drawn by both.
                if ((p.Color.A >= 0.999f) != batched)
                {
                    continue;
                }
                // Row-vector order: scale, turn, then move, so the particle spins about its own
                // centre. A Spin of 100 turns it 100 degrees about Z, then 70 about X.
                var model = Matrix4x4.CreateScale(p.Size)
                    * Matrix4x4.CreateRotationZ(p.Spin * Mathx.Deg2Rad)
                    * Matrix4x4.CreateRotationX(p.Spin * 0.7f * Mathx.Deg2Rad)
                    * Matrix4x4.CreateTranslation(p.Position);
                var shape = p.Look == ParticleLook.Cube ? MeshShape.Box : MeshShape.Sphere;
                if (batched)
                {
                    // Glowing puts the emission where alpha was, so opacity is lost here; only
                    // opaque particles may take this path.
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
        // One pass for each texture, so blobs and stars mixed within a view don't force a texture
        // change between quads.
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
                    // Opened at the first matching particle, so a look with none changes no
                    // texture or draw state.
                    if (!begun)
                    {
                        Rlgl.SetTexture((pass == 0 ? _blob : _star).Id);
                        Rlgl.Begin((int)DrawMode.Quads);
                        begun = true;
                    }
                    float half = p.Size * 0.5f;
                    float a = p.Spin * Mathx.Deg2Rad;
                    // The camera's axes turned by the spin within the screen plane: at 90 degrees
                    // r points along camera up and u along camera left.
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
        // Add returns false for a view already in the set, which keeps the log to one line for
        // each view.
        if (_failedViews.Add(view))
        {
            _log.Error($"{view.GetType().Name} could not be drawn and is left out: {e.Message}");
        }
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The texture coordinate must be set first, since Vertex3f stores the current one with the
        // vertex.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
