using BenchmarkDotNet.Attributes;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;

namespace Lifeline.Bench;

/// <summary>The rig test scene: four ragdoll figures (pinned, kinematic, dead), their animators and the camera rig.</summary>
[MemoryDiagnoser]
public class RigBench
{
    private Engine _scene = null!;

    public static Engine BuildScene()
    {
        var e = new Engine(new EngineOptions
        {
            Registry = GameContent.Registry,
            ContentRoot = GameContent.FindContentRoot(),
            Log = new Log { WriteToStandardError = false },
        });
        e.Scenes.SetBuildList(new[] { SceneSource.File("rig_test") });
        e.Scenes.LoadScene(0);
        for (int i = 0; i < 100; i++)
        {
            e.RunFrame(0.02f);
        }
        return e;
    }

    [GlobalSetup]
    public void Setup() => _scene = BuildScene();

    [Benchmark]
    public void RigSceneFrame() => _scene.RunFrame(0.02f);

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var scene = BuildScene();
        yield return ("rig.four_ragdolls_frame_us", Program.MeasureMicroseconds(() => scene.RunFrame(0.02f), out double timedBytes), "us");
        // Every frame the scene ran counts, from the first timed one.
        yield return ("rig.four_ragdolls_alloc_bytes_per_frame", Math.Max(timedBytes, Program.MeasureAllocatedBytes(() => scene.RunFrame(0.02f))), "bytes");
    }
}
