using System.Diagnostics;
using Lifeline.Game;
using Lifeline.Platform.Core;

namespace Lifeline.Bench;

/// <summary>The tutorial, headless, with its hint playing in a loop as it does before the first touch.</summary>
public static class HintBench
{
    private const float Frame = 1f / 60f;

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var e = new Engine(new EngineOptions
        {
            ContentRoot = GameContent.FindContentRoot(),
            Registry = GameContent.Registry,
            Log = new Log { WriteToStandardError = false },
        });
        var s = new GameSession(e, 1);
        // Several whole runs of the hint, so every list and pool it uses has grown to its size.
        for (int i = 0; i < 3000; i++)
        {
            s.Frame(Frame);
        }
        const int frames = 1200;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            s.Frame(Frame);
        }
        yield return ("hints.tutorial_looping.frame_us", sw.Elapsed.TotalSeconds * 1e6 / frames, "us");
        yield return ("hints.tutorial_looping.alloc_bytes_per_frame", Program.MeasureAllocatedBytes(() => s.Frame(Frame), 1200), "bytes");
    }
}
