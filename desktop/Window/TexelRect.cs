using System.Numerics;

namespace Lifeline.Desktop.Window;

/// <summary>
/// A rectangle of shadow-map texels, rows counted from the bottom as the map stores them; right
/// and top exclusive.
/// </summary>
public readonly record struct TexelRect(int Left, int Bottom, int Right, int Top)
{
    public static readonly TexelRect Empty = new(0, 0, 0, 0);

    public bool IsEmpty => Right <= Left || Top <= Bottom;

    public TexelRect Union(TexelRect o) =>
        IsEmpty ? o : o.IsEmpty ? this
        : new(Math.Min(Left, o.Left), Math.Min(Bottom, o.Bottom), Math.Max(Right, o.Right), Math.Max(Top, o.Top));

    /// <summary>
    /// The texels of a map <paramref name="size"/> across that a world box can be drawn into,
    /// through the light's <paramref name="viewProjection"/> (orthographic), a texel grown and
    /// held to the map.
    /// </summary>
    public static TexelRect Of(Vector3 min, Vector3 max, in Matrix4x4 viewProjection, int size)
    {
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            return new(0, 0, size, size);
        }
        float left = float.MaxValue, bottom = float.MaxValue, right = float.MinValue, top = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), viewProjection);
            float x = (c.X / c.W * 0.5f + 0.5f) * size;
            float y = (c.Y / c.W * 0.5f + 0.5f) * size;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            bottom = MathF.Min(bottom, y);
            top = MathF.Max(top, y);
        }
        if (!float.IsFinite(left + right + bottom + top))
        {
            return new(0, 0, size, size);
        }
        var r = new TexelRect(
            (int)Math.Clamp(MathF.Floor(left) - 1f, 0f, size), (int)Math.Clamp(MathF.Floor(bottom) - 1f, 0f, size),
            (int)Math.Clamp(MathF.Ceiling(right) + 1f, 0f, size), (int)Math.Clamp(MathF.Ceiling(top) + 1f, 0f, size));
        return r.IsEmpty ? Empty : r;
    }
}
