using Lifeline.Game;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Content;
using Lifeline.Platform.Scenes;

namespace Lifeline.Tools;

/// <summary>
/// Lays out the rows of achievement blocks in level files from their settings assets:
/// <code>
/// blockrow level13 [level14 ...]     rewrite content/scenes/NAME.json in place
/// blockrow prefabs/home_row          the same for a prefab that holds a row
/// blockrow --check level13           say what would change, write nothing
/// </code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool check = args.Length > 0 && args[0] == "--check";
        var names = check ? args[1..] : args;
        if (names.Length == 0)
        {
            Console.Error.WriteLine("usage: blockrow [--check] LEVEL... | prefabs/NAME   (scenes in content/scenes, or a prefab)");
            return 2;
        }
        string root = GameContent.FindContentRoot();
        int failed = 0;
        foreach (string name in names)
        {
            if (!SceneLoader.IsSafeName(name))
            {
                Console.Error.WriteLine($"{name}: a scene is named by letters, digits, '_' and '-'");
                failed++;
                continue;
            }
            // A plain name is a level; "prefabs/NAME" lays out a row kept in a prefab.
            string file = name.Contains('/') ? $"{name}.json" : $"scenes/{name}.json";
            string path = Path.Combine(root, file);
            try
            {
                string before = File.ReadAllText(path);
                string after = BlockRowAuthoring.LayOut(root, before, file, out int blocks);
                if (check)
                {
                    Console.WriteLine($"{file}: {blocks} blocks, {(after == before ? "up to date" : "would change")}");
                    continue;
                }
                File.WriteAllText(path, after);
                Console.WriteLine($"{file}: {blocks} blocks laid out");
            }
            catch (Exception e) when (e is SceneFileException or IOException or System.Text.Json.JsonException)
            {
                Console.Error.WriteLine(e.Message);
                failed++;
            }
        }
        return failed == 0 ? 0 : 1;
    }
}
