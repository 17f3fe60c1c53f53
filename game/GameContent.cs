using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;

namespace Lifeline.Game;

/// <summary>What the game brings to the engine: the component classes that scene files may name.</summary>
public static class GameContent
{
    /// <summary>Platform, kit and game components. It never changes: a host with classes of its own makes a registry with them (<see cref="ComponentRegistry.Add"/>).</summary>
    public static ComponentRegistry Registry { get; } = ComponentRegistry.Default
        .Add(typeof(Lifeline.Kit.Motion.Orv_SmoothFollower).Assembly)
        .Add(typeof(GameContent).Assembly);

    /// <summary>
    /// The content folder beside the program, or found upward from the working folder (tests, tools).
    /// For the design tools (<paramref name="preferSource"/>) the folder found upward from the working
    /// folder comes first: the build's copy beside the program is replaced on the next build, so
    /// edits watched or saved there would be lost.
    /// </summary>
    public static string FindContentRoot(bool preferSource = false)
    {
        string here = Directory.GetCurrentDirectory();
        return (preferSource ? Upward(here) : null)
            ?? ContentIn(AppContext.BaseDirectory)
            ?? Upward(here)
            ?? Upward(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("The content folder (with build.json) was not found beside the program or above the working folder.");
    }

    /// <summary>The content folder in <paramref name="from"/> or the nearest folder above it that has one.</summary>
    private static string? Upward(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            if (ContentIn(dir.FullName) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>A folder's content folder, told by its build list.</summary>
    private static string? ContentIn(string folder)
    {
        string c = Path.Combine(folder, "content");
        return File.Exists(Path.Combine(c, "build.json")) ? c : null;
    }
}
