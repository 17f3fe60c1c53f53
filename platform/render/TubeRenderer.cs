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
