using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Lifeline.Platform.Content;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Scenes;

/// <summary>Where a value of a scene file sits: an object's own key, or a field of its k-th component of a class.</summary>
/// <param name="ObjectId">The object's id; "instance/local" names a part of a prefab instance (its values go into the instance's overrides).</param>
/// <param name="Component">The component class, or null for the object's own keys (position, rotation, scale, name, active).</param>
/// <param name="Ordinal">Which component of that class on the object, counted from 0.</param>
public readonly record struct ValuePath(string ObjectId, string? Component, int Ordinal, string Field)
{
    public static ValuePath Own(string objectId, string key) => new(objectId, null, 0, key);

    public override string ToString() => Component == null ? $"{ObjectId}.{Field}" : $"{ObjectId}.{Component}[{Ordinal}].{Field}";
}

/// <summary>
/// A scene file as text that knows its own structure: reading it never changes a byte, and every
/// change is a splice in place, so the file keeps its order, its spacing, its comments and the way
/// it writes colours, and a designer's diff shows only what was edited. The one reader of scene
/// files' JSON parses through <see cref="SceneJson"/>, as the loader's does.
/// </summary>
public sealed class SceneDocument
{
    private readonly JsonTextEdit _text;
    private JsonTextEdit.Node _root;

    private SceneDocument(byte[] bytes, string fileName)
    {
        FileName = fileName;
        _text = new JsonTextEdit(bytes);
        _root = ParseRoot();
    }

    /// <summary>The file's name as messages give it ("scenes/level04.json").</summary>
    public string FileName { get; }

    /// <summary>The text as it stands, byte for byte.</summary>
    public byte[] Bytes => _text.Bytes;

    public string Text => Encoding.UTF8.GetString(_text.Bytes);

    /// <summary>Reads scene text; a file that is not JSON or has no list "objects" is refused with its place.</summary>
    public static SceneDocument Parse(byte[] bytes, string fileName)
    {
        // The same checks the loader makes, so a document that opens is one the loader can read.
        using (ParseJson(bytes, fileName))
        {
        }
        return new SceneDocument(bytes, fileName);
    }

    public static SceneDocument Parse(string text, string fileName) => Parse(Encoding.UTF8.GetBytes(text), fileName);

    /// <summary>Parses scene or prefab JSON as the loader does.</summary>
    public static JsonDocument ParseJson(ReadOnlyMemory<byte> utf8, string fileName) => SceneJson.Parse(utf8, fileName);

    private JsonTextEdit.Node ParseRoot()
    {
        var root = _text.Parse();
        if (root.Kind != JsonTokenType.StartObject || root.Member("objects") is not { Kind: JsonTokenType.StartArray } objects)
        {
            throw new SceneFileException(FileName, "", "expected an object with a list \"objects\"");
        }
        for (int i = 0; i < objects.Items.Count; i++)
        {
            if (objects.Items[i].Kind != JsonTokenType.StartObject)
            {
                throw new SceneFileException(FileName, $"objects[{i}]", "expected an object");
            }
        }
        return root;
    }

    private JsonTextEdit.Node Objects => _root.Member("objects")!;

    private void Reparse() => _root = ParseRoot();

    // ---- Reading -----------------------------------------------------------------------------

    /// <summary>The ids of the file's objects, in file order.</summary>
    public IReadOnlyList<string> Ids
    {
        get
        {
            var items = Objects.Items;
            var ids = new List<string>(items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                ids.Add(items[i].Member("id")?.Text(_text.Bytes) ?? "");
            }
            return ids;
        }
    }

    /// <summary>Where the list "objects" opens in <see cref="Bytes"/> (its '[').</summary>
    public int ObjectsStart => Objects.Start;

    /// <summary>Each object's entry: where it stands in <see cref="Bytes"/> (from its '{' to after its '}') and its id ("" without one).</summary>
    public IReadOnlyList<(int Start, int End, string Id)> Entries
    {
        get
        {
            var items = Objects.Items;
            var list = new List<(int, int, string)>(items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                list.Add((items[i].Start, items[i].End, items[i].Member("id")?.Text(_text.Bytes) ?? ""));
            }
            return list;
        }
    }

