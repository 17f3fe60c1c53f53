using System.Numerics;
using Lifeline.Desktop.Inspector;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Scenes.Editing;

namespace Lifeline.Desktop.Editor;

/// <summary>
/// The level the editor holds, as the window uses it: the level's edit model
/// (<see cref="SceneEditor"/>) in the words of the view. What the window does to several objects
/// at once (a box selection) is one step of the model where the model can make it one.
/// </summary>
public sealed class EditedLevel : IPanelEdits
{
    private readonly GameSession _game;
    private readonly string _contentRoot;
    private double _diskCheckedAt = double.NegativeInfinity;
    private bool _changedOnDisk;
    private bool _changeSeen;

    private EditedLevel(GameSession game, SceneEditor model)
    {
        _game = game;
        Model = model;
        _contentRoot = game.Engine.Scenes.ContentRoot ?? "";
        Named();
    }

    /// <summary>How often the file on disk is looked at for a change made elsewhere, in seconds.</summary>
    public const double DiskCheckSeconds = 1.0;

    public SceneEditor Model { get; }

    private Engine Engine => _game.Engine;

    public string Name { get; private set; } = "";

    /// <summary>The level's index in the build list; -1 while it is not in it (a new level not saved yet).</summary>
    public int BuildIndex => Model.File != null && Engine.Scenes.IsListed(Engine.Scenes.ActiveSceneIndex) ? Engine.Scenes.ActiveSceneIndex : -1;

    public bool Dirty => Model.HasUnsavedEdits;

    /// <summary>"proven" when the level has a winning recording, else "not proven".</summary>
    public string ProofNote { get; private set; } = "not proven";

    public static EditedLevel? OfActive(GameSession game, out string? why) =>
        game.Edit(out why) is { } model ? new EditedLevel(game, model) : null;

    public static EditedLevel? New(GameSession game, out string? why) =>
        game.EditNewLevel(out why) is { } model ? new EditedLevel(game, model) : null;

    /// <summary>Looks again whether the level has its winning recording (after a proof).</summary>
    public void ProofChecked() => Named();

    private void Named()
    {
        Name = Model.File != null ? Path.GetFileNameWithoutExtension(Model.File) : "new level (not saved)";
        ProofNote = BuildIndex >= 0 && File.Exists(RecordingOf(_contentRoot, BuildIndex)) ? "proven: it has a winning recording" : "not proven";
    }

    /// <summary>Where the winning recording of build index <paramref name="index"/> lives.</summary>
    public static string RecordingOf(string contentRoot, int index) =>
        Path.Combine(contentRoot, "..", "tests", "replays", $"level-{index}.input");

    /// <summary>Whether the view may select <paramref name="id"/> by itself: objects the file places, not the parts of a prefab.</summary>
    public bool IsPlaced(string id) => !id.Contains('/');

    /// <summary>The objects the file places that are in the running level.</summary>
    public IEnumerable<string> PlacedIds()
    {
        for (int i = 0; i < Engine.RootCount; i++)
        {
            var o = Engine.GetRoot(i);
            if (o.FileId is { } id && IsPlaced(id) && Engine.Scenes.IsFromActiveFile(o))
            {
                yield return id;
            }
        }
    }

    /// <summary>Places a prefab at a point already snapped as the designer asked.</summary>
    public string? Place(string prefab, Vector3 at, out string? id)
    {
        string? why = Model.Place(prefab, new Vector2(at.X, at.Y), free: true, out string made);
        id = why == null ? made : null;
        return why;
    }

    /// <summary>Starts a drag: the poses set until <see cref="EndDrag"/> are one step.</summary>
    public void BeginDrag(string what) => Model.BeginContinuous(what);

    /// <summary>Ends a drag, keeping it (one step) or dropping it (the level goes back to where it was).</summary>
    public string? EndDrag(bool keep)
    {
        if (keep)
        {
            return Model.Commit();
        }
        Model.Cancel();
        return null;
    }

    /// <summary>Sets the poses of several objects as one step (or, inside a drag, as part of it).</summary>
    public string? SetPoses(IReadOnlyList<PoseEdit> edits)
    {
        if (edits.Count == 1)
        {
            var e = edits[0];
            return Model.SetPose(e.Id, e.Position, e.Euler, e.Scale);
        }
        Model.BeginContinuous($"move {edits.Count} objects");
        foreach (var e in edits)
        {
            if (Model.SetPose(e.Id, e.Position, e.Euler, e.Scale) is { } why)
            {
                Model.Cancel();
                return $"{e.Id}: {why}";
            }
        }
        return Model.Commit();
    }

