using System.Numerics;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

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
