using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Proof;

namespace Lifeline.Bench;

/// <summary>
/// The rescue soak: every shipped level played headless from seeded random flicks, weak to wild,
/// with second flicks while the hero flies and, in half the episodes, a frame interval that wanders
/// the way a window's does. Each episode runs until the level is won or lost. It counts what a
/// player must never meet: a rescue still unresolved 30 s of game time after the grab, the hero or
/// the rope end outside the stage, a pose that is not a number.
/// <code>
/// --soak [--quick] [--seed N] [--levels 3,7] [--episodes N] [--flicks N] [--dump DIR] [--plot FILE.svg]
/// --soak-trace LEVEL FILE.input     one session, traced every tenth frame
/// </code>
/// Each level runs in a child process of its own, so the levels play side by side.
/// </summary>
public static class SoakBench
{
    public const int FullEpisodes = 520;

    public const int QuickEpisodes = 60;

    /// <summary>Single flicks a level in the full soak; the quick one plays as many as it plays episodes.</summary>
    public const int FullOneFlicks = SoakEpisodes.FullOneFlicks;

    public static int Run(string[] args)
    {
        int seed = IntArg(args, "--seed", 1);
        bool quick = args.Contains("--quick");
        int episodes = IntArg(args, "--episodes", quick ? QuickEpisodes : FullEpisodes);
        int oneFlicks = IntArg(args, "--flicks", quick ? QuickEpisodes : FullOneFlicks);
        string? dump = StringArg(args, "--dump");
        if (StringArg(args, "--soak-trace") is string traceLevel)
        {
            string file = args[Array.IndexOf(args, "--soak-trace") + 2];
            var r = SoakEpisodes.Play(int.Parse(traceLevel, CultureInfo.InvariantCulture), InputScript.Parse(File.ReadAllText(file), file), NewEngine, trace: Console.Out);
            Console.WriteLine($"outcome {r.Outcome} grabbed {r.Grabbed} after-grab {r.SecondsAfterGrab:0.00}s outside {r.Outside} nan {r.Nan}");
            return 0;
        }
        if (StringArg(args, "--soak-level") is string one)
        {
            var t = SoakLevel(int.Parse(one, CultureInfo.InvariantCulture), seed, episodes, dump, oneFlicks);
            Console.WriteLine(t.ToLine());
            return 0;
        }

        int[] levels = StringArg(args, "--levels") is string list
            ? list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : ShippedLevels();
        var sw = Stopwatch.StartNew();
        var tallies = RunChildren(levels, seed, episodes, oneFlicks, dump);
        var total = new Tally();
        foreach (var t in tallies)
        {
            total.Add(t);
        }
        Console.WriteLine($"soak.seed: {seed}");
        Console.WriteLine($"soak.episodes: {total.Episodes}");
        Console.WriteLine($"soak.flicks: {total.Flicks}");
        Console.WriteLine($"soak.won: {total.Won}");
        Console.WriteLine($"soak.lost: {total.Lost}");
        Console.WriteLine($"soak.norescue: {total.NoRescue}");
        Console.WriteLine($"soak.unresolved: {total.Unresolved}");
        Console.WriteLine($"soak.outside: {total.Outside}");
        Console.WriteLine($"soak.nan: {total.Nan}");
        Console.WriteLine($"soak.offscreen: {total.OffScreen}");
        Console.WriteLine($"soak.nobutton: {total.NoButton}");
        Console.WriteLine($"soak.offmark: {total.OffMark}");
        Console.WriteLine($"soak.net_reeled: {total.Reeled}");
        Console.WriteLine($"soak.net_slipped: {total.Slipped}");
        Console.WriteLine(FormattableString.Invariant($"soak.longest_rescue: {total.LongestRescue:0.00} s"));
        foreach (var t in tallies.OrderBy(t => t.Level))
        {
            Console.WriteLine(FormattableString.Invariant(
                $"soak.level.{t.Level}: won {t.Won} lost {t.Lost} unresolved {t.Unresolved} outside {t.Outside} nan {t.Nan} offscreen {t.OffScreen} nobutton {t.NoButton} offmark {t.OffMark} reeled {t.Reeled} slipped {t.Slipped} norescue {t.NoRescue} longest {t.LongestRescue:0.0}s"));
        }
        var figures = tallies.OrderBy(t => t.Level).Select(SoakCurve.Figures.Of).ToList();
        foreach (var f in figures)
        {
            Console.WriteLine(FormattableString.Invariant($"soak.level.{f.Level}.one_flick_win_pct: {f.OneFlickPct:0.0} %"));
            Console.WriteLine(FormattableString.Invariant($"soak.level.{f.Level}.episode_win_pct: {f.EpisodePct:0.0} %"));
            Console.WriteLine(FormattableString.Invariant($"soak.level.{f.Level}.pull_p95_s: {f.PullP95:0.00} s"));
            Console.WriteLine(FormattableString.Invariant($"soak.level.{f.Level}.pull_longest_s: {f.PullLongest:0.00} s"));
        }
        Console.WriteLine(SoakCurve.Table(figures));
        // The curve is only judged over the whole game: a few levels alone have no tutorial or finale.
        var faults = StringArg(args, "--levels") == null ? SoakCurve.Check(figures, SoakCurve.FullSoak) : new List<string>();
        foreach (var fault in faults)
        {
            Console.WriteLine("soak.curve.fault: " + fault);
        }
        Console.WriteLine($"soak.curve: {(faults.Count == 0 ? "holds" : "broken")}");
        string? plot = StringArg(args, "--plot") ?? (StringArg(args, "--levels") == null ? DefaultPlot() : null);
        if (plot != null)
        {
            File.WriteAllText(plot, SoakCurve.Svg(figures, FormattableString.Invariant($"seed {seed}, {episodes} episodes and {figures.FirstOrDefault()?.OneFlicks ?? 0} single flicks a level")));
            Console.WriteLine($"soak.plot: {plot}");
        }
        Console.WriteLine(FormattableString.Invariant($"soak.wall_time: {sw.Elapsed.TotalSeconds:0} s"));
        return total.Unresolved + total.Outside + total.Nan == 0 && faults.Count == 0 ? 0 : 1;
    }

