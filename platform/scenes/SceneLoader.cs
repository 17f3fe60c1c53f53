using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Scenes;

/// <summary>A scene, prefab or content file that cannot be used, with the file and the place in it.</summary>
public sealed class SceneFileException(string file, string place, string message)
    : Exception(place.Length > 0 ? $"{file}: at {place}: {message}" : $"{file}: {message}")
{
    public string File { get; } = file;

    public string Place { get; } = place;
}

/// <summary>
/// Reads scene and prefab files into objects. A file is read whole and checked before anything
/// enters the game, so a broken file changes nothing. Layout:
/// <code>
/// { "objects": [
///   { "id": "hero", "name": "Hero", "tag": "Player", "layer": 0, "active": true, "parent": "level",
///     "position": [0, 1, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///     "components": [ { "type": "PlayerBrain", "fields": { "CollisionPushForce": 5, "pm": { "ref": "hero/puppet" } } } ] },
///   { "id": "p1", "prefab": "person", "position": [3, 0, 0],
///     "components": [ ... merged into the prefab's root ... ],
///     "overrides": { "arm": { "active": false, "components": [ ... ] } } } ] }
/// </code>
/// Objects of a prefab instance get the ids "instance/local"; the prefab's root takes the instance id.
/// References (<c>{ "ref": "id" }</c>) look in the prefab first, then in the whole scene.
/// </summary>
public sealed partial class SceneLoader
{
    private const int MaxPrefabDepth = 8;

    private readonly Engine _engine;
    private readonly string? _contentRoot;
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private bool _materialsRead;

