using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Storage;
namespace Lifeline.Platform.Scenes;

/// <summary>Saving the edits into the level file.</summary>
public sealed partial class Inspection
{
    // ---- Saving ------------------------------------------------------------------------------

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
        var text = new JsonTextEdit(bytes);
        try
        {
            foreach (var edit in _edits)
            {
                Apply(text, edit, relative);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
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

    private static void Apply(JsonTextEdit text, Edit edit, string file)
    {
        // Each pass either sets the value or adds one missing container and looks again.
        for (int pass = 0; pass < 12; pass++)
        {
            if (TryApply(text, edit, file))
            {
                return;
            }
        }
        throw new InvalidOperationException($"the edit of {edit.Field} on '{edit.ObjectId}' could not be placed");
    }

    private static bool TryApply(JsonTextEdit text, Edit edit, string file)
    {
        var root = text.Parse();
        var bytes = text.Bytes;
        var objects = root.Member("objects") ?? throw new InvalidOperationException("no list \"objects\"");
        int cut = edit.ObjectId.IndexOf('/');
        string top = cut < 0 ? edit.ObjectId : edit.ObjectId[..cut];
        var entry = objects.Items.FirstOrDefault(o => o.Member("id")?.Text(bytes) == top)
            ?? throw new InvalidOperationException($"no object '{top}' in {file}");
        bool instance = entry.Member("prefab") != null;
        var target = entry;
        if (cut >= 0)
        {
            // A part of a prefab instance: its values go into the instance's overrides.
            var overrides = entry.Member("overrides");
            if (overrides == null)
            {
                text.Set(entry, "overrides", "{ }");
                return false;
            }
            string local = edit.ObjectId[(cut + 1)..];
            target = overrides.Member(local)!;
            if (target == null)
            {
                text.Set(overrides, local, "{ }");
                return false;
            }
        }
        if (edit.Component == null)
        {
            text.Set(target, edit.Field, edit.Json);
            return true;
        }
        var components = target.Member("components");
        if (components == null)
        {
            if (!instance)
            {
                throw new InvalidOperationException($"'{edit.ObjectId}' has no {edit.Component} in the file (was it added by code?)");
            }
            text.Set(target, "components", "[ ]");
            return false;
        }
        var ofType = components.Items.Where(c => c.Member("type")?.Text(bytes) == edit.Component).ToList();
        if (ofType.Count <= edit.Ordinal)
        {
            if (!instance)
            {
                throw new InvalidOperationException($"'{edit.ObjectId}' has no {edit.Component} in the file (was it added by code?)");
            }
            // An instance's k-th entry of a class merges into the prefab's k-th: empty ones keep their place.
            text.Append(components, "{ \"type\": " + JsonSerializer.Serialize(edit.Component) + " }");
            return false;
        }
        var component = ofType[edit.Ordinal];
        var fields = component.Member("fields");
        if (fields == null)
        {
            text.Set(component, "fields", "{ }");
            return false;
        }
        text.Set(fields, edit.Field, edit.Json);
        return true;
    }
}
