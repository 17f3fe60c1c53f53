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

public enum SpriteLook
{
    /// <summary>A round dot with a darker rim.</summary>
    Dot = 0,
    /// <summary>A pointing hand; its fingertip sits on the object's position.</summary>
    Hand = 1,
    /// <summary>A ring.</summary>
    Ring = 2,
}

/// <summary>
/// A flat picture that always faces the camera (hint points, the hint hand), sized in world units
/// and scaled by its transform. No collider comes with it, so it never touches play.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public SpriteLook Look;

    /// <summary>Height of the picture in world units before the transform's scale.</summary>
    public float Size = 0.5f;

    public Color Color = Color.White;

    /// <summary>Drawn after the screen tint, with no depth test, so the level never hides it.</summary>
    public bool DrawOnTop;

    protected override void OnEnabled() => Engine.Render.Sprites.Add(this);

    protected override void OnDisabled() => Engine.Render.Sprites.Remove(this);
}

/// <summary>
/// Darkens the whole view while its object is active: drawn over the level and under whatever is
/// drawn on top (hints) and the interface.
/// </summary>
public sealed class ScreenTint : Component
{
    public Color Color = new(0.02f, 0.03f, 0.08f, 0.55f);

    protected override void OnEnabled() => Engine.Render.Tints.Add(this);

    protected override void OnDisabled() => Engine.Render.Tints.Remove(this);
}
