namespace Lifeline.Tests;

/// <summary>
/// The test of platform/rope/Rope.cs is found under tests/platform/rope/: every test folder is a
/// folder of the source, so a test added where nobody would look for it fails here.
/// </summary>
public class TestsMirrorTheSourceTests
{
    // Suites that play whole levels through every layer, and the recordings they play, belong to no one folder.
    private static readonly string[] WholeGameFolders = ["levels", "replays"];

    private static IEnumerable<string> TestFolders(string testsRoot) =>
        Directory.EnumerateFiles(testsRoot, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(testsRoot, Path.GetDirectoryName(f)!).Replace('\\', '/'))
            .Where(d => d != "." && !d.StartsWith("bin", StringComparison.Ordinal) && !d.StartsWith("obj", StringComparison.Ordinal))
            .Distinct();

    /// <summary>Test folders with no source folder of the same path.</summary>
    private static List<string> Strays(string repo) =>
        TestFolders(Path.Combine(repo, "tests"))
            .Where(d => !WholeGameFolders.Contains(d.Split('/')[0]) && !Directory.Exists(Path.Combine(repo, d)))
            .Order(StringComparer.Ordinal)
            .ToList();

    [Fact]
    public void Every_test_folder_is_a_source_folder()
    {
        Assert.Empty(Strays(Repository.Root));
    }

    [Fact]
    public void A_test_folder_with_no_source_folder_is_named()
    {
        string repo = Directory.CreateTempSubdirectory("lifeline-mirror-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(repo, "platform", "rope"));
            foreach (string d in new[] { "platform/rope", "platform/ropes", "levels", "" })
            {
                Directory.CreateDirectory(Path.Combine(repo, "tests", d));
                File.WriteAllText(Path.Combine(repo, "tests", d, "SomeTests.cs"), "");
            }

            Assert.Equal(["platform/ropes"], Strays(repo));
        }
        finally
        {
            Directory.Delete(repo, recursive: true);
        }
    }
}
