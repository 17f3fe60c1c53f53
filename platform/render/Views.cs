using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

/// <summary>
/// A smooth lit tube along a list of points (a rope). The owner refreshes <see cref="Points"/>
/// each frame; the view draws it with the radius times <see cref="ThicknessScale"/>.
/// </summary>
public sealed class TubeRenderer : Component
{
    public readonly List<Vector3> Points = new();

    public float Radius = 0.06f;

    public float ThicknessScale = 1f;

    public Color Color = new(0.95f, 0.55f, 0.15f);

    /// <summary>Colour of every other stripe along the tube, for a braided look; alpha 0 for none.</summary>
    public Color StripeColor = new(1f, 0.85f, 0.4f, 1f);

    protected override void OnEnabled() => Engine.Render.Tubes.Add(this);

    protected override void OnDisabled() => Engine.Render.Tubes.Remove(this);
}

public enum ParticleLook
{
    /// <summary>A soft round blob facing the camera.</summary>
    Blob = 0,
    /// <summary>A small lit cube (confetti, debris).</summary>
    Cube = 1,
    /// <summary>A lit sphere.</summary>
    Sphere = 2,
    /// <summary>A four-pointed star facing the camera.</summary>
    Star = 3,
}

/// <summary>One particle as the view draws it.</summary>
public readonly record struct ParticleDraw(Vector3 Position, float Size, Color Color, ParticleLook Look, float Spin);

/// <summary>Something that has particles to draw this frame (a particle system).</summary>
public interface IParticleView
{
    int ParticleCount { get; }

    ParticleDraw GetParticle(int index);
}

/// <summary>A trail: a ribbon through recent positions, narrowing to its tail.</summary>
public interface ITrailView
{
    int TrailPointCount { get; }

    /// <summary>Point 0 is the head (newest).</summary>
    Vector3 GetTrailPoint(int index);

    float TrailWidth { get; }

    Color TrailColor { get; }
}
