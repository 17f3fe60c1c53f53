using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Scenes;

/// <summary>
/// Watches the files the running scene is made of (its scene file, the prefabs it was built from,
/// materials.json, physics.json and the animation files) and rebuilds the scene in place when one changes. A file that
/// does not load leaves the running scene alone; its fault, with file and place, stays on screen
/// until a later save loads, and then the scene rebuilds by itself.
/// <para>
/// Editors save in several writes (truncate, write, rename), so a change is acted on only once the
/// files have been quiet for <see cref="SettleSeconds"/> of real time. Polled by the host once a
/// frame through <see cref="Poll"/>; the headless tests drive the same call.
/// </para>
/// </summary>
public sealed class LiveReload
{
    /// <summary>Real seconds between looks at the files.</summary>
    public const double PollSeconds = 0.1;

    /// <summary>Real seconds the files must stay unchanged before a rebuild is tried.</summary>
    public const double SettleSeconds = 0.25;

    /// <summary>
    /// Files written this recently are also compared by content: file times are coarse enough on
    /// some systems that two quick saves of the same length share one.
    /// </summary>
    private static readonly TimeSpan RecentWrite = TimeSpan.FromSeconds(2);

    private const string AnimationFolder = "animations";

    private readonly Engine _engine;
    private readonly List<string> _files = new();
    private readonly List<string> _paths = new();
    private readonly List<Stamp> _stamps = new();
    private Scene? _watching;
    private double _nextPoll;
    private double _changedAt = -1;
    private string? _shown;

    private readonly record struct Stamp(long WriteTicks, long Length, ulong Hash);

    public LiveReload(Engine engine) => _engine = engine;

    /// <summary>The fault of the last rebuild tried, while it stands; null once the files load.</summary>
    public SceneFileException? Error { get; private set; }

    /// <summary>Rebuilds done so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Raised after each rebuild, once the new scene's objects exist.</summary>
    public event Action? Reloaded;

    /// <summary>The files watched now, relative to the content folder.</summary>
    public IReadOnlyList<string> Files => _files;

    /// <summary>
    /// Takes the files as they are now as already loaded: after the inspector saved edits the running
    /// scene already has, rebuilding it would only throw away the play in progress.
    /// </summary>
    public void Accept()
    {
        Look();
        _changedAt = -1;
    }

    /// <summary>Looks at the files if it is time to; rebuilds the scene when a change has settled.</summary>
    public void Poll()
    {
        var scenes = _engine.Scenes;
        double now = _engine.Time.RealTimeAsDouble;
        if (!ReferenceEquals(scenes.ActiveScene, _watching))
        {
            // Another scene was opened (or this one rebuilt): start from its files as they are now.
            _watching = scenes.ActiveScene;
            Rewatch();
            _changedAt = -1;
            if (Error != null && _watching != null)
            {
                Clear();
            }
            return;
        }
        if (_watching == null || now < _nextPoll)
        {
            return;
        }
        _nextPoll = now + PollSeconds;
        if (Look())
        {
            _changedAt = now;
            return;
        }
        if (_changedAt < 0 || now - _changedAt < SettleSeconds)
        {
            return;
        }
        _changedAt = -1;
        Rebuild();
    }

    /// <summary>
    /// What the level editor does in place of a rebuild while it has the level open: it takes the
    /// file itself, with its unsaved edits on top, or refuses to drop them. Returns whether it took
    /// the change (false: rebuild as usual) and what to show, or null.
    /// </summary>
    public Func<(bool Taken, string? Say)>? Instead { get; set; }