    internal SceneLoader(Engine engine, string? contentRoot)
    {
        _engine = engine;
        _contentRoot = contentRoot;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+(/[A-Za-z0-9_-]+)*$")]
    private static partial Regex SafeName();

    /// <summary>A content name is letters, digits, '_' and '-', in folders joined by '/': never a free path.</summary>
    public static bool IsSafeName(string name) => name.Length <= 128 && SafeName().IsMatch(name);

    internal sealed class Result
    {
        public readonly List<GameObject> Roots = new();
        public readonly Dictionary<string, GameObject> ById = new(StringComparer.Ordinal);

        /// <summary>The file each object comes from, to name a prefab when a reference into it fails.</summary>
        public readonly Dictionary<GameObject, string> FileOf = new();
    }

    private sealed class ObjectEntry
    {
        public string Id = "";
        public string Scope = "";
        public string? Name;
        public string? Tag;
        public int? Layer;
        public bool? Active;
        public string? Parent;
        public string ParentScope = "";
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        public readonly List<ComponentEntry> Components = new();
        public string File = "";
        public string Place = "";
        public ObjectEntry? ParentTo;
        public string? AliasId;
    }

    private sealed class ComponentEntry
    {
        public string Type = "";
        public string Scope = "";
        public string File = "";
        public string Place = "";
        public readonly List<(string Field, JsonElement Value, string Scope, string File, string Place)> Fields = new();
    }

    private readonly Dictionary<string, JsonDocument> _prefabCache = new(StringComparer.Ordinal);
    private readonly HashSet<string> _usedPrefabs = new(StringComparer.Ordinal);

    /// <summary>The prefabs read since the last scene was built: its own and those code made from it since (pools).</summary>
    internal IReadOnlyCollection<string> UsedPrefabs => _usedPrefabs;

    /// <summary>Reads a file under the content folder, named relative to it.</summary>
    internal Result BuildFile(string relativePath)
    {
        if (_contentRoot == null)
        {
            throw new SceneFileException(relativePath, "", "there is no content folder");
        }
        string full = Path.Combine(_contentRoot, relativePath);
        return Build(ContentText.ReadFile(full, relativePath), relativePath);
    }

    internal Result Build(string json, string fileName)
    {
        using var doc = Parse(json, fileName);
        var entries = new List<ObjectEntry>();
        _usedPrefabs.Clear();
        ReadObjects(doc.RootElement, fileName, "", entries, 0);
        return Instantiate(entries);
    }

    /// <summary>Reads JSON text and instantiates it into the running game; returns the root objects.</summary>
    public List<GameObject> LoadInto(string json, string fileName)
    {
        var r = Build(json, fileName);
        Bring(r);
        return r.Roots;
    }

    /// <summary>Adds a prefab's objects to the running game under <paramref name="parent"/>.</summary>
    public GameObject InstantiatePrefab(string prefabName, string instanceId, Transform? parent = null)
    {
        var entry = new List<ObjectEntry>();
        ExpandPrefab(prefabName, instanceId, "", new ObjectEntry { Id = instanceId, File = "code", Place = prefabName }, entry, 0);
        var r = Instantiate(entry);
        var root = r.Roots[0];
        if (parent != null)
        {
            root.Transform.SetParent(parent, keepWorld: false);
        }
        Bring(r);
        return root;
    }

    internal void Bring(Result r)
    {
        for (int i = 0; i < r.Roots.Count; i++)
        {
            _engine.Register(r.Roots[i]);
        }
    }

    private static JsonDocument Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SceneFileException(fileName, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstSentence(e.Message));
        }
        try
        {
            ContentText.CheckStrings(doc.RootElement, fileName);
        }
        catch (SceneFileException)
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" LineNumber", StringComparison.Ordinal);
        return i > 0 ? m[..i].TrimEnd(' ', '.') : m;
    }

    private void ReadObjects(JsonElement root, string file, string scope, List<ObjectEntry> into, int depth)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFileException(file, "objects", "the file must be an object with a list \"objects\"");
        }
        ContentText.OnlyKeys(root, file, "", "objects");
        int i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            string place = $"objects[{i}]";
            if (o.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(file, place, "an object entry must be a JSON object");
            }
            string id = o.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.String ? idEl.GetString()! : "";
            if (!IsSafeName(id) || id.Contains('/'))
            {
                throw new SceneFileException(file, place, "every object needs an \"id\" of letters, digits, '_' and '-'");
            }
            place = $"objects[{i}] (\"{id}\")";
            string fullId = scope.Length == 0 ? id : scope + "/" + id;
            var entry = new ObjectEntry { Id = fullId, Scope = scope, File = file, Place = place };
            ReadObjectFields(o, entry, file, place, scope, allowPrefab: true);
            if (o.TryGetProperty("prefab", out var pf))
            {
                if (pf.ValueKind != JsonValueKind.String || !IsSafeName(pf.GetString()!))
                {
                    throw new SceneFileException(file, place + ".prefab", "a prefab is named by letters, digits, '_', '-' and '/'");
                }
                ExpandPrefab(pf.GetString()!, fullId, scope, entry, into, depth + 1);
                if (o.TryGetProperty("overrides", out var ov))
                {
                    ApplyOverrides(ov, fullId, into, file, place + ".overrides", scope);
                }
            }
            else
            {
                if (o.TryGetProperty("overrides", out _))
                {
                    throw new SceneFileException(file, place + ".overrides", "only a prefab instance (an object with \"prefab\") takes overrides");
                }
                into.Add(entry);
            }
            i++;
        }
    }

    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "parent", "position", "rotation", "scale", "components", "prefab", "overrides",
    };

    private void ReadObjectFields(JsonElement o, ObjectEntry entry, string file, string place, string scope, bool allowPrefab)
    {
        foreach (var p in o.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name) || (!allowPrefab && p.Name is "prefab" or "overrides" or "id" or "parent"))
            {
                throw new SceneFileException(file, $"{place}.{p.Name}", "unknown key");
            }
        }
        if (o.TryGetProperty("name", out var n))
        {
            entry.Name = n.ValueKind == JsonValueKind.String ? n.GetString() : throw new SceneFileException(file, place + ".name", "expected text");
        }
        if (o.TryGetProperty("tag", out var t))
        {
            entry.Tag = t.ValueKind == JsonValueKind.String ? t.GetString() : throw new SceneFileException(file, place + ".tag", "expected text");
        }
        if (o.TryGetProperty("layer", out var l))
        {
            if (l.ValueKind != JsonValueKind.Number || !l.TryGetInt32(out int layer) || layer is < 0 or > 31)
            {
                throw new SceneFileException(file, place + ".layer", "a layer is a whole number from 0 to 31");
            }
            entry.Layer = layer;
        }
        if (o.TryGetProperty("active", out var a))
        {
            entry.Active = a.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new SceneFileException(file, place + ".active", "expected true or false"),
            };
        }
        if (o.TryGetProperty("parent", out var par))
        {
            if (par.ValueKind != JsonValueKind.String)
            {
                throw new SceneFileException(file, place + ".parent", "expected the id of another object");
            }
            entry.Parent = par.GetString();
            entry.ParentScope = scope;
        }
        if (o.TryGetProperty("position", out var pos))
        {
            entry.Position = (Vector3)ConvertValue(pos, typeof(Vector3), new Ctx(file, place + ".position", scope, null))!;
        }
        if (o.TryGetProperty("rotation", out var rot))
        {
            entry.Rotation = (Quaternion)ConvertValue(rot, typeof(Quaternion), new Ctx(file, place + ".rotation", scope, null))!;
        }
        if (o.TryGetProperty("scale", out var sc))
        {
            entry.Scale = sc.ValueKind == JsonValueKind.Number
                ? new Vector3(Finite(sc, file, place + ".scale"))
                : (Vector3)ConvertValue(sc, typeof(Vector3), new Ctx(file, place + ".scale", scope, null))!;
        }
        AuthoredLimits.CheckPose(entry.Position, entry.Scale, file, place);
        if (o.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException(file, place + ".components", "expected a list of components");
            }
            int ci = 0;
            foreach (var c in comps.EnumerateArray())
            {
                string cplace = $"{place}.components[{ci}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
                {
                    throw new SceneFileException(file, cplace, "a component needs a \"type\"");
                }
                string typeName = type.GetString()!;
                if (!_engine.Registry.TryGet(typeName, out _))
                {
                    throw new SceneFileException(file, cplace, $"unknown component type '{typeName}'");
                }
                foreach (var key in c.EnumerateObject())
                {
                    if (key.Name is not ("type" or "fields"))
                    {
                        throw new SceneFileException(file, $"{cplace}.{key.Name}", "unknown key");
                    }
                }
                cplace = $"{place}.components[{ci}] ({typeName})";
                var cs = new ComponentEntry { Type = typeName, Scope = scope, File = file, Place = cplace };
                if (c.TryGetProperty("fields", out var fields))
                {
                    if (fields.ValueKind != JsonValueKind.Object)
                    {
                        throw new SceneFileException(file, cplace + ".fields", "expected an object of field values");
                    }
                    foreach (var f in fields.EnumerateObject())
                    {
                        cs.Fields.Add((f.Name, f.Value.Clone(), scope, file, $"{cplace}.fields.{f.Name}"));
                    }
                }
                entry.Components.Add(cs);
                ci++;
            }
        }
    }

    private void ExpandPrefab(string prefab, string instanceId, string outerScope, ObjectEntry instance, List<ObjectEntry> into, int depth)
    {
        if (depth > MaxPrefabDepth)
        {
            throw new SceneFileException(instance.File, instance.Place, $"prefabs nest deeper than {MaxPrefabDepth} (does '{prefab}' contain itself?)");
        }
        string file = $"prefabs/{prefab}.json";
        _usedPrefabs.Add(prefab);
        if (!_prefabCache.TryGetValue(prefab, out var doc))
        {
            if (_contentRoot == null)
            {
                throw new SceneFileException(instance.File, instance.Place, $"prefab '{prefab}' cannot be found: there is no content folder");
            }
            string full = Path.Combine(_contentRoot, "prefabs", prefab + ".json");
            if (!System.IO.File.Exists(full))
            {
                throw new SceneFileException(instance.File, instance.Place + ".prefab", $"there is no prefab '{prefab}'");
            }
            doc = Parse(ContentText.ReadFile(full, file), file);
            _prefabCache[prefab] = doc;
        }
        var local = new List<ObjectEntry>();
        ReadObjects(doc.RootElement, file, instanceId, local, depth);
        // The prefab's root (its one object without a parent) takes the instance's id and place.
        var roots = local.FindAll(s => s.Parent == null);
        if (roots.Count != 1)
        {
            string found = roots.Count == 0 ? "none has" : $"{roots.Count} have ({string.Join(", ", roots.Take(4).Select(r => LastPart(r.Id)))})";
            throw new SceneFileException(file, "objects", $"a prefab has exactly one object without a parent, its root; {found} no parent");
        }
        var root = roots[0];
        string oldId = root.Id;
        foreach (var s in local)
        {
            if (s.Parent != null && s.ParentScope == instanceId && instanceId + "/" + s.Parent == oldId)
            {
                s.Parent = null;
                s.ParentTo = root;
            }
        }
        root.Id = instanceId;
        root.AliasId = oldId;
        root.Name = instance.Name ?? root.Name;
        root.Tag = instance.Tag ?? root.Tag;
        root.Layer = instance.Layer ?? root.Layer;
        root.Active = instance.Active ?? root.Active;
        root.Parent = instance.Parent;
        root.ParentScope = outerScope;
        root.Position = instance.Position ?? root.Position;
        root.Rotation = instance.Rotation ?? root.Rotation;
        root.Scale = instance.Scale ?? root.Scale;
        MergeComponents(root, instance.Components);
        into.AddRange(local);
    }

    /// <summary>
    /// Merges an instance's or override's components into a prefab object's: the k-th component of a
    /// class merges into the object's k-th component of that class, or is added when there is none.
    /// </summary>
    private static void MergeComponents(ObjectEntry target, List<ComponentEntry> extra)
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var c in extra)
        {
            int k = seen.TryGetValue(c.Type, out int n) ? n : 0;
            seen[c.Type] = k + 1;
            ComponentEntry? existing = null;
            int found = 0;
            foreach (var t in target.Components)
            {
                if (t.Type == c.Type && found++ == k)
                {
                    existing = t;
                    break;
                }
            }
            if (existing == null)
            {
                target.Components.Add(c);
            }
            else
            {
                existing.Fields.AddRange(c.Fields);
            }
        }
    }

    private void ApplyOverrides(JsonElement ov, string instanceId, List<ObjectEntry> all, string file, string place, string scope)
    {
        if (ov.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(file, place, "expected an object keyed by the prefab's object ids");
        }
        foreach (var p in ov.EnumerateObject())
        {
            string target = instanceId + "/" + p.Name;
            var entry = all.Find(s => s.Id == target || s.AliasId == target);
            if (entry == null)
            {
                throw new SceneFileException(file, $"{place}.{p.Name}", $"the prefab has no object '{p.Name}'");
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(file, $"{place}.{p.Name}", "expected an object");
            }
            var tmp = new ObjectEntry();
            ReadObjectFields(p.Value, tmp, file, $"{place}.{p.Name}", scope, allowPrefab: false);
            entry.Name = tmp.Name ?? entry.Name;
            entry.Tag = tmp.Tag ?? entry.Tag;
            entry.Layer = tmp.Layer ?? entry.Layer;
            entry.Active = tmp.Active ?? entry.Active;
            entry.Position = tmp.Position ?? entry.Position;
            entry.Rotation = tmp.Rotation ?? entry.Rotation;
            entry.Scale = tmp.Scale ?? entry.Scale;
            MergeComponents(entry, tmp.Components);
        }
    }

    private Result Instantiate(List<ObjectEntry> entries)
    {
        var r = new Result();
        var objs = new Dictionary<ObjectEntry, GameObject>();
        foreach (var s in entries)
        {
            if (r.ById.ContainsKey(s.Id))
            {
                throw new SceneFileException(s.File, s.Place, $"the id '{s.Id}' is used twice");
            }
            var o = _engine.CreateDetached(s.Name ?? LastPart(s.Id));
            o.FileId = s.Id;
            o.Tag = s.Tag ?? "Untagged";
            o.Layer = s.Layer ?? 0;
            o.SetPose(s.Position ?? Vector3.Zero, s.Rotation ?? Quaternion.Identity, s.Scale ?? Vector3.One);
            r.ById[s.Id] = o;
            r.FileOf[o] = s.File;
            if (s.AliasId != null)
            {
                r.ById.TryAdd(s.AliasId, o);
            }
            objs[s] = o;
        }
        foreach (var s in entries)
        {
            var o = objs[s];
            GameObject? parent = null;
            if (s.ParentTo != null)
            {
                parent = objs[s.ParentTo];
            }
            else if (s.Parent != null)
            {
                parent = Lookup(r, s.Parent, s.ParentScope) ?? throw new SceneFileException(s.File, s.Place + ".parent", $"there is no object '{s.Parent}'");
            }
            if (parent != null)
            {
                try
                {
                    o.Transform.SetParent(parent.Transform, keepWorld: false);
                }
                catch (InvalidOperationException e)
                {
                    throw new SceneFileException(s.File, s.Place + ".parent", e.Message);
                }
            }
        }
        // Components are attached in file order before any field is set, so references to components
        // of objects later in the file resolve.
        var pending = new List<(Component C, ComponentEntry Entry)>();
        foreach (var s in entries)
        {
            var o = objs[s];
            foreach (var cs in s.Components)
            {
                _engine.Registry.TryGet(cs.Type, out var type);
                Component c;
                try
                {
                    c = (Component)Activator.CreateInstance(type)!;
                }
                catch (TargetInvocationException e)
                {
                    throw new SceneFileException(cs.File, cs.Place, $"{cs.Type} could not be made: {e.InnerException?.Message}");
                }
                _engine.Attach(o, c);
                pending.Add((c, cs));
            }
            if (s.Active == false)
            {
                o.SetActive(false);
            }
        }
        foreach (var (c, cs) in pending)
        {
            var fields = ComponentRegistry.AuthoredFields(c.GetType());
            foreach (var (name, value, scope, file, place) in cs.Fields)
            {
                if (!fields.TryGetValue(name, out var fi))
                {
                    throw new SceneFileException(file, place, $"{cs.Type} has no authored field '{name}'");
                }
                var converted = ConvertValue(value, fi.FieldType, new Ctx(file, place, scope, r));
                AuthoredLimits.CheckField(fi.DeclaringType!, name, converted, LastBuildIndex, file, place);
                fi.SetValue(c, converted);
            }
        }
        foreach (var s in entries)
        {
            if (objs[s].Transform.Parent == null)
            {
                r.Roots.Add(objs[s]);
            }
        }
        return r;
    }

    /// <summary>The last build index a level field may name: that of build.json, or no bound for a list given in code.</summary>
    private int LastBuildIndex => _engine.Scenes.BuildFileSceneCount > 0 ? _engine.Scenes.BuildFileSceneCount - 1 : int.MaxValue;

    private static string LastPart(string id)
    {
        int i = id.LastIndexOf('/');
        return i < 0 ? id : id[(i + 1)..];
    }

    private static GameObject? Lookup(Result r, string id, string scope)
    {
        if (scope.Length > 0 && r.ById.TryGetValue(scope + "/" + id, out var local))
        {
            return local;
        }
        if (scope.Length > 0 && id == "." && r.ById.TryGetValue(scope, out var self))
        {
            return self;
        }
        return r.ById.TryGetValue(id, out var global) ? global : null;
    }

    private readonly record struct Ctx(string File, string Place, string Scope, Result? Objects)
    {
        public SceneFileException Fail(string message) => new(File, Place, message);

        public Ctx At(string suffix) => this with { Place = Place + suffix };
    }

    private static float Finite(JsonElement e, string file, string place)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            throw new SceneFileException(file, place, "expected a finite number");
        }
        if (Math.Abs(d) > AuthoredLimits.MaxMagnitude)
        {
            throw new SceneFileException(file, place, $"is too large: a number in a data file is within ±{AuthoredLimits.MaxMagnitude:0}");
        }
        return (float)d;
    }

    private float[] Numbers(JsonElement e, Ctx ctx, params int[] lengths)
    {
        if (e.ValueKind != JsonValueKind.Array || !lengths.Contains(e.GetArrayLength()))
        {
            throw ctx.Fail($"expected a list of {string.Join(" or ", lengths)} numbers");
        }
        var a = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            a[i] = Finite(x, ctx.File, $"{ctx.Place}[{i}]");
            i++;
        }
        return a;
    }

    private object? ConvertValue(JsonElement e, Type t, Ctx ctx)
    {
        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw ctx.Fail("expected true or false"),
            };
        }
        if (t == typeof(int))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
            {
                throw ctx.Fail("expected a whole number");
            }
            if (Math.Abs((long)i) > AuthoredLimits.MaxMagnitude)
            {
                throw ctx.Fail($"is too large: a number in a data file is within ±{AuthoredLimits.MaxMagnitude:0}");
            }
            return i;
        }
        if (t == typeof(float))
        {
            return Finite(e, ctx.File, ctx.Place);
        }
        if (t == typeof(double))
        {
            return (double)Finite(e, ctx.File, ctx.Place);
        }
        if (t == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw ctx.Fail("expected text"),
            };
        }
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n))
            {
                var member = Enum.ToObject(t, n);
                if (!Enum.IsDefined(t, member) && !t.IsDefined(typeof(FlagsAttribute), false))
                {
                    throw ctx.Fail($"{n} is not one of {string.Join(", ", Enum.GetNames(t))}");
                }
                return member;
            }
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: false, out var v) && Enum.IsDefined(t, v!))
            {
                return v;
            }
            throw ctx.Fail($"expected one of {string.Join(", ", Enum.GetNames(t))} (or its number)");
        }
        if (t == typeof(Vector2))
        {
            var a = Numbers(e, ctx, 2);
            return new Vector2(a[0], a[1]);
        }
        if (t == typeof(Vector3))
        {
            var a = Numbers(e, ctx, 3);
            return new Vector3(a[0], a[1], a[2]);
        }
        if (t == typeof(Vector4))
        {
            var a = Numbers(e, ctx, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (t == typeof(Quaternion))
        {
            var a = Numbers(e, ctx, 3, 4);
            return a.Length == 3 ? Mathx.Euler(a[0], a[1], a[2]) : AuthoredLimits.Rotation(a[0], a[1], a[2], a[3], ctx.File, ctx.Place);
        }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(e.GetString()!, out var c) ? c : throw ctx.Fail("expected a colour as \"#rrggbb\" or \"#rrggbbaa\"");
            }
            var a = Numbers(e, ctx, 3, 4);
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        if (t == typeof(Curve))
        {
            var keys = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("keys", out var k) ? k : e;
            if (keys.ValueKind != JsonValueKind.Array)
            {
                throw ctx.Fail("expected a curve: a list of keys [time, value] or [time, value, in tangent, out tangent]");
            }
            var list = new List<CurveKey>();
            int i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                var a = Numbers(key, ctx.At($".keys[{i}]"), 2, 4);
                list.Add(a.Length == 2 ? new CurveKey(a[0], a[1]) : new CurveKey(a[0], a[1], a[2], a[3]));
                i++;
            }
            return new Curve(list.ToArray());
        }
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            return null;
        }
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            return Reference(e, t, ctx);
        }
        if (t == typeof(Material))
        {
            return MaterialValue(e, ctx);
        }
        if (t == typeof(AuthoredEvent))
        {
            return EventValue(e, ctx);
        }
        if (t.IsArray)
        {
            var list = ListOf(e, t.GetElementType()!, ctx);
            var arr = Array.CreateInstance(t.GetElementType()!, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ListOf(e, t.GetGenericArguments()[0], ctx);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw ctx.Fail("expected an object of named values");
            }
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            foreach (var p in e.EnumerateObject())
            {
                dict[p.Name] = ConvertValue(p.Value, t.GetGenericArguments()[1], ctx.At("." + p.Name));
            }
            return dict;
        }
        bool typed = false;
        if (t.IsClass && t.IsAbstract && _engine.Registry.IsOurs(t) && !typeof(Component).IsAssignableFrom(t))
        {
            // An abstract authored class (an effect step): the object names its class with "type",
            // looked up only among that class's own subclasses in our assemblies.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                throw ctx.Fail($"expected an object with \"type\": the name of a {t.Name} class");
            }
            if (!_engine.Registry.TryGetSubclass(t, tn.GetString()!, out var concrete))
            {
                throw ctx.At(".type").Fail($"unknown {t.Name} type '{tn.GetString()}'");
            }
            t = concrete;
            typed = true;
        }
        if (t.IsClass && !t.IsAbstract && _engine.Registry.IsOurs(t) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            return PlainObject(e, t, ctx, skipType: typed);
        }
        throw ctx.Fail($"a field of type {t.Name} cannot be authored");
    }

    /// <summary>An authored class that is not a component, field by field.</summary>
    private object PlainObject(JsonElement e, Type t, Ctx ctx, bool skipType = false)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail($"expected an object of {t.Name} fields");
        }
        var obj = Activator.CreateInstance(t)!;
        var fields = ComponentRegistry.AuthoredFields(t);
        foreach (var p in e.EnumerateObject())
        {
            if (skipType && p.Name == "type")
            {
                continue;
            }
            if (!fields.TryGetValue(p.Name, out var fi))
            {
                throw ctx.At("." + p.Name).Fail($"{t.Name} has no authored field '{p.Name}'");
            }
            var converted = ConvertValue(p.Value, fi.FieldType, ctx.At("." + p.Name));
            AuthoredLimits.CheckField(fi.DeclaringType!, p.Name, converted, LastBuildIndex, ctx.File, ctx.Place + "." + p.Name);
            fi.SetValue(obj, converted);
        }
        return obj;
    }

    private IList ListOf(JsonElement e, Type element, Ctx ctx)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Fail("expected a list");
        }
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            list.Add(ConvertValue(x, element, ctx.At($"[{i}]")));
            i++;
        }
        return list;
    }

    private object? Reference(JsonElement e, Type t, Ctx ctx)
    {
        string? id = e.ValueKind switch
        {
            JsonValueKind.Object when e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String => r.GetString(),
            _ => null,
        };
        if (id == null)
        {
            throw ctx.Fail("expected a reference { \"ref\": \"object id\" } or null");
        }
        ContentText.OnlyKeys(e, ctx.File, ctx.Place, "ref");
        if (ctx.Objects == null)
        {
            throw ctx.Fail("references cannot be used here");
        }
        var o = Lookup(ctx.Objects, id, ctx.Scope) ?? throw ctx.Fail($"there is no object '{id}'");
        if (t == typeof(GameObject))
        {
            return o;
        }
        if (t == typeof(Transform))
        {
            return o.Transform;
        }
        return o.GetComponent(t) ?? throw ctx.Fail(ctx.Objects.FileOf.TryGetValue(o, out string? made) && made != ctx.File
            ? $"object '{id}', made by {made}, has no {t.Name}"
            : $"object '{id}' has no {t.Name}");
    }

    private AuthoredEvent EventValue(JsonElement e, Ctx ctx)
    {
        var ev = new AuthoredEvent();
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Fail("expected a list of listeners { \"target\": { \"ref\": id }, \"component\": type, \"method\": name, \"arg\": value }");
        }
        int i = 0;
        foreach (var l in e.EnumerateArray())
        {
            var lc = ctx.At($"[{i}]");
            if (l.ValueKind != JsonValueKind.Object || !l.TryGetProperty("target", out var target)
                || !l.TryGetProperty("component", out var comp) || comp.ValueKind != JsonValueKind.String
                || !l.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String)
            {
                throw lc.Fail("a listener needs \"target\", \"component\" and \"method\"");
            }
            ContentText.OnlyKeys(l, lc.File, lc.Place, "target", "component", "method", "arg");
            var b = new EventBinding
            {
                Target = (GameObject?)Reference(target, typeof(GameObject), lc.At(".target")),
                Component = comp.GetString()!,
                Method = method.GetString()!,
            };
            if (!_engine.Registry.TryGet(b.Component, out var ct))
            {
                throw lc.At(".component").Fail($"unknown component type '{b.Component}'");
            }
            if (b.Target!.GetComponent(ct) == null)
            {
                throw lc.At(".target").Fail($"object '{b.Target.FileId}' has no {b.Component}");
            }
            var candidates = ct.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public)
                .Where(m => m.Name == b.Method && m.ReturnType == typeof(void) && m.GetParameters().Length <= 1 && m.DeclaringType != typeof(object))
                .ToList();
            bool hasArg = l.TryGetProperty("arg", out var arg);
            var chosen = candidates.FirstOrDefault(m => m.GetParameters().Length == (hasArg ? 1 : 0));
            if (chosen == null)
            {
                throw lc.At(".method").Fail($"{b.Component} has no public operation {b.Method} with {(hasArg ? "one argument" : "no arguments")}");
            }
            b.Resolved = chosen;
            b.ComponentType = ct;
            if (hasArg)
            {
                var pt = chosen.GetParameters()[0].ParameterType;
                if (pt != typeof(bool) && pt != typeof(int) && pt != typeof(float) && pt != typeof(string) && !pt.IsEnum)
                {
                    throw lc.At(".method").Fail($"{b.Method} takes a {pt.Name}, which an event cannot pass");
                }
                b.Args = new[] { ConvertValue(arg, pt, lc.At(".arg")) };
                b.Argument = arg.ToString();
            }
            ev.Listeners.Add(b);
            i++;
        }
        return ev;
    }

    private Material MaterialValue(JsonElement e, Ctx ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return GetMaterial(e.GetString()!) ?? throw ctx.Fail($"there is no material '{e.GetString()}' in materials.json");
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Field by field: going back through ConvertValue would come straight back here.
            return (Material)PlainObject(e, typeof(Material), ctx);
        }
        throw ctx.Fail("expected a material name or an object of material fields");
    }

    /// <summary>A shared material from content/materials.json by name.</summary>
    public Material? GetMaterial(string name)
    {
        if (!_materialsRead)
        {
            _materialsRead = true;
            ReadMaterials();
        }
        return _materials.TryGetValue(name, out var m) ? m : null;
    }

    private void ReadMaterials()
    {
        if (_contentRoot == null)
        {
            return;
        }
        string path = Path.Combine(_contentRoot, "materials.json");
        if (!System.IO.File.Exists(path))
        {
            return;
        }
        using var doc = Parse(ContentText.ReadFile(path, "materials.json"), "materials.json");
        if (!doc.RootElement.TryGetProperty("materials", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException("materials.json", "materials", "the file must be an object with an object \"materials\" of named materials");
        }
        ContentText.OnlyKeys(doc.RootElement, "materials.json", "", "materials");
        foreach (var p in list.EnumerateObject())
        {
            var m = (Material)PlainObject(p.Value, typeof(Material), new Ctx("materials.json", "materials." + p.Name, "", null));
            m.Name = p.Name;
            _materials[p.Name] = m;
        }
    }
}
