using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

/// <summary>
/// A flat polyline through world positions (or positions in the object's own space), drawn facing
/// the camera with a constant width. Setting <see cref="positionCount"/> to 0 removes the line
/// without losing the authored positions' storage.
/// </summary>
public sealed class LineRenderer : Component
{
    /// <summary>The authored positions; only the first <see cref="positionCount"/> are drawn.</summary>
    public List<Vector3> Positions = new();

    /// <summary>World units across the line.</summary>
    public float Width = 0.1f;

    public Color Color = Color.White;

    /// <summary>Tinted by <see cref="Color"/> when set.</summary>
    public Material? Material;

    /// <summary>Positions are in world space; otherwise they move with the object.</summary>
    public bool UseWorldSpace = true;

    /// <summary>Drawn after the screen tint and over everything else in the world (hints).</summary>
    public bool DrawOnTop;

    /// <summary>
    /// Dashed: the share of each metre of line that is drawn, 1 for a solid line. A dashed hint
    /// line reads as a path to follow rather than as part of the level.
    /// </summary>
    public float DashFill = 1f;

    private int _count = -1;

    /// <summary>How many of the positions are drawn (at most <see cref="Positions"/>' count).</summary>
    public int positionCount
    {
        get => Math.Min(_count < 0 ? Positions.Count : _count, Positions.Count);
        set
        {
            int n = Math.Max(0, value);
            while (Positions.Count < n)
            {
                Positions.Add(Positions.Count > 0 ? Positions[^1] : Vector3.Zero);
            }
            _count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index >= 0 && index < Positions.Count)
        {
            Positions[index] = position;
        }
    }

    /// <summary>Position <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = Positions[index];
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    public Color LineColor
    {
        get
        {
            var m = Material?.Color ?? Color.White;
            return new Color(m.R * Color.R, m.G * Color.G, m.B * Color.B, m.A * Color.A);
        }
    }

    protected override void OnEnabled() => Engine.Render.Lines.Add(this);

    protected override void OnDisabled() => Engine.Render.Lines.Remove(this);
}