    private void Rebuild()
    {
        if (Instead?.Invoke() is (true, var said))
        {
            if (said != null)
            {
                _engine.ShowNotice(said, float.PositiveInfinity);
            }
            _watching = _engine.Scenes.ActiveScene;
            Rewatch();
            return;
        }
        var fault = _engine.Scenes.ReloadActiveFromFiles();
        if (fault != null)
        {
            Error = fault;
            WatchTried();
            string message = $"Live reload: {fault.Message}. The level keeps running as it was; it reloads when the file loads.";
            if (message != _shown)
            {
                _engine.ShowNotice(message, float.PositiveInfinity);
                _shown = message;
            }
            return;
        }
        Clear();
        Reloads++;
        _engine.Log.Info($"Live reload: '{_engine.Scenes.ActiveScene?.Name}' rebuilt from its files.");
        _watching = _engine.Scenes.ActiveScene;
        Rewatch();
        Reloaded?.Invoke();
    }

    /// <summary>Adds the prefabs the failed rebuild looked for and did not watch yet (one named before it was written).</summary>
    private void WatchTried()
    {
        var scenes = _engine.Scenes;
        if (scenes.ContentRoot == null)
        {
            return;
        }
        foreach (var prefab in scenes.TriedPrefabs)
        {
            string file = Path.Combine("prefabs", prefab + ".json");
            if (!_files.Contains(file))
            {
                _files.Add(file);
                _paths.Add(Path.Combine(scenes.ContentRoot, file));
                _stamps.Add(Read(_paths[^1], null));
            }
        }
    }

    private void Clear()
    {
        Error = null;
        if (_shown != null)
        {
            _engine.ClearNotice(_shown);
            _shown = null;
        }
    }

    private void Rewatch()
    {
        _files.Clear();
        _paths.Clear();
        _stamps.Clear();
        var scenes = _engine.Scenes;
        if (_watching == null || !scenes.ActiveSceneIsFile || scenes.ContentRoot == null)
        {
            return;
        }
        _files.Add(SceneManager.SceneFile(_watching.Name));
        foreach (var prefab in scenes.ActivePrefabs)
        {
            _files.Add(Path.Combine("prefabs", prefab + ".json"));
        }
        _files.Add("materials.json");
        _files.Add(PhysicsWorld.SettingsFile);
        // The figures' animations: the scene's figures may play any of them, and a rebuild reads them anew.
        string animations = Path.Combine(scenes.ContentRoot, AnimationFolder);
        if (Directory.Exists(animations))
        {
            foreach (var f in Directory.GetFiles(animations, "*.json").Order(StringComparer.Ordinal))
            {
                _files.Add(Path.Combine(AnimationFolder, Path.GetFileName(f)));
            }
        }
        foreach (var f in _files)
        {
            _paths.Add(Path.Combine(scenes.ContentRoot, f));
            _stamps.Add(Read(_paths[^1], null));
        }
    }

    /// <summary>Refreshes the stamps; true when any file differs from its last stamp.</summary>
    private bool Look()
    {
        bool changed = false;
        for (int i = 0; i < _paths.Count; i++)
        {
            var stamp = Read(_paths[i], _stamps[i]);
            if (_stamps[i] != stamp)
            {
                changed = true;
                _stamps[i] = stamp;
            }
        }
        return changed;
    }

    private static Stamp Read(string path, Stamp? old)
    {
        try
        {
            // A missing file reads as written in the year 1601.
            var written = File.GetLastWriteTimeUtc(path);
            if (written.Year <= 1601)
            {
                return new Stamp(0, -1, 0);
            }
            bool recent = DateTime.UtcNow - written < RecentWrite;
            if (!recent && old is { } o && o.WriteTicks == written.Ticks)
            {
                return o;
            }
            // Only files written lately are read, so a level left alone costs a stat a file per look.
            // Bounded, and never a pipe: a file swapped for one must not hold the frame.
            var bytes = ContentFile.ReadAllBytes(path);
            return new Stamp(written.Ticks, bytes.Length, Hash(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Mid-replace by an editor: look again next time.
            return new Stamp(-1, -1, 0);
        }
    }

    private static ulong Hash(byte[] bytes)
    {
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < bytes.Length; i++)
        {
            h = (h ^ bytes[i]) * 1099511628211UL;
        }
        return h;
    }
}
