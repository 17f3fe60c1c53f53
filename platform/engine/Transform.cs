using System.Numerics;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are
/// computed through the parent chain; setting a world value writes the local one that gives it.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int i) => _children[i];

    /// <summary>Bumped on every change of this transform or of an ancestor's parenting; physics uses it to see moves made by code.</summary>
    public int Version { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }
            return t;
        }
    }

    // A NaN or infinity in one transform spreads to its children, their bodies and the camera within a
    // frame; it is kept out, and the first attempt on each object is reported as the fault it is.
    private bool _reportedNotFinite;

    // x - x is 0 for every finite x and NaN otherwise: one test, no branch per part, on a path every
    // tween and body takes each frame.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if ((value.X - value.X) + (value.Y - value.Y) + (value.Z - value.Z) != 0f)
            {
                Refuse("position");
                return;
            }
            _localPosition = value;
            Version++;
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if ((q.X - q.X) + (q.Y - q.Y) + (q.Z - q.Z) + (q.W - q.W) != 0f)
            {
                Refuse("rotation");
                return;
            }
            _localRotation = q;
            Version++;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if ((value.X - value.X) + (value.Y - value.Y) + (value.Z - value.Z) != 0f)
            {
                Refuse("scale");
                return;
            }
            _localScale = value;
            Version++;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void Refuse(string what)
    {
        if (!_reportedNotFinite)
        {
            _reportedNotFinite = true;
            GameObject.Engine.Log.Error($"'{GameObject.Name}' was given a {what} that is not a finite number; it keeps the last good one.");
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(_localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent == null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>World scale, ignoring any shear that a rotated parent with uneven scale would give.</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics: v' = v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent == null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) =>
        Parent == null
            ? Vector3.Transform(local * _localScale, _localRotation) + _localPosition
            : Parent.TransformPoint(Vector3.Transform(local * _localScale, _localRotation) + _localPosition);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        var v = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(SafeDiv(v.X, _localScale.X), SafeDiv(v.Y, _localScale.Y), SafeDiv(v.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates about the own axes by Euler angles in degrees.</summary>
    public void RotateLocal(Vector3 eulerDegrees) => LocalRotation = _localRotation * Mathx.Euler(eulerDegrees);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp) => Rotation = Mathx.LookRotation(worldTarget - Position, worldUp);

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose stays as it was.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under its own child '{parent!.GameObject.Name}'.");
            }
        }
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        BumpTree();
        GameObject.OnParentChanged();
    }

    /// <summary>Moves this transform to the first place among its parent's children.</summary>
    public void SetAsFirstSibling()
    {
        if (Parent == null || Parent._children[0] == this)
        {
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
        BumpTree();
    }

    /// <summary>Finds a descendant by name, depth first.</summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.GameObject.Name == name)
            {
                return c;
            }
            var deeper = c.Find(name);
            if (deeper != null)
            {
                return deeper;
            }
        }
        return null;
    }

    /// <summary>A version that changes when this transform or any ancestor changes.</summary>
    public int ChainVersion
    {
        get
        {
            int v = Version;
            for (var p = Parent; p != null; p = p.Parent)
            {
                v = unchecked(v * 31 + p.Version);
            }
            return v;
        }
    }

    private void BumpTree()
    {
        Version++;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].BumpTree();
        }
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;
}
