using BenchmarkDotNet.Attributes;
using Lifeline.Game;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;

namespace Lifeline.Bench;

/// <summary>The cost of a frame of the engine itself: an empty level, and one with many ticking components.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Engine _empty = null!;
    private Engine _busy = null!;

    /// <summary>A component doing a little work in each of its ticks, as game components do.</summary>
    public sealed class Busy : Component
    {
        /// <summary>
        /// The value is not reported; it gives both ticks a clock read and a field write to do.
        /// </summary>
        private float _t;

        protected override void Tick() => _t += Time.DeltaTime;

        protected override void PhysicsTick() => _t -= Time.DeltaTime * 0.5f;
    }

    /// <summary>
    /// With 0 components the loop adds nothing, but the root and the camera are still created.
    /// </summary>
    public static Engine BuildLevel(int components)
    {
        var e = new Engine(new EngineOptions { Registry = GameContent.Registry, Log = new Log { WriteToStandardError = false } });
        e.Scenes.SetBuildList(new[]
        {
            SceneSource.FromCode("bench", engine =>
            {
                var root = engine.CreateObject("level");
                engine.CreateObject("camera").AddComponent<Camera>();
                for (int i = 0; i < components; i++)
                {
                    engine.CreateObject("c" + i, root.Transform).AddComponent<Busy>();
                }
            }),
        });
        // Index 0 refers to the build list, so the list has to be set first. The frame run next
        // keeps first-frame work out of the measurements.
        e.Scenes.LoadScene(0);
        e.RunFrame(1f / 60f);
        return e;
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = BuildLevel(0);
        _busy = BuildLevel(1000);
    }

    [Benchmark]
    public void EmptyLevelFrame() => _empty.RunFrame(1f / 60f);

    [Benchmark]
    public void Components1000Frame() => _busy.RunFrame(1f / 60f);

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var empty = BuildLevel(0);
        var busy = BuildLevel(1000);
        yield return ("frame.empty_us", Program.MeasureMicroseconds(() => empty.RunFrame(1f / 60f)), "us");
        yield return ("frame.components1000_us", Program.MeasureMicroseconds(() => busy.RunFrame(1f / 60f), out double timedBytes), "us");
        // Every frame the scene ran counts, from the first timed one.
        yield return ("frame.alloc_bytes", Math.Max(timedBytes, Program.MeasureAllocatedBytes(() => busy.RunFrame(1f / 60f))), "bytes");
    }
}
