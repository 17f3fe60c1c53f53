/*
 * Builds a game and a reference program into a temporary folder, runs them as child processes and
 * turns the figures they print into named benchmark results. QuickFigures checks what is needed
 * and owns the scratch folder; Measure does the builds, the rounds and the judging. Measure
 * reaches the processes through Build and Run, which hand a failure back as text in an out
 * parameter, and Measure then stops with a message instead of throwing. Samples are kept in lists
 * with one entry per round, so the same index in two lists means the same round, and the ratios
 * depend on that.
 */
using System.Diagnostics;
using System.Globalization;

namespace Lifeline.Bench;

/// <summary>
/// The window itself, as a player gets it: the published game (compiled ahead of time) played on
/// levels 9, 12 (the heaviest to draw) and 15 from their recordings, uncapped, with its own
/// <c>--stats</c> read back, beside the reference program (bare drawing of a scene of a level's
/// size, <c>shared/tools/baseline-draw</c>, built in a scratch folder) under the same display.
/// Three rounds, each running the reference and then every level, so that a machine whose load
/// changes shifts both alike; the ratios are taken inside a round and their middle reported. The
/// heaviest level runs again with the renderer limited to two threads, as on a two-core laptop.
/// Figures that miss their targets are named on standard error and counted in
/// <c>window.targets_missed</c>. Needs a display (a desktop, or Xvfb); without one, or without the
/// reference, the figures are skipped with a message.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// The first entry also supplies the first-frame and level-visible figures. Entries must be
    /// distinct because they become dictionary keys, and each needs a level-N.input recording in
    /// the replay folder.
    /// </summary>
    public static readonly int[] Levels = [9, 12, 15];

    /// <summary>The heaviest level to draw (most triangles, lowest frame rate).</summary>
    public const int Heaviest = 12;

    /// <summary>
    /// Frames per game run, handed over as --frames; the reference takes its own count as its
    /// single argument.
    /// </summary>
    public const int Frames = 900;
    public const int ReferenceFrames = 600;
    /// <summary>
    /// An odd count makes the median one of the measured values; an even one would average the
    /// middle two.
    /// </summary>
    public const int Rounds = 3;

    // What the window is held to.
    public const double RatioTarget = 0.4;
    /// <summary>
    /// An absolute frame rate, unlike RatioTarget, so it is not scaled by how fast the reference
    /// runs on this machine.
    /// </summary>
    public const double TwoThreadFpsTarget = 60;
    /// <summary>
    /// Upper limit for the 99th-percentile frame time divided by the median frame time of the same
    /// run: with a 10 ms median, up to 15 ms passes.
    /// </summary>
    public const double P99Target = 1.5;
    public const double FirstFrameRatioTarget = 2;

    /// <summary>
    /// Yields (name, value, unit) triples. A missing prerequisite gives an empty sequence and a
    /// message on standard error, so a caller must accept that there are no figures.
    /// </summary>
    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        // Looks only at whether DISPLAY has a value; nothing tries to connect to it here.
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window figures skipped: no display (DISPLAY is not set; run under xvfb-run to measure them).");
            return [];
        }
        string? root = RepositoryRoot();
        string? replays = LevelBench.ReplayFolder();
        string? referenceSource = ReferenceSource(root);
        if (root == null || replays == null || referenceSource == null)
        {
            Console.Error.WriteLine("window figures skipped: the repository, tests/replays or the reference program (shared/tools/baseline-draw, "
                + "or LIFELINE_REFERENCE_DRAW naming its folder) is missing.");
            return [];
        }
        // The process id in the name keeps two benches running at the same time out of each
        // other's folder.
        string scratch = Path.Combine(Path.GetTempPath(), "lifeline-window-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            // Measure returns a finished list, not a lazy sequence. With a lazy one the finally
            // block would delete the built programs before the first run.
            return Measure(root, replays, referenceSource, scratch);
        }
        finally
        {
            try
            {
                // Also throws when the folder was never created, as when the first build fails
                // early; that exception is an IOException too, so the catch below covers it.
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // A scratch folder left behind is no fault of the figures.
            }
        }
    }

    private static List<(string, double, string)> Measure(string root, string replays, string referenceSource, string scratch)
    {
        // Stays empty until all rounds have succeeded, so every early return below gives no
        // figures rather than a partial set.
        var figures = new List<(string, double, string)>();
        string game = Path.Combine(scratch, "game");
        string reference = Path.Combine(scratch, "reference");
        // The || stops at the first failure, so the reference is built only after the game has
        // been published, and the message belongs to the step that failed.
        if (!Build(["publish", Path.Combine(root, "desktop"), "-c", "Release", "-o", game], out string? failure)
            || !BuildReference(referenceSource, reference, out failure))
        {
            Console.Error.WriteLine($"window figures skipped: {failure}");
            return figures;
        }
        // Prefers the native app host; without one, the .dll path makes Run start it through
        // dotnet.
        string gameProgram = File.Exists(Path.Combine(game, "Lifeline")) ? Path.Combine(game, "Lifeline") : Path.Combine(game, "Lifeline.dll");
        string referenceProgram = Path.Combine(reference, "out", "baseline-draw.dll");

        var refFps = new List<double>();
        var refFirst = new List<double>();
        var refFps2 = new List<double>();
        var runs = Levels.ToDictionary(l => l, _ => new List<Dictionary<string, double>>());
        var twoThreads = new List<Dictionary<string, double>>();
        for (int round = 0; round < Rounds; round++)
        {
            var r = Run(referenceProgram, [ReferenceFrames.ToString(CultureInfo.InvariantCulture)], null, "baseline.", out failure);
            if (failure != null || !r.ContainsKey("baseline.fps"))
            {
                Console.Error.WriteLine($"window figures skipped: the reference did not run: {failure ?? "no baseline.fps line"}");
                return figures;
            }
            refFps.Add(r["baseline.fps"]);
            // A missing figure is stored as NaN instead of being left out, which keeps this list
            // in step with the rounds; Median drops the NaN later.
            refFirst.Add(r.GetValueOrDefault("baseline.first_frame_ms", double.NaN));
            foreach (int level in Levels)
            {
                var g = PlayLevel(gameProgram, replays, scratch, level, null, out failure);
                if (failure != null)
                {
                    Console.Error.WriteLine($"window figures skipped: level {level}: {failure}");
                    return figures;
                }
                runs[level].Add(g);
            }
            // The reference is limited to two threads as well, so the two-thread ratio compares
            // like with like. If it prints no rate, NaN takes its place and that round falls out
            // of the ratio.
            var r2 = Run(referenceProgram, [ReferenceFrames.ToString(CultureInfo.InvariantCulture)], "2", "baseline.", out failure);
            refFps2.Add(r2.GetValueOrDefault("baseline.fps", double.NaN));
            var g2 = PlayLevel(gameProgram, replays, scratch, Heaviest, "2", out failure);
            if (failure != null)
            {
                Console.Error.WriteLine($"window figures skipped: level {Heaviest} on two threads: {failure}");
                return figures;
            }
            twoThreads.Add(g2);
        }

        int missed = 0;
        // Counts a miss and names it. Comparisons with NaN are false, so a figure that could not
        // be computed counts as a missed target.
        void Check(bool met, string what)
        {
            if (!met)
            {
                missed++;
                Console.Error.WriteLine($"window target missed: {what}");
            }
        }

        figures.Add(("window.reference.fps", Median(refFps), "fps"));
        foreach (int level in Levels)
        {
            var rounds = runs[level];
            string prefix = $"window.level{level}.";
            double fps = Median(rounds.Select(g => g["window.fps_median"]));
            // Divides inside each round before taking the median. If load halves both rates in one
            // round, 140/280 becomes 70/140 and the ratio is still 0.5.
            double ratio = Median(rounds.Select((g, i) => g["window.fps_median"] / refFps[i]));
            double p99 = Median(rounds.Select(g => g["window.frame_ms_p99"] / g["window.frame_ms_p50"]));
            // Takes the worst round, not the middle one, since the target is exactly zero. Max
            // ranks NaN below all numbers, so the result is NaN only when no round printed the
            // figure.
            double alloc = rounds.Max(g => g.GetValueOrDefault("window.alloc_bytes_per_frame", double.NaN));
            figures.Add((prefix + "fps", fps, "fps"));
            figures.Add((prefix + "fps_ratio_to_reference", ratio, "×"));
            figures.Add((prefix + "frame_ms_p99_to_median", p99, "×"));
            figures.Add((prefix + "alloc_bytes_per_frame", alloc, "bytes"));
            Check(ratio >= RatioTarget, $"level {level} draws {ratio:F2}× the reference's frame rate (target ≥ {RatioTarget}×)");
            Check(p99 <= P99Target, $"level {level}'s 99th-percentile frame is {p99:F2}× the median (target ≤ {P99Target}×)");
            Check(alloc == 0, $"level {level} allocates {alloc:F1} bytes a frame in the window (target 0)");
        }
        string heavy = $"window.level{Heaviest}.two_threads.";
        double fps2 = Median(twoThreads.Select(g => g["window.fps_median"]));
        figures.Add((heavy + "fps", fps2, "fps"));
        figures.Add((heavy + "fps_ratio_to_reference", Median(twoThreads.Select((g, i) => g["window.fps_median"] / refFps2[i])), "×"));
        figures.Add((heavy + "frame_ms_p99_to_median", Median(twoThreads.Select(g => g["window.frame_ms_p99"] / g["window.frame_ms_p50"])), "×"));
        Check(fps2 >= TwoThreadFpsTarget, $"level {Heaviest} on two renderer threads draws {fps2:F1} fps (target ≥ {TwoThreadFpsTarget})");

        // Start-up is judged on the first listed level alone, whose run directly follows the
        // reference's in each round.
        var first = runs[Levels[0]];
        double firstRatio = Median(first.Select((g, i) => g["window.first_frame_ms"] / refFirst[i]));
        figures.Add(("window.first_frame_ms", Median(first.Select(g => g["window.first_frame_ms"])), "ms"));
        figures.Add(("window.level_visible_ms", Median(first.Select(g => g["window.level_visible_ms"])), "ms"));
        figures.Add(("window.first_frame_ratio_to_reference", firstRatio, "×"));
        Check(firstRatio <= FirstFrameRatioTarget, $"the first frame comes {firstRatio:F2}× the reference's (target ≤ {FirstFrameRatioTarget}×)");
        // Must come after the last Check, or later misses would not be in the count.
        figures.Add(("window.targets_missed", missed, "targets"));
        return figures;
    }

    private static Dictionary<string, double> PlayLevel(string game, string replays, string scratch, int level, string? threads, out string? failure)
    {
        // The folder is created for this run and deleted in the finally block, so nothing the game
        // saves carries over to the next round or to the two-thread run of the same level.
        string data = Path.Combine(scratch, "data-" + level.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        try
        {
            var figures = Run(game, ["--data-dir", data, "--level", level.ToString(CultureInfo.InvariantCulture),
                "--input", Path.Combine(replays, $"level-{level}.input"), "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", "--uncapped"],
                threads, "window.", out failure);
            // Measure reads these three by index with no fallback, so their absence has to become
            // a failure here.
            if (failure == null && !(figures.ContainsKey("window.fps_median") && figures.ContainsKey("window.frame_ms_p99") && figures.ContainsKey("window.frame_ms_p50")))
            {
                failure = "the game printed no frame figures";
            }
            return figures;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs a program (an app host, or a .dll through dotnet) and reads back its <c>name: value unit</c> lines that start with <paramref name="prefix"/>.</summary>
    internal static Dictionary<string, double> Run(string program, string[] args, string? threads, string prefix, out string? failure, string? workingDirectory = null)
    {
        var figures = new Dictionary<string, double>();
        failure = null;
        bool dll = program.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(dll ? "dotnet" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory != null)
        {
            psi.WorkingDirectory = workingDirectory;
        }
        if (dll)
        {
            psi.ArgumentList.Add(program);
        }
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        if (threads != null)
        {
            // Read by Mesa's llvmpipe software renderer as its thread count. With null the child
            // just inherits the bench's environment.
            psi.Environment["LP_NUM_THREADS"] = threads;
        }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could deadlock once the child fills the pipe nobody is reading.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            failure = "it did not finish within three minutes";
            return figures;
        }
        if (p.ExitCode != 0)
        {
            // Parsing still goes on after a bad exit code, so the result may hold figures although
            // failure is set; callers have to test failure first.
            failure = $"it exited with {p.ExitCode}: {errors.Result.Trim()}";
        }
        foreach (string line in output.Split('\n'))
        {
            // "window.fps_median: 140.2 fps"
            int colon = line.IndexOf(':');
            if (!line.StartsWith(prefix, StringComparison.Ordinal) || colon < 0)
            {
                continue;
            }
            var parts = line[(colon + 1)..].Trim().Split(' ');
            // The unit after the first space is ignored, and a line whose value is not a number is
            // skipped. The invariant culture keeps the decimal point independent of the machine's
            // locale.
            if (double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
            {
                figures[line[..colon]] = v;
            }
        }
        return figures;
    }

    /// <summary>
    /// Needs at least two arguments, because the failure message quotes args[0] and args[1].
    /// </summary>
    internal static bool Build(string[] args, out string? failure)
    {
        failure = null;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(entireProcessTree: true);
            failure = $"dotnet {args[0]} did not finish within ten minutes";
            return false;
        }
        if (p.ExitCode != 0)
        {
            // dotnet writes build errors to standard output, so up to five lines mentioning
            // "error" are picked from there and standard error is appended.
            string tail = string.Join('\n', output.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(5));
            failure = $"dotnet {args[0]} {args[1]} failed: {tail}{errors.Result.Trim()}";
            return false;
        }
        return true;
    }

    /// <summary>Copies the reference's two files into the scratch folder and builds them there: the measuring stick never becomes part of the project.</summary>
    private static bool BuildReference(string source, string folder, out string? failure)
    {
        Directory.CreateDirectory(folder);
        // Only these two names are copied, so a further source file in the reference would have to
        // be added here.
        foreach (string name in new[] { "Program.cs", "baseline-draw.csproj" })
        {
            File.Copy(Path.Combine(source, name), Path.Combine(folder, name), overwrite: true);
        }
        return Build(["build", Path.Combine(folder, "baseline-draw.csproj"), "-c", "Release", "-o", Path.Combine(folder, "out")], out failure);
    }

    /// <summary>The reference program's folder: LIFELINE_REFERENCE_DRAW, or shared/tools/baseline-draw beside a folder above the repository.</summary>
    private static string? ReferenceSource(string? root)
    {
        string? named = Environment.GetEnvironmentVariable("LIFELINE_REFERENCE_DRAW");
        if (!string.IsNullOrWhiteSpace(named))
        {
            // A named folder without the project file gives null; the search below is not tried as
            // a fallback.
            return File.Exists(Path.Combine(named, "baseline-draw.csproj")) ? named : null;
        }
        // Starts at the repository itself and climbs: for /a/b it tries /a/b/shared, then
        // /a/shared, then /shared.
        for (var dir = root == null ? null : new DirectoryInfo(root); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "shared", "tools", "baseline-draw");
            if (File.Exists(Path.Combine(candidate, "baseline-draw.csproj")))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>
    /// Ignores NaN and infinities, and gives NaN when nothing is left. For NaN, 0.5 and 0.3 the two
    /// remaining values average to 0.4.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Where(double.IsFinite).OrderBy(x => x).ToArray();
        if (v.Length == 0)
        {
            return double.NaN;
        }
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) * 0.5;
    }

    /// <summary>
    /// Climbs from the folder of the running binary, not the current directory, until it meets
    /// Lifeline.sln; null when no parent has it.
    /// </summary>
    internal static string? RepositoryRoot()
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
