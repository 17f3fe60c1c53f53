using System.Globalization;
using System.Text;
using System.Text.Json;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Scenes.Editing;

/// <summary>
/// The level editor's model of one scene file: every edit goes both into the running (held) scene,
/// so the view shows it at once, and into the file's text (<see cref="SceneDocument"/>), so a save
/// writes the smallest diff. It has no window; the editor's panels and handles drive it.
/// <para>
/// Open with <see cref="Open"/> (the active scene, which must come from content/scenes) or
/// <see cref="NewLevel"/> (a playable minimum from content/templates/new_level.json). Objects are
/// named by their file id (<c>GameObject.FileId</c>); the live object of an id is
/// <see cref="Live"/>. Every operation returns null when it is done, or the reason it was refused,
/// which the editor shows beside the field or the tool; a refused edit changes nothing.
/// </para>
/// <list type="bullet">
/// <item><see cref="Place"/> a prefab at a point of the plane of play (snapped to <see cref="Grid"/> unless free),
/// <see cref="Move"/>, <see cref="Rotate"/> (about the view axis), <see cref="Scale"/>, <see cref="SetPose"/>,
/// <see cref="Duplicate(string, Vector2, out string)"/>, <see cref="Delete(string)"/> (both also for a box selection as one step),
/// <see cref="Rename"/> (the name shown; the id stays, references keep it),
/// <see cref="Reparent"/> (the world pose kept), <see cref="SetField"/> (held to the level files' limits).</item>
/// <item><see cref="Undo"/> and <see cref="Redo"/> (<see cref="UndoLimit"/> steps); undoing every step gives back the
/// file byte for byte. A drag is one step: <see cref="BeginContinuous"/>, any number of edits (live only),
/// then <see cref="Commit"/> (or <see cref="Cancel"/>).</item>
/// <item><see cref="Save"/> writes atomically, refusing while the file changed on disk since it was opened or saved
/// (<see cref="ChangedOnDisk"/>): then <see cref="ReloadFromDisk"/> takes the disk's text and puts the unsaved edits
/// on top of it, or <c>Save(overwrite: true)</c> replaces it. <see cref="SaveAsNewLevel"/> writes the next free
/// content/scenes/levelNN.json and puts it into the build list.</item>
/// <item><see cref="HasUnsavedEdits"/>, asked before quitting, restarting, reloading or opening another level;
/// <see cref="Close"/> refuses to drop unsaved edits unless told to.</item>
/// </list>
/// Structural edits (place, duplicate, delete, reparent of a prefab) and undo or redo rebuild the
/// held scene from the text, so the live scene is always what the file loads; <see cref="Rebuilt"/>
/// tells the editor to look its selection up again by id.
/// </summary>
public sealed partial class SceneEditor
{
    /// <summary>The snap step of placing, moving and nudging, in metres.</summary>
    public const float Grid = 0.25f;

    /// <summary>How many steps undo reaches back; older ones are forgotten.</summary>
    public const int UndoLimit = 500;

    private readonly Engine _engine;
    private readonly Inspection _inspection;
    private readonly LevelListHooks? _levels;
    private SceneDocument _doc;
    private byte[] _savedBytes;
    private byte[]? _diskBytes;
    private readonly List<Step> _undo = new();
    private readonly List<Step> _redo = new();
    private readonly Dictionary<ValuePath, Baseline> _baselines = new();
    private Step? _open;

    /// <summary>One undo step: the text before and after, and what it did, to put again on a reloaded file.</summary>
    private sealed class Step
    {
        public byte[] Before = Array.Empty<byte>();
        public byte[] After = Array.Empty<byte>();
        public readonly List<Op> Ops = new();
        public bool Rebuild;
        public string What = "";
    }

    /// <summary>What a value was before the first edit of it, and how the file had it then.</summary>
    private sealed record Baseline(object? Value, string? Text, List<string> Missing);

    private SceneEditor(Engine engine, Inspection inspection, SceneDocument doc, string? relative, byte[]? disk, LevelListHooks? levels)
    {
        _engine = engine;
        _inspection = inspection;
        _doc = doc;
        File = relative;
        _savedBytes = doc.Bytes;
        _diskBytes = disk;
        _levels = levels;
    }

