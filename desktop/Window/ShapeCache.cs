using System.Numerics;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// One uploaded mesh per shape and level of detail, shared by every renderer of that shape. A
/// shape is drawn with as many triangles as its size on screen needs: a hand twenty pixels across
/// gets a dozen segments, a saw filling a third of the screen gets the finest.
/// </summary>
public sealed class ShapeCache : IDisposable
{
    private const int ShapeCount = 7;

    private readonly Mesh?[,] _meshes = new Mesh?[ShapeCount, Shapes.Detail.Length];

    /// <summary>Pixels per unit of length at unit distance in front of the eye.</summary>
    public float FocalPixels { get; private set; } = 1000f;

    private Vector3 _eye;
    private Vector3 _forward;

    /// <summary>Where the eye is and how it projects, for this frame's choices.</summary>
    public void SetView(Vector3 eye, Vector3 forward, float fieldOfViewDegrees, float viewportHeight)
    {
        _eye = eye;
        _forward = forward;
        FocalPixels = viewportHeight * 0.5f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * 0.5f * Mathx.Deg2Rad);
    }

    private static bool Varies(MeshShape s) => s is not (MeshShape.Box or MeshShape.Plane);

    /// <summary>The mesh for <paramref name="shape"/> drawn with <paramref name="model"/> (unit shape to world).</summary>
    public Mesh For(MeshShape shape, in Matrix4x4 model)
    {
        int s = (int)shape is >= 0 and < ShapeCount ? (int)shape : 0;
        int level = Varies((MeshShape)s) ? Shapes.LevelFor(PixelRadius((MeshShape)s, model)) : 0;
        return Get(s, level);
    }

    /// <summary>A few levels coarser than the eye needs: a shadow is blurred and seen from afar.</summary>
    public Mesh Coarse(MeshShape shape, in Matrix4x4 model)
    {
        int s = (int)shape is >= 0 and < ShapeCount ? (int)shape : 0;
        int level = Varies((MeshShape)s) ? Math.Max(0, Shapes.LevelFor(PixelRadius((MeshShape)s, model)) - 2) : 0;
        return Get(s, level);
    }

    /// <summary>How many pixels the round outline of the unit shape spans from its centre on screen, for this model matrix.</summary>
    public float PixelRadius(MeshShape shape, in Matrix4x4 model)
    {
        // The round outline has radius 0.5 across the axes it turns about: x and z for shapes
        // turned about y, x and y for the ring; the widest of them counts.
        float sx = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float sy = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float sz = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        float across = shape switch
        {
            MeshShape.Ring => MathF.Max(sx, sy),
            MeshShape.Sphere => MathF.Max(sx, MathF.Max(sy, sz)),
            _ => MathF.Max(sx, sz),
        };
        float radius = 0.5f * MathF.Sqrt(across);
        float depth = Vector3.Dot(model.Translation - _eye, _forward);
        if (depth <= radius)
        {
            return float.MaxValue;
        }
        return radius * FocalPixels / depth;
    }

    private Mesh Get(int shape, int level)
    {
        if (_meshes[shape, level] is Mesh m)
        {
            return m;
        }
        var built = Shapes.Build((MeshShape)shape, level).Upload();
        _meshes[shape, level] = built;
        return built;
    }

    /// <summary>Uploads every mesh now, so that no frame in play pays for one.</summary>
    public void Preload()
    {
        for (int s = 0; s < ShapeCount; s++)
        {
            int levels = Varies((MeshShape)s) ? Shapes.Detail.Length : 1;
            for (int l = 0; l < levels; l++)
            {
                Get(s, l);
            }
        }
    }

    public void Dispose()
    {
        for (int s = 0; s < ShapeCount; s++)
        {
            for (int l = 0; l < Shapes.Detail.Length; l++)
            {
                if (_meshes[s, l] is Mesh m)
                {
                    Raylib.UnloadMesh(m);
                    _meshes[s, l] = null;
                }
            }
        }
    }
}
