using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Render;

/// <summary>A surface look shared by renderers: colour, how much it glows, and whether light reaches it.</summary>
public sealed class Material
{
    public string Name = "";

    public Color Color = Color.White;

    /// <summary>0: lit only; 1: full colour whatever the light.</summary>
    public float Emission;

    /// <summary>Seen-through share, 0 opaque.</summary>
    public float Transparency;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => Name;
}
