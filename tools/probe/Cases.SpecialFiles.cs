/*
 * Replaces one content file with something that is not a regular file of normal size and expects
 * an error that names it. AtStart puts the replacement in place before the engine exists, so the
 * first load meets it. UnderWatch starts the level from good files, swaps one while the game runs,
 * and waits for the watcher to report it. Both work in a fresh copy of the content and use Remove
 * and then Make, in that order, because a pipe or a link cannot be created where a file already
 * is.
 */
using System.Diagnostics;
using Lifeline.Game;
namespace Lifeline.Tools;

/// <summary>Content files that are not regular files (a pipe, an endless device, a folder, a huge file): refused with their name, never waited on.</summary>
public static partial class Cases
{
    private static readonly string[] SpecialKinds = ["fifo", "zero", "folder", "huge"];

    private static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    // The pipe must exist before the game looks at the path, so the command is
                    // waited for.
                    p.WaitForExit();
                }
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                using (var fs = File.Create(path))
                {
                    // Sets the length to 64 MB (67,108,864 bytes) without writing any content.
                    fs.SetLength(64L << 20);
                }
                break;
        }
    }

    private static void Remove(string path)
    {
        if (Directory.Exists(path))
        {
            // Deletes an empty folder only; one with content throws.
            Directory.Delete(path);
        }
        File.Delete(path);
    }

    private static void SpecialFiles(List<Case> list)
    {
        // Each kind gives five cases at start and four under --watch, less the scene file as a
        // folder at start: 4 * 9 - 1 = 35.
        foreach (string kind in SpecialKinds)
        {
            foreach (string file in new[] { "scenes/level03.json", "prefabs/hero.json", "materials.json", "physics.json", "assets/level_end_row.json" })
            {
                if (kind == "folder" && file.StartsWith("scenes", StringComparison.Ordinal))
                {
                    continue;
                }
                list.Add(new("special files", $"{file} as {kind} at start", () => AtStart(file, kind)));
            }
            foreach (string file in new[] { "scenes/level03.json", "prefabs/hero.json", "materials.json", "physics.json" })
            {
                list.Add(new("special files", $"{file} as {kind} under --watch", () => UnderWatch(file, kind)));
            }
        }
    }

    private static string? AtStart(string file, string kind)
    {
        string root = ContentCopy();
        string path = Path.Combine(root, file);
        Remove(path);
        Make(path, kind);
        var (e, errors) = NewEngine(root);
        // Level 13 is the one with a row of blocks, the one level that reads the asset.
        var s = new GameSession(e, file.StartsWith("assets", StringComparison.Ordinal) ? 13 : 3);
        for (int i = 0; i < 30; i++)
        {
            s.Frame(Program.Dt);
        }
        // Other errors may be logged too; one message must hold both the relative file name and
        // the refusal text.
        return errors.Any(m => m.Contains(file, StringComparison.Ordinal) && m.Contains("cannot be read (is ", StringComparison.Ordinal))
            ? null
            : "not refused with its name: " + string.Join(" / ", errors.Take(2));
    }

    private static string? UnderWatch(string file, string kind)
    {
        string root = ContentCopy();
        var (e, errors) = NewEngine(root);
        var s = new GameSession(e, 3);
        var watch = s.WatchFiles();
        for (int i = 0; i < 10; i++)
        {
            s.Frame(Program.Dt);
        }
        var before = e.Scenes.ActiveScene;
        string path = Path.Combine(root, file);
        Remove(path);
        Make(path, kind);
        var sw = Stopwatch.StartNew();
        // Frames are run by hand while waiting, with a 10 ms sleep between them, and the loop
        // gives up after 5 s so that a silent watcher becomes a failed case.
        while (watch.Error == null && sw.Elapsed.TotalSeconds < 5)
        {
            s.Frame(Program.Dt);
            Thread.Sleep(10);
        }
        if (watch.Error is not { } fault || !fault.Message.Contains(file, StringComparison.Ordinal))
        {
            return $"not refused with its name within 5 s ({watch.Error?.Message ?? "no error"}, {watch.Reloads} reloads)";
        }
        // Compares identity, not content: a reload that built an equal scene would still fail.
        return ReferenceEquals(before, e.Scenes.ActiveScene) ? null : "the running level was replaced";
    }
}
