/*
 * Compares the folder table in the architecture document with the folders on disk, in both
 * directions. Both tests cut the same section out of the document and pull the backquoted names
 * from it; one looks for source folders missing from those names, the other for names with no
 * folder behind them.
 */
using System.Text.RegularExpressions;

namespace Lifeline.Tests;

/// <summary>
/// docs/architecture.md's folder table is where a newcomer looks for a thing's home: a source
/// folder it does not name, or a name that is no folder any more, fails here.
/// </summary>
public partial class ArchitectureDocTests
{
    private static readonly string[] Layers = ["platform", "kit", "game", "proof", "desktop", "tools"];

    /// <summary>
    /// The lazy group leaves a closing slash outside the capture, so `kit/` and `kit` both yield
    /// "kit", the form SourceFolders returns.
    /// </summary>
    [GeneratedRegex(@"`([\w./-]+?)/?`")]
    private static partial Regex Quoted();

    private static string FolderTable()
    {
        string doc = File.ReadAllText(Path.Combine(Repository.Root, "docs", "architecture.md"));
        int from = doc.IndexOf("## Where things live", StringComparison.Ordinal);
        Assert.True(from >= 0, "docs/architecture.md has no section \"Where things live\"");
        // Deeper headings such as "### " don't end the section; with no later "## " heading, -1
        // makes the slice run to the document's end.
        int to = doc.IndexOf("\n## ", from + 1, StringComparison.Ordinal);
        return doc[from..(to < 0 ? doc.Length : to)];
    }

    /// <summary>The folders of the layers that hold code of their own.</summary>
    private static IEnumerable<string> SourceFolders(string repo) =>
        Layers.Where(l => Directory.Exists(Path.Combine(repo, l)))
            .SelectMany(l => Directory.EnumerateDirectories(Path.Combine(repo, l), "*", SearchOption.AllDirectories).Prepend(Path.Combine(repo, l)))
            .Select(d => Path.GetRelativePath(repo, d).Replace('\\', '/'))
            .Where(d => !d.Split('/').Any(p => p is "bin" or "obj"))
            .Where(d => Directory.EnumerateFiles(Path.Combine(repo, d)).Any(f => f.EndsWith(".cs", StringComparison.Ordinal) || f.EndsWith(".sh", StringComparison.Ordinal) || f.EndsWith(".py", StringComparison.Ordinal)));

    [Fact]
    public void The_folder_table_names_every_source_folder()
    {
        // Names match whole and by case: listing `game` does not cover `game/Flow`.
        var named = Quoted().Matches(FolderTable()).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);

        Assert.Empty(SourceFolders(Repository.Root).Where(d => !named.Contains(d)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_folder_the_table_names_is_there()
    {
        // Only dotless names under a known top folder are checked, so `proof/SoakEpisodes.cs` is
        // passed over.
        var gone = Quoted().Matches(FolderTable())
            .Select(m => m.Groups[1].Value)
            .Where(n => Layers.Concat(["content", "tests", "bench"]).Contains(n.Split('/')[0]) && !n.Contains('.'))
            .Where(n => !Directory.Exists(Path.Combine(Repository.Root, n)))
            .Distinct()
            .Order(StringComparer.Ordinal);

        Assert.Empty(gone);
    }
}
