using System.Numerics;
using Lifeline.Platform.Render;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>Vertices, normals and triangles of one shape, before it goes to the graphics card.</summary>
public sealed class ShapeData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<ushort> Indices = new();

    public int Add(Vector3 p, Vector3 n, Vector2 uv = default)
    {
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Copies the shape into a library mesh and uploads it.</summary>
    public unsafe Mesh Upload(bool dynamic = false)
    {
        var mesh = new Mesh(Positions.Count, Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<Vector3>();
        var n = mesh.NormalsAs<Vector3>();
        var t = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();
        for (int i = 0; i < Positions.Count; i++)
        {
            v[i] = Positions[i];
            n[i] = Normals[i];
            t[i] = TexCoords[i];
        }
        for (int i = 0; i < Indices.Count; i++)
        {
            idx[i] = Indices[i];
        }
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }
}

/// <summary>
/// The unit shapes that mesh renderers draw, sized as colliders are: box 1 × 1 × 1, sphere of
/// diameter 1, capsule and cylinder of diameter 1 and height 2 along y, cone of diameter 1 and
/// height 1, plane 1 × 1 facing +y, ring of outer diameter 1 lying in x-y. All centred.
/// </summary>
public static class Shapes
{
    /// <summary>The shape at its finest, as a close-up shows it.</summary>
    public static ShapeData Build(MeshShape shape) => Build(shape, Detail.Length - 1);

    /// <summary>
    /// Segments round the circumference at each level of detail, coarse to fine. A round shape of
    /// r pixels drawn with n segments strays r·(1 − cos(π/n)) pixels from the true outline.
    /// </summary>
    public static readonly int[] Detail = [6, 8, 12, 18, 26, 36];

    /// <summary>
    /// How far an outline may stray from the true curve, in pixels. A pixel's worth is not seen on a
    /// lit, moving figure (screenshots side by side differ by under 0.005 in structural similarity),
    /// and a software renderer sets up every triangle on the game's thread.
    /// </summary>
    public const float OutlineSlack = 1f;

    /// <summary>The coarsest level whose outline strays less than <see cref="OutlineSlack"/> at this on-screen radius.</summary>
    public static int LevelFor(float pixelRadius)
    {
        for (int i = 0; i < Detail.Length; i++)
        {
            if (pixelRadius * (1f - MathF.Cos(MathF.PI / Detail[i])) <= OutlineSlack)
            {
                return i;
            }
        }
        return Detail.Length - 1;
    }

    /// <summary>The shape at one level of <see cref="Detail"/>; boxes and planes are the same at every level.</summary>
    public static ShapeData Build(MeshShape shape, int level)
    {
        int n = Detail[Math.Clamp(level, 0, Detail.Length - 1)];
        // Rings from pole to pole: half the segments, but never so few that the poles look flat,
        // except on the coarsest level, a hand or a joint a few pixels across.
        int rings = n <= Detail[0] ? 4 : Math.Max(6, n / 2 + (n / 2) % 2);
        return shape switch
        {
            MeshShape.Box => Box(),
            MeshShape.Sphere => Lathe(SphereProfile(0.5f, 0f, 0f, rings), n),
            MeshShape.Capsule => Lathe(SphereProfile(0.5f, 0.5f, -0.5f, rings), n),
            MeshShape.Cylinder => Cylinder(n),
            MeshShape.Plane => Plane(),
            MeshShape.Cone => Cone(n),
            MeshShape.Ring => Ring(0.38f, 0.5f, Math.Max(16, n + n / 3)),
            _ => Box(),
        };
    }

    private static ShapeData Box()
    {
        var d = new ShapeData();
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int a = d.Add(c - u * 0.5f - w * 0.5f, n, new Vector2(0, 0));
            int b = d.Add(c + u * 0.5f - w * 0.5f, n, new Vector2(1, 0));
            int e = d.Add(c + u * 0.5f + w * 0.5f, n, new Vector2(1, 1));
            int f = d.Add(c - u * 0.5f + w * 0.5f, n, new Vector2(0, 1));
            d.Quad(a, b, e, f);
        }
        return d;
    }

    private static ShapeData Plane()
    {
        var d = new ShapeData();
        int a = d.Add(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(0, 0));
        int b = d.Add(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY, new Vector2(1, 0));
        int c = d.Add(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(1, 1));
        int e = d.Add(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, new Vector2(0, 1));
        d.Quad(a, b, c, e);
        return d;
    }

    /// <summary>A profile of (radius, height) points with their (radial, vertical) normals, top to bottom.</summary>
    private static List<(Vector2 P, Vector2 N)> SphereProfile(float r, float yTop, float yBottom, int rings)
    {
        // Upper half around yTop, lower half around yBottom (equal for a sphere, apart for a capsule).
        var list = new List<(Vector2, Vector2)>();
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings; // 0 at the top
            var n = new Vector2(MathF.Sin(a), MathF.Cos(a));
            float cy = i <= rings / 2 ? yTop : yBottom;
            list.Add((new Vector2(n.X * r, cy + n.Y * r), n));
            if (i == rings / 2 && yTop != yBottom)
            {
                list.Add((new Vector2(r, yBottom), n));
            }
        }
        return list;
    }

    private static ShapeData Lathe(List<(Vector2 P, Vector2 N)> profile, int segments)
    {
        var d = new ShapeData();
        for (int i = 0; i < profile.Count; i++)
        {
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                var (p, n) = profile[i];
                d.Add(new Vector3(p.X * c, p.Y, p.X * sn), Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * sn)),
                    new Vector2((float)s / segments, (float)i / (profile.Count - 1)));
            }
        }
        int row = segments + 1;
        for (int i = 0; i < profile.Count - 1; i++)
        {
            // Next to a pole one ring has shrunk to a point, and half of each quad to nothing: a
            // triangle that covers no pixel still costs a software renderer its setting up.
            bool topPole = profile[i].P.X < 1e-5f;
            bool bottomPole = profile[i + 1].P.X < 1e-5f;
            for (int s = 0; s < segments; s++)
            {
                int a = i * row + s;
                if (!topPole)
                {
                    d.Triangle(a, a + 1, a + row + 1);
                }
                if (!bottomPole)
                {
                    d.Triangle(a, a + row + 1, a + row);
                }
            }
        }
        return d;
    }

    private static void Disk(ShapeData d, float y, float r, Vector3 normal, int segments)
    {
        int center = d.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = d.Positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            d.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), normal);
        }
        for (int s = 0; s < segments; s++)
        {
            d.Triangle(center, first + s, first + s + 1);
        }
    }

    private static ShapeData Cylinder(int segments)
    {
        var d = Lathe([(new Vector2(0.5f, 1f), Vector2.UnitX), (new Vector2(0.5f, -1f), Vector2.UnitX)], segments);
        Disk(d, 1f, 0.5f, Vector3.UnitY, segments);
        Disk(d, -1f, 0.5f, -Vector3.UnitY, segments);
        return d;
    }

    private static ShapeData Cone(int segments)
    {
        // The side's normal leans up by the slope: height 1 over radius 0.5.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        var d = new ShapeData();
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            var normal = Vector3.Normalize(new Vector3(n.X * c, n.Y, n.X * sn));
            d.Add(new Vector3(0, 0.5f, 0), normal);
            d.Add(new Vector3(0.5f * c, -0.5f, 0.5f * sn), normal);
        }
        for (int s = 0; s < segments; s++)
        {
            d.Triangle(s * 2, s * 2 + 1, s * 2 + 3);
        }
        Disk(d, -0.5f, 0.5f, -Vector3.UnitY, segments);
        return d;
    }

    private static ShapeData Ring(float inner, float outer, int segments)
    {
        var d = new ShapeData();
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            d.Add(dir * inner, -Vector3.UnitZ);
            d.Add(dir * outer, -Vector3.UnitZ);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = s * 2;
            d.Quad(a, a + 1, a + 3, a + 2);
        }
        return d;
    }
}
