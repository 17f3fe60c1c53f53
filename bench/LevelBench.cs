using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;

namespace Lifeline.Bench;

/// <summary>
/// The reference level in play, headless: the stage, the home, the hero on his rope, and two
/// persons waiting as pinned ragdolls, with the game started and the hero standing ready.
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

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var s = Start();
        // Steady state: the runtime's tiered compilation needs a few thousand frames to settle on
        // its optimised code; measured earlier, the figure halves.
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
        double seconds = sw.Elapsed.TotalSeconds;
        yield return ("level.play.realtime_factor", frames * Frame / seconds, "x");
        yield return ("level.play.frame_us", seconds * 1e6 / frames, "us");
        yield return ("level.play.alloc_bytes_per_frame", Program.MeasureAllocatedBytes(() => s.Frame(Frame), 1200), "bytes");
    }
}
