using System.Globalization;
using System.Numerics;
using System.Reflection;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Scenes;

/// <summary>Edits of the running scene, held to what a level file may say, and kept for the save.</summary>
public sealed partial class Inspection
{
    /// <summary>
    /// Sets an authored field and runs the component's authored-value-changed hook, as the level
    /// editor does. Returns why the value was refused, or null. For a reference, pass the object,
    /// transform or component, or an object's file id as text.
    /// </summary>
    public string? Set(Component c, string field, object? value)
    {
        var changed = new List<(InspectedField Field, object? Before, object? Now)>();
        if (Apply(c, field, value, changed) is { } why)
        {
            return why;
        }
        if (_engine.Scenes.IsFromActiveFile(c.GameObject))
        {
            int ordinal = Ordinal(c);
            foreach (var (x, _, now) in changed)
            {
                Record(new Edit(c.GameObject.FileId!, c.GetType().Name, ordinal, x.Name, ToJson(now, x.Type)));
            }
        }
        return null;
    }

    /// <summary>
    /// Sets a field live (checked, converted, held to the level files' limits, the hook run) and lists
    /// what the component kept after it, in field order: the edited field and any other its hook changed.
    /// </summary>
    internal string? Apply(Component c, string field, object? value, List<(InspectedField Field, object? Before, object? Now)> changed)
    {
        var f = Field(c, field);
        if (f == null)
        {
            return IsInspectable(c) ? $"{c.GetType().Name} has no authored field '{field}'" : $"{c.GetType().Name} is not a component class the level files know";
        }
        if (!f.Editable)
        {
            return $"{field} ({f.Type.Name}) is not edited here";
        }
        if (!TryConvert(f, value, out object? converted, out string? why))
        {
            return why;
        }
        // An edit is held to what a level file may say: a value the file would refuse would end the
        // game here (a box too large for the physics), or be taken live and then refused at the next load.
        if (Limits(f, converted) is { } outside)
        {
            return outside;
        }
        var fields = Fields(c);
        var before = new object?[fields.Count];
        int self = 0;
        for (int i = 0; i < fields.Count; i++)
        {
            before[i] = fields[i].Editable ? fields[i].Info.GetValue(c) : null;
            self = fields[i] == f ? i : self;
        }
        object? old = before[self];
        Assign(c, f, converted);
        // A check across fields (a row's entries against its count) is the loader's too: what it
        // would refuse is put back as it was.
        if (c is Lifeline.Platform.Assets.IAuthoredCheck check && check.CheckAuthored() is { } fault)
        {
            Assign(c, f, old);
            return fault.Field.Length > 0 && fault.Field != f.Name ? $"{fault.Field}: {fault.Message}" : fault.Message;
        }
        try
        {
            c.RunAuthoredValueChanged();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed on an edit of {field}: {e}");
        }
        // What the component kept after its setter and its hook, which is what runs now: the
        // edited field, and any other the hook changed (an editor copy taken into a live value).
        for (int i = 0; i < fields.Count; i++)
        {
            var x = fields[i];
            object? now = x.Editable ? x.Info.GetValue(c) : null;
            if (x == f || (x.Editable && !Equals(before[i], now) && x.Kind != FieldKind.Reference))
            {
                changed.Add((x, before[i], now));
            }
        }
        return null;
    }

    // A field authored under a property's name is set through the property, so what the setter
    // keeps in step (a label's text version, an image's range) follows the edit.
    private static void Assign(Component c, InspectedField f, object? value)
    {
        var property = f.Info.Name != f.Name ? c.GetType().GetProperty(f.Name, BindingFlags.Instance | BindingFlags.Public) : null;
        if (property != null && property.CanWrite && property.PropertyType == f.Type)
        {
            property.SetValue(c, value);
        }
        else
        {
            f.Info.SetValue(c, value);
        }
    }

    /// <summary>Why a level file would refuse <paramref name="value"/> for <paramref name="f"/>, or null.</summary>
    private string? Limits(InspectedField f, object? value)
    {
        for (int i = 0; i < 4; i++)
        {
            if (Part(value, i) is double d && Math.Abs(d) > AuthoredLimits.MaxMagnitude)
            {
                string at = Part(value, 1) == null ? "" : $"[{i}]";
                return $"{f.Name}{at}: {Show(d)} is too large: a number in a level file is within ±{AuthoredLimits.MaxMagnitude.ToString("N0", CultureInfo.InvariantCulture)}";
            }
        }
        try
        {
            int last = _engine.Scenes.BuildFileSceneCount > 0 ? _engine.Scenes.BuildFileSceneCount - 1 : int.MaxValue;
            AuthoredLimits.CheckField(f.Info.DeclaringType!, f.Name, value, last, "", f.Name);
        }
        catch (SceneFileException e)
        {
            // The message without its empty file: "Size[0]: 1E+30 is out of range: ...".
            return $"{e.Place}: {e.Message[(e.Message.IndexOf(": at ", StringComparison.Ordinal) + 5 + e.Place.Length + 2)..]}";
        }
        return null;
    }

