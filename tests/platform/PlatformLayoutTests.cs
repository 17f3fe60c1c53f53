using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Lifeline.Tests.Platform;

/// <summary>
/// The platform's folders are its layers: each is one namespace, and the usings show which way
/// they lean. A new file left in the bare namespace, or a lower folder reaching back up, fails here.
/// The platform is one assembly, so the compiler cannot hold its folders apart and the rule lives
/// here (the layers above it are assemblies of their own: see LibraryLayersTests). Run these tests with detailed output to see which folder uses which and
/// the files behind each edge.
/// </summary>
public partial class PlatformLayoutTests(ITestOutputHelper output)
{
    // The engine is put together in these two files: Engine.cs makes every subsystem and runs the frame
    // through them, Component.cs hands components their contacts and input. Subsystems sit on the
    // engine, so these references run back up by design; no other file of engine/ reaches up.
    private static readonly string[] Composition = ["engine/Engine.cs", "engine/Component.cs"];

    // What the engine stands on: plain data and services that know no object, component or engine.
    private static readonly string[] Base = ["assets", "content", "device", "math", "storage"];

    [GeneratedRegex(@"(?m)^namespace\s+([\w.]+)\s*;")]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"(?m)^using\s+(Lifeline\.Platform[\w.]*)\s*;")]
    private static partial Regex PlatformUsing();

    private sealed record SourceFile(string Folder, string Name, string Namespace, List<string> Usings);

    private static List<SourceFile> PlatformFiles()
    {
        string root = Path.Combine(Repository.Root, "platform");
        var files = new List<SourceFile>();
        foreach (string path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal))
            {
                continue;
            }
            string text = File.ReadAllText(path);
            var ns = NamespaceLine().Match(text);
            files.Add(new SourceFile(
                // A folder inside a folder is a namespace of its own (scenes/editing).
                rel.Contains('/') ? rel[..rel.LastIndexOf('/')] : "",
                rel,
                ns.Success ? ns.Groups[1].Value : "",
                PlatformUsing().Matches(text).Select(m => m.Groups[1].Value).ToList()));
        }
        return files;
    }

    private static Dictionary<string, string> NamespaceOfFolder(List<SourceFile> files) =>
        files.GroupBy(f => f.Folder).ToDictionary(
            g => g.Key,
            g => g.GroupBy(f => f.Namespace).OrderByDescending(n => n.Count()).ThenBy(n => n.Key, StringComparer.Ordinal).First().Key);

    [Fact]
    public void Each_folder_is_one_namespace_of_its_own()
    {
        var files = PlatformFiles();
        var folderNs = NamespaceOfFolder(files);

        Assert.All(files, f => Assert.StartsWith("Lifeline.Platform.", f.Namespace + ".", StringComparison.Ordinal));
        Assert.DoesNotContain(files, f => f.Namespace == "Lifeline.Platform");
        Assert.Equal(folderNs.Count, folderNs.Values.Distinct().Count());
        // A part of a partial class lives with the rest of it, in its folder.
        var strays = files.Where(f => f.Namespace != folderNs[f.Folder]);
        Assert.Empty(strays.Select(f => $"{f.Name}: {f.Namespace}"));
    }

    /// <summary>Every reference from one folder to another: the file it is in, and the two folders.</summary>
    private static List<(string File, string From, string To)> References()
    {
        var files = PlatformFiles();
        var folderOf = NamespaceOfFolder(files).ToDictionary(kv => kv.Value, kv => kv.Key);
        var refs = new List<(string, string, string)>();
        foreach (var f in files)
        {
            string from = f.Folder;
            foreach (string u in f.Usings)
            {
                if (folderOf.TryGetValue(u, out var to) && to != from)
                {
                    refs.Add((f.Name, from, to));
                }
            }
        }
        return refs;
    }

    [Fact]
    public void Folders_lean_one_way_but_through_the_engine()
    {
        var edges = new Dictionary<string, HashSet<string>>();
        var refs = References();
        foreach (var (file, from, to) in refs.Where(r => !Composition.Contains(r.File)))
        {
            (edges.TryGetValue(from, out var set) ? set : edges[from] = new()).Add(to);
        }
        foreach (var edge in refs.GroupBy(r => (r.From, r.To)).OrderBy(g => g.Key.From, StringComparer.Ordinal).ThenBy(g => g.Key.To, StringComparer.Ordinal))
        {
            output.WriteLine($"{edge.Key.From} -> {edge.Key.To}: {string.Join(", ", edge.Select(r => r.File).Distinct().Order(StringComparer.Ordinal))}");
        }

        var cycle = FindCycle(edges);
        Assert.True(cycle == null, cycle == null ? "" : "platform folders lean back on each other: " + string.Join(" -> ", cycle));
    }

    [Fact]
    public void Only_the_engine_s_composition_reaches_above_the_base()
    {
        var refs = References();
        Assert.All(Composition, f => Assert.Contains(refs, r => r.File == f));
        Assert.All(Base, b => Assert.Contains(refs, r => r.To == b));

        var upward = refs.Where(r => ((r.From == "engine" && !Composition.Contains(r.File)) || Base.Contains(r.From)) && !Base.Contains(r.To));
        Assert.Empty(upward.Select(r => $"{r.File} -> {r.To}"));
    }

    [Fact]
    public void The_cycle_finder_sees_a_loop_and_passes_a_chain()
    {
        var loop = new Dictionary<string, HashSet<string>> { ["physics"] = ["rope"], ["rope"] = ["render", "physics"] };
        var chain = new Dictionary<string, HashSet<string>> { ["rope"] = ["physics", "render"], ["physics"] = ["render"] };

        Assert.Equal(["physics", "rope", "physics"], FindCycle(loop));
        Assert.Null(FindCycle(chain));
    }

    private static List<string>? FindCycle(Dictionary<string, HashSet<string>> edges)
    {
        var state = new Dictionary<string, int>(); // 1 on the path, 2 done
        var path = new List<string>();
        List<string>? Visit(string v)
        {
            state[v] = 1;
            path.Add(v);
            foreach (string w in edges.GetValueOrDefault(v, []).Order(StringComparer.Ordinal))
            {
                if (state.GetValueOrDefault(w) == 1)
                {
                    return [.. path.Skip(path.IndexOf(w)), w];
                }
                if (state.GetValueOrDefault(w) == 0 && Visit(w) is { } found)
                {
                    return found;
                }
            }
            path.RemoveAt(path.Count - 1);
            state[v] = 2;
            return null;
        }
        foreach (string v in edges.Keys.Order(StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(v) == 0 && Visit(v) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
