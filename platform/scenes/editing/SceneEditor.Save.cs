using System.Globalization;
using System.Text.RegularExpressions;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Storage;

namespace Lifeline.Platform.Scenes.Editing;

/// <summary>
/// What the game adds when a level joins the build list (the game keeps the last level's index in a
/// file of its own). Prepare reads what must change and hands back the files to write, or the
/// reason it cannot; nothing is written until every file is ready.
/// </summary>
public abstract class LevelListHooks
{
    /// <summary>Adds to <paramref name="writes"/> (path relative to the content folder, new bytes) what makes <paramref name="lastIndex"/> the last level; null, or why not.</summary>
    public abstract string? Prepare(string contentRoot, int lastIndex, List<(string Relative, byte[] Bytes)> writes);

    /// <summary>After the files are written: the running game takes the new last level.</summary>
    public virtual void Applied(Engine engine, int lastIndex)
    {
    }
}

/// <summary>Saving, changes on disk, new levels.</summary>
public sealed partial class SceneEditor
{
    /// <summary>Whether the file on disk is no longer what was opened or last saved (another editor, a pull, a hand edit).</summary>
    public bool ChangedOnDisk
    {
        get
        {
            if (File == null || _diskBytes == null)
            {
                return false;
            }
            byte[]? now = ReadDisk(out _);
            return now == null || !now.AsSpan().SequenceEqual(_diskBytes);
        }
    }

