/*
 * Starts the Release build of the game as a child process, once per level, and turns the lines it
 * prints into named benchmark figures. QuickFigures checks what the run needs, then calls Play for
 * each level and yields the figures it finds under the benchmark's own names. Play builds the
 * command line, collects the output and parses it into a dictionary keyed by the game's names. A
 * timeout or a bad exit code comes back as a failure text, which the caller must check before it
 * uses the dictionary. The runs follow one another and share one temporary data folder path, made
 * and deleted by each run.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lifeline.Bench;

/// <summary>
/// The window itself: the built game run on level 9, and on the heaviest level to draw, from
/// their recorded inputs, uncapped, with its own <c>--stats</c> read back. Needs a display (a desktop, or Xvfb); without one the figures are
/// skipped with a message. The game is built (Release) with the benchmarks.
/// </summary>
public static class WindowBench
{
    public const int Level = 9;
    /// <summary>
    /// Passed to the game as --frames in both runs, so the two levels are measured over the same
    /// number of frames.
    /// </summary>
    public const int Frames = 900;

    /// <summary>The heaviest level to draw (most triangles, lowest frame rate), measured beside level 9.</summary>
    public const int Heaviest = 12;

    /// <summary>
    /// A lazy iterator: nothing is checked or started until the caller enumerates it. The figures
    /// of level 9 are handed over before the second game starts, so a failure on the heavy level
    /// costs only that level's figures.
    /// </summary>
    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window figures skipped: no display (DISPLAY is not set; run under xvfb-run to measure them).");
            yield break;
        }
        string? root = RepositoryRoot();
        string? replays = LevelBench.ReplayFolder();
        string? game = root == null ? null : Path.Combine(root, "desktop", "bin", "Release", "net10.0", "Lifeline.dll");
        // The path is null when no repository root was found, so this one test covers a missing
        // root, a missing build and missing recordings.
        if (game == null || !File.Exists(game) || replays == null)
        {
            Console.Error.WriteLine($"window figures skipped: the Release build of the game ({game ?? "desktop/bin/Release"}) or tests/replays is missing.");
            yield break;
        }
        var main = Play(game, replays, Level, out string? failure);
        if (failure != null)
        {
            Console.Error.WriteLine($"window figures skipped: {failure}");
            yield break;
        }
        // A figure the game did not print is left out rather than reported as zero. The median is
        // renamed here, from window.fps_median to window.fps.
        if (main.TryGetValue("window.fps_median", out double fps))
        {
            yield return ("window.fps", fps, "fps");
        }
        if (main.TryGetValue("window.frame_ms_p99", out double p99))
        {
            yield return ("window.frame_ms_p99", p99, "ms");
        }
        if (main.TryGetValue("window.first_frame_ms", out double first))
        {
            yield return ("window.first_frame_ms", first, "ms");
        }
        if (main.TryGetValue("window.level_visible_ms", out double visible))
        {
            yield return ("window.level_visible_ms", visible, "ms");
        }
        var heavy = Play(game, replays, Heaviest, out failure);
        if (failure != null)
        {
            Console.Error.WriteLine($"window figures of level {Heaviest} skipped: {failure}");
            yield break;
        }
        // Keeps the second run's names apart from the first's: level 12 gives window.level_12.fps.
        string prefix = $"window.level_{Heaviest}.";
        if (heavy.TryGetValue("window.fps_median", out double heavyFps))
        {
            yield return (prefix + "fps", heavyFps, "fps");
        }
        if (heavy.TryGetValue("window.frame_ms_p99", out double heavyP99))
        {
            yield return (prefix + "frame_ms_p99", heavyP99, "ms");
        }
    }

    /// <summary>Runs the built game on <paramref name="level"/> from its recording, uncapped, and reads back its <c>--stats</c> lines.</summary>
    private static Dictionary<string, double> Play(string game, string replays, int level, out string? failure)
    {
        // The process id keeps benchmark processes running at the same time out of each other's
        // folder.
        string data = Path.Combine(Path.GetTempPath(), "lifeline-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        var figures = new Dictionary<string, double>();
        failure = null;
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { game, "--data-dir", data, "--level", level.ToString(CultureInfo.InvariantCulture),
                "--input", Path.Combine(replays, $"level-{level}.input"), "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", "--uncapped" })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
            // Standard error is drained in the background while standard output is read to its
            // end. Reading them one after the other could hang both processes once the unread pipe
            // filled up.
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                failure = "the game did not finish within two minutes";
            }
            else if (p.ExitCode != 0)
            {
                failure = $"the game exited with {p.ExitCode}: {errors.Result.Trim()}";
            }
            foreach (string line in output.Split('\n'))
            {
                // "window.fps_median: 140.2 fps"
                int colon = line.IndexOf(':');
                if (!line.StartsWith("window.", StringComparison.Ordinal) || colon < 0)
                {
                    continue;
                }
                // For the line above, the key is window.fps_median and the text after the colon
                // splits into 140.2 and fps, of which only the first is parsed. Trim also drops a
                // carriage return left by splitting on the line feed.
                var parts = line[(colon + 1)..].Trim().Split(' ');
                // Text that is no number is passed over, and a name printed twice keeps its last
                // value.
                if (double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                {
                    figures[line[..colon]] = v;
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is no fault of the figures.
            }
        }
        return figures;
    }

    private static string? RepositoryRoot()
    {
        // Climbs from the folder of the running benchmark to the nearest parent that holds the
        // solution file. Past the drive's root Parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lifeline.sln")))
            {
                return dir.FullName;
            }
        }
        return null;
    }
}
