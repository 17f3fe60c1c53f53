using Lifeline.Platform;

namespace Lifeline.Game;

/// <summary>What the game brings to the engine: the component classes that scene files may name.</summary>
public static class GameContent
{
    private static ComponentRegistry? _registry;

    /// <summary>Platform, kit and game components.</summary>
    public static ComponentRegistry Registry => _registry ??= new ComponentRegistry()
        .Add(typeof(Engine).Assembly)
        .Add(typeof(Lifeline.Kit.Motion.Orv_SmoothFollower).Assembly)
        .Add(typeof(GameContent).Assembly);

    /// <summary>The content folder beside the program, or found upward from the working folder (tests, tools).</summary>
    public static string FindContentRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, "build.json")))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json")))
            {
                return c;
            }
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "build.json")))
            {
                return c;
            }
        }
        throw new DirectoryNotFoundException("The content folder (with build.json) was not found beside the program or above the working folder.");
    }
}
