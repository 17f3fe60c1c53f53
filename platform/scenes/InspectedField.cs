using System.Reflection;

namespace Lifeline.Platform.Scenes;

/// <summary>How a tool shows and edits an authored field.</summary>
public enum FieldKind
{
    Number = 0,
    Whole = 1,
    Toggle = 2,
    Text = 3,
    Vector2 = 4,
    Vector3 = 5,
    Vector4 = 6,
    Colour = 7,
    Choice = 8,
    Reference = 9,
    /// <summary>Shown but not edited here (lists, curves, events, materials, nested classes).</summary>
    ReadOnly = 10,
}

/// <summary>One authored field of a component class, as a tool sees it.</summary>
public sealed record InspectedField(string Name, FieldKind Kind, FieldInfo Info, string? Help)
{
    public Type Type => Info.FieldType;

    public bool Editable => Kind != FieldKind.ReadOnly;
}
