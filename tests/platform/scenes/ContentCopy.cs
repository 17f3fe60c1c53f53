using Lifeline.Game;

namespace Lifeline.Tests.Platform.Scenes;

/// <summary>A copy of the shipped content in a folder of its own, so a test may save and rewrite level files.</summary>
internal static class ContentCopy
{
    /// <summary>Copies the content into <paramref name="root"/> (a new folder when none is given) and returns it.</summary>
    public static string Make(string? root = null)
    {
        root ??= TestWorld.TempDir();
        foreach (var file in Directory.GetFiles(TestWorld.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(TestWorld.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return root;
    }

    /// <summary>The run as the program starts it, at build index <paramref name="level"/>, three frames in.</summary>
    public static GameSession Open(string root, int level = 1, List<string>? expectedErrors = null)
    {
        var game = new GameSession(new Lifeline.Platform.Core.Engine(TestWorld.Options(contentRoot: root, expectedErrors: expectedErrors)), level);
        for (int i = 0; i < 3; i++)
        {
            game.Frame(0.02f);
        }
        return game;
    }
}
