using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Storage;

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

/// <summary>
/// The running scene as a level designer looks into it: objects, the authored fields of their
/// components, edits in place and saving the edits back into the level file. Only component
/// classes of the registry (the scene files' own allowlist) are looked into, only through their
/// authored fields; nothing is resolved by a type name from outside. Costs nothing until used.
/// </summary>
public sealed class Inspection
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

    /// <summary>
    /// Sets an authored field and runs the component's authored-value-changed hook, as the level
    /// editor does. Returns why the value was refused, or null. For a reference, pass the object,
    /// transform or component, or an object's file id as text.
    /// </summary>
    public string? Set(Component c, string field, object? value)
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
        for (int i = 0; i < fields.Count; i++)
        {
            before[i] = fields[i].Editable ? fields[i].Info.GetValue(c) : null;
        }
        object? old = f.Info.GetValue(c);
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
        if (_engine.Scenes.IsFromActiveFile(c.GameObject))
        {
            // What the component kept after its setter and its hook, which is what runs now: the
            // edited field, and any other the hook changed (an editor copy taken into a live value).
            int ordinal = Ordinal(c);
            for (int i = 0; i < fields.Count; i++)
            {
                var x = fields[i];
                object? now = x.Editable ? x.Info.GetValue(c) : null;
                if (x == f || (x.Editable && !Equals(before[i], now) && x.Kind != FieldKind.Reference))
                {
                    Record(new Edit(c.GameObject.FileId!, c.GetType().Name, ordinal, x.Name, ToJson(now, x.Type)));
                }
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

    private static int Ordinal(Component c)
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
                    d = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                {
                    why = $"{f.Name} takes a number";
                    return false;
                }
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
                if (value is IConvertible && double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out double w)
                    && w == Math.Floor(w) && w >= int.MinValue && w <= int.MaxValue)
                {
                    result = (int)w;
                    return true;
                }
                why = $"{f.Name} takes a whole number";
                return false;
            case FieldKind.Choice:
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
        if (value is null || (value is string s && s.Length == 0))
        {
            return true;
        }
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
        result = t == typeof(GameObject) ? o : t == typeof(Transform) ? o.Transform : value is Component given && t.IsInstanceOfType(given) ? given : o.GetComponent(t);
        if (result == null)
        {
            why = $"object '{o.FileId ?? o.Name}' has no {t.Name}";
            return false;
        }
        return true;
    }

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

    private static string Ref(GameObject o) => "{ \"ref\": " + JsonSerializer.Serialize(o.FileId ?? "") + " }";

    // ---- Saving ------------------------------------------------------------------------------

    /// <summary>
    /// Writes the edits into the active scene's file under content/scenes, changing only the edited
    /// values, and checks that the result loads before replacing the file. Returns why it could not,
    /// or null once written.
    /// </summary>
    public string? Save()
    {
        var scenes = _engine.Scenes;
        if (scenes.ActiveScene == null || !scenes.ActiveSceneIsFile || scenes.ContentRoot == null)
        {
            return "this scene does not come from a level file, so there is nothing to save into";
        }
        if (_edits.Count == 0)
        {
            return "nothing has been edited";
        }
        string relative = SceneManager.SceneFile(scenes.ActiveScene.Name);
        string root = Path.GetFullPath(scenes.ContentRoot);
        string path = Path.GetFullPath(Path.Combine(root, relative));
        if (!path.StartsWith(Path.Combine(root, "scenes") + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return $"{relative} is not inside the content folder";
        }
        byte[] bytes;
        try
        {
            bytes = ContentFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{relative} cannot be read ({e.Message})";
        }
        var text = new JsonTextEdit(bytes);
        try
        {
            foreach (var edit in _edits)
            {
                Apply(text, edit, relative);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return $"{relative}: {e.Message}";
        }
        try
        {
            // Checked by a loader of its own, so nothing enters the running game.
            new SceneLoader(_engine, scenes.ContentRoot).Build(Encoding.UTF8.GetString(text.Bytes), relative);
        }
        catch (SceneFileException e)
        {
            return $"the saved file would not load: {e.Message}";
        }
        try
        {
            AtomicFile.RemoveLeftovers(path);
            AtomicFile.Write(path, text.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{relative} cannot be written ({e.Message})";
        }
        _engine.Log.Info($"Saved {_edits.Count} edit(s) into {relative}.");
        _edits.Clear();
        Saved?.Invoke(relative);
        return null;
    }

    private static void Apply(JsonTextEdit text, Edit edit, string file)
    {
        // Each pass either sets the value or adds one missing container and looks again.
        for (int pass = 0; pass < 12; pass++)
        {
            if (TryApply(text, edit, file))
            {
                return;
            }
        }
        throw new InvalidOperationException($"the edit of {edit.Field} on '{edit.ObjectId}' could not be placed");
    }

    private static bool TryApply(JsonTextEdit text, Edit edit, string file)
    {
        var root = text.Parse();
        var bytes = text.Bytes;
        var objects = root.Member("objects") ?? throw new InvalidOperationException("no list \"objects\"");
        int cut = edit.ObjectId.IndexOf('/');
        string top = cut < 0 ? edit.ObjectId : edit.ObjectId[..cut];
        var entry = objects.Items.FirstOrDefault(o => o.Member("id")?.Text(bytes) == top)
            ?? throw new InvalidOperationException($"no object '{top}' in {file}");
        bool instance = entry.Member("prefab") != null;
        var target = entry;
        if (cut >= 0)
        {
            // A part of a prefab instance: its values go into the instance's overrides.
            var overrides = entry.Member("overrides");
            if (overrides == null)
            {
                text.Set(entry, "overrides", "{ }");
                return false;
            }
            string local = edit.ObjectId[(cut + 1)..];
            target = overrides.Member(local)!;
            if (target == null)
            {
                text.Set(overrides, local, "{ }");
                return false;
            }
        }
        if (edit.Component == null)
        {
            text.Set(target, edit.Field, edit.Json);
            return true;
        }
        var components = target.Member("components");
        if (components == null)
        {
            if (!instance)
            {
                throw new InvalidOperationException($"'{edit.ObjectId}' has no {edit.Component} in the file (was it added by code?)");
            }
            text.Set(target, "components", "[ ]");
            return false;
        }
        var ofType = components.Items.Where(c => c.Member("type")?.Text(bytes) == edit.Component).ToList();
        if (ofType.Count <= edit.Ordinal)
        {
            if (!instance)
            {
                throw new InvalidOperationException($"'{edit.ObjectId}' has no {edit.Component} in the file (was it added by code?)");
            }
            // An instance's k-th entry of a class merges into the prefab's k-th: empty ones keep their place.
            text.Append(components, "{ \"type\": " + JsonSerializer.Serialize(edit.Component) + " }");
            return false;
        }
        var component = ofType[edit.Ordinal];
        var fields = component.Member("fields");
        if (fields == null)
        {
            text.Set(component, "fields", "{ }");
            return false;
        }
        text.Set(fields, edit.Field, edit.Json);
        return true;
    }

    // ---- Picking -----------------------------------------------------------------------------

    /// <summary>The nearest object under a screen point along a ray from the main camera: solid colliders and drawn shapes, else a trigger zone.</summary>
    public GameObject? Pick(Vector2 screen)
    {
        var cam = _engine.MainCamera;
        if (cam == null)
        {
            return null;
        }
        var (origin, dir) = cam.ScreenPointToRay(screen);
        GameObject? best = null;
        float bestT = float.PositiveInfinity;
        if (_engine.Physics.Raycast(origin, dir, cam.FarClip, PhysicsWorld.AllLayers, out var hit))
        {
            best = hit.Collider.GameObject;
            bestT = Vector3.Distance(origin, hit.Point);
        }
        var meshes = _engine.Render.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.IsActiveAndEnabled)
            {
                continue;
            }
            var tr = m.Transform;
            var lo = tr.InverseTransformPoint(origin);
            var ld = tr.InverseTransformPoint(origin + dir) - lo;
            if (RayBox(lo - m.Center, ld, m.Size * 0.5f, out float t) && t < bestT)
            {
                bestT = t;
                best = m.GameObject;
            }
        }
        // Trigger zones are large and wrap what they guard: they are picked only where nothing else is.
        if (best == null && _engine.Physics.Raycast(origin, dir, cam.FarClip, PhysicsWorld.AllLayers, out hit, queryTriggers: true))
        {
            best = hit.Collider.GameObject;
        }
        return best;
    }

    /// <summary>Where a ray (origin, direction) first meets a box of half extents about the origin, in units of the direction.</summary>
    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t)
    {
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = MathF.Abs(axis == 0 ? half.X : axis == 1 ? half.Y : half.Z);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > ha)
                {
                    t = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
            {
                t = 0f;
                return false;
            }
        }
        t = near;
        return true;
    }
}

/// <summary>
/// Holds the game still for looking closely, and lets it on by one frame or one physics step. The
/// host asks it for each frame's interval; null means draw the held frame and run nothing.
/// </summary>
public sealed class SimulationControl
{
    private int _frames;
    private int _steps;

    public bool Paused { get; set; }

    public void StepFrame() => _frames++;

    public void StepPhysics() => _steps++;

    /// <summary>The interval to run this frame with, or null to hold it.</summary>
    public float? Interval(float measured, GameTime time)
    {
        if (!Paused)
        {
            _frames = 0;
            _steps = 0;
            return measured;
        }
        if (_steps > 0)
        {
            _steps--;
            // Exactly one step of game time, whatever the time scale: the clock's leftover is below one step.
            return time.TimeScale > 0f ? time.FixedDeltaTime / time.TimeScale : 0f;
        }
        if (_frames > 0)
        {
            _frames--;
            return 1f / 60f;
        }
        return null;
    }
}
