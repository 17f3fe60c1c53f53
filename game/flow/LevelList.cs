using System.Text.Json;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Scenes.Editing;

namespace Lifeline.Game.Flow;

/// <summary>
/// The levels the build list holds against the last level the game manager plays to: the two must
/// agree, or a level after the last is never reached (NEXT LEVEL wraps before it) and one past the
/// list's end is asked for and refused.
/// </summary>
public sealed class LevelList : LevelListHooks
{
    /// <summary>The scene that holds the game manager, and its id there.</summary>
    public const string BootScene = "boot";

    /// <summary>Where the last level's index is authored in the boot scene.</summary>
    public static ValuePath LastLevelPath(string managerId) => new(managerId, nameof(GameManager), 0, nameof(GameManager.LastLevelIndex));

    /// <summary>The boot scene's game manager: its object's id and the last level index it says, or why it cannot be read.</summary>
    public static string? ReadLastLevel(string contentRoot, out string managerId, out int lastLevel)
    {
        managerId = "";
        lastLevel = 0;
        string relative = SceneManager.SceneFile(BootScene);
        SceneDocument doc;
        try
        {
            doc = SceneDocument.Parse(ContentFile.ReadAllBytes(Path.Combine(contentRoot, relative)), relative);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException)
        {
            return $"{relative} cannot be read: {e.Message}";
        }
        foreach (string id in doc.Ids)
        {
            if (doc.ValueText(LastLevelPath(id)) is { } text)
            {
                managerId = id;
                return int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out lastLevel)
                    ? null : $"{relative}: {id}.GameManager.LastLevelIndex is not a whole number";
            }
        }
        return $"{relative} has no GameManager with a LastLevelIndex";
    }

    /// <summary>Why the build list and the last level index disagree, or null when they agree.</summary>
    public static string? Check(string contentRoot)
    {
        if (ReadLastLevel(contentRoot, out _, out int last) is { } why)
        {
            return why;
        }
        int count;
        try
        {
            using var doc = JsonDocument.Parse(ContentText.ReadFile(Path.Combine(contentRoot, "build.json"), "build.json"));
            count = doc.RootElement.GetProperty("scenes").GetArrayLength();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return $"build.json cannot be read: {e.Message}";
        }
        return last == count - 1 ? null
            : $"the build list's last level is index {count - 1} but GameManager.LastLevelIndex in scenes/{BootScene}.json says {last}: "
              + (last < count - 1 ? "the levels after it are never reached" : "NEXT LEVEL would ask for a scene the list does not have");
    }

    public override string? Prepare(string contentRoot, int lastIndex, List<(string Relative, byte[] Bytes)> writes)
    {
        if (ReadLastLevel(contentRoot, out string id, out _) is { } why)
        {
            return why;
        }
        string relative = SceneManager.SceneFile(BootScene);
        var doc = SceneDocument.Parse(ContentFile.ReadAllBytes(Path.Combine(contentRoot, relative)), relative);
        doc.SetValue(LastLevelPath(id), lastIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        writes.Add((relative, doc.Bytes));
        return null;
    }

    public override void Applied(Engine engine, int lastIndex)
    {
        var manager = engine.FindFirst<GameManager>();
        if (manager != null)
        {
            manager.LastLevelIndex = lastIndex;
        }
    }
}
