using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>
/// This frame's moving opaque shapes (the ragdolls' parts, the saws, confetti) put through their
/// transforms on the processor and drawn as one mesh in each pass, instead of one call per shape.
/// The shapes that cast shadows come first, so the shadow pass draws only that leading part.
/// </summary>
public sealed unsafe class DynamicBatch : IDisposable
{
    /// <summary>Vertices one chunk holds: what 16-bit indices reach.</summary>
    private const int ChunkVertices = 65535;
    private const int ChunkTriangles = 65535;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Vertices;
        public int Triangles;
        public int CasterTriangles;
        public bool CastersOpen = true;
        public bool IndicesChanged;
        public int UploadedVertices;
        public int UploadedTriangles;
    }

    private readonly List<Chunk> _chunks = new();
    private int _used;

    /// <summary>Shapes added this frame.</summary>
    public int Count { get; private set; }

    public void Begin()
    {
        for (int i = 0; i < _chunks.Count; i++)
        {
            var c = _chunks[i];
            c.Vertices = 0;
            c.Triangles = 0;
            c.CasterTriangles = 0;
            c.CastersOpen = true;
            c.IndicesChanged = false;
        }
        _used = 0;
        Count = 0;
    }

    /// <summary>
    /// Adds one shape. Add every caster of the frame before the first shape that casts no shadow:
    /// a chunk's casters are the run of shapes at its start.
    /// </summary>
    public void Add(in Mesh source, in Matrix4x4 model, RColor color, bool castsShadow)
    {
        int vc = source.VertexCount;
        int tc = source.TriangleCount;
        if (vc > ChunkVertices || tc > ChunkTriangles)
        {
            return;
        }
        var chunk = Current(vc, tc);
        var pos = chunk.Mesh.VerticesAs<Vector3>();
        var nor = chunk.Mesh.NormalsAs<Vector3>();
        var col = chunk.Mesh.ColorsAs<RColor>();
        var idx = chunk.Mesh.IndicesAs<ushort>();
        var sp = source.VerticesAs<Vector3>();
        var sn = source.NormalsAs<Vector3>();
        var si = source.IndicesAs<ushort>();
        // Normals go through the inverse transpose: the shapes are scaled unevenly.
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        int v0 = chunk.Vertices;
        for (int i = 0; i < vc; i++)
        {
            pos[v0 + i] = Vector3.Transform(sp[i], model);
            var n = Vector3.TransformNormal(sn[i], normalMatrix);
            float len = n.LengthSquared();
            nor[v0 + i] = len > 1e-20f ? n / MathF.Sqrt(len) : Vector3.UnitY;
            col[v0 + i] = color;
        }
        int k0 = chunk.Triangles * 3;
        int ic = tc * 3;
        for (int i = 0; i < ic; i++)
        {
            ushort value = (ushort)(si[i] + v0);
            if (idx[k0 + i] != value)
            {
                idx[k0 + i] = value;
                chunk.IndicesChanged = true;
            }
        }
        chunk.Vertices += vc;
        chunk.Triangles += tc;
        if (castsShadow && chunk.CastersOpen)
        {
            chunk.CasterTriangles = chunk.Triangles;
        }
        else
        {
            chunk.CastersOpen = false;
        }
        Count++;
    }

    private Chunk Current(int vc, int tc)
    {
        while (true)
        {
            if (_used == _chunks.Count)
            {
                var mesh = new Mesh(ChunkVertices, ChunkTriangles);
                mesh.AllocVertices();
                mesh.AllocNormals();
                mesh.AllocTexCoords();
                mesh.AllocColors();
                mesh.AllocIndices();
                Raylib.UploadMesh(ref mesh, true);
                _chunks.Add(new Chunk { Mesh = mesh });
            }
            var c = _chunks[_used];
            if (c.Vertices + vc <= ChunkVertices && c.Triangles + tc <= ChunkTriangles)
            {
                return c;
            }
            _used++;
        }
    }

    /// <summary>Sends this frame's vertices to the graphics card; call once, after the last <see cref="Add"/>.</summary>
    public void Upload()
    {
        for (int i = 0; i < _chunks.Count && i <= _used; i++)
        {
            var c = _chunks[i];
            if (c.Vertices == 0)
            {
                continue;
            }
            var m = c.Mesh;
            Raylib.UpdateMeshBuffer(m, 0, (ReadOnlySpan<Vector3>)m.VerticesAs<Vector3>()[..c.Vertices], 0);
            Raylib.UpdateMeshBuffer(m, 2, (ReadOnlySpan<Vector3>)m.NormalsAs<Vector3>()[..c.Vertices], 0);
            Raylib.UpdateMeshBuffer(m, 3, (ReadOnlySpan<RColor>)m.ColorsAs<RColor>()[..c.Vertices], 0);
            if (c.IndicesChanged || c.Triangles > c.UploadedTriangles)
            {
                Rlgl.UpdateVertexBufferElements(m.VboId[6], m.Indices, c.Triangles * 3 * sizeof(ushort), 0);
                c.UploadedTriangles = c.Triangles;
            }
            c.UploadedVertices = c.Vertices;
        }
    }

    /// <summary>Draws the batch, or with <paramref name="castersOnly"/> only its shadow casters. Returns the triangles drawn.</summary>
    public int Draw(Raylib_cs.Material material, bool castersOnly)
    {
        int tris = 0;
        for (int i = 0; i < _chunks.Count && i <= _used; i++)
        {
            var c = _chunks[i];
            int n = castersOnly ? c.CasterTriangles : c.Triangles;
            if (n == 0)
            {
                continue;
            }
            var m = c.Mesh;
            m.TriangleCount = n;
            m.VertexCount = c.Vertices;
            Raylib.DrawMesh(m, material, Matrix4x4.Identity);
            tris += n;
        }
        return tris;
    }

    /// <summary>Draw calls the batch makes in a full pass.</summary>
    public int Calls
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _chunks.Count && i <= _used; i++)
            {
                n += _chunks[i].Triangles > 0 ? 1 : 0;
            }
            return n;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < _chunks.Count; i++)
        {
            Raylib.UnloadMesh(_chunks[i].Mesh);
        }
        _chunks.Clear();
    }
}
