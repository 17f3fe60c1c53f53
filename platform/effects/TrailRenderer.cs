using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Effects;

/// <summary>
/// A ribbon through the recent positions of its object, newest first, narrowing to the tail; points
/// older than <see cref="Lifetime"/> seconds drop off. Recorded after each frame's ticks into a fixed
/// ring, so it allocates nothing while it runs.
/// </summary>
public sealed class TrailRenderer : Component, ITrailView
{
    /// <summary>Seconds a point stays in the trail.</summary>
    public float Lifetime = 0.35f;

    public float Width = 0.15f;

    /// <summary>Tints the material's colour.</summary>
    public Color Color = Color.White;

    public Material? Material;

    /// <summary>A new point is added once the object has moved this far.</summary>
    public float MinVertexDistance = 0.05f;

    public int MaxPoints = 64;

    /// <summary>Stop adding points (the trail then shrinks away).</summary>
    public bool Emitting = true;

    private Vector3[] _points = Array.Empty<Vector3>();
    private float[] _times = Array.Empty<float>();
    private int _head;
    private int _count;

    public int TrailPointCount => _count;

    public float TrailWidth => Width;

    public Color TrailColor
    {
        get
        {
            var m = Material?.Color ?? Color.White;
            return new Color(m.R * Color.R, m.G * Color.G, m.B * Color.B, m.A * Color.A);
        }
    }

    /// <summary>Point 0 is the newest.</summary>
    public Vector3 GetTrailPoint(int index) => _points[(_head - index + _points.Length * 2) % _points.Length];

    protected override void OnEnabled()
    {
        Clear();
        Engine.Render.Trails.Add(this);
    }

    protected override void OnDisabled() => Engine.Render.Trails.Remove(this);

    /// <summary>Forgets the trail, for a pooled object placed anew.</summary>
    public void Clear()
    {
        int max = Math.Clamp(MaxPoints, 2, 1024);
        if (_points.Length != max)
        {
            _points = new Vector3[max];
            _times = new float[max];
        }
        _count = 0;
        _head = 0;
    }

    protected override void AfterTick()
    {
        float now = Time.Now;
        // Old points fall off the tail.
        while (_count > 0 && now - _times[(_head - (_count - 1) + _points.Length) % _points.Length] > Lifetime)
        {
            _count--;
        }
        if (!Emitting)
        {
            return;
        }
        var p = Transform.Position;
        if (_count > 0 && Vector3.DistanceSquared(p, _points[_head]) < MinVertexDistance * MinVertexDistance)
        {
            // Keep the head on the object so the ribbon does not lag behind it.
            _points[_head] = p;
            _times[_head] = now;
            return;
        }
        _head = (_head + 1) % _points.Length;
        _points[_head] = p;
        _times[_head] = now;
        _count = Math.Min(_count + 1, _points.Length);
    }
}
