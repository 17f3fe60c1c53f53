using BenchmarkDotNet.Attributes;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Platform.Core;

namespace Lifeline.Bench;

/// <summary>
/// What the design tools cost a running level: a shipped level file with live reload watching its
/// files (nothing changes on disk), and with the inspector started but not used.
/// </summary>
[MemoryDiagnoser]
public class DesignToolsBench
{
    private const float Frame = 1f / 60f;

    private GameSession _session = null!;

    public static GameSession Start(bool watch)
    {
        var e = new Engine(new EngineOptions
        {
            ContentRoot = GameContent.FindContentRoot(),
            Registry = GameContent.Registry,
            Log = new Log { WriteToStandardError = false },
        });
        var s = new GameSession(e, 1);
        if (watch)
        {
            s.WatchFiles();
            s.Inspect();
        }
        for (int i = 0; i < 3; i++)
        {
            s.Frame(Frame);
        }
        GameManager.GameManagerInstance!.GameStarted = true;
        for (int i = 0; i < 300; i++)
        {
            s.Frame(Frame);
        }
        return s;
    }

    [GlobalSetup]
    public void Setup() => _session = Start(watch: true);

    [Benchmark]
    public void WatchedLevelFrame() => _session.Frame(Frame);

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var plain = Start(watch: false);
        var watched = Start(watch: true);
        // Past the runtime's tiered compilation, as the level figure is; its frames count too.
        long warmBytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 3000; i++)
        {
            plain.Frame(Frame);
            watched.Frame(Frame);
        }
        double warmPerFrame = (GC.GetAllocatedBytesForCurrentThread() - warmBytes) / 6000.0;
        yield return ("tools.level01.unwatched.frame_us", Program.MeasureMicroseconds(() => plain.Frame(Frame), 1.0), "us");
        yield return ("tools.level01.watched.frame_us", Program.MeasureMicroseconds(() => watched.Frame(Frame), out double timedBytes, 1.0), "us");
        // Every frame the session ran counts, from the first timed one.
        yield return ("tools.level01.watched.alloc_bytes_per_frame", Math.Max(Math.Max(warmPerFrame, timedBytes), Program.MeasureAllocatedBytes(() => watched.Frame(Frame), 1200)), "bytes");
    }
}
