using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Scenes;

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

        /// <summary>Where <see cref="Parent"/> was written, when not with the rest: a prefab root's parent is its instance's.</summary>
        public string? ParentFile;
        public string? ParentPlace;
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

    private static JsonDocument Parse(string json, string fileName) => SceneJson.Parse(json, fileName);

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
                parent = Lookup(r, s.Parent, s.ParentScope) ?? throw new SceneFileException(s.ParentFile ?? s.File, (s.ParentPlace ?? s.Place) + ".parent", $"there is no object '{s.Parent}'");
            }
            if (parent != null)
            {
                try
                {
                    o.Transform.SetParent(parent.Transform, keepWorld: false);
                }
                catch (InvalidOperationException e)
                {
                    throw new SceneFileException(s.ParentFile ?? s.File, (s.ParentPlace ?? s.Place) + ".parent", e.Message);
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
            CheckComponent(c, cs.File, cs.Place);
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
}
