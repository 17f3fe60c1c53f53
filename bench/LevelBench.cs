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
    public static Play PlayReplay(int level, string replay, int maxFrames = 2400)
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
            // The frames around the win: the end sequence, the celebration and the win screen.
            if (outcomeAt >= 0 && frames - outcomeAt < 90)
            {
                winBytes += GC.GetAllocatedBytesForCurrentThread() - b;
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
    /// and the figures would time the first, unoptimised code.
    /// </summary>
    public static void WarmUp(List<(int Level, string Replay)> levels)
    {
        for (int round = 0; round < 20; round++)
        {
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            foreach (var (level, replay) in levels)
            {
                PlayReplay(level, replay);
            }
            System.Threading.Thread.Sleep(250);
            long fresh = System.Runtime.JitInfo.GetCompiledMethodCount() - compiled;
            if (round >= 2 && fresh < 10)
            {
                return;
            }
        }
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
        WarmUp(levels);
        double minFactor = double.MaxValue, maxBytes = 0, totalSeconds = 0, maxWin = 0;
        long totalFrames = 0;
        foreach (var (level, replay) in levels)
        {
            // The middle of three plays: one play of a short level is over in a few dozen milliseconds.
            var plays = new[] { PlayReplay(level, replay), PlayReplay(level, replay), PlayReplay(level, replay) };
            Array.Sort(plays, static (a, b) => a.Seconds.CompareTo(b.Seconds));
            var p = plays[1];
            double factor = p.Frames * Frame / p.Seconds;
            double perFrame = p.Bytes / (double)p.Frames;
            minFactor = Math.Min(minFactor, factor);
            maxBytes = Math.Max(maxBytes, perFrame);
            maxWin = Math.Max(maxWin, p.WinBytes);
            totalSeconds += p.Seconds;
            totalFrames += p.Frames;
            yield return ($"level.play.level{level:00}.realtime_factor", factor, "x");
            yield return ($"level.play.level{level:00}.alloc_bytes_per_frame", perFrame, "bytes");
            yield return ($"level.play.level{level:00}.win_alloc_bytes", p.WinBytes, "bytes");
            if (p.Outcome != "won")
            {
                Console.Error.WriteLine($"level {level}: its recording ended '{p.Outcome}', not won; its figures are of that play.");
            }
        }
        yield return ("level.play.min_realtime_factor", minFactor, "x");
        yield return ("level.play.frame_us", totalSeconds * 1e6 / totalFrames, "us");
        yield return ("level.play.max_alloc_bytes_per_frame", maxBytes, "bytes");
        yield return ("level.play.max_win_alloc_bytes", maxWin, "bytes");
    }
}
