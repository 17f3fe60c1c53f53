using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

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
