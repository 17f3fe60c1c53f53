using System.Text;
using Lifeline.Platform.Content;
using Lifeline.Platform.Storage;

namespace Lifeline.Platform.Scenes;

/// <summary>Saving the edits into the level file.</summary>
public sealed partial class Inspection
{
    /// <summary>
    /// Writes the edits into the active scene's file under content/scenes, changing only the edited
    /// values, and checks that the result loads before replacing the file. Returns why it could not,
    /// or null once written.
    /// </summary>
    public string? Save()
    {
        var scenes = _engine.Scenes;
        if (scenes.ActiveScene == null || !scenes.ActiveSceneIsFile || scenes.ContentRoot == null)
        {
            return "this scene does not come from a level file, so there is nothing to save into";
        }
        if (_edits.Count == 0)
        {
            return "nothing has been edited";
        }
        string relative = SceneManager.SceneFile(scenes.ActiveScene.Name);
        string root = Path.GetFullPath(scenes.ContentRoot);
        string path = Path.GetFullPath(Path.Combine(root, relative));
        if (!path.StartsWith(Path.Combine(root, "scenes") + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return $"{relative} is not inside the content folder";
        }
        byte[] bytes;
        try
        {
            bytes = ContentFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{relative} cannot be read ({e.Message})";
        }
        SceneDocument text;
        try
        {
            text = SceneDocument.Parse(bytes, relative);
            foreach (var edit in _edits)
            {
                text.SetValue(new ValuePath(edit.ObjectId, edit.Component, edit.Ordinal, edit.Field), edit.Json);
            }
        }
        catch (SceneFileException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            return $"{relative}: {e.Message}";
        }
        try
        {
            // Checked by a loader of its own, so nothing enters the running game.
            new SceneLoader(_engine, scenes.ContentRoot).Build(Encoding.UTF8.GetString(text.Bytes), relative);
        }
        catch (SceneFileException e)
        {
            return $"the saved file would not load: {e.Message}";
        }
        try
        {
            AtomicFile.RemoveLeftovers(path);
            AtomicFile.Write(path, text.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{relative} cannot be written ({e.Message})";
        }
        _engine.Log.Info($"Saved {_edits.Count} edit(s) into {relative}.");
        _edits.Clear();
        Saved?.Invoke(relative);
        return null;
    }
}
