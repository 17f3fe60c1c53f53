/*
 * Builds the objects of a prefab instance and lays the instance's own values over them.
 * ExpandPrefab reads the prefab's objects into a list of its own, finds the single root, gives it
 * the instance's id, parent and settings, and only then appends the list to the caller's.
 * ApplyOverrides works on objects already expanded and finds them by id, so it has to run after
 * that. Both hand component lists to MergeComponents, and parsed prefabs are shared through
 * _prefabCache.
 */
using System.Text.Json;
using Lifeline.Platform.Content;

namespace Lifeline.Platform.Scenes;

// Prefab instances: the prefab's objects under the instance id, the instance's own components and overrides merged in.
public sealed partial class SceneLoader
{
    private void ExpandPrefab(string prefab, string instanceId, string outerScope, ObjectEntry instance, List<ObjectEntry> into, int depth)
    {
        // The cache does not stop a prefab that contains itself, so this limit is what ends the
        // recursion; a depth equal to MaxPrefabDepth is still accepted.
        if (depth > MaxPrefabDepth)
        {
            throw new SceneFileException(instance.File, instance.Place, $"prefabs nest deeper than {MaxPrefabDepth} (does '{prefab}' contain itself?)");
        }
        string file = $"prefabs/{prefab}.json";
        // Recorded before the lookup, so a prefab that turns out to be missing or broken is in the
        // set as well.
        _usedPrefabs.Add(prefab);
        if (!_prefabCache.TryGetValue(prefab, out var doc))
        {
            if (_contentRoot == null)
            {
                throw new SceneFileException(instance.File, instance.Place, $"prefab '{prefab}' cannot be found: there is no content folder");
            }
            string full = Path.Combine(_contentRoot, "prefabs", prefab + ".json");
            if (!Path.Exists(full))
            {
                throw new SceneFileException(instance.File, instance.Place + ".prefab", $"there is no prefab '{prefab}'");
            }
            doc = Parse(ContentText.ReadFile(full, file), file);
            _prefabCache[prefab] = doc;
        }
        var local = new List<ObjectEntry>();
        ReadObjects(doc.RootElement, file, instanceId, local, depth);
        // The prefab's root (its one object without a parent) takes the instance's id and place; the
        // objects of a prefab nested in it already hang under that instance's root.
        var roots = local.FindAll(s => s.Parent == null && s.ParentTo == null);
        if (roots.Count != 1)
        {
            string found = roots.Count == 0 ? "none has" : $"{roots.Count} have ({string.Join(", ", roots.Take(4).Select(r => LastPart(r.Id)))})";
            throw new SceneFileException(file, "objects", $"a prefab has exactly one object without a parent, its root; {found} no parent");
        }
        var root = roots[0];
        string oldId = root.Id;
        // Children that name the root are tied to the entry itself, because its id is about to
        // change. For instance door1 of a prefab with root frame, oldId is door1/frame; a child
        // with parent frame in scope door1 matches and gets ParentTo. The scope test keeps out
        // objects of a nested prefab that use the same name for a parent of their own.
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
        // Null means the instance did not set the value, so the prefab's stays.
        root.Name = instance.Name ?? root.Name;
        root.Tag = instance.Tag ?? root.Tag;
        root.Layer = instance.Layer ?? root.Layer;
        root.Active = instance.Active ?? root.Active;
        // Taken even when null, unlike the values above: the parent's name belongs to the file
        // that places the instance and is looked up in outerScope, not among the prefab's objects.
        root.Parent = instance.Parent;
        root.ParentScope = outerScope;
        root.ParentFile = instance.File;
        root.ParentPlace = instance.Place;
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
            // k counts the earlier entries of this class in extra. If the target has two Lights
            // and extra has three, they get k 0, 1 and 2: the first two merge in order and the
            // third is added.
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
                // Appended, so the prefab's own fields come first in the list and the instance's
                // after them.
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
            // The root now carries the instance's id, so a key with its name in the prefab matches
            // only through AliasId: frame under door1 gives door1/frame.
            var entry = all.Find(s => s.Id == target || s.AliasId == target);
            if (entry == null)
            {
                throw new SceneFileException(file, $"{place}.{p.Name}", $"the prefab has no object '{p.Name}'");
            }
            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(file, $"{place}.{p.Name}", "expected an object");
            }
            // Read into a blank entry first, so that a null shows which values the override leaves
            // alone.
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
}
