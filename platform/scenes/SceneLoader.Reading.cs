/*
 * Reads the "objects" list of a scene or prefab into ObjectEntry records. ReadObjects checks each
 * id, prefixes it with the scope and has ReadObjectFields fill an entry; a plain object joins the
 * list, while a prefab instance is handed to ExpandPrefab, which comes back here for the prefab's
 * file. Poses are converted at once, but component fields stay JSON, because they may refer to
 * objects that do not exist yet. ApplyOverrides also uses ReadObjectFields, with a narrower set of
 * keys.
 */
using System.Numerics;
using System.Text.Json;
using Lifeline.Platform.Content;

namespace Lifeline.Platform.Scenes;

// Reading the objects of a file into entries: fields checked, prefabs expanded, nothing made yet.
public sealed partial class SceneLoader
{
    /// <summary>
    /// The scope is the full id of the enclosing prefab instance, or empty when ids are to stay as
    /// written. Entries are added in file order, with a prefab's objects standing where its
    /// instance was.
    /// </summary>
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
            // A '/' is refused because it joins scope and id: an object "a/b" could not be told
            // from object "b" inside instance "a".
            if (!IsSafeName(id) || id.Contains('/'))
            {
                throw new SceneFileException(file, place, "every object needs an \"id\" of letters, digits, '_' and '-'");
            }
            place = $"objects[{i}] (\"{id}\")";
            // In scope "door1", the id "leaf" becomes "door1/leaf".
            string fullId = scope.Length == 0 ? id : scope + "/" + id;
            var entry = new ObjectEntry { Id = fullId, Scope = scope, File = file, Place = place };
            // Comes before the expansion, since ExpandPrefab takes the instance's own values from
            // this entry. For an instance the entry itself never joins the list.
            ReadObjectFields(o, entry, file, place, scope, allowPrefab: true);
            if (o.TryGetProperty("prefab", out var pf))
            {
                if (pf.ValueKind != JsonValueKind.String || !IsSafeName(pf.GetString()!))
                {
                    throw new SceneFileException(file, place + ".prefab", "a prefab is named by letters, digits, '_', '-' and '/'");
                }
                // The instance's full id becomes the scope of the prefab's objects, which keeps
                // two instances of one prefab apart.
                ExpandPrefab(pf.GetString()!, fullId, scope, entry, into, depth + 1);
                if (o.TryGetProperty("overrides", out var ov))
                {
                    // Overrides are written in this file, so they are read with this file's scope
                    // and not the prefab's.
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

    /// <summary>
    /// The keys an object entry may have. A new key must be added here as well as read below, or it
    /// is refused as unknown.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "id", "name", "tag", "layer", "active", "parent", "position", "rotation", "scale", "components", "prefab", "overrides",
    };

    /// <summary>
    /// Leaves the entry's property null for a key that is absent; the merging of prefabs and
    /// overrides relies on that to tell "not given" from a given value.
    /// </summary>
    private void ReadObjectFields(JsonElement o, ObjectEntry entry, string file, string place, string scope, bool allowPrefab)
    {
        foreach (var p in o.EnumerateObject())
        {
            // The "or" patterns all belong to the one "is", so with allowPrefab false the four
            // keys are refused together: an override cannot rename, re-parent or re-base an
            // object.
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
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number. A fraction such as 2.5 makes it return false.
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
            // Kept as text with its scope and not looked up, as the parent may come later in the
            // list.
            entry.Parent = par.GetString();
            entry.ParentScope = scope;
        }
        if (o.TryGetProperty("position", out var pos))
        {
            // The context has no Objects, which a pose does not need.
            entry.Position = (Vector3)ConvertValue(pos, typeof(Vector3), new Ctx(file, place + ".position", scope, null))!;
        }
        if (o.TryGetProperty("rotation", out var rot))
        {
            entry.Rotation = (Quaternion)ConvertValue(rot, typeof(Quaternion), new Ctx(file, place + ".rotation", scope, null))!;
        }
        if (o.TryGetProperty("scale", out var sc))
        {
            // A single number scales all three axes: 2 becomes (2, 2, 2).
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
                // Checked while reading, so an unknown type is reported before any object is made.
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
                // From here on, messages name the component's type as well as its index.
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
                        // Clone frees the value from its JsonDocument, so it outlives the
                        // document. Scope, file and place go with each field, because a merge can
                        // put fields from several files into one component.
                        cs.Fields.Add((f.Name, f.Value.Clone(), scope, file, $"{cplace}.fields.{f.Name}"));
                    }
                }
                entry.Components.Add(cs);
                ci++;
            }
        }
    }
}
