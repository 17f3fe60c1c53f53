using System.Diagnostics;
using System.Globalization;

namespace Lifeline.Bench;

/// <summary>
/// The window itself: the built game run on level 9 from its recorded input, uncapped, with its
/// own <c>--stats</c> read back. Needs a display (a desktop, or Xvfb); without one the figures are
/// skipped with a message. The game is built (Release) with the benchmarks.
/// </summary>
public static class WindowBench
{
    public const int Level = 9;
    public const int Frames = 900;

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
        if (game == null || !File.Exists(game) || replays == null)
        {
            Console.Error.WriteLine($"window figures skipped: the Release build of the game ({game ?? "desktop/bin/Release"}) or tests/replays is missing.");
            yield break;
        }
        string data = Path.Combine(Path.GetTempPath(), "lifeline-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        var figures = new Dictionary<string, double>();
        string? failure = null;
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { game, "--data-dir", data, "--level", Level.ToString(CultureInfo.InvariantCulture),
                "--input", Path.Combine(replays, $"level-{Level}.input"), "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", "--uncapped" })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = Process.Start(psi)!;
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
                var parts = line[(colon + 1)..].Trim().Split(' ');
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
        if (failure != null)
        {
            Console.Error.WriteLine($"window figures skipped: {failure}");
            yield break;
        }
        if (figures.TryGetValue("window.fps_median", out double fps))
        {
            yield return ("window.fps", fps, "fps");
        }
        if (figures.TryGetValue("window.frame_ms_p99", out double p99))
        {
            yield return ("window.frame_ms_p99", p99, "ms");
        }
        if (figures.TryGetValue("window.first_frame_ms", out double first))
        {
            yield return ("window.first_frame_ms", first, "ms");
        }
        if (figures.TryGetValue("window.level_visible_ms", out double visible))
        {
            yield return ("window.level_visible_ms", visible, "ms");
        }
    }

    private static string? RepositoryRoot()
    {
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
