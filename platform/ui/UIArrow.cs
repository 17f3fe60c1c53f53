using System.Numerics;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.UI;

/// <summary>
/// A rounded arrow that starts at the element's centre and points along <see cref="Direction"/>
/// (canvas axes, y up): a faint track <see cref="TrackLength"/> long with the arrow
/// <see cref="Length"/> long over it, both in canvas pixels, so it reads as a gauge.
/// </summary>
public sealed class UIArrow : UIRect
{
    public Color Color = new(1f, 0.72f, 0.6f);

    public Color TrackColor = new(1f, 1f, 1f, 0.35f);

    public Color OutlineColor = new(0.24f, 0.2f, 0.35f, 0.55f);

    public Vector2 Direction = Vector2.UnitX;

    /// <summary>Pixels from the centre where the arrow begins, so it starts clear of what it points from.</summary>
    public float Gap = 30f;

    public float Length = 100f;

    public float TrackLength;

    public float Thickness = 16f;
}