    /// <summary>The <paramref name="i"/>-th number of a number or a vector, or null past its last.</summary>
    private static double? Part(object? v, int i) => v switch
    {
        float f when i == 0 => f,
        double d when i == 0 => d,
        int n when i == 0 => n,
        Vector2 a when i < 2 => i == 0 ? a.X : a.Y,
        Vector3 a when i < 3 => i == 0 ? a.X : i == 1 ? a.Y : a.Z,
        Vector4 a => i == 0 ? a.X : i == 1 ? a.Y : i == 2 ? a.Z : a.W,
        Color c => i == 0 ? c.R : i == 1 ? c.G : i == 2 ? c.B : c.A,
        _ => null,
    };

    private static string Show(double d) => d.ToString("G6", CultureInfo.InvariantCulture);

    /// <summary>Why a level file would refuse this place or scale of an object, or null.</summary>
    public static string? PoseLimits(Vector3? localPosition, Vector3? localScale)
    {
        try
        {
            AuthoredLimits.CheckPose(localPosition, localScale, "", "");
            return null;
        }
        catch (SceneFileException e)
        {
            return $"{e.Place.TrimStart('.')}: {e.Message[(e.Message.IndexOf(": at ", StringComparison.Ordinal) + 5 + e.Place.Length + 2)..]}";
        }
    }

    /// <summary>
    /// Moves, turns or scales an object in its parent's axes (rotation in Euler degrees); the file takes
    /// the same. Returns why a value was refused (not finite, or outside what a level file may hold), or null.
    /// </summary>
    public string? SetPose(GameObject o, Vector3? localPosition = null, Vector3? localEuler = null, Vector3? localScale = null)
    {
        if ((localPosition is Vector3 pp && !Finite(pp)) || (localEuler is Vector3 rr && !Finite(rr)) || (localScale is Vector3 ss && !Finite(ss)))
        {
            return "a place, turn or scale takes finite numbers";
        }
        if (PoseLimits(localPosition, localScale) is { } refused)
        {
            return refused;
        }
        if (localEuler is Vector3 turn && (Math.Abs(turn.X) > AuthoredLimits.MaxMagnitude || Math.Abs(turn.Y) > AuthoredLimits.MaxMagnitude || Math.Abs(turn.Z) > AuthoredLimits.MaxMagnitude))
        {
            return $"rotation: is too large: a number in a level file is within ±{AuthoredLimits.MaxMagnitude.ToString("N0", CultureInfo.InvariantCulture)}";
        }
        bool saved = _engine.Scenes.IsFromActiveFile(o);
        if (localPosition is Vector3 p && Finite(p))
        {
            o.Transform.LocalPosition = p;
            if (saved)
            {
                Record(new Edit(o.FileId!, null, 0, "position", Vec(p.X, p.Y, p.Z)));
            }
        }
        if (localEuler is Vector3 r && Finite(r))
        {
            o.Transform.LocalRotation = Mathx.Euler(r);
            if (saved)
            {
                Record(new Edit(o.FileId!, null, 0, "rotation", Vec(r.X, r.Y, r.Z)));
            }
        }
        if (localScale is Vector3 s && Finite(s))
        {
            o.Transform.LocalScale = s;
            if (saved)
            {
                Record(new Edit(o.FileId!, null, 0, "scale", Vec(s.X, s.Y, s.Z)));
            }
        }
        return null;
    }

    /// <summary>Switches an object on or off; the file takes its "active" flag.</summary>
    public void SetActive(GameObject o, bool active)
    {
        o.SetActive(active);
        if (_engine.Scenes.IsFromActiveFile(o))
        {
            Record(new Edit(o.FileId!, null, 0, "active", active ? "true" : "false"));
        }
    }

    private void Record(Edit e)
    {
        for (int i = 0; i < _edits.Count; i++)
        {
            var x = _edits[i];
            if (x.ObjectId == e.ObjectId && x.Component == e.Component && x.Ordinal == e.Ordinal && x.Field == e.Field)
            {
                _edits[i] = e;
                return;
            }
        }
        _edits.Add(e);
    }

    /// <summary>Forgets the edits (after the scene they belong to is gone).</summary>
    public void Forget() => _edits.Clear();

    internal static int Ordinal(Component c)
    {
        int k = 0;
        var o = c.GameObject;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var x = o.GetComponentAt(i);
            if (x == c)
            {
                return k;
            }
            if (x.GetType() == c.GetType())
            {
                k++;
            }
        }
        return k;
    }
}
