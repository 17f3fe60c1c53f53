using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Core;

namespace Lifeline.Bench;

/// <summary>
/// A shipped level with breakable crates (level 13), in play: both crates blown into their fragments
/// again and again, each blast followed by the pieces flying, settling, shrinking away and going back
/// to their pool; measured once every pool has been used once.
/// </summary>
[MemoryDiagnoser]
public class LevelEndBench
{
    private const float Frame = 1f / 60f;

    /// <summary>Frames from one blast to the next: flight, rest, shrink and parking all fall inside.</summary>
    public const int FramesPerBlast = 300;

    private Blasts _blasts = null!;

    public sealed class Blasts
    {
        private readonly GameSession _session;
        private readonly List<ObstacleExplosion> _obstacles = new();
        private int _frame;

        public Blasts()
        {
            var e = new Engine(new EngineOptions
            {
                ContentRoot = GameContent.FindContentRoot(),
                Registry = GameContent.Registry,
                Log = new Log { WriteToStandardError = false },
            });
            _session = new GameSession(e, 13);
            for (int i = 0; i < 3; i++)
            {
                _session.Frame(Frame);
            }
            GameManager.GameManagerInstance!.GameStarted = true;
            for (int i = 0; i < e.RootCount; i++)
            {
                var list = new List<ObstacleExplosion>();
                e.GetRoot(i).GetComponentsInChildren(list);
                _obstacles.AddRange(list);
            }
            if (_obstacles.Count == 0)
            {
                throw new InvalidOperationException("level 13 has no breakable obstacle");
            }
            // Every pool (fragments, debris effects, praise labels, tweens) used once before measuring.
            for (int i = 0; i < 3 * FramesPerBlast; i++)
            {
                Step();
            }
        }

        public int Obstacles => _obstacles.Count;

        /// <summary>One frame; every <see cref="FramesPerBlast"/> frames it starts with a blast.</summary>
        public void Step()
        {
            if (_frame % FramesPerBlast == 0)
            {
                for (int i = 0; i < _obstacles.Count; i++)
                {
                    _obstacles[i].ExplodeWall();
                }
            }
            _frame++;
            _session.Frame(Frame);
        }
    }

    [GlobalSetup]
    public void Setup() => _blasts = new Blasts();

    [Benchmark(OperationsPerInvoke = FramesPerBlast)]
    public void BlastAndAftermath()
    {
        for (int i = 0; i < FramesPerBlast; i++)
        {
            _blasts.Step();
        }
    }

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var b = new Blasts();
        // Let the runtime settle on its optimised code, as for the level figures, and let the contact
        // pools grow to the most pairs of pieces a blast ever brings together at once (a new record
        // still makes a pair now and then over the first few dozen blasts).
        for (int i = 0; i < 30 * FramesPerBlast; i++)
        {
            b.Step();
        }
        const int cycles = 6;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < cycles * FramesPerBlast; i++)
        {
            b.Step();
        }
        yield return ("levelend.blast_frame_us", sw.Elapsed.TotalMilliseconds * 1000.0 / (cycles * FramesPerBlast), "us");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < cycles * FramesPerBlast; i++)
        {
            b.Step();
        }
        yield return ("levelend.alloc_bytes_per_frame", (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(cycles * FramesPerBlast), "bytes");
    }
}
