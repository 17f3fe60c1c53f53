using System.Numerics;
using Lifeline.Desktop.Inspector;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;

namespace Lifeline.Desktop.Editor;

/// <summary>
/// The level the editor holds: the window's side of the level's edit model. It names the edits
/// the editor makes in the words of the view (ids, places, angles) and rebuilds the running level
/// from the model, so the view always shows what a save would write.
/// </summary>
public sealed class EditedLevel
{
    private readonly Engine _engine;

    private EditedLevel(Engine engine, string name, int buildIndex)
    {
        _engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; private set; }

    /// <summary>The level's index in the build list; -1 while it is not in it.</summary>
    public int BuildIndex { get; private set; }

    public bool Dirty => false;

    public string ProofNote => "not proven";

    public bool ChangedOnDisk => false;

    public static EditedLevel? OfActive(Engine engine, out string? why)
    {
        why = null;
        var scene = engine.Scenes.ActiveScene;
        if (scene == null || !engine.Scenes.ActiveSceneIsFile)
        {
            why = "the scene in play is not a level file";
            return null;
        }
        return new EditedLevel(engine, scene.Name, scene.BuildIndex);
    }

    public static EditedLevel? New(Engine engine) => null;

    public bool IsPlaced(string id) => !id.Contains('/');

    public IEnumerable<string> PlacedIds()
    {
        for (int i = 0; i < _engine.RootCount; i++)
        {
            if (_engine.GetRoot(i).FileId is { } id && IsPlaced(id))
            {
                yield return id;
            }
        }
    }

    public string? Place(string prefab, Vector3 at, out string? id)
    {
        id = null;
        return "not yet";
    }

    public string? SetPoses(IReadOnlyList<PoseEdit> edits) => "not yet";

    public string? Delete(IReadOnlyList<string> ids) => "not yet";

    public string? Duplicate(IReadOnlyList<string> ids, Vector3 offset, out List<string> made)
    {
        made = new List<string>();
        return "not yet";
    }

    public string? Rename(string id, string name) => "not yet";

    public string? Undo() => null;

    public string? Redo() => null;

    public string? Save() => "not yet";

    public string? SaveAsNew(out string? name, out int index)
    {
        name = null;
        index = -1;
        return "not yet";
    }

    public void Discard()
    {
    }

    public void ChangedOnDiskSeen()
    {
    }

    public string? Reload() => null;

    public string? Overwrite() => "not yet";

    /// <summary>Builds the running level afresh from the model, at its start; why not, when it cannot be.</summary>
    public string? Build() => _engine.Scenes.ReloadActiveFromFiles()?.Message;
}
