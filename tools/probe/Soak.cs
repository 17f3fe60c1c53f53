/*
 * Drives the game with random pointer input and decides whether it survives. Run hands out short
 * episodes to child processes through Workers.Run, where Worker plays them and prints one
 * tab-separated verdict line for each; Run then tallies the verdicts. After that a further child
 * process makes one long run, in which LongRun watches the managed heap for growth. Both kinds of
 * play build their engine in NewEngine and take input from RandomPlay, whose seed fixes the
 * sequence of random draws. Run passes only if every episode is "ok" and the long run's child
 * exits with 0.
 */
using System.Diagnostics;
using System.Numerics;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;

namespace Lifeline.Tools;

/// <summary>Random play: presses, drags and releases, some far off any screen, on every level.</summary>
public static class Soak
{
    private const int EpisodeFrames = 600;
    /// <summary>
    /// Limits the silence between two result lines, not a worker's whole life, so one episode
    /// together with any process start must fit in it.
    /// </summary>
    private const int EpisodeTimeoutSeconds = 30;

    public static bool Run(int episodes, int longFrames)
    {
        var sw = Stopwatch.StartNew();
        var results = Workers.Run(
            episodes,
            TimeSpan.FromSeconds(EpisodeTimeoutSeconds),
            (from, to) => Program.Child("soakworker", from.ToString(System.Globalization.CultureInfo.InvariantCulture), to.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (what, ep) => $"{what}\tepisode {ep} on level {1 + ep % 12}");
        // The first tab-separated field is the verdict that Count compares. A slot left null
        // becomes a crash row, so a missing result can't pass unnoticed.
        var rows = results.Select(r => (r ?? "crash\tno result").Split('\t')).ToList();
        int Count(string c) => rows.Count(r => r[0] == c);
        Console.WriteLine($"soak: {episodes} episodes of {EpisodeFrames} frames in {sw.Elapsed.TotalSeconds:0} s (a third with pointer positions far off the canvas)");
        Console.WriteLine($"  crashed {Count("crash")}, hung {Count("hang")}, with logged errors {Count("errors")}, NaN in the world {Count("nan")}, clean {Count("ok")}");
        foreach (var r in rows.Where(r => r[0] != "ok").Take(6))
        {
            string m = string.Join(" | ", r).ReplaceLineEndings(" ");
            Console.WriteLine($"    {m[..Math.Min(240, m.Length)]}");
        }
        // Called before the return expression, so the long run takes place even when episodes have
        // failed.
        bool flat = LongRunInChild(longFrames);
        return Count("ok") == episodes && flat;
    }

    /// <summary>Plays episodes [from, to) and prints one line for each.</summary>
    public static int Worker(int from, int to)
    {
        for (int ep = from; ep < to; ep++)
        {
            var errors = new List<string>();
            var e = NewEngine(errors, out _);
            // Seeding with the episode number lets a reported episode be played again with the
            // same draws. Episodes 0, 3, 6 and so on also get the far-off positions.
            e.InputSource = new RandomPlay(ep, offCanvas: ep % 3 == 0);
            string verdict;
            try
            {
                var s = new GameSession(e, 1 + ep % 12);
                for (int f = 0; f < EpisodeFrames; f++)
                {
                    s.Frame(Program.Dt);
                }
                // NaN outranks logged errors, and only the first error is reported.
                verdict = Program.AnyNotFinite(e) ? "nan" : errors.Count > 0 ? "errors\t" + errors[0] : "ok";
            }
            catch (Exception ex)
            {
                // A caught exception costs one episode and the loop goes on. A failure that kills
                // the process prints nothing, and Workers records the crash instead.
                verdict = $"crash\t{ex.GetType().Name}: {ex.Message}";
            }
            // The parent reads one result per line and takes the number before the first tab as
            // the index, so line breaks inside a message must go.
            Console.WriteLine($"{ep}\t{verdict.ReplaceLineEndings(" ")}\tepisode {ep} on level {1 + ep % 12}");
            Console.Out.Flush();
        }
        return 0;
    }

    private static bool LongRunInChild(int frames)
    {
        using var p = Program.Child("longrun", frames.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Discards the child's error output but keeps reading it, since a full pipe would block
        // the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Reading starts before the wait, so a child with much output can't stall on a full pipe
        // and the time limit still holds.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            Console.WriteLine($"long run: {frames} frames did not finish within 10 minutes (hung)");
            return false;
        }
        Console.Write(output.GetAwaiter().GetResult());
        return p.ExitCode == 0;
    }

    /// <summary>One long run through the levels; the managed heap after collection, sampled along the way.</summary>
    public static bool LongRun(int frames)
    {
        var errors = new List<string>();
        var e = NewEngine(errors, out _);
        e.InputSource = new RandomPlay(12345, offCanvas: true);
        var s = new GameSession(e, 1);
        var samples = new List<(int Frame, long Bytes)>();
        int level = 1, ended = 0, played = 1, since = 0;
        var sw = Stopwatch.StartNew();
        for (int f = 1; f <= frames; f++)
        {
            s.Frame(Program.Dt);
            // Counts frames in a row outside "playing"; the 91st moves on to the next level.
            ended = s.Outcome == "playing" ? 0 : ended + 1;
            // Random play seldom ends a level; a level held for 40 s gives way to the next anyway.
            if (ended > 90 || ++since > 2400)
            {
                since = 0;
                // Wraps from 12 back to 1.
                level = level % 12 + 1;
                e.Scenes.LoadScene(level);
                ended = 0;
                played++;
            }
            if (f % 1000 == 0)
            {
                // Forces a full collection first, so that garbage awaiting collection doesn't look
                // like growth.
                samples.Add((f, GC.GetTotalMemory(forceFullCollection: true)));
            }
        }
        // Max throws on an empty list, so frames must be at least 1000 to give a sample. With
        // 20000 frames this compares samples 5000 to 7000 with 18000 to 20000.
        long early = samples.Where(x => x.Frame >= frames / 4).Take(3).Max(x => x.Bytes);
        long late = samples.TakeLast(3).Max(x => x.Bytes);
        long peak = samples.Max(x => x.Bytes);
        // Allows a tenth plus 1 MB: an early 50 MB may grow to 56 MB.
        bool flat = late <= early * 1.10 + 1_000_000;
        Console.WriteLine($"long run: {frames} frames in {sw.Elapsed.TotalSeconds:0} s, {played} levels played, {errors.Count} logged errors, NaN {(Program.AnyNotFinite(e) ? "yes" : "no")}");
        Console.WriteLine($"  managed heap after collection: at a quarter {early / 1e6:0.0} MB, at the end {late / 1e6:0.0} MB, peak {peak / 1e6:0.0} MB; process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1e6:0} MB; {(flat ? "flat" : "GROWING")}");
        Console.WriteLine($"  samples (MB): {string.Join(" ", samples.Select(x => (x.Bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))}");
        return flat && errors.Count == 0;
    }

    /// <summary>
    /// The caller's list keeps filling while the engine runs, so read it after the frames are
    /// played.
    /// </summary>
    private static Engine NewEngine(List<string> errors, out Log log)
    {
        log = new Log { WriteToStandardError = false };
        log.Written += (level, m) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        };
        return new Engine(new EngineOptions { ContentRoot = Path.Combine(Program.RepoRoot(), "content"), Registry = GameContent.Registry, Log = log });
    }

