using System.Numerics;
using Lifeline.Platform.Render;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>
/// The level's still, opaque shapes (ledges, walls, trees, clouds, posts) merged into a few
/// world-space meshes and drawn in one call each, instead of one call per shape: a software
/// rasteriser pays for every call. A shape joins once it has kept its place, colour and glow for
/// a while and leaves the moment any of them changes; the merged meshes are rebuilt then, and
/// when the eye has moved far enough for the shapes to want another level of detail.
/// </summary>
public sealed unsafe class StaticBatch : IDisposable
{
    public const int SettleFrames = 30;

    /// <summary>How far the eye may move before the merged shapes' detail is chosen again.</summary>
    private const float EyeSlack = 1.5f;

    private sealed class Entry
    {
        public Matrix4x4 Model;
        public Color Color;
        public float Emission;
        public int Still;
        public bool Merged;
        public long Seen;
    }

    /// <summary>Room made up front for a level's shapes: seeing, losing and seeing again a shape then allocates nothing.</summary>
    private const int Room = 512;

    private readonly Dictionary<MeshRenderer, Entry> _entries = new(Room, ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _spare = new(Room);
    private readonly List<MeshRenderer> _gone = new(Room);
    private readonly List<Mesh> _chunks = new(8);
    private readonly List<(Mesh Source, Entry E)> _pending = new(Room);
    private long _frame;
    private bool _dirty;
    private Vector3 _builtEye;
    private float _builtFocal;

    /// <summary>How many times the merged meshes have been built: a figure for tests and the debug view.</summary>
    public int Rebuilds { get; private set; }

    public int Chunks => _chunks.Count;

    public int MergedCount { get; private set; }

    public StaticBatch()
    {
        for (int i = 0; i < Room; i++)
        {
            _spare.Push(new Entry());
        }
    }

    public void BeginFrame(Vector3 eye, float focalPixels)
    {
        _frame++;
        bool moved = Vector3.DistanceSquared(eye, _builtEye) > EyeSlack * EyeSlack || MathF.Abs(focalPixels - _builtFocal) > 0.01f * _builtFocal;
        _dirty = moved && MergedCount > 0;
        if (moved && MergedCount == 0)
        {
            _builtEye = eye;
            _builtFocal = focalPixels;
        }
    }

    /// <summary>One opaque shape of this frame, as it is drawn.</summary>
    public void Observe(MeshRenderer m, in Matrix4x4 model, Color color, float emission)
    {
        if (!_entries.TryGetValue(m, out var e))
        {
            e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            e.Model = model;
            e.Color = color;
            e.Emission = emission;
            e.Still = 0;
            e.Merged = false;
            _entries.Add(m, e);
        }
        else if (model != e.Model || color != e.Color || emission != e.Emission)
        {
            e.Model = model;
            e.Color = color;
            e.Emission = emission;
            e.Still = 0;
            if (e.Merged)
            {
                e.Merged = false;
                _dirty = true;
            }
        }
        else if (!e.Merged && ++e.Still >= SettleFrames)
        {
            e.Merged = true;
            _dirty = true;
        }
        e.Seen = _frame;
    }

    /// <summary>After <see cref="EndFrame"/>: whether the merged meshes draw this shape, so the caller must not.</summary>
    public bool IsMerged(MeshRenderer m) => _entries.TryGetValue(m, out var e) && e.Merged;

    /// <summary>Ends the frame's sort; rebuilds the merged meshes when their contents changed. Returns whether it did.</summary>
    public bool EndFrame(ShapeCache shapes, Vector3 eye, float focalPixels)
    {
        foreach (var pair in _entries)
        {
            if (pair.Value.Seen != _frame)
            {
                _gone.Add(pair.Key);
                _dirty |= pair.Value.Merged;
            }
        }
        for (int i = 0; i < _gone.Count; i++)
        {
            if (_entries.Remove(_gone[i], out var e))
            {
                _spare.Push(e);
            }
        }
        _gone.Clear();
        if (!_dirty)
        {
            return false;
        }
        _builtEye = eye;
        _builtFocal = focalPixels;
        Build(shapes);
        return true;
    }

    /// <summary>Draws the merged meshes with the lit material; the caller has set the shader's per-frame values.</summary>
    public int Draw(Raylib_cs.Material material)
    {
        int tris = 0;
        for (int i = 0; i < _chunks.Count; i++)
        {
            Raylib.DrawMesh(_chunks[i], material, Matrix4x4.Identity);
            tris += _chunks[i].TriangleCount;
        }
        return tris;
    }

    private void Build(ShapeCache shapes)
    {
        Rebuilds++;
        Clear();
        MergedCount = 0;
        var pending = _pending;
        pending.Clear();
        int vertices = 0, indices = 0;
        foreach (var pair in _entries)
        {
            var e = pair.Value;
            if (!e.Merged)
            {
                continue;
            }
            var source = shapes.For(pair.Key.Shape, e.Model);
            if (vertices + source.VertexCount > ushort.MaxValue)
            {
                Flush(pending, vertices, indices);
                pending.Clear();
                vertices = indices = 0;
            }
            pending.Add((source, e));
            vertices += source.VertexCount;
            indices += source.TriangleCount * 3;
            MergedCount++;
        }
        Flush(pending, vertices, indices);
        pending.Clear();
    }

    private void Flush(List<(Mesh Source, Entry E)> parts, int vertexCount, int indexCount)
    {
        if (parts.Count == 0)
        {
            return;
        }
        var mesh = new Mesh(vertexCount, indexCount / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<RColor>();
        var idx = mesh.IndicesAs<ushort>();
        int v = 0, k = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var (source, e) = parts[p];
            var sp = source.VerticesAs<Vector3>();
            var sn = source.NormalsAs<Vector3>();
            var st = source.TexCoordsAs<Vector2>();
            var si = source.IndicesAs<ushort>();
            Matrix4x4.Invert(e.Model, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            // The shader reads a merged shape's glow from the colour's alpha: merged shapes are opaque.
            var c = SceneRenderer.ToBytes(new Color(e.Color.R, e.Color.G, e.Color.B, Math.Clamp(e.Emission, 0f, 1f)));
            for (int i = 0; i < source.VertexCount; i++)
            {
                pos[v + i] = Vector3.Transform(sp[i], e.Model);
                var n = Vector3.TransformNormal(sn[i], normalMatrix);
                nor[v + i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                uv[v + i] = st[i];
                col[v + i] = c;
            }
            int count = source.TriangleCount * 3;
            for (int i = 0; i < count; i++)
            {
                idx[k + i] = (ushort)(si[i] + v);
            }
            v += source.VertexCount;
            k += count;
        }
        Raylib.UploadMesh(ref mesh, false);
        _chunks.Add(mesh);
    }

    private void Clear()
    {
        for (int i = 0; i < _chunks.Count; i++)
        {
            Raylib.UnloadMesh(_chunks[i]);
        }
        _chunks.Clear();
    }

    /// <summary>Forgets every shape, as when a new scene comes in.</summary>
    public void Reset()
    {
        Clear();
        foreach (var e in _entries.Values)
        {
            _spare.Push(e);
        }
        _entries.Clear();
        MergedCount = 0;
    }

    public void Dispose() => Clear();
}