    /// <summary>The place of the object <paramref name="id"/> in the list, or −1.</summary>
    public int IndexOf(string id)
    {
        var items = Objects.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Member("id")?.Text(_text.Bytes) == id)
            {
                return i;
            }
        }
        return -1;
    }

    public bool Contains(string id) => IndexOf(id) >= 0;

    /// <summary>The object's entry as the file writes it.</summary>
    public string EntryText(string id)
    {
        var n = Entry(id) ?? throw new KeyNotFoundException($"no object '{id}' in {FileName}");
        return Encoding.UTF8.GetString(_text.Bytes, n.Start, n.End - n.Start);
    }

    /// <summary>A string key of an object's entry ("prefab", "parent", "name"), or null.</summary>
    public string? OwnText(string id, string key) => Entry(id)?.Member(key)?.Text(_text.Bytes);

    /// <summary>The JSON text of a value where the file has it, or null where it has none.</summary>
    public string? ValueText(ValuePath path)
    {
        var n = Find(path);
        return n == null ? null : Encoding.UTF8.GetString(_text.Bytes, n.Start, n.End - n.Start);
    }

    /// <summary>The objects whose entry names <paramref name="parent"/> as theirs, in file order.</summary>
    public List<string> ChildrenOf(string parent)
    {
        var result = new List<string>();
        foreach (var item in Objects.Items)
        {
            if (item.Member("parent")?.Text(_text.Bytes) == parent && item.Member("id")?.Text(_text.Bytes) is { } id)
            {
                result.Add(id);
            }
        }
        return result;
    }

    /// <summary>The object and every object under it in the file, the object first.</summary>
    public List<string> Subtree(string id)
    {
        var result = new List<string> { id };
        for (int i = 0; i < result.Count; i++)
        {
            foreach (string c in ChildrenOf(result[i]))
            {
                if (!result.Contains(c))
                {
                    result.Add(c);
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Where other objects name <paramref name="id"/> (or a part of it, "id/..."): as their parent or
    /// in a reference, as "object.place" for a message. Objects of <paramref name="except"/> are not counted.
    /// </summary>
    public List<string> ReferencesTo(string id, ICollection<string>? except = null)
    {
        var found = new List<string>();
        var bytes = _text.Bytes;
        foreach (var item in Objects.Items)
        {
            string owner = item.Member("id")?.Text(bytes) ?? "";
            if (except != null && except.Contains(owner))
            {
                continue;
            }
            if (item.Member("parent")?.Text(bytes) is { } p && Names(p, id))
            {
                found.Add(owner + ".parent");
            }
            Walk(item, owner);
        }
        return found;

        void Walk(JsonTextEdit.Node n, string at)
        {
            foreach (var (key, _, value) in n.Members)
            {
                if (key == "ref" && value.Text(bytes) is { } r && Names(r, id))
                {
                    found.Add(at);
                }
                Walk(value, key == "ref" ? at : at + "." + key);
            }
            foreach (var item in n.Items)
            {
                Walk(item, at);
            }
        }

        static bool Names(string r, string id) => r == id || r.StartsWith(id + "/", StringComparison.Ordinal);
    }

    /// <summary>Whether the file writes its colours as "#rrggbb" text (the shipped levels do) rather than lists of numbers.</summary>
    public bool WritesHexColours
    {
        get
        {
            int hex = 0;
            Count(_root);
            return hex > 0;

            void Count(JsonTextEdit.Node n)
            {
                foreach (var (_, _, v) in n.Members)
                {
                    if (v.Kind == JsonTokenType.String && v.End - v.Start is 9 or 11 && _text.Bytes[v.Start + 1] == (byte)'#')
                    {
                        hex++;
                    }
                    Count(v);
                }
                foreach (var i in n.Items)
                {
                    Count(i);
                }
            }
        }
    }

    // ---- Changing ----------------------------------------------------------------------------

    /// <summary>Sets a value, adding the keys and entries it needs in the object's own layout (a prefab part's go into its instance's overrides).</summary>
    public void SetValue(ValuePath path, string json)
    {
        // Each pass either sets the value or adds one missing container and looks again.
        for (int pass = 0; pass < 12; pass++)
        {
            var at = Locate(path, create: true, out bool done);
            if (done)
            {
                _text.Set(at!, path.Field, json);
                Reparse();
                return;
            }
            Reparse();
        }
        throw new InvalidOperationException($"{path} could not be placed in {FileName}");
    }

    /// <summary>Sets the <paramref name="item"/>-th number of a list value in place (one axis of a position), leaving the others as the file has them.</summary>
    public bool SetItem(ValuePath path, int item, string json)
    {
        var n = Find(path);
        if (n == null || n.Kind != JsonTokenType.StartArray || item >= n.Items.Count)
        {
            return false;
        }
        _text.Replace(n.Items[item], json);
        Reparse();
        return true;
    }

    /// <summary>
    /// Takes a value out of the file, and with it the containers that held only it and that
    /// <paramref name="keep"/> does not name (those the file had before the value was added).
    /// </summary>
    public void RemoveValue(ValuePath path, Func<ValuePath, string, bool>? keep = null)
    {
        var holder = Locate(path, create: false, out bool found);
        if (!found || !_text.Remove(holder!, path.Field))
        {
            return;
        }
        Reparse();
        Prune(path, keep);
    }

    /// <summary>The containers a value needs that the file lacks now: "overrides", "overrides.local", "components", "components[k]", "fields".</summary>
    public List<string> MissingContainers(ValuePath path)
    {
        var missing = new List<string>();
        var entry = Entry(Top(path.ObjectId));
        if (entry == null)
        {
            return missing;
        }
        var target = entry;
        int cut = path.ObjectId.IndexOf('/');
        if (cut >= 0)
        {
            var overrides = entry.Member("overrides");
            if (overrides == null)
            {
                missing.Add("overrides");
            }
            target = overrides?.Member(path.ObjectId[(cut + 1)..])!;
            if (target == null)
            {
                missing.Add("overrides.local");
                missing.Add("components");
                missing.Add("component");
                missing.Add("fields");
                return missing;
            }
        }
        if (path.Component == null)
        {
            return missing;
        }
        var components = target.Member("components");
        if (components == null)
        {
            missing.Add("components");
            missing.Add("component");
            missing.Add("fields");
            return missing;
        }
        var ofType = OfType(components, path.Component);
        if (ofType.Count <= path.Ordinal)
        {
            missing.Add("component");
            missing.Add("fields");
            return missing;
        }
        if (ofType[path.Ordinal].Member("fields") == null)
        {
            missing.Add("fields");
        }
        return missing;
    }

    private void Prune(ValuePath path, Func<ValuePath, string, bool>? keep)
    {
        bool Keep(string what) => keep != null && keep(path, what);
        var entry = Entry(Top(path.ObjectId));
        if (entry == null)
        {
            return;
        }
        int cut = path.ObjectId.IndexOf('/');
        var target = entry;
        JsonTextEdit.Node? overrides = null;
        string local = cut >= 0 ? path.ObjectId[(cut + 1)..] : "";
        if (cut >= 0)
        {
            overrides = entry.Member("overrides");
            target = overrides?.Member(local);
            if (target == null)
            {
                return;
            }
        }
        if (path.Component != null && target.Member("components") is { } components)
        {
            var ofType = OfType(components, path.Component);
            if (ofType.Count > path.Ordinal)
            {
                var c = ofType[path.Ordinal];
                if (c.Member("fields") is { Members.Count: 0 } && !Keep("fields"))
                {
                    _text.Remove(c, "fields");
                    Reparse();
                    Prune(path, keep);
                    return;
                }
                // Only the last of its class goes: an earlier one keeps the later ones' count.
                if (c.Members.Count == 1 && c.Member("type") != null && path.Ordinal == ofType.Count - 1 && !Keep("component"))
                {
                    _text.RemoveItem(components, components.Items.IndexOf(c));
                    Reparse();
                    Prune(path, keep);
                    return;
                }
            }
            if (components.Items.Count == 0 && !Keep("components"))
            {
                _text.Remove(target, "components");
                Reparse();
                Prune(path, keep);
                return;
            }
        }
        if (overrides != null && target.Members.Count == 0 && !Keep("overrides.local"))
        {
            _text.Remove(overrides, local);
            Reparse();
            Prune(path, keep);
            return;
        }
        if (overrides != null && overrides.Members.Count == 0 && !Keep("overrides"))
        {
            _text.Remove(entry, "overrides");
            Reparse();
        }
    }

    /// <summary>Puts a new object's entry into the list before the <paramref name="index"/>-th (at the end for the count).</summary>
    public void InsertObject(int index, string json)
    {
        _text.Insert(Objects, index, json);
        Reparse();
    }

    /// <summary>Takes an object's entry out of the list; its children's entries stay.</summary>
    public void RemoveObject(string id)
    {
        int i = IndexOf(id);
        if (i < 0)
        {
            throw new KeyNotFoundException($"no object '{id}' in {FileName}");
        }
        _text.RemoveItem(Objects, i);
        Reparse();
    }

    /// <summary>Sets or removes (null) one of an object's own keys.</summary>
    public void SetOwn(string id, string key, string? json)
    {
        var entry = Entry(id) ?? throw new KeyNotFoundException($"no object '{id}' in {FileName}");
        if (json == null)
        {
            _text.Remove(entry, key);
        }
        else
        {
            _text.Set(entry, key, json);
        }
        Reparse();
    }

    /// <summary>
    /// A copy of an object's entry under a new id, with its own parent and the references into the
    /// copied objects renamed by <paramref name="rename"/> (old id to new id).
    /// </summary>
    public string CopyEntry(string id, IReadOnlyDictionary<string, string> rename)
    {
        var copy = new JsonTextEdit(Encoding.UTF8.GetBytes(EntryText(id)));
        for (int pass = 0; pass < 1000; pass++)
        {
            var root = copy.Parse();
            var next = FirstToRename(root, copy.Bytes, rename, top: true);
            if (next == null)
            {
                return Encoding.UTF8.GetString(copy.Bytes);
            }
            copy.Replace(next.Value.Node, JsonSerializer.Serialize(next.Value.To));
        }
        throw new InvalidOperationException($"the copy of '{id}' could not be renamed");
    }

    private static (JsonTextEdit.Node Node, string To)? FirstToRename(JsonTextEdit.Node n, byte[] bytes, IReadOnlyDictionary<string, string> rename, bool top)
    {
        foreach (var (key, _, value) in n.Members)
        {
            if ((key == "ref" || (top && (key == "id" || key == "parent"))) && value.Text(bytes) is { } r && Renamed(r, rename) is { } to && to != r)
            {
                return (value, to);
            }
            if (FirstToRename(value, bytes, rename, top: false) is { } inner)
            {
                return inner;
            }
        }
        foreach (var item in n.Items)
        {
            if (FirstToRename(item, bytes, rename, top: false) is { } inner)
            {
                return inner;
            }
        }
        return null;
    }

    private static string? Renamed(string r, IReadOnlyDictionary<string, string> rename)
    {
        if (rename.TryGetValue(r, out var to))
        {
            return to;
        }
        int cut = r.IndexOf('/');
        return cut > 0 && rename.TryGetValue(r[..cut], out var top) ? top + r[cut..] : null;
    }

    // ---- Finding -----------------------------------------------------------------------------

    private static string Top(string objectId)
    {
        int cut = objectId.IndexOf('/');
        return cut < 0 ? objectId : objectId[..cut];
    }

    private JsonTextEdit.Node? Entry(string id)
    {
        int i = IndexOf(id);
        return i < 0 ? null : Objects.Items[i];
    }

    private List<JsonTextEdit.Node> OfType(JsonTextEdit.Node components, string type)
    {
        var list = new List<JsonTextEdit.Node>();
        foreach (var c in components.Items)
        {
            if (c.Member("type")?.Text(_text.Bytes) == type)
            {
                list.Add(c);
            }
        }
        return list;
    }

    private JsonTextEdit.Node? Find(ValuePath path)
    {
        var holder = Locate(path, create: false, out bool found);
        return found ? holder!.Member(path.Field) : null;
    }

    /// <summary>The object that holds the value's key; with <paramref name="create"/>, adds the first missing container and returns with done false.</summary>
    private JsonTextEdit.Node? Locate(ValuePath path, bool create, out bool done)
    {
        done = false;
        string top = Top(path.ObjectId);
        var entry = Entry(top) ?? throw new KeyNotFoundException($"no object '{top}' in {FileName}");
        bool instance = entry.Member("prefab") != null;
        var target = entry;
        int cut = path.ObjectId.IndexOf('/');
        if (cut >= 0)
        {
            var overrides = entry.Member("overrides");
            if (overrides == null)
            {
                if (create)
                {
                    _text.Set(entry, "overrides", "{ }");
                }
                return null;
            }
            string local = path.ObjectId[(cut + 1)..];
            target = overrides.Member(local)!;
            if (target == null)
            {
                if (create)
                {
                    _text.Set(overrides, local, "{ }");
                }
                return null;
            }
        }
        if (path.Component == null)
        {
            done = true;
            return target;
        }
        var components = target.Member("components");
        if (components == null)
        {
            if (!instance && cut < 0)
            {
                throw new InvalidOperationException($"'{path.ObjectId}' has no {path.Component} in the file (was it added by code?)");
            }
            if (create)
            {
                _text.Set(target, "components", "[ ]");
            }
            return null;
        }
        var ofType = OfType(components, path.Component);
        if (ofType.Count <= path.Ordinal)
        {
            if (!instance && cut < 0)
            {
                throw new InvalidOperationException($"'{path.ObjectId}' has no {path.Component} in the file (was it added by code?)");
            }
            if (create)
            {
                // An instance's k-th entry of a class merges into the prefab's k-th: empty ones keep their place.
                _text.Append(components, "{ \"type\": " + JsonSerializer.Serialize(path.Component) + " }");
            }
            return null;
        }
        var component = ofType[path.Ordinal];
        var fields = component.Member("fields");
        if (fields == null)
        {
            if (create)
            {
                _text.Set(component, "fields", "{ }");
            }
            return null;
        }
        done = true;
        return fields;
    }

    // ---- Writing values as the files spell them ----------------------------------------------

    public static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public static string List(Vector3 v) => "[" + Number(v.X) + ", " + Number(v.Y) + ", " + Number(v.Z) + "]";

    /// <summary>A colour as "#rrggbb" (or "#rrggbbaa" when not opaque), the way the shipped files write them.</summary>
    public static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        string s = "#" + B(c.R).ToString("x2", CultureInfo.InvariantCulture) + B(c.G).ToString("x2", CultureInfo.InvariantCulture) + B(c.B).ToString("x2", CultureInfo.InvariantCulture);
        return JsonSerializer.Serialize(B(c.A) == 255 ? s : s + B(c.A).ToString("x2", CultureInfo.InvariantCulture));
    }

    /// <summary>Whether a colour survives being written as hex: each part is a whole number of 255ths within 0 to 1.</summary>
    public static bool HexExact(Color c)
    {
        static bool Ok(float v) => v >= 0f && v <= 1f && MathF.Round(v * 255f) / 255f == v;
        return Ok(c.R) && Ok(c.G) && Ok(c.B) && Ok(c.A);
    }
}