    /// <summary>Drags of random length and speed; with <c>offCanvas</c>, some end where no screen is.</summary>
    private sealed class RandomPlay(int seed, bool offCanvas) : IInputSource
    {
        private static readonly float[] Wild = [1e6f, -1e6f, 3.4e38f, -3.4e38f, 1e18f, -1e18f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];
        private readonly Random _rng = new(seed);
        private long _next = 30;
        /// <summary>
        /// Only meaningful while _down is true; each press sets it anew.
        /// </summary>
        private long _release;
        private bool _down;

        /// <summary>
        /// Takes at most one step per call: press, release or move. Presses stay within OnCanvas;
        /// only moves and releases can go far off.
        /// </summary>
        public void Sample(long frame, InputState s)
        {
            if (!_down && frame >= _next)
            {
                s.PressPointer(OnCanvas());
                _down = true;
                _release = frame + _rng.Next(1, 40);
            }
            else if (_down && frame >= _release)
            {
                // A drag lasts 1 to 39 frames and the pause after it 20 to 199, as Next excludes
                // its upper bound.
                s.ReleasePointer(offCanvas && _rng.Next(3) == 0 ? new Vector2(Pick(), Pick()) : OnCanvas());
                _down = false;
                _next = frame + _rng.Next(20, 200);
            }
            else if (_down)
            {
                s.PointerPosition = offCanvas && _rng.Next(10) == 0 ? new Vector2(Pick(), Pick()) : OnCanvas();
            }
        }

        private Vector2 OnCanvas() => new(_rng.Next(-40, 580), _rng.Next(-40, 1000));

        /// <summary>
        /// Called once per axis, so a point can pair NaN with an ordinary coordinate.
        /// </summary>
        private float Pick() => _rng.Next(2) == 0 ? Wild[_rng.Next(Wild.Length)] : _rng.Next(-2000, 3000);
    }
}