    private byte[]? ReadDisk(out string? why)
    {
        why = null;
        string? path = ContentPath(_engine, File!, out why);
        if (path == null)
        {
            return null;
        }
        try
        {
            return System.IO.File.Exists(path) ? ContentFile.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{File} cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Writes the text into the file atomically once it loads. Refused while the file changed on disk
    /// since it was opened or saved, so an old value is never written back over a newer one:
    /// <see cref="ReloadFromDisk"/> or <c>overwrite: true</c> then.
    /// </summary>
    public string? Save(bool overwrite = false)
    {
        if (_open != null)
        {
            return "finish the drag first";
        }
        if (File == null)
        {
            return "a new level is saved with Save as new level";
        }
        if (!HasUnsavedEdits)
        {
            return "nothing has been edited";
        }
        if (!overwrite && ChangedOnDisk)
        {
            return $"{File} changed on disk since it was opened: reload it to take its changes (your edits are put on top), or overwrite it with yours";
        }
        if (_engine.Scenes.CheckLoads(_doc.Text, File) is { } fault)
        {
            return $"the saved file would not load: {fault.Message}";
        }
        string? path = ContentPath(_engine, File, out string? why);
        if (path == null)
        {
            return why;
        }
        try
        {
            AtomicFile.RemoveLeftovers(path);
            AtomicFile.Write(path, _doc.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{File} cannot be written ({e.Message})";
        }
        MarkSaved();
        _engine.Log.Info($"Saved {File}.");
        Saved?.Invoke(File);
        return null;
    }

    private void MarkSaved()
    {
        _savedBytes = _doc.Bytes;
        _diskBytes = _doc.Bytes;
        // From here a value "where it began" is where the saved file has it.
        _baselines.Clear();
    }

    /// <summary>
    /// Takes the file as it is on disk now and puts the unsaved edits on top of it, so a value changed
    /// on disk and one edited here both survive (an edit of the same value wins). What cannot be put
    /// on top (an object removed on disk) is dropped and named in <paramref name="dropped"/>.
    /// </summary>
    public string? ReloadFromDisk(out List<string> dropped)
    {
        dropped = new List<string>();
        if (_open != null)
        {
            return "finish the drag first";
        }
        if (File == null)
        {
            return "a new level has no file yet";
        }
        byte[]? disk = ReadDisk(out string? why);
        if (disk == null)
        {
            return why ?? $"{File} is gone from disk";
        }
        SceneDocument fresh;
        try
        {
            fresh = SceneDocument.Parse(disk, File);
        }
        catch (SceneFileException e)
        {
            return $"the file on disk is broken, so your edits stay unsaved: {e.Message}";
        }
        // The steps since the last save, in order; older ones are in the file already.
        var unsaved = new List<Step>();
        for (int i = _undo.Count - 1; i >= 0 && !_undo[i].After.AsSpan().SequenceEqual(_savedBytes); i--)
        {
            unsaved.Insert(0, _undo[i]);
        }
        if (!HasUnsavedEdits)
        {
            unsaved.Clear();
        }
        var keep = _doc;
        _doc = fresh;
        var replayed = new List<Step>();
        foreach (var step in unsaved)
        {
            var before = _doc.Bytes;
            try
            {
                foreach (var op in step.Ops)
                {
                    op.ApplyText(this, replay: true);
                }
                replayed.Add(new Step { Before = before, After = _doc.Bytes, What = step.What, Rebuild = step.Rebuild, });
                replayed[^1].Ops.AddRange(step.Ops);
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or SceneFileException)
            {
                _doc = SceneDocument.Parse(before, File);
                dropped.Add($"{step.What} ({e.Message})");
            }
        }
        if (_engine.Scenes.ReplaceActive(_doc.Text, File) is { } fault)
        {
            _doc = keep;
            return $"the file on disk with your edits would not load, so nothing changed: {fault.Message}";
        }
        _diskBytes = disk;
        _savedBytes = disk;
        _baselines.Clear();
        _undo.Clear();
        _redo.Clear();
        _undo.AddRange(replayed);
        Rebuilt?.Invoke();
        return null;
    }

    /// <summary>Forgets the edits and takes the file as it is on disk.</summary>
    public string? Revert()
    {
        if (File == null)
        {
            return "a new level has no file to go back to";
        }
        byte[]? disk = ReadDisk(out string? why);
        if (disk == null)
        {
            return why ?? $"{File} is gone from disk";
        }
        _open = null;
        _undo.Clear();
        _redo.Clear();
        var doc = SceneDocument.Parse(disk, File);
        if (_engine.Scenes.ReplaceActive(doc.Text, File) is { } fault)
        {
            return $"the file on disk would not load: {fault.Message}";
        }
        _doc = doc;
        _savedBytes = disk;
        _diskBytes = disk;
        _baselines.Clear();
        Rebuilt?.Invoke();
        return null;
    }

    /// <summary>
    /// Ends editing. With unsaved edits it is refused (the window asks the designer first; a headless
    /// run never drops them) unless <paramref name="dropEdits"/> says so.
    /// </summary>
    public string? Close(bool dropEdits = false)
    {
        if (HasUnsavedEdits && !dropEdits)
        {
            return $"{File ?? "the new level"} has unsaved edits: save them, or say to drop them";
        }
        _open = null;
        return null;
    }

    // ---- New levels ----------------------------------------------------------------------------

    [GeneratedRegex("^level([0-9]{2,3})$")]
    private static partial Regex LevelName();

    /// <summary>The name a new level takes: the next number after every levelNN in content/scenes and in the build list.</summary>
    public static string NextLevelName(string contentRoot, IEnumerable<string> buildList)
    {
        int highest = 0;
        var names = buildList.ToList();
        string dir = Path.Combine(contentRoot, "scenes");
        if (Directory.Exists(dir))
        {
            names.AddRange(Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!));
        }
        foreach (string n in names)
        {
            if (LevelName().Match(n) is { Success: true } m)
            {
                highest = Math.Max(highest, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }
        return "level" + (highest + 1).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes the level as the next free content/scenes/levelNN.json, puts it at the end of the levels
    /// in content/build.json, and has the game take it as its last level, so normal play reaches it.
    /// From then on the editor edits that file. Its build index comes back in <paramref name="buildIndex"/>.
    /// </summary>
    public string? SaveAsNewLevel(out string name, out int buildIndex)
    {
        name = "";
        buildIndex = -1;
        if (_open != null)
        {
            return "finish the drag first";
        }
        var scenes = _engine.Scenes;
        if (scenes.ContentRoot == null)
        {
            return "there is no content folder to save into";
        }
        string root = scenes.ContentRoot;
        string buildPath = Path.Combine(root, "build.json");
        byte[] buildBytes;
        SceneDocumentList build;
        try
        {
            buildBytes = ContentFile.ReadAllBytes(buildPath);
            build = SceneDocumentList.Parse(buildBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException)
        {
            return $"the build list cannot be read: {e.Message}";
        }
        name = NextLevelName(root, build.Names);
        string relative = SceneManager.SceneFile(name);
        string path = Path.Combine(root, relative);
        if (System.IO.File.Exists(path))
        {
            return $"{relative} is there already";
        }
        if (scenes.CheckLoads(_doc.Text, relative) is { } fault)
        {
            return $"the level would not load: {fault.Message}";
        }
        // The levels come first in the build list; a scene opened by name for a run is not one of them.
        int index = build.Names.Count;
        var writes = new List<(string Relative, byte[] Bytes)> { ("build.json", build.WithAdded(name)) };
        if (_levels?.Prepare(root, index, writes) is { } refused)
        {
            return refused;
        }
        try
        {
            // The level first and the list after it: a level no list names yet is harmless, a list
            // that names no file is not.
            AtomicFile.Write(path, _doc.Bytes);
            foreach (var (file, bytes) in writes)
            {
                AtomicFile.Write(Path.Combine(root, file), bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the new level could not be written ({e.Message})";
        }
        bool wasText = File == null;
        buildIndex = scenes.AddListed(name, activeIsIt: true);
        _ = wasText;
        _levels?.Applied(_engine, index);
        _doc = SceneDocument.Parse(_doc.Bytes, relative);
        File = relative;
        MarkSaved();
        _engine.Log.Info($"Saved the new level {relative} at build index {buildIndex}.");
        Saved?.Invoke(relative);
        return null;
    }

    /// <summary>
    /// A new level to edit, made from content/templates/new_level.json (an anchor and rope, the hero,
    /// the home zone, a floor, walls and the camera) and opened in the running game after the build
    /// list. It has no file until <see cref="SaveAsNewLevel"/>.
    /// </summary>
    public static SceneEditor? NewLevel(Engine engine, Inspection inspection, out string? why, LevelListHooks? levels = null)
    {
        why = null;
        string? root = engine.Scenes.ContentRoot;
        if (root == null)
        {
            why = "there is no content folder";
            return null;
        }
        const string template = "templates/new_level.json";
        SceneDocument doc;
        try
        {
            doc = SceneDocument.Parse(ContentFile.ReadAllBytes(Path.Combine(root, template)), template);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{template} cannot be read ({e.Message})";
            return null;
        }
        catch (SceneFileException e)
        {
            why = e.Message;
            return null;
        }
        string name = NextLevelName(root, Enumerable.Range(0, engine.Scenes.SceneCount).Select(engine.Scenes.SceneName));
        if (!engine.Scenes.LoadText(name, doc.Text))
        {
            why = engine.Notice ?? $"{template} does not load";
            return null;
        }
        return new SceneEditor(engine, inspection, doc, null, null, levels);
    }
}

/// <summary>content/build.json as text: its names, and the same text with one more.</summary>
internal sealed class SceneDocumentList
{
    private readonly byte[] _bytes;

    private SceneDocumentList(byte[] bytes, List<string> names)
    {
        _bytes = bytes;
        Names = names;
    }

    public List<string> Names { get; }

    public static SceneDocumentList Parse(byte[] bytes)
    {
        var edit = new JsonTextEdit(bytes);
        JsonTextEdit.Node root;
        try
        {
            root = edit.Parse();
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new SceneFileException("build.json", "", "not valid JSON: " + e.Message);
        }
        var list = root.Member("scenes");
        if (list == null || list.Kind != System.Text.Json.JsonTokenType.StartArray)
        {
            throw new SceneFileException("build.json", "scenes", "the file must be an object with a list \"scenes\" of scene names");
        }
        return new SceneDocumentList(bytes, list.Items.Select(i => i.Text(bytes) ?? "").ToList());
    }

    public byte[] WithAdded(string name)
    {
        var edit = new JsonTextEdit(_bytes);
        edit.Append(edit.Parse().Member("scenes")!, System.Text.Json.JsonSerializer.Serialize(name));
        return edit.Bytes;
    }
}
