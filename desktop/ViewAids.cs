using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Desktop;

/// <summary>
/// Viewing aid for test and design scenes (the desktop program only): feeds its object's tube
/// renderer a fixed path of points in the object's own axes, swaying gently, so a scene file can
/// show a rope without the rope simulation.
/// </summary>
public sealed class DesktopTubePath : Component
{
    public Vector3[] Points = [];

    /// <summary>How far the middle of the path swings, in world units.</summary>
    public float Sway = 0.3f;

    private TubeRenderer? _tube;

    protected override void OnFirstFrame() => _tube = GameObject.GetComponent<TubeRenderer>();

    protected override void Tick()
    {
        if (_tube == null || Points.Length < 2)
        {
            return;
        }
        var pts = _tube.Points;
        pts.Clear();
        float t = Engine.Time.Now;
        for (int i = 0; i < Points.Length; i++)
        {
            float along = (float)i / (Points.Length - 1);
            float bow = MathF.Sin(along * MathF.PI);
            var p = Points[i] + new Vector3(MathF.Sin(t * 1.7f) * Sway * bow, 0f, 0f);
            pts.Add(Transform.TransformPoint(p));
        }
    }
}

/// <summary>
/// Viewing aid for test and design scenes: a ring of orbiting particles of every look and a
/// trail behind the first of them, to see how the view draws effects.
/// </summary>
public sealed class DesktopParticleProbe : Component, IParticleView, ITrailView
{
    public int Count = 12;

    public float Radius = 1.5f;

    public float Size = 0.35f;

    public Color TrailTint = new(1f, 0.9f, 0.3f, 0.8f);

    private readonly Vector3[] _trail = new Vector3[24];
    private int _trailCount;

    private static readonly Color[] Palette =
    [
        new(1f, 0.35f, 0.4f), new(1f, 0.8f, 0.2f), new(0.3f, 0.85f, 0.5f), new(0.3f, 0.6f, 1f), new(0.8f, 0.45f, 1f),
    ];

    protected override void OnEnabled()
    {
        Engine.Render.Particles.Add(this);
        Engine.Render.Trails.Add(this);
    }

    protected override void OnDisabled()
    {
        Engine.Render.Particles.Remove(this);
        Engine.Render.Trails.Remove(this);
    }

    public int ParticleCount => Math.Max(0, Count);

    public ParticleDraw GetParticle(int index)
    {
        float t = Engine.Time.Now;
        float a = MathF.Tau * index / Math.Max(1, Count) + t;
        var p = Transform.Position + new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, 0f);
        var look = (ParticleLook)(index % 4);
        return new ParticleDraw(p, Size, Palette[index % Palette.Length], look, t * 90f + index * 30f);
    }

    protected override void Tick()
    {
        var head = GetParticle(0).Position;
        if (_trailCount < _trail.Length)
        {
            _trailCount++;
        }
        for (int i = _trailCount - 1; i > 0; i--)
        {
            _trail[i] = _trail[i - 1];
        }
        _trail[0] = head;
    }

    public int TrailPointCount => _trailCount;

    public Vector3 GetTrailPoint(int index) => _trail[index];

    public float TrailWidth => Size * 0.8f;

    public Color TrailColor => TrailTint;
}

/// <summary>
/// Viewing aid for test scenes: keeps its object still for <see cref="StillFrames"/> frames,
/// long enough for the view to take it for scenery, then moves it by <see cref="Offset"/> and
/// tints its mesh with <see cref="Tint"/> once. The view must then draw it only where it is now.
/// </summary>
public sealed class DesktopJump : Component
{
    public int StillFrames = 60;

    public Vector3 Offset;

    public Color Tint = Color.White;

    private bool _done;

    protected override void Tick()
    {
        if (_done || Engine.Time.FrameCount < StillFrames)
        {
            return;
        }
        _done = true;
        Transform.Position += Offset;
        if (GameObject.GetComponent<MeshRenderer>() is MeshRenderer mesh)
        {
            mesh.Color = Tint;
        }
    }
}
