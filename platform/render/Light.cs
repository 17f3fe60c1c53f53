using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

public enum LightKind
{
    Directional = 0,
    Point = 1,
}

/// <summary>A light; a directional one shines along its object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind Kind;

    public Color Color = Color.White;

    public float Intensity = 1f;

    /// <summary>Reach of a point light.</summary>
    public float Range = 10f;

    protected override void OnEnabled() => Engine.Render.Lights.Add(this);

    protected override void OnDisabled() => Engine.Render.Lights.Remove(this);
}