    /// <summary>
    /// Opens the active scene's file for editing. <paramref name="levels"/> is what the game adds to a
    /// level put into the build list (the last level's index it keeps); null for none.
    /// </summary>
    public static SceneEditor? Open(Engine engine, Inspection inspection, out string? why, LevelListHooks? levels = null)
    {
        var scenes = engine.Scenes;
        why = null;
        if (scenes.ActiveScene == null || !scenes.ActiveSceneIsFile || scenes.ContentRoot == null)
        {
            why = "this scene does not come from a level file, so there is nothing to edit";
            return null;
        }
        string relative = SceneManager.SceneFile(scenes.ActiveScene.Name);
        string? path = ContentPath(engine, relative, out why);
        if (path == null)
        {
            return null;
        }
        try
        {
            byte[] bytes = ContentFile.ReadAllBytes(path);
            return new SceneEditor(engine, inspection, SceneDocument.Parse(bytes, relative), relative, bytes, levels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{relative} cannot be read ({e.Message})";
        }
        catch (SceneFileException e)
        {
            why = e.Message;
        }
        return null;
    }

    /// <summary>The file edited, relative to the content folder; null for a new level not saved yet.</summary>
    public string? File { get; private set; }

    /// <summary>The text as edited now.</summary>
    public SceneDocument Document => _doc;

    public Engine Engine => _engine;

    /// <summary>Whether the text differs from the file as last opened or saved (an edit undone back to it is none).</summary>
    public bool HasUnsavedEdits => !_doc.Bytes.AsSpan().SequenceEqual(_savedBytes) || File == null && _undo.Count > 0;

    public bool CanUndo => _undo.Count > 0 && _open == null;

    public bool CanRedo => _redo.Count > 0 && _open == null;

    /// <summary>What the next undo takes back ("move ledge"), or null.</summary>
    public string? UndoName => _undo.Count > 0 ? _undo[^1].What : null;

    public string? RedoName => _redo.Count > 0 ? _redo[^1].What : null;

    /// <summary>Raised after the held scene was built again from the text: look the selection up again by id.</summary>
    public event Action? Rebuilt;

    /// <summary>Raised after a save has written the file (its path relative to the content folder).</summary>
    public event Action<string>? Saved;

    /// <summary>The running object of an id, while it lives.</summary>
    public GameObject? Live(string id) => _engine.Scenes.FindInActiveFile(id);

    // ---- Undo and redo -------------------------------------------------------------------------

    public string? Undo()
    {
        if (_open != null)
        {
            return "finish the drag first";
        }
        if (_undo.Count == 0)
        {
            return "nothing to undo";
        }
        var step = _undo[^1];
        if (ShowText(step.Before) is { } why)
        {
            return why;
        }
        _undo.RemoveAt(_undo.Count - 1);
        _redo.Add(step);
        return null;
    }

    public string? Redo()
    {
        if (_open != null)
        {
            return "finish the drag first";
        }
        if (_redo.Count == 0)
        {
            return "nothing to redo";
        }
        var step = _redo[^1];
        if (ShowText(step.After) is { } why)
        {
            return why;
        }
        _redo.RemoveAt(_redo.Count - 1);
        _undo.Add(step);
        return null;
    }

    /// <summary>Makes <paramref name="bytes"/> the text and the held scene what it loads.</summary>
    private string? ShowText(byte[] bytes)
    {
        var doc = SceneDocument.Parse(bytes, _doc.FileName);
        if (_engine.Scenes.ReplaceActive(doc.Text, _doc.FileName) is { } fault)
        {
            return $"the level would not load: {fault.Message}";
        }
        _doc = doc;
        Rebuilt?.Invoke();
        return null;
    }

    // ---- Steps ---------------------------------------------------------------------------------

    /// <summary>Starts a continuous edit (a drag of a handle): the edits until <see cref="Commit"/> run live and become one undo step.</summary>
    public void BeginContinuous(string what = "drag")
    {
        if (_open == null)
        {
            _open = new Step { Before = _doc.Bytes, What = what };
        }
    }

    /// <summary>Ends a continuous edit: what it changed goes into the text as one undo step.</summary>
    public string? Commit()
    {
        var step = _open;
        if (step == null)
        {
            return null;
        }
        _open = null;
        if (step.Ops.Count == 0)
        {
            return null;
        }
        // A drag sets the same value many times: the last one of each is the edit.
        var last = new List<Op>();
        for (int i = step.Ops.Count - 1; i >= 0; i--)
        {
            if (!last.Exists(o => o.SameTarget(step.Ops[i])))
            {
                last.Insert(0, step.Ops[i]);
            }
        }
        var done = new Step { Before = step.Before, What = step.What };
        if (WriteText(step.Before, last) is { } failed)
        {
            return failed;
        }
        done.Ops.AddRange(last);
        Push(done);
        if (last.Exists(o => o is FieldOp { Rebuilds: true }))
        {
            ShowText(_doc.Bytes);
        }
        return null;
    }

    /// <summary>Drops a continuous edit: the held scene goes back to the text.</summary>
    public void Cancel()
    {
        if (_open == null)
        {
            return;
        }
        _open = null;
        ShowText(_doc.Bytes);
    }

    private void Push(Step step)
    {
        step.After = _doc.Bytes;
        if (step.After.AsSpan().SequenceEqual(step.Before) && step.Ops.TrueForAll(o => o is not StructuralOp))
        {
            return;
        }
        _undo.Add(step);
        if (_undo.Count > UndoLimit)
        {
            _undo.RemoveAt(0);
        }
        _redo.Clear();
    }

    /// <summary>Runs one edit: live at once, and into the text now or, in a drag, at its commit.</summary>
    private string? Run(Op op, string what)
    {
        if (_open != null && op is StructuralOp)
        {
            return "finish the drag first";
        }
        if (op.Prepare(this) is { } why)
        {
            return why;
        }
        if (_open != null)
        {
            _open.Ops.Add(op);
            return null;
        }
        var step = new Step { Before = _doc.Bytes, What = what };
        if (WriteText(step.Before, new[] { op }) is { } failed)
        {
            return failed;
        }
        if (op is StructuralOp or FieldOp { Rebuilds: true })
        {
            if (_engine.Scenes.ReplaceActive(_doc.Text, _doc.FileName) is { } fault)
            {
                _doc = SceneDocument.Parse(step.Before, _doc.FileName);
                return $"the level would not load: {fault.Message}";
            }
            Rebuilt?.Invoke();
        }
        step.Ops.Add(op);
        Push(step);
        return null;
    }

    /// <summary>Writes edits into the text; when one cannot be placed the text, and the held scene, go back to <paramref name="before"/>.</summary>
    private string? WriteText(byte[] before, IEnumerable<Op> ops)
    {
        try
        {
            foreach (var op in ops)
            {
                op.ApplyText(this);
            }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or JsonException or SceneFileException)
        {
            _doc = SceneDocument.Parse(before, _doc.FileName);
            ShowText(before);
            return $"{_doc.FileName}: {e.Message}";
        }
    }

    // ---- Baselines: a value set back to where it began leaves no line ------------------------

    private Baseline BaselineOf(ValuePath path, object? live)
    {
        if (!_baselines.TryGetValue(path, out var b))
        {
            b = new Baseline(live, _doc.Contains(Top(path.ObjectId)) ? _doc.ValueText(path) : null, _doc.Contains(Top(path.ObjectId)) ? _doc.MissingContainers(path) : new List<string>());
            _baselines[path] = b;
        }
        return b;
    }

    /// <summary>Writes a value, or, when it is back where it began, puts the file's text of it back as it was.</summary>
    private void WriteValue(ValuePath path, object? value, string json)
    {
        if (_baselines.TryGetValue(path, out var b) && ValueEquals(b.Value, value))
        {
            if (b.Text != null)
            {
                _doc.SetValue(path, b.Text);
            }
            else
            {
                _doc.RemoveValue(path, (_, container) => !b.Missing.Contains(container));
            }
            return;
        }
        _doc.SetValue(path, json);
    }

    private static bool ValueEquals(object? a, object? b) => Equals(a, b);

    private static string Top(string id)
    {
        int cut = id.IndexOf('/');
        return cut < 0 ? id : id[..cut];
    }

    /// <summary>The full path of a file under the content folder's scenes, or null with the reason.</summary>
    private static string? ContentPath(Engine engine, string relative, out string? why)
    {
        why = null;
        string root = Path.GetFullPath(engine.Scenes.ContentRoot!);
        string path = Path.GetFullPath(Path.Combine(root, relative));
        if (!path.StartsWith(Path.Combine(root, "scenes") + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            why = $"{relative} is not inside the content folder's scenes";
            return null;
        }
        return path;
    }

    private static string Num(float f) => SceneDocument.Number(f);

    private static string Quote(string s) => JsonSerializer.Serialize(s);

    private static float Snap(float v) => MathF.Round(v / Grid) * Grid;

    internal static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
