using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Scenes;

namespace Lifeline.Bench;

/// <summary>
/// Levels in play, headless. The quick figures replay every shipped level from its winning
/// recording (flick, grab, pull-back, win and the win screen); the benchmark keeps a reference
/// level with the hero standing ready and two persons waiting, for comparing frame costs.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    private const float Frame = 1f / 60f;

    public const string ReferenceLevel = """
        { "objects": [
          { "id": "stage", "prefab": "stage" },
          { "id": "home", "prefab": "home", "position": [0, 2, 0],
            "components": [ { "type": "EndTrigger", "fields": { "PlayerBrain": { "ref": "hero/hero" }, "Rope": { "ref": "hero/rope" } } } ] },
          { "id": "hero", "prefab": "hero", "position": [0, 2, 0] },
          { "id": "ledgeA", "prefab": "ledge", "position": [3.9, -2.9, 0] },
          { "id": "p1", "prefab": "person", "position": [3.9, -2.65, 0] },
          { "id": "ledgeB", "prefab": "ledge", "position": [-3.9, -1.4, 0] },
          { "id": "p2", "prefab": "person", "position": [-3.9, -1.15, 0] },
          { "id": "ground", "position": [0, -5.2, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [30, 1, 6] } } ] }
        ] }
        """;

    private GameSession _session = null!;

    public static GameSession Start()
    {
        var e = new Engine(new EngineOptions
        {
            ContentRoot = GameContent.FindContentRoot(),
            Registry = GameContent.Registry,
            Log = new Log { WriteToStandardError = false },
        });
        e.Scenes.SetBuildList(new[] { SceneSource.File("boot"), SceneSource.FromJson("reference", ReferenceLevel) });
        var s = new GameSession(e, 1);
        for (int i = 0; i < 3; i++)
        {
            s.Frame(Frame);
        }
        GameManager.GameManagerInstance!.GameStarted = true;
        // Settle: the hero stands, the persons wave, every pool and list has grown to its size.
        for (int i = 0; i < 300; i++)
        {
            s.Frame(Frame);
        }
        return s;
    }

    [GlobalSetup]
    public void Setup() => _session = Start();

    [Benchmark]
    public void ReferenceLevelFrame() => _session.Frame(Frame);

    /// <summary>Frames played past the outcome: the win or lose screen, its effects and sounds.</summary>
    public const int AfterOutcomeFrames = 120;

    /// <summary>tests/replays, found above the running program.</summary>
    public static string? ReplayFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string d = Path.Combine(dir.FullName, "tests", "replays");
            if (Directory.Exists(d))
            {
                return d;
            }
        }
        return null;
    }

    /// <summary>A shipped level about to be played from its winning recording.</summary>
    public static GameSession StartReplay(int level, string replay)
    {
        var e = new Engine(new EngineOptions
        {
            ContentRoot = GameContent.FindContentRoot(),
            Registry = GameContent.Registry,
            Log = new Log { WriteToStandardError = false },
        });
        e.InputSource = InputScript.Parse(File.ReadAllText(replay), Path.GetFileName(replay));
        return new GameSession(e, level);
    }

    /// <summary>What one play of a recording measured, from the frame the level was in play to the end.</summary>
    public readonly record struct Play(string Outcome, int Frames, double Seconds, long Bytes, long WinBytes, int OutcomeFrame);

    /// <summary>
    /// Plays a level from its recording to its outcome and <see cref="AfterOutcomeFrames"/> past it,
    /// timing the frames and counting what they allocate once the level has loaded.
    /// </summary>
    public static Play PlayReplay(int level, string replay, int maxFrames = 2400, List<(int Frame, long Bytes)>? allocatingFrames = null)
    {
        var s = StartReplay(level, replay);
        // The loader, then the level: loading allocates, playing should not.
        while (s.Frames < 4)
        {
            s.Frame(Frame);
        }
        int outcomeAt = -1;
        int frames = 0;
        long winBytes = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A timestamp, not a stopwatch object: unoptimised code (a --play run) would count the object as play's.
        long started = Stopwatch.GetTimestamp();
        while (frames < maxFrames && (outcomeAt < 0 || frames < outcomeAt + AfterOutcomeFrames))
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            s.Frame(Frame);
            frames++;
            if (outcomeAt < 0 && s.Outcome != "playing")
            {
                outcomeAt = frames;
            }
            long made = GC.GetAllocatedBytesForCurrentThread() - b;
            // The frames around the win: the end sequence, the celebration and the win screen.
            if (outcomeAt >= 0 && frames - outcomeAt < 90)
            {
                winBytes += made;
            }
            if (made != 0)
            {
                allocatingFrames?.Add((frames, made));
            }
        }
        double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Play(s.Outcome, frames, seconds, bytes, winBytes, outcomeAt);
    }

    /// <summary>
    /// Plays every level until the runtime has settled on optimised code for play: at least three
    /// rounds, then on until a round leaves the compiler with (almost) nothing new. The pauses give
    /// the runtime's background compiler the core; on a one-core machine it gets none otherwise
    /// and the figures would time the first, unoptimised code. Every play's bytes and frames are
    /// added to <paramref name="counted"/>, by level, so an allocation in any of them shows.
    /// </summary>
    public static void WarmUp(List<(int Level, string Replay)> levels, Dictionary<int, Allocated> counted)
    {
        for (int round = 0; round < 20; round++)
        {
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            foreach (var (level, replay) in levels)
            {
                CountedPlay(counted, level, replay);
            }
            System.Threading.Thread.Sleep(250);
            long fresh = System.Runtime.JitInfo.GetCompiledMethodCount() - compiled;
            if (round >= 2 && fresh < 10)
            {
                return;
            }
        }
    }

    /// <summary>What the plays of one level allocated together, and the most one play allocated around its win.</summary>
    public record struct Allocated(long Bytes, long Frames, long MaxWinBytes, int Plays = 0);

    private static readonly List<(int Frame, long Bytes)> AllocatingFrames = new(64);

    /// <summary>
    /// One play of a level's recording, added to <paramref name="counted"/>. Every frame that
    /// allocated is named on standard error, so a figure above zero says which level, which of
    /// its plays and which frame it came from: it is rare and lands on a different level each time.
    /// </summary>
    private static Play CountedPlay(Dictionary<int, Allocated> counted, int level, string replay)
    {
        AllocatingFrames.Clear();
        var p = PlayReplay(level, replay, allocatingFrames: AllocatingFrames);
        counted.TryGetValue(level, out var before);
        Count(counted, level, p);
        foreach (var (frame, bytes) in AllocatingFrames)
        {
            Console.Error.WriteLine($"level.play: level {level}, play {before.Plays + 1} of this run, frame {frame}{(p.OutcomeFrame >= 0 && frame >= p.OutcomeFrame ? " (after the outcome)" : "")} allocated {bytes} B");
        }
        return p;
    }

    private static void Count(Dictionary<int, Allocated> counted, int level, Play p)
    {
        counted.TryGetValue(level, out var a);
        counted[level] = new Allocated(a.Bytes + p.Bytes, a.Frames + p.Frames, Math.Max(a.MaxWinBytes, p.WinBytes), a.Plays + 1);
    }

    /// <summary>
    /// The line <see cref="FirstPlay"/> prints: <c>first play: level N OUTCOME frames F bytes B win W</c>.
    /// </summary>
    public const string FirstPlayLine = "first play: level ";

    /// <summary>
    /// Plays a level once, as the first play of this process: what a player meets who starts the
    /// game on that level. Prints <see cref="FirstPlayLine"/>; with <paramref name="frames"/> also
    /// each frame that allocated.
    /// </summary>
    public static int FirstPlay(int level, bool frames)
    {
        string? folder = ReplayFolder();
        string replay = folder == null ? "" : Path.Combine(folder, $"level-{level}.input");
        if (!File.Exists(replay))
        {
            Console.Error.WriteLine($"no recording of level {level} in tests/replays");
            return 1;
        }
        var perFrame = frames ? new List<(int Frame, long Bytes)>() : null;
        var p = PlayReplay(level, replay, allocatingFrames: perFrame);
        if (perFrame != null)
        {
            foreach (var (frame, bytes) in perFrame)
            {
                Console.WriteLine($"frame {frame}{(frame >= p.OutcomeFrame && p.OutcomeFrame >= 0 ? " (after the outcome)" : "")}: {bytes} B");
            }
        }
        Console.WriteLine($"{FirstPlayLine}{level} {p.Outcome} frames {p.Frames} bytes {p.Bytes} win {p.WinBytes}");
        return 0;
    }

    /// <summary>
    /// <see cref="FirstPlay"/> of <paramref name="level"/> in a new process of this program; null,
    /// with the reason on standard error, when it gave no figures.
    /// </summary>
    public static Play? FirstPlayInNewProcess(int level)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string host = Environment.ProcessPath ?? "dotnet";
        psi.FileName = host;
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.ArgumentList.Add(typeof(LevelBench).Assembly.Location);
        }
        psi.ArgumentList.Add("--first-play");
        psi.ArgumentList.Add(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(psi);
        if (child == null)
        {
            Console.Error.WriteLine($"level {level}: the first play's process did not start");
            return null;
        }
        var error = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            Console.Error.WriteLine($"level {level}: the first play's process did not end within two minutes");
            return null;
        }
        var p = ParseFirstPlay(output);
        if (p == null || child.ExitCode != 0)
        {
            Console.Error.WriteLine($"level {level}: the first play's process ended with {child.ExitCode}: {output.Trim()} {error.Result.Trim()}");
        }
        return p;
    }

    /// <summary>The figures of a <see cref="FirstPlayLine"/> in <paramref name="output"/>; null when it has none.</summary>
    public static Play? ParseFirstPlay(string output)
    {
        foreach (string line in output.Split('\n'))
        {
            if (!line.StartsWith(FirstPlayLine, StringComparison.Ordinal))
            {
                continue;
            }
            string[] w = line.Trim().Split(' ');
            // first play: level N OUTCOME frames F bytes B win W
            if (w.Length == 11 && int.TryParse(w[6], out int frames) && long.TryParse(w[8], out long bytes) && long.TryParse(w[10], out long win))
            {
                return new Play(w[4], frames, 0, bytes, win, -1);
            }
        }
        return null;
    }

    /// <summary>
    /// Plays each level's recording once and prints a fingerprint of how it went: the frame of its
    /// outcome and a hash of every object's place and turn at the end. Two builds that print the same
    /// lines play every recording alike, to the bit.
    /// </summary>
    public static int Fingerprints()
    {
        string? folder = ReplayFolder();
        if (folder == null)
        {
            Console.Error.WriteLine("tests/replays was not found above the program.");
            return 1;
        }
        for (int level = 1; File.Exists(Path.Combine(folder, $"level-{level}.input")); level++)
        {
            var s = StartReplay(level, Path.Combine(folder, $"level-{level}.input"));
            int frames = 0, outcomeAt = -1;
            while (frames < 2400 && (outcomeAt < 0 || frames < outcomeAt + AfterOutcomeFrames))
            {
                s.Frame(Frame);
                frames++;
                if (outcomeAt < 0 && s.Outcome != "playing")
                {
                    outcomeAt = frames;
                }
            }
            // FNV-1a over the bits: the runtime's own hash is seeded anew in every process.
            ulong hash = 14695981039346656037UL;
            void Mix(float f)
            {
                hash ^= (uint)BitConverter.SingleToInt32Bits(f);
                hash *= 1099511628211UL;
            }
            int objects = 0;
            void Add(Transform t)
            {
                var p = t.Position;
                var q = t.Rotation;
                Mix(p.X);
                Mix(p.Y);
                Mix(p.Z);
                Mix(q.X);
                Mix(q.Y);
                Mix(q.Z);
                Mix(q.W);
                objects++;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    Add(t.GetChild(i));
                }
            }
            for (int i = 0; i < s.Engine.RootCount; i++)
            {
                Add(s.Engine.GetRoot(i).Transform);
            }
            Console.WriteLine($"level {level}: {s.Outcome} at frame {outcomeAt}, {objects} objects, poses {hash:x16}");
        }
        return 0;
    }

    /// <summary>Plays one level's recording <paramref name="rounds"/> times and prints each play's figures.</summary>
    public static int PlayOver(int level, int rounds)
    {
        string? folder = ReplayFolder();
        string replay = folder == null ? "" : Path.Combine(folder, $"level-{level}.input");
        if (!File.Exists(replay))
        {
            Console.Error.WriteLine($"no recording of level {level} in tests/replays");
            return 1;
        }
        for (int i = 0; i < rounds; i++)
        {
            var p = PlayReplay(level, replay);
            Console.WriteLine($"level {level} {p.Outcome}: {p.Frames * Frame / p.Seconds:0.0}x, {p.Bytes / (double)p.Frames:0.0} B/frame, win {p.WinBytes} B");
        }
        return 0;
    }

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        string? folder = ReplayFolder();
        if (folder == null)
        {
            Console.Error.WriteLine("level.play figures skipped: tests/replays was not found above the program.");
            yield break;
        }
        var levels = new List<(int Level, string Replay)>();
        var probe = StartReplay(1, Path.Combine(folder, "level-1.input"));
        for (int i = 1; i < probe.Engine.Scenes.SceneCount; i++)
        {
            string replay = Path.Combine(folder, $"level-{i}.input");
            if (File.Exists(replay))
            {
                levels.Add((i, replay));
            }
        }

        // Each level's first play, in a process of its own, as a player who starts the game on it
        // meets it. Counted, not timed: four at a time.
        var firsts = new Play?[levels.Count];
        Parallel.For(0, levels.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => firsts[i] = FirstPlayInNewProcess(levels[i].Level));

        var counted = new Dictionary<int, Allocated>();
        WarmUp(levels, counted);
        double minFactor = double.MaxValue, maxBytes = 0, totalSeconds = 0, maxWin = 0, maxFirst = 0, maxFirstWin = 0;
        long totalFrames = 0;
        for (int li = 0; li < levels.Count; li++)
        {
            var (level, replay) = levels[li];
            // The middle of three plays: one play of a short level is over in a few dozen milliseconds.
            var plays = new[] { CountedPlay(counted, level, replay), CountedPlay(counted, level, replay), CountedPlay(counted, level, replay) };
            Array.Sort(plays, static (a, b) => a.Seconds.CompareTo(b.Seconds));
            var p = plays[1];
            double factor = p.Frames * Frame / p.Seconds;
            var all = counted[level];
            double perFrame = all.Bytes / (double)all.Frames;
            minFactor = Math.Min(minFactor, factor);
            maxBytes = Math.Max(maxBytes, perFrame);
            maxWin = Math.Max(maxWin, all.MaxWinBytes);
            totalSeconds += p.Seconds;
            totalFrames += p.Frames;
            yield return ($"level.play.level{level:00}.realtime_factor", factor, "x");
            yield return ($"level.play.level{level:00}.alloc_bytes_per_frame", perFrame, "bytes");
            yield return ($"level.play.level{level:00}.win_alloc_bytes", all.MaxWinBytes, "bytes");
            var first = firsts[li];
            double firstPerFrame = first is { } f ? f.Bytes / (double)Math.Max(1, f.Frames) : double.NaN;
            double firstWin = first?.WinBytes ?? double.NaN;
            // A first play that gave no figures must not read as one that allocated nothing.
            maxFirst = Math.Max(maxFirst, double.IsNaN(firstPerFrame) ? double.PositiveInfinity : firstPerFrame);
            maxFirstWin = Math.Max(maxFirstWin, double.IsNaN(firstWin) ? double.PositiveInfinity : firstWin);
            yield return ($"level.play.level{level:00}.first_play.alloc_bytes_per_frame", firstPerFrame, "bytes");
            yield return ($"level.play.level{level:00}.first_play.win_alloc_bytes", firstWin, "bytes");
            if (p.Outcome != "won" || (first != null && first.Value.Outcome != "won"))
            {
                Console.Error.WriteLine($"level {level}: its recording ended '{p.Outcome}' (first play: '{first?.Outcome ?? "none"}'), not won; its figures are of that play.");
            }
        }
        yield return ("level.play.min_realtime_factor", minFactor, "x");
        yield return ("level.play.frame_us", totalSeconds * 1e6 / totalFrames, "us");
        yield return ("level.play.max_alloc_bytes_per_frame", maxBytes, "bytes");
        yield return ("level.play.max_win_alloc_bytes", maxWin, "bytes");
        yield return ("level.play.first_play.max_alloc_bytes_per_frame", maxFirst, "bytes");
        yield return ("level.play.first_play.max_win_alloc_bytes", maxFirstWin, "bytes");
    }
}
