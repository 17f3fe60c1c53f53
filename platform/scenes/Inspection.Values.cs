/*
 * Converts loosely typed values into what an inspected field can hold, and turns field values back
 * into JSON text. TryConvert picks its rule by the field's kind and passes references on to
 * TryReference, which looks ids up in the active level through the shared engine. Neither assigns
 * the field: they hand back a result, or false with a reason fit to show the user. ToJson goes the
 * other way, from a live value to the text a level file holds.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Scenes;

/// <summary>Values as a tool hands them in, turned into what a field takes, and written as the level files spell them.</summary>
public sealed partial class Inspection
{
    /// <summary>
    /// On success why is null; on failure result is null and why names the field or object at
    /// fault. A true return may still carry a null result, for an emptied text or a cleared
    /// reference.
    /// </summary>
    private bool TryConvert(InspectedField f, object? value, out object? result, out string? why)
    {
        result = null;
        why = null;
        var t = f.Type;
        switch (f.Kind)
        {
            case FieldKind.Number:
            {
                double d;
                try
                {
                    // Invariant culture makes the text "1.5" read the same on every machine. Null
                    // does not throw here: it converts to 0.
                    d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                {
                    why = $"{f.Name} takes a number";
                    return false;
                }
                // The bound comes before the cast to float, which would turn 1e39 into infinity.
                // It holds for double fields too.
                if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                {
                    why = $"{f.Name} takes a finite number";
                    return false;
                }
                result = t == typeof(float) ? (object)(float)d : d;
                return true;
            }
            case FieldKind.Whole:
                if (value is int i)
                {
                    result = i;
                    return true;
                }
                // Going through text lets 3.0, "3" and "1e3" pass, while 2.5 fails the Floor test
                // and true fails to parse as "True". The range test keeps the cast to int from
                // overflowing.
                if (value is IConvertible && double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out double w)
                    && w == Math.Floor(w) && w >= int.MinValue && w <= int.MaxValue)
                {
                    result = (int)w;
                    return true;
                }
                why = $"{f.Name} takes a whole number";
                return false;
            case FieldKind.Choice:
                // Names match by exact case. TryParse also accepts number text such as "99", so
                // IsDefined is what refuses values the enum does not declare.
                if (value is string name && Enum.TryParse(t, name, false, out var parsed) && Enum.IsDefined(t, parsed!))
                {
                    result = parsed;
                    return true;
                }
                if (value != null && value.GetType() == t && Enum.IsDefined(t, value))
                {
                    result = value;
                    return true;
                }
                // ToObject comes first because IsDefined throws when given a plain int for an enum
                // with another underlying type.
                if (value is int n && Enum.IsDefined(t, Enum.ToObject(t, n)))
                {
                    result = Enum.ToObject(t, n);
                    return true;
                }
                why = $"{f.Name} takes one of {string.Join(", ", Enum.GetNames(t))}";
                return false;
            case FieldKind.Reference:
                return TryReference(f, value, out result, out why);
            case FieldKind.Text:
                if (value is null or string)
                {
                    result = value;
                    return true;
                }
                break;
            default:
                // No conversion here: the value must already be of the field's type, so the text
                // "true" is refused for a toggle.
                if (value != null && t.IsInstanceOfType(value) && FiniteValue(value))
                {
                    result = value;
                    return true;
                }
                break;
        }
        why = $"{f.Name} takes a {t.Name}";
        return false;
    }

    private bool TryReference(InspectedField f, object? value, out object? result, out string? why)
    {
        result = null;
        why = null;
        // Null or empty text clears the reference and counts as success.
        if (value is null || (value is string s && s.Length == 0))
        {
            return true;
        }
        // Every accepted form is reduced to its owning object first, so one check covers unknown
        // ids, unsupported types and destroyed objects.
        GameObject? o = value switch
        {
            string id => _engine.Scenes.FindInActiveFile(id),
            GameObject g => g,
            Transform tr => tr.GameObject,
            Component c => c.GameObject,
            _ => null,
        };
        if (o == null || o.IsDestroyed)
        {
            why = value is string id2 ? $"this level has no object '{id2}'" : $"{f.Name} takes an object of this level";
            return false;
        }
        var t = f.Type;
        // A component that already fits is kept as given, since a lookup by type could pick a
        // different one on the same object. One of another class leads to its owner's component of
        // the field's type.
        result = t == typeof(GameObject) ? o : t == typeof(Transform) ? o.Transform : value is Component given && t.IsInstanceOfType(given) ? given : o.GetComponent(t);
        if (result == null)
        {
            why = $"object '{o.FileId ?? o.Name}' has no {t.Name}";
            return false;
        }
        return true;
    }

    /// <summary>
    /// JSON has no spelling for NaN or infinity, so one such part refuses the whole value. Types
    /// without float parts listed here pass.
    /// </summary>
    private static bool FiniteValue(object v) => v switch
    {
        Vector2 a => float.IsFinite(a.X) && float.IsFinite(a.Y),
        Vector3 a => Finite(a),
        Vector4 a => float.IsFinite(a.X) && float.IsFinite(a.Y) && float.IsFinite(a.Z) && float.IsFinite(a.W),
        Color c => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B) && float.IsFinite(c.A),
        _ => true,
    };

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- Writing values as the level files spell them ---------------------------------------

    private static string Num(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string Vec(params float[] a) => "[" + string.Join(", ", a.Select(Num)) + "]";

    /// <summary>
    /// The type t must be the enum's own type for IsDefined; other arms use it only in the error.
    /// An undefined enum value is written as its number, and a component as a reference to its
    /// owner. Types with no arm throw.
    /// </summary>
    internal static string ToJson(object? v, Type t) => v switch
    {
        null => "null",
        float f => Num(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => JsonSerializer.Serialize(s),
        Enum e => Enum.IsDefined(t, e) ? JsonSerializer.Serialize(e.ToString()) : Convert.ToInt32(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture),
        Vector2 a => Vec(a.X, a.Y),
        Vector3 a => Vec(a.X, a.Y, a.Z),
        Vector4 a => Vec(a.X, a.Y, a.Z, a.W),
        Color c => Vec(c.R, c.G, c.B, c.A),
        GameObject o => Ref(o),
        Transform tr => Ref(tr.GameObject),
        Component c => Ref(c.GameObject),
        _ => throw new ArgumentException($"a {t.Name} is not written here"),
    };

    /// <summary>
    /// Serializing the id escapes quotes and backslashes. An object without a FileId gets an empty
    /// ref.
    /// </summary>
    private static string Ref(GameObject o) => "{ \"ref\": " + JsonSerializer.Serialize(o.FileId ?? "") + " }";
}
