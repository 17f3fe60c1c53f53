namespace Lifeline.Tests;

/// <summary>
/// Above the platform (whose folders PlatformLayoutTests holds) and in the tests, a folder is one
/// namespace of its own too, so a type's namespace says where its file is.
/// </summary>
public class FolderNamespacesTests
{
    /// <summary>Each folder under <paramref name="tree"/> that holds code, with the namespaces its files declare.</summary>
    private static Dictionary<string, List<string>> Namespaces(string tree) =>
        Directory.EnumerateFiles(tree, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(tree, f).Replace('\\', '/').Split('/').Any(p => p is "bin" or "obj"))
            .GroupBy(f => Path.GetRelativePath(tree, Path.GetDirectoryName(f)!).Replace('\\', '/'))
            .ToDictionary(g => g.Key, g => g
                .Select(f => File.ReadLines(f).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal)))
                .OfType<string>()
                .Distinct()
                .ToList());

    [Theory]
    [InlineData("kit")]
    [InlineData("game")]
    [InlineData("proof")]
    [InlineData("desktop")]
    [InlineData("tests")]
    public void Each_folder_is_one_namespace_of_its_own(string layer)
    {
        var byFolder = Namespaces(Path.Combine(Repository.Root, layer));

        Assert.Empty(byFolder.Where(kv => kv.Value.Count > 1).Select(kv => $"{layer}/{kv.Key}: {string.Join(", ", kv.Value)}"));
        Assert.Empty(byFolder.Where(kv => kv.Value.Count == 1).GroupBy(kv => kv.Value[0]).Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(kv => $"{layer}/{kv.Key}"))}"));
    }
}
