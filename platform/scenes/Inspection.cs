using System.Numerics;
using System.Reflection;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Storage;

namespace Lifeline.Platform.Scenes;

/// <summary>
/// The running scene as a level designer looks into it: objects, the authored fields of their
/// components, edits in place and saving the edits back into the level file. Only component
/// classes of the registry (the scene files' own allowlist) are looked into, only through their
/// authored fields; nothing is resolved by a type name from outside. Costs nothing until used.
/// </summary>
public sealed partial class Inspection
{
    private static readonly Dictionary<Type, InspectedField[]> FieldCache = new();

    private readonly Engine _engine;
    private readonly List<Edit> _edits = new();

    /// <summary>One edited value, kept as the JSON text that goes into the level file.</summary>
    public sealed record Edit(string ObjectId, string? Component, int Ordinal, string Field, string Json);

    public Inspection(Engine engine)
    {
        _engine = engine;
        // Saves cut short by a kill leave their temporary files beside the level files; they are
        // never loaded (a scene's name has no dots), but nobody else would ever remove them.
        if (engine.Scenes.ContentRoot is { } root)
        {
            AtomicFile.RemoveLeftoversIn(Path.Combine(root, "scenes"));
        }
    }

    /// <summary>Edits made since the last save that the level file can take.</summary>
    public IReadOnlyList<Edit> Edits => _edits;

    /// <summary>Raised after a save has written the level file.</summary>
    public event Action<string>? Saved;

    /// <summary>Whether tools may look into <paramref name="c"/>: its class is one the scene files may name.</summary>
    public bool IsInspectable(Component c) =>
        c.IsAlive() && _engine.Registry.TryGet(c.GetType().Name, out var t) && t == c.GetType();

    /// <summary>The authored fields of a registered component, in declaration order; none for any other.</summary>
    public IReadOnlyList<InspectedField> Fields(Component c) => IsInspectable(c) ? FieldsOf(c.GetType()) : Array.Empty<InspectedField>();

    private static InspectedField[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var list))
            {
                return list;
            }
            list = ComponentRegistry.AuthoredFields(t)
                .OrderBy(p => Depth(p.Value.DeclaringType!)).ThenBy(p => p.Value.MetadataToken)
                .Select(p => new InspectedField(p.Key, KindOf(p.Value.FieldType), p.Value, p.Value.GetCustomAttribute<HelpAttribute>()?.Text))
                .ToArray();
            FieldCache[t] = list;
            return list;
        }
    }

    private static int Depth(Type t)
    {
        int d = 0;
        for (var k = t.BaseType; k != null; k = k.BaseType)
        {
            d++;
        }
        return d;
    }

    public static FieldKind KindOf(Type t)
    {
        if (t == typeof(float) || t == typeof(double))
        {
            return FieldKind.Number;
        }
        if (t == typeof(int))
        {
            return FieldKind.Whole;
        }
        if (t == typeof(bool))
        {
            return FieldKind.Toggle;
        }
        if (t == typeof(string))
        {
            return FieldKind.Text;
        }
        if (t == typeof(Vector2))
        {
            return FieldKind.Vector2;
        }
        if (t == typeof(Vector3))
        {
            return FieldKind.Vector3;
        }
        if (t == typeof(Vector4))
        {
            return FieldKind.Vector4;
        }
        if (t == typeof(Color))
        {
            return FieldKind.Colour;
        }
        if (t.IsEnum)
        {
            return FieldKind.Choice;
        }
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            return FieldKind.Reference;
        }
        return FieldKind.ReadOnly;
    }

    public object? Get(Component c, InspectedField f) => f.Info.GetValue(c);

    /// <summary>The field of <paramref name="c"/> called <paramref name="name"/>, or null.</summary>
    public InspectedField? Field(Component c, string name)
    {
        var fields = Fields(c);
        for (int i = 0; i < fields.Count; i++)
        {
            if (fields[i].Name == name)
            {
                return fields[i];
            }
        }
        return null;
    }
}