    /// <summary>Removes the objects (a box selection) as one step, so one undo brings them all back.</summary>
    public string? Delete(IReadOnlyList<string> ids) => Model.Delete(ids.ToArray());

    /// <summary>Copies the objects (a box selection) as one step; references among them point at the copies.</summary>
    public string? Duplicate(IReadOnlyList<string> ids, Vector3 offset, out List<string> made) =>
        Model.Duplicate(ids.ToArray(), new Vector2(offset.X, offset.Y), out made);

    public string? Rename(string id, string name) => Model.Rename(id, name);

    // ---- The inspector panel's edits, into the same model ------------------------------------------

    public bool Unsaved => Dirty;

    public string? SetField(Component c, string field, object? value) => Model.SetField(c, field, value);

    public string? SetPose(GameObject o, Vector3? localPosition, Vector3? localEuler, Vector3? localScale) =>
        InFile(o) is { } id ? Model.SetPose(id, localPosition, localEuler, localScale) : NotInFile(o);

    public string? SetActive(GameObject o, bool active) => InFile(o) is { } id ? Model.SetActive(id, active) : NotInFile(o);

    public string? Rename(GameObject o, string name) => InFile(o) is { } id ? Model.Rename(id, name) : NotInFile(o);

    private string? InFile(GameObject o) => Engine.Scenes.IsFromActiveFile(o) ? o.FileId : null;

    private static string NotInFile(GameObject o) => $"'{o.Name}' is not in this level's file (it is made by code or kept from another scene)";

    /// <summary>Takes the last step back; what it was, or why not.</summary>
    public string? Undo(out string? what)
    {
        what = Model.UndoName;
        return Model.Undo();
    }

    public string? Redo(out string? what)
    {
        what = Model.RedoName;
        return Model.Redo();
    }

    public string? Save()
    {
        string? why = Model.Save();
        _changedOnDisk = false;
        return why;
    }

    public string? SaveAsNew(out string? name, out int index)
    {
        string? why = Model.SaveAsNewLevel(out string n, out index);
        name = why == null ? n : null;
        _file = null;
        Named();
        return why;
    }

    /// <summary>Lets the unsaved edits go: the file as it is on disk.</summary>
    public string? Discard() => Model.File == null ? null : Model.Revert();

    /// <summary>Whether the file changed on disk since it was opened or saved; looked at once a second, and said once per change.</summary>
    public bool ChangedOnDisk
    {
        get
        {
            // The wall clock: the held level's own clock stands still.
            double now = Environment.TickCount64 / 1000.0;
            if (now - _diskCheckedAt >= DiskCheckSeconds && Model.File != null)
            {
                _diskCheckedAt = now;
                // A stat a second; the file is read only when its time or size moved, so a level
                // left alone costs nothing more.
                var stamp = Stamp();
                if (stamp == _stamp)
                {
                    return _changedOnDisk && !_changeSeen;
                }
                _stamp = stamp;
                bool changed = Model.ChangedOnDisk;
                if (!changed)
                {
                    _changeSeen = false;
                }
                _changedOnDisk = changed;
            }
            return _changedOnDisk && !_changeSeen;
        }
    }

    private (long Ticks, long Length) _stamp;

    private (long, long) Stamp()
    {
        try
        {
            _file ??= new FileInfo(Path.Combine(_contentRoot, Model.File!));
            _file.Refresh();
            return _file.Exists ? (_file.LastWriteTimeUtc.Ticks, _file.Length) : (0, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (0, -2);
        }
    }

    private FileInfo? _file;

    /// <summary>The change on disk has been put to the designer: it is not asked again until the file changes again.</summary>
    public void ChangedOnDiskSeen() => _changeSeen = true;

    /// <summary>Takes the file from disk with the unsaved edits on top.</summary>
    public string? Reload(out List<string> dropped)
    {
        string? why = Model.ReloadFromDisk(out dropped);
        _changedOnDisk = false;
        return why;
    }

    public string? Overwrite()
    {
        string? why = Model.Save(overwrite: true);
        _changedOnDisk = false;
        return why;
    }

    /// <summary>Builds the running level afresh from the edited text, at its start; why not, when it cannot be.</summary>
    public string? Build() => Engine.Scenes.ReplaceActive(Model.Document.Text, Model.Document.FileName)?.Message;
}