    /// <summary>docs/difficulty.svg of the repository the bench runs in, or null outside one.</summary>
    private static string? DefaultPlot()
    {
        string content = GameContent.FindContentRoot(preferSource: true);
        string docs = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content).TrimEnd(Path.DirectorySeparatorChar))!, "docs");
        return Directory.Exists(docs) ? Path.Combine(docs, "difficulty.svg") : null;
    }

    /// <summary>The build indices that are levels (the loader at 0 is not).</summary>
    public static int[] ShippedLevels()
    {
        var e = NewEngine();
        return Enumerable.Range(1, e.Scenes.SceneCount - 1).ToArray();
    }

    private static List<Tally> RunChildren(int[] levels, int seed, int episodes, int oneFlicks, string? dump)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        string? dll = self.EndsWith("dotnet", StringComparison.Ordinal) ? typeof(SoakBench).Assembly.Location : null;
        var results = new List<Tally>();
        int parallel = Math.Max(1, Math.Min(levels.Length, Environment.ProcessorCount / 2));
        var queue = new Queue<int>(levels);
        var running = new List<(int Level, Process P, Task<string> Out)>();
        while (queue.Count > 0 || running.Count > 0)
        {
            while (running.Count < parallel && queue.Count > 0)
            {
                int level = queue.Dequeue();
                var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
                if (dll != null)
                {
                    psi.ArgumentList.Add(dll);
                }
                foreach (var a in new[] { "--soak", "--soak-level", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--episodes", episodes.ToString(CultureInfo.InvariantCulture), "--flicks", oneFlicks.ToString(CultureInfo.InvariantCulture) })
                {
                    psi.ArgumentList.Add(a);
                }
                if (dump != null)
                {
                    psi.ArgumentList.Add("--dump");
                    psi.ArgumentList.Add(dump);
                }
                var p = Process.Start(psi)!;
                running.Add((level, p, p.StandardOutput.ReadToEndAsync()));
            }
            int done = Task.WaitAny(running.Select(r => (Task)r.Out).ToArray());
            var (lv, proc, output) = running[done];
            running.RemoveAt(done);
            proc.WaitForExit();
            var line = output.Result.Split('\n').LastOrDefault(l => l.StartsWith("tally ", StringComparison.Ordinal));
            results.Add(line != null ? Tally.Parse(line) : new Tally { Level = lv, Unresolved = -1 });
        }
        return results;
    }

    public sealed class Tally
    {
        public int Level;
        public int Episodes;
        public int Flicks;
        public int Won;
        public int Lost;
        public int NoRescue;
        public int Unresolved;
        public int Outside;
        public int Nan;
        public int OffScreen;
        public int NoButton;
        public int OffMark;
        public int Reeled;
        public int Slipped;
        public float LongestRescue;
        public int OneFlicks;
        public int OneFlickWon;
        public float PullP95;

        /// <summary>Seconds from each grab to the win or loss, over every episode and single flick that grabbed.</summary>
        public readonly List<float> Pulls = new();

        public double OneFlickWinPct => OneFlicks == 0 ? 0 : 100.0 * OneFlickWon / OneFlicks;

        public double EpisodeWinPct => Episodes == 0 ? 0 : 100.0 * Won / Episodes;

        public void Add(Tally t)
        {
            Episodes += t.Episodes;
            Flicks += t.Flicks;
            Won += t.Won;
            Lost += t.Lost;
            NoRescue += t.NoRescue;
            Unresolved += t.Unresolved;
            Outside += t.Outside;
            Nan += t.Nan;
            OffScreen += t.OffScreen;
            NoButton += t.NoButton;
            OffMark += t.OffMark;
            Reeled += t.Reeled;
            Slipped += t.Slipped;
            LongestRescue = MathF.Max(LongestRescue, t.LongestRescue);
            OneFlicks += t.OneFlicks;
            OneFlickWon += t.OneFlickWon;
        }

        public string ToLine() => FormattableString.Invariant(
            $"tally {Level} {Episodes} {Flicks} {Won} {Lost} {NoRescue} {Unresolved} {Outside} {Nan} {LongestRescue} {OffScreen} {NoButton} {OffMark} {Reeled} {Slipped} {OneFlicks} {OneFlickWon} {PullP95}");

        public static Tally Parse(string line)
        {
            var p = line.Split(' ');
            int I(int i) => int.Parse(p[i], CultureInfo.InvariantCulture);
            return new Tally
            {
                Level = I(1), Episodes = I(2), Flicks = I(3), Won = I(4), Lost = I(5), NoRescue = I(6),
                Unresolved = I(7), Outside = I(8), Nan = I(9), LongestRescue = float.Parse(p[10], CultureInfo.InvariantCulture), OffScreen = I(11), NoButton = I(12), OffMark = I(13), Reeled = I(14), Slipped = I(15),
                OneFlicks = I(16), OneFlickWon = I(17), PullP95 = float.Parse(p[18], CultureInfo.InvariantCulture),
            };
        }
    }

    public static Tally SoakLevel(int level, int seed, int episodes, string? dump, int? oneFlicks = null, Func<Engine>? engines = null)
    {
        var t = new Tally { Level = level };
        for (int i = 0; i < episodes; i++)
        {
            string text = SoakEpisodes.RandomEpisode(SoakEpisodes.EpisodeStream(seed, level, i), out int flicks);
            var r = SoakEpisodes.Play(level, InputScript.Parse(text, "soak"), engines ?? NewEngine);
            t.Episodes++;
            t.Flicks += Math.Min(flicks, r.FlicksPlayed);
            Count(t, r, level, i, text, dump, "");
        }
        for (int i = 0, n = oneFlicks ?? episodes; i < n; i++)
        {
            var (text, r) = SoakEpisodes.PlayOneFlick(seed, level, i, engines ?? NewEngine);
            t.OneFlicks++;
            if (r.Outcome == "won")
            {
                t.OneFlickWon++;
            }
            Count(t, r, level, i, text, dump, "one-");
            if (r.Outcome == "won" && dump != null && Environment.GetEnvironmentVariable("LIFELINE_SOAK_WINS") == "1")
            {
                // For the level designer: how a single flick beats the level by chance.
                Directory.CreateDirectory(dump);
                File.WriteAllText(Path.Combine(dump, FormattableString.Invariant($"level-{level}-one-won-{i}.input")), text);
            }
        }
        t.PullP95 = Percentile(t.Pulls, 0.95f);
        return t;
    }

    /// <summary>The <paramref name="q"/> quantile (nearest rank) of <paramref name="values"/>; 0 for none.</summary>
    public static float Percentile(List<float> values, float q)
    {
        if (values.Count == 0)
        {
            return 0f;
        }
        var sorted = values.OrderBy(v => v).ToArray();
        int rank = Math.Clamp((int)MathF.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[rank];
    }

    private static void Count(Tally t, SoakEpisodes.EpisodeResult r, int level, int i, string text, string? dump, string kind)
    {
        switch (r.Outcome)
        {
            case "won":
                t.Won += kind.Length == 0 ? 1 : 0;
                break;
            case "lost":
                t.Lost += kind.Length == 0 ? 1 : 0;
                break;
            default:
                if (r.Grabbed)
                {
                    t.Unresolved++;
                }
                else if (kind.Length == 0)
                {
                    t.NoRescue++;
                }
                break;
        }
        t.Outside += r.Outside ? 1 : 0;
        t.Nan += r.Nan ? 1 : 0;
        t.OffScreen += r.OffScreenFrames > 0 ? 1 : 0;
        t.NoButton += r.NoButton ? 1 : 0;
        t.OffMark += r.OffMark ? 1 : 0;
        t.Reeled += r.Reeled ? 1 : 0;
        t.Slipped += r.Slipped ? 1 : 0;
        if (r.Outcome != "playing")
        {
            t.LongestRescue = MathF.Max(t.LongestRescue, r.SecondsAfterGrab);
            if (r.Grabbed)
            {
                t.Pulls.Add(r.SecondsAfterGrab);
            }
        }
        bool slow = r.Outcome != "playing" && r.SecondsAfterGrab > 4.5f;
        bool bad = (r.Outcome == "playing" && r.Grabbed) || r.Outside || r.Nan || r.OffScreenFrames > 0 || r.NoButton || r.OffMark || slow;
        if (bad && dump != null)
        {
            Directory.CreateDirectory(dump);
            string why = r.Nan ? "nan" : r.Outside ? "outside" : r.Outcome == "playing" && r.Grabbed ? "unresolved"
                : r.NoButton ? "nobutton" : r.OffMark ? "offmark" : slow ? "slow" : "offscreen";
            File.WriteAllText(Path.Combine(dump, FormattableString.Invariant($"level-{level}-{kind}{why}-{i}.input")), text);
        }
    }

    /// <summary>Errors the engine logged in this process's episodes; each is a fault, even one the engine swallowed.</summary>
    public static int LoggedErrors;

    /// <summary>Where the episodes' engines come from; the tests hand in theirs, which fail on a logged error.</summary>
    public static Func<Engine>? EngineFactory { get; set; }

    public static Engine NewEngine()
    {
        if (EngineFactory != null)
        {
            return EngineFactory();
        }
        var log = new Log { WriteToStandardError = false };
        log.Written += (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                if (LoggedErrors++ < 3)
                {
                    Console.Error.WriteLine("logged error: " + message);
                }
            }
        };
        return new Engine(new EngineOptions { ContentRoot = GameContent.FindContentRoot(), Registry = GameContent.Registry, Log = log });
    }

    internal static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    internal static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
