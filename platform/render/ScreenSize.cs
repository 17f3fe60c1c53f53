namespace Lifeline.Platform.Render;

/// <summary>The size of the portrait canvas that screen points and the interface are measured in.</summary>
public readonly record struct ScreenSize(float Width, float Height)
{
    public static readonly ScreenSize Portrait = new(540, 960);
}
