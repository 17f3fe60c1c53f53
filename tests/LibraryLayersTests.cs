using System.Xml.Linq;

namespace Lifeline.Tests;

/// <summary>
/// The layers are assemblies, so the compiler holds most of the layering: a project that named one
/// above it would close a cycle of project references, and the physics library reaches no code
/// above the platform (its reference there keeps its compile assets private). What a project file
/// could still add unnoticed is a library of its own, and that is held here.
/// </summary>
public class LibraryLayersTests
{
    // Which projects may name each outside library. The tests and the bench reach the physics library
    // to check and time it alone; the window library is the program's only.
    private static readonly Dictionary<string, string[]> MayName = new()
    {
        ["Jitter2"] = ["platform/Lifeline.Platform.csproj", "tests/Lifeline.Tests.csproj", "bench/Lifeline.Bench.csproj"],
        ["Raylib-cs"] = ["desktop/Lifeline.Desktop.csproj"],
    };

    private static IEnumerable<(string Project, XElement Reference)> PackageReferences() =>
        Directory.EnumerateFiles(Repository.Root, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}") && !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .SelectMany(p => XDocument.Load(p).Descendants("PackageReference")
                .Select(r => (Path.GetRelativePath(Repository.Root, p).Replace('\\', '/'), r)));

    [Fact]
    public void Only_the_layers_that_own_a_library_name_it()
    {
        var strays = PackageReferences()
            .Where(r => MayName.TryGetValue((string?)r.Reference.Attribute("Include") ?? "", out var owners) && !owners.Contains(r.Project))
            .Select(r => $"{r.Project} names {r.Reference.Attribute("Include")!.Value}");

        Assert.Empty(strays);
    }

    [Fact]
    public void The_physics_library_is_compiled_against_by_the_platform_alone()
    {
        var platform = PackageReferences().Single(r => r.Project == "platform/Lifeline.Platform.csproj" && (string?)r.Reference.Attribute("Include") == "Jitter2");
        string priv = (string?)platform.Reference.Attribute("PrivateAssets") ?? "";

        Assert.Contains("compile", priv.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
    }
}
