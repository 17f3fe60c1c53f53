using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

/// <summary>
/// Bends the shape of the <see cref="MeshRenderer"/> on its object with a 3 × 3 × 3 lattice of
/// control points (free-form deformation with quadratic Bernstein weights). Point (i, j, k) starts at
/// the lattice box's corner + (i, j, k) / 2 of its size along the object's x, y and z; the box is
/// <see cref="LatticeSize"/> about <see cref="LatticeCenter"/> in the object's own axes, the mesh's own
/// size and centre when left at zero. Control points live in world space; moving the object carries
/// them along.
/// <para>The shape is rebuilt as a finely divided copy (<see cref="Segments"/> along each axis) that
/// the view draws in place of the plain shape, with normals carried through the deformation so a bent
/// face is lit as it faces. The copy is re-evaluated when it is read (<see cref="Positions"/>,
/// <see cref="Normals"/>, <see cref="Version"/>) and a control point or the object's pose changed
/// since the last time: once a drawn frame in the window, never in a run without a view, where
/// nothing else reads it. <see cref="Version"/> tells the view to upload it.</para>
/// <para>A lattice left at its rest points reproduces the plain shape exactly.</para>
/// </summary>
public sealed class LatticeDeformer : Component
{
    /// <summary>Divisions of the mesh along the object's x, y and z (1 to 64 each).</summary>
    public Vector3 Segments = new(16, 4, 4);

    /// <summary>Size of the lattice box in the object's own axes; zero takes the mesh's size.</summary>
    public Vector3 LatticeSize;

    /// <summary>Centre of the lattice box in the object's own axes (with <see cref="LatticeSize"/> zero, the mesh's centre).</summary>
    public Vector3 LatticeCenter;

    private readonly Vector3[] _points = new Vector3[27];
    private Vector3[] _rest = [];
    private Vector3[] _restNormals = [];
    private Vector3[] _params = [];
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private ushort[] _indices = [];
    private MeshRenderer? _mesh;
    private Vector3 _boxMin;
    private Vector3 _boxSize = Vector3.One;
    private Matrix4x4 _pointsPose;
    private int _poseVersion;
    private bool _dirty = true;
    private bool _built;

    /// <summary>Bumped each time the deformed vertices change.</summary>
    public int Version
    {
        get
        {
            Refresh();
            return _version;
        }
    }

    private int _version;

    /// <summary>Deformed vertex positions in world space; the first <see cref="VertexCount"/> are used.</summary>
    public ReadOnlySpan<Vector3> Positions
    {
        get
        {
            Refresh();
            return _positions;
        }
    }

