using System.Text.Json;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Scenes;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}

/// <summary>A loaded scene: its name and build index.</summary>
public sealed record Scene(string Name, int BuildIndex);

/// <summary>Where a build index's scene comes from: a file under content/scenes, JSON text, or code (tests, benchmarks).</summary>
public sealed class SceneSource
{
    private SceneSource(string name, string? json, Action<Engine>? build)
    {
        Name = name;
        Json = json;
        Build = build;
    }

    public string Name { get; }

    internal string? Json { get; }

    internal Action<Engine>? Build { get; }

    public static SceneSource File(string name) => new(name, null, null);

    public static SceneSource FromJson(string name, string json) => new(name, json, null);

    public static SceneSource FromCode(string name, Action<Engine> build) => new(name, null, build);
}

/// <summary>Scenes by build index: loading, the active scene and the scene-loaded notification.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneSource> _build = new();
    private int _pending;
    private bool _hasPending;

    internal SceneManager(Engine engine, string? contentRoot)
    {
        _engine = engine;
        ContentRoot = contentRoot;
        Loader = new SceneLoader(engine, contentRoot);
        if (contentRoot != null)
        {
            ReadBuildList();
        }
    }

    public string? ContentRoot { get; }

    internal SceneLoader Loader { get; private set; }

    public int SceneCount => _build.Count;

    /// <summary>How many scene loads were refused for a broken file; the program's exit code tells of them.</summary>
    public int RefusedLoads { get; private set; }

    /// <summary>How many scenes content/build.json lists; 0 when the list was given in code.</summary>
    public int BuildFileSceneCount { get; private set; }

    /// <summary>How many scenes the build list holds, before any scene opened by name was put after them.</summary>
    public int ListedSceneCount { get; private set; }

    /// <summary>Whether <paramref name="index"/> is one of the build list's own scenes (a level), not one opened by name (a sandbox, a demo).</summary>
    public bool IsListed(int index) => index >= 0 && index < ListedSceneCount;

    /// <summary>Whether <paramref name="index"/> is a level being made: text opened after the list that has no file yet.</summary>
    public bool IsNewLevel(int index) => index >= ListedSceneCount && index < _build.Count && _build[index].Json != null;

    /// <summary>Raised when the running scene was saved as a file and put into the build list, without a load.</summary>
    public event Action<Scene>? ActiveSceneListed;

    public Scene? ActiveScene { get; private set; }

    /// <summary>Build index of the active scene, −1 before the first load.</summary>
    public int ActiveSceneIndex => ActiveScene?.BuildIndex ?? -1;

    public bool LoadPending => _hasPending;

    /// <summary>Raised after a scene's objects have been created, before their first frame.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public string SceneName(int index) => index >= 0 && index < _build.Count ? _build[index].Name : "";

    public void SetBuildList(IEnumerable<SceneSource> scenes)
    {
        _build.Clear();
        _build.AddRange(scenes);
        BuildFileSceneCount = 0;
        ListedSceneCount = _build.Count;
    }

    /// <summary>Asks for the scene at <paramref name="buildIndex"/>; it replaces the current one at the start of the next frame.</summary>
    public void LoadScene(int buildIndex)
    {
        // Refused at the request, so a bad index neither replaces a good request already made nor
        // unloads anything: the running scene stays.
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            RefuseIndex(buildIndex);
            return;
        }
        _pending = buildIndex;
        _hasPending = true;
    }

    internal void CompletePendingLoad()
    {
        if (!_hasPending)
        {
            return;
        }
        int index = _pending;
        _hasPending = false;
        LoadNow(index);
    }

    /// <summary>
    /// Opens content/scenes/<paramref name="name"/>.json by name (test scenes, level design): at its
    /// build index if the build list has it, else appended to the list for this run.
    /// </summary>
    public void LoadByName(string name)
    {
        if (!SceneLoader.IsSafeName(name))
        {
            _engine.ShowNotice($"'{name}' is not a scene name (letters, digits, '_' and '-').");
            return;
        }
        int index = _build.FindIndex(s => s.Name == name);
        if (index < 0)
        {
            _build.Add(SceneSource.File(name));
            index = _build.Count - 1;
        }
        LoadScene(index);
    }

    /// <summary>Loads at once; returns false (and keeps the current scene) when the scene cannot be loaded.</summary>
    public bool LoadNow(int index)
    {
        if (index < 0 || index >= _build.Count)
        {
            RefuseIndex(index);
            return false;
        }
        var src = _build[index];
        SceneLoader.Result? built = null;
        if (src.Build == null)
        {
            try
            {
                built = Build(Loader, src);
            }
            catch (SceneFileException e)
            {
                RefusedLoads++;
                _engine.ShowNotice($"The level could not be loaded: {e.Message}");
                return false;
            }
        }
        Swap(index, src, built);
        return true;
    }

    private static SceneLoader.Result Build(SceneLoader loader, SceneSource src) => src.Json != null
        ? loader.Build(src.Json, src.Name)
        : loader.BuildFile(SceneFile(src.Name));

    /// <summary>Where a scene of the build list lives, relative to the content folder.</summary>
    public static string SceneFile(string name) => Path.Combine("scenes", name + ".json");

    /// <summary>Whether the active scene comes from a file under content/scenes (the ones a designer edits).</summary>
    public bool ActiveSceneIsFile =>
        ActiveScene != null && ActiveScene.BuildIndex < _build.Count && _build[ActiveScene.BuildIndex] is { Json: null, Build: null };

    /// <summary>The prefabs the active scene was built from and those made from it by code since (pools), by name.</summary>
    public IReadOnlyCollection<string> ActivePrefabs => Loader.UsedPrefabs;

    /// <summary>
    /// The prefabs the last <see cref="ReloadActiveFromFiles"/> read or looked for, whether or not it
    /// loaded: one it did not find is a file to watch, so that writing it rebuilds the scene.
    /// </summary>
    public IReadOnlyCollection<string> TriedPrefabs { get; private set; } = Array.Empty<string>();

    private Dictionary<string, GameObject>? _activeById;

    /// <summary>Whether <paramref name="o"/> was made from the active scene's file (not kept from another scene, not made by code).</summary>
    public bool IsFromActiveFile(GameObject o) =>
        o.FileId != null && _activeById != null && _activeById.TryGetValue(o.FileId, out var x) && ReferenceEquals(x, o);

    /// <summary>The object the active scene's file calls <paramref name="fileId"/>, while it lives.</summary>
    public GameObject? FindInActiveFile(string fileId) =>
        _activeById != null && _activeById.TryGetValue(fileId, out var o) && !o.IsDestroyed ? o : null;

    /// <summary>
    /// Reads the active scene and everything it is made of (prefabs, materials, physics settings)
    /// afresh and, when all of it loads, replaces the running scene with it at the same build index.
    /// When anything fails nothing changes, not even the cached files, and the fault is returned.
    /// </summary>
    public SceneFileException? ReloadActiveFromFiles()
    {
        if (ActiveScene == null || !ActiveSceneIsFile || ContentRoot == null)
        {
            return null;
        }
        // Files kept for the whole program (animations) are read again from now on.
        ContentEdits.Declare(ContentRoot);
        int index = ActiveScene.BuildIndex;
        var src = _build[index];
        string? physics = null;
        string physicsPath = Path.Combine(ContentRoot, PhysicsWorld.SettingsFile);
        try
        {
            // A folder in the file's place is a fault to show, not the old settings kept in silence.
            if (Path.Exists(physicsPath))
            {
                physics = ContentText.ReadFile(physicsPath, PhysicsWorld.SettingsFile);
            }
        }
        catch (SceneFileException e)
        {
            return e;
        }
        if (physics != null && _engine.Physics.CheckSettings(physics, PhysicsWorld.SettingsFile) is { } bad)
        {
            return bad;
        }
        // A fresh loader, so a broken file cannot leave half-read caches behind in the one in use.
        var loader = new SceneLoader(_engine, ContentRoot);
        SceneLoader.Result built;
        try
        {
            built = Build(loader, src);
        }
        catch (SceneFileException e)
        {
            TriedPrefabs = loader.UsedPrefabs;
            return e;
        }
        TriedPrefabs = loader.UsedPrefabs;
        Loader = loader;
        if (physics != null)
        {
            _engine.Physics.ApplySettings(physics, PhysicsWorld.SettingsFile);
        }
        Swap(index, src, built);
        return null;
    }

    /// <summary>
    /// Builds the active scene afresh from <paramref name="json"/> (what a level editor holds for its
    /// file) and swaps it in at the same build index. When it does not load nothing changes and the
    /// fault is returned.
    /// </summary>
    public SceneFileException? ReplaceActive(string json, string fileName)
    {
        if (ActiveScene == null)
        {
            return new SceneFileException(fileName, "", "there is no scene to replace");
        }
        var loader = new SceneLoader(_engine, ContentRoot);
        SceneLoader.Result built;
        try
        {
            built = loader.Build(json, fileName);
        }
        catch (SceneFileException e)
        {
            return e;
        }
        Loader = loader;
        int index = ActiveScene.BuildIndex;
        Swap(index, _build[index], built);
        return null;
    }

    /// <summary>Checks that <paramref name="json"/> loads, with a loader of its own, so nothing enters the running game; the fault or null.</summary>
    public SceneFileException? CheckLoads(string json, string fileName)
    {
        try
        {
            new SceneLoader(_engine, ContentRoot).Build(json, fileName);
            return null;
        }
        catch (SceneFileException e)
        {
            return e;
        }
    }

    /// <summary>Opens scene text that has no file yet (a new level) after the build list, and loads it at once.</summary>
    public bool LoadText(string name, string json)
    {
        _build.Add(SceneSource.FromJson(name, json));
        if (LoadNow(_build.Count - 1))
        {
            return true;
        }
        _build.RemoveAt(_build.Count - 1);
        return false;
    }

    /// <summary>
    /// Puts a scene file that was just written into the build list, after the listed levels, as build.json
    /// now has it; with <paramref name="activeIsIt"/> the running scene is that file from now on (it
    /// was saved as it). Returns the scene's build index.
    /// </summary>
    public int AddListed(string name, bool activeIsIt)
    {
        int index = ListedSceneCount;
        _build.Insert(index, SceneSource.File(name));
        if (BuildFileSceneCount > 0)
        {
            BuildFileSceneCount++;
        }
        ListedSceneCount++;
        if (ActiveScene != null)
        {
            int active = ActiveScene.BuildIndex + (ActiveScene.BuildIndex >= index ? 1 : 0);
            if (activeIsIt)
            {
                // The running objects are the new file's from now on. Text a new level ran from has
                // no other use and goes; a level file it was copied from keeps its place.
                if (_build[active].Json != null)
                {
                    _build.RemoveAt(active);
                }
                ActiveScene = new Scene(name, index);
                try
                {
                    ActiveSceneListed?.Invoke(ActiveScene);
                }
                catch (Exception e)
                {
                    _engine.Log.Error($"A scene-listed handler failed: {e}");
                }
            }
            else if (active != ActiveScene.BuildIndex)
            {
                ActiveScene = ActiveScene with { BuildIndex = active };
            }
        }
        return index;
    }

    private void Swap(int index, SceneSource src, SceneLoader.Result? built)
    {
        _activeById = built?.ById;
        _engine.DestroySceneObjects();
        var scene = new Scene(src.Name, index);
        ActiveScene = scene;
        if (built != null)
        {
            Loader.Bring(built);
        }
        else
        {
            src.Build!(_engine);
        }
        try
        {
            SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"A scene-loaded handler failed: {e}");
        }
    }

    private void RefuseIndex(int index)
    {
        string running = ActiveScene == null ? "" : $"; staying in '{ActiveScene.Name}' (index {ActiveScene.BuildIndex})";
        _engine.ShowNotice($"There is no scene at build index {index}: the build list has {_build.Count}, 0 to {_build.Count - 1}{running}.");
    }

    /// <summary>
    /// The scene names of <paramref name="contentRoot"/>/build.json in build order, read as the game
    /// reads them. A broken list throws (<see cref="JsonException"/>, <see cref="SceneFileException"/>,
    /// I/O) as it is enumerated, after the names before the fault.
    /// </summary>
    public static IEnumerable<string> ReadBuildFile(string contentRoot)
    {
        string path = Path.Combine(contentRoot, "build.json");
        using var doc = JsonDocument.Parse(ContentText.ReadFile(path, "build.json"));
        ContentText.CheckStrings(doc.RootElement, "build.json");
        if (!doc.RootElement.TryGetProperty("scenes", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFileException("build.json", "scenes", "the file must be an object with a list \"scenes\" of scene names");
        }
        ContentText.OnlyKeys(doc.RootElement, "build.json", "", "scenes");
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            string? name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (name == null || !SceneLoader.IsSafeName(name))
            {
                throw new SceneFileException("build.json", $"scenes[{i}]", "a scene name is letters, digits, '_' and '-' only");
            }
            yield return name;
            i++;
        }
    }

    private void ReadBuildList()
    {
        try
        {
            foreach (string name in ReadBuildFile(ContentRoot!))
            {
                _build.Add(SceneSource.File(name));
            }
            BuildFileSceneCount = _build.Count;
            ListedSceneCount = _build.Count;
        }
        catch (JsonException e)
        {
            _engine.ShowNotice($"The build list could not be read: build.json: at line {(e.LineNumber ?? 0) + 1}: is not valid JSON");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException)
        {
            _engine.ShowNotice($"The build list could not be read: {e.Message}");
        }
    }
}