    /// <summary>Deformed unit normals in world space.</summary>
    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            Refresh();
            return _normals;
        }
    }

    /// <summary>The undeformed vertices in the object's own axes, in the order of <see cref="Positions"/>.</summary>
    public ReadOnlySpan<Vector3> RestPositions => _rest;

    /// <summary>Three indices per triangle into <see cref="Positions"/>.</summary>
    public ReadOnlySpan<ushort> Indices => _indices;

    public int VertexCount => _positions.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>The renderer whose look (material, colour, shadows) the view uses for the bent copy.</summary>
    public MeshRenderer? Renderer => _mesh;

    protected override void OnCreated()
    {
        _mesh = GetComponent<MeshRenderer>();
        Build();
        ResetLattice();
    }

    /// <summary>
    /// Whether the renderer's shape is one the lattice bends (a box or a plane). Any other is drawn
    /// as the renderer has it, unbent: a designer who makes a ledge a sphere sees a sphere.
    /// </summary>
    public bool Bends => (_mesh?.Shape ?? MeshShape.Box) is MeshShape.Box or MeshShape.Plane;

    protected override void OnEnabled()
    {
        if (!Bends)
        {
            return;
        }
        if (_mesh != null)
        {
            _mesh.DrawnByDeformer = true;
            Engine.Render.Meshes.Remove(_mesh);
        }
        Engine.Render.Deformed.Add(this);
        _dirty = true;
    }

    protected override void OnDisabled()
    {
        Engine.Render.Deformed.Remove(this);
        if (_mesh != null)
        {
            _mesh.DrawnByDeformer = false;
            if (_mesh.IsActiveAndEnabled && !Engine.Render.Meshes.Contains(_mesh))
            {
                Engine.Render.Meshes.Add(_mesh);
            }
        }
    }

    /// <summary>The world position of control point (i, j, k), each index 0 to 2.</summary>
    public Vector3 GetControlPoint(int i, int j, int k)
    {
        CarryWithObject();
        return _points[Index(i, j, k)];
    }

    /// <summary>Sets control point (i, j, k), each index 0 to 2, to a world position; indices outside 0 to 2 or a point that is not finite are ignored.</summary>
    public void SetControlPoint(int i, int j, int k, Vector3 world)
    {
        if ((uint)i > 2 || (uint)j > 2 || (uint)k > 2 || !float.IsFinite(world.X) || !float.IsFinite(world.Y) || !float.IsFinite(world.Z))
        {
            return;
        }
        CarryWithObject();
        ref var p = ref _points[Index(i, j, k)];
        if (p != world)
        {
            p = world;
            _dirty = true;
        }
    }

    /// <summary>The rest position of control point (i, j, k) for the object's pose now.</summary>
    public Vector3 RestPoint(int i, int j, int k) =>
        Vector3.Transform(_boxMin + _boxSize * new Vector3(i, j, k) * 0.5f, Transform.LocalToWorld);

    /// <summary>Puts every control point back at its rest position.</summary>
    public void ResetLattice()
    {
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                for (int k = 0; k < 3; k++)
                {
                    _points[Index(i, j, k)] = RestPoint(i, j, k);
                }
            }
        }
        _pointsPose = Transform.LocalToWorld;
        _poseVersion = Transform.ChainVersion;
        _dirty = true;
    }

    /// <summary>Re-evaluates the deformed copy if a control point or the pose changed since the last time.</summary>
    public void Refresh()
    {
        if (!_built)
        {
            return;
        }
        CarryWithObject();
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        Evaluate();
        _version++;
    }

    private static int Index(int i, int j, int k) => (i * 3 + j) * 3 + k;

    /// <summary>Control points move with the object: the change of pose since they were set is applied to them.</summary>
    private void CarryWithObject()
    {
        int v = Transform.ChainVersion;
        if (v == _poseVersion)
        {
            return;
        }
        _poseVersion = v;
        var now = Transform.LocalToWorld;
        if (now == _pointsPose || !Matrix4x4.Invert(_pointsPose, out var inverse))
        {
            _pointsPose = now;
            return;
        }
        var delta = inverse * now;
        for (int i = 0; i < _points.Length; i++)
        {
            _points[i] = Vector3.Transform(_points[i], delta);
        }
        _pointsPose = now;
        _dirty = true;
    }

    private void Evaluate()
    {
        for (int v = 0; v < _params.Length; v++)
        {
            var s = _params[v];
            Weights(s.X, out float u0, out float u1, out float u2, out float du0, out float du1, out float du2);
            Weights(s.Y, out float v0, out float v1, out float v2, out float dv0, out float dv1, out float dv2);
            Weights(s.Z, out float w0, out float w1, out float w2, out float dw0, out float dw1, out float dw2);
            Vector3 p = default, ds = default, dt = default, du = default;
            for (int i = 0; i < 3; i++)
            {
                float bi = i == 0 ? u0 : i == 1 ? u1 : u2;
                float dbi = i == 0 ? du0 : i == 1 ? du1 : du2;
                for (int j = 0; j < 3; j++)
                {
                    float bj = j == 0 ? v0 : j == 1 ? v1 : v2;
                    float dbj = j == 0 ? dv0 : j == 1 ? dv1 : dv2;
                    for (int k = 0; k < 3; k++)
                    {
                        float bk = k == 0 ? w0 : k == 1 ? w1 : w2;
                        float dbk = k == 0 ? dw0 : k == 1 ? dw1 : dw2;
                        var c = _points[(i * 3 + j) * 3 + k];
                        p += c * (bi * bj * bk);
                        ds += c * (dbi * bj * bk);
                        dt += c * (bi * dbj * bk);
                        du += c * (bi * bj * dbk);
                    }
                }
            }
            _positions[v] = p;
            // The normal goes through the inverse transpose of the map's Jacobian (columns ds, dt, du
            // per unit of the object's own axes): its cofactors, which need no division.
            var ca = ds / _boxSize.X;
            var cb = dt / _boxSize.Y;
            var cc = du / _boxSize.Z;
            var n0 = _restNormals[v];
            var n = n0.X * Vector3.Cross(cb, cc) + n0.Y * Vector3.Cross(cc, ca) + n0.Z * Vector3.Cross(ca, cb);
            if (Vector3.Dot(ca, Vector3.Cross(cb, cc)) < 0f)
            {
                n = -n;
            }
            _normals[v] = Mathx.SafeNormalize(n);
        }
    }

    /// <summary>Quadratic Bernstein weights at <paramref name="t"/> and their derivatives.</summary>
    private static void Weights(float t, out float b0, out float b1, out float b2, out float d0, out float d1, out float d2)
    {
        float m = 1f - t;
        b0 = m * m;
        b1 = 2f * t * m;
        b2 = t * t;
        d0 = -2f * m;
        d1 = 2f - 4f * t;
        d2 = 2f * t;
    }

    // ---- The divided copy of the shape --------------------------------------------------

    private void Build()
    {
        var size = _mesh?.Size ?? Vector3.One;
        var center = _mesh?.Center ?? Vector3.Zero;
        var shape = _mesh?.Shape ?? MeshShape.Box;
        if (shape is not (MeshShape.Box or MeshShape.Plane))
        {
            Engine.Log.Warning($"LatticeDeformer on '{Name}': a {shape} is not bent; it is drawn as it is.");
            shape = MeshShape.Box;
        }
        int nx = Seg(Segments.X), ny = Seg(Segments.Y), nz = Seg(Segments.Z);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<ushort>();
        var h = size * 0.5f;
        if (shape == MeshShape.Plane)
        {
            Face(pos, nor, idx, center, new Vector3(0, 0, 0), Vector3.UnitX * size.X, Vector3.UnitZ * size.Z, Vector3.UnitY, nx, nz);
        }
        else
        {
            // Six faces, each wound so its normal points out.
            Face(pos, nor, idx, center, new Vector3(0, h.Y, 0), Vector3.UnitX * size.X, Vector3.UnitZ * size.Z, Vector3.UnitY, nx, nz);
            Face(pos, nor, idx, center, new Vector3(0, -h.Y, 0), Vector3.UnitZ * size.Z, Vector3.UnitX * size.X, -Vector3.UnitY, nz, nx);
            Face(pos, nor, idx, center, new Vector3(h.X, 0, 0), Vector3.UnitY * size.Y, Vector3.UnitZ * size.Z, Vector3.UnitX, ny, nz);
            Face(pos, nor, idx, center, new Vector3(-h.X, 0, 0), Vector3.UnitZ * size.Z, Vector3.UnitY * size.Y, -Vector3.UnitX, nz, ny);
            Face(pos, nor, idx, center, new Vector3(0, 0, h.Z), Vector3.UnitX * size.X, Vector3.UnitY * size.Y, Vector3.UnitZ, nx, ny);
            Face(pos, nor, idx, center, new Vector3(0, 0, -h.Z), Vector3.UnitY * size.Y, Vector3.UnitX * size.X, -Vector3.UnitZ, ny, nx);
        }
        _rest = pos.ToArray();
        _restNormals = nor.ToArray();
        _indices = idx.ToArray();
        _positions = new Vector3[_rest.Length];
        _normals = new Vector3[_rest.Length];

        var boxSize = LatticeSize == Vector3.Zero ? size : LatticeSize;
        var boxCenter = LatticeSize == Vector3.Zero ? center : LatticeCenter;
        // A flat axis (a plane) still needs a box to divide by.
        _boxSize = new Vector3(Flat(boxSize.X), Flat(boxSize.Y), Flat(boxSize.Z));
        _boxMin = boxCenter - _boxSize * 0.5f;
        _params = new Vector3[_rest.Length];
        for (int i = 0; i < _rest.Length; i++)
        {
            _params[i] = (_rest[i] - _boxMin) / _boxSize;
        }
        _built = true;
    }

    private static float Flat(float v) => MathF.Abs(v) < 1e-4f ? 1e-4f : v;

    private static int Seg(float v) => Math.Clamp((int)MathF.Round(float.IsFinite(v) ? v : 1f), 1, 64);

    private static void Face(List<Vector3> pos, List<Vector3> nor, List<ushort> idx, Vector3 center, Vector3 faceCenter,
        Vector3 uAxis, Vector3 vAxis, Vector3 normal, int nu, int nv)
    {
        int first = pos.Count;
        for (int b = 0; b <= nv; b++)
        {
            for (int a = 0; a <= nu; a++)
            {
                var p = center + faceCenter + uAxis * ((float)a / nu - 0.5f) + vAxis * ((float)b / nv - 0.5f);
                pos.Add(p);
                nor.Add(normal);
            }
        }
        int row = nu + 1;
        for (int b = 0; b < nv; b++)
        {
            for (int a = 0; a < nu; a++)
            {
                int i0 = first + b * row + a;
                idx.Add((ushort)i0);
                idx.Add((ushort)(i0 + row));
                idx.Add((ushort)(i0 + row + 1));
                idx.Add((ushort)i0);
                idx.Add((ushort)(i0 + row + 1));
                idx.Add((ushort)(i0 + 1));
            }
        }
    }
}
