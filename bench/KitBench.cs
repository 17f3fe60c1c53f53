using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lifeline.Game;
using Lifeline.Kit.Movement;
using Lifeline.Platform.Core;
using Lifeline.Platform.Ground;
using Lifeline.Platform.Input;
using Lifeline.Platform.Physics;

namespace Lifeline.Bench;

/// <summary>
/// The studio kit: the runner course in play (the runner held to run, jumping now and then, bars
/// bending as it runs through them, the conga trailing, the course looping after each fall or
/// finish), and the ground probe's cost per detection.
/// </summary>
[MemoryDiagnoser]
public class KitBench
{
    private const float Frame = 1f / 60f;

    /// <summary>A finger held still in the middle of the screen, and Space every second and a half.</summary>
    private sealed class HeldRun : IInputSource
    {
        public void Sample(long frame, InputState state)
        {
            if (frame == 5)
            {
                state.PressPointer(new Vector2(270, 300));
            }
            // A tap now and then: after a fall the runner waits on the start line for one.
            if (frame % 300 == 0)
            {
                state.ReleasePointer(new Vector2(270, 300));
            }
            else if (frame % 300 == 1)
            {
                state.PressPointer(new Vector2(270, 300));
            }
            if (frame % 90 == 0)
            {
                state.PressKey(Key.Space);
            }
            else if (frame % 90 == 2)
            {
                state.ReleaseKey(Key.Space);
            }
        }
    }

    private GameSession _session = null!;
    private CharacterGroundProbe _probe = null!;

    public static GameSession StartRunner()
    {
        var e = new Engine(new EngineOptions
        {
            ContentRoot = GameContent.FindContentRoot(),
            Registry = GameContent.Registry,
            Log = new Log { WriteToStandardError = false },
        });
        e.InputSource = new HeldRun();
        var s = new GameSession(e, startScene: "runner");
        for (int i = 0; i < 120; i++)
        {
            s.Frame(Frame);
        }
        return s;
    }

    /// <summary>A character standing near a ledge's edge, so every detection also feels for the edge.</summary>
    public static CharacterGroundProbe StartProbe()
    {
        var e = new Engine(new EngineOptions { Registry = GameContent.Registry, Log = new Log { WriteToStandardError = false } });
        for (int i = 0; i < 20; i++)
        {
            var o = e.CreateObject("block");
            o.Transform.Position = new Vector3(i % 2 == 0 ? -2.6f : 6f, -0.5f, i * 1.5f - 14f);
            o.AddComponent<BoxCollider>().Size = new Vector3(5, 1, 1.5f);
        }
        var c = e.CreateObject("character");
        c.Transform.Position = new Vector3(-0.15f, 0.01f, 0.3f);
        var cap = c.AddComponent<CapsuleCollider>();
        cap.Center = new Vector3(0, 0.65f, 0);
        c.AddComponent<RigidBody>().IsKinematic = true;
        var probe = c.AddComponent<CharacterGroundProbe>();
        e.RunFrame(0.02f);
        return probe;
    }

    [GlobalSetup]
    public void Setup()
    {
        _session = StartRunner();
        _probe = StartProbe();
    }

    [Benchmark]
    public void RunnerFrame() => _session.Frame(Frame);

    [Benchmark]
    public void GroundProbe()
    {
        _probe.ResetGroundInfo();
        _probe.DetectGround();
    }

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var s = StartRunner();
        // Steady state: past the runtime's tiered compilation, and round the course a few times so
        // every line of the debug label and every bend has been seen.
        for (int i = 0; i < 4000; i++)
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
        yield return ("kit.runner.realtime_factor", frames * Frame / seconds, "x");
        yield return ("kit.runner.alloc_bytes_per_frame", Program.MeasureAllocatedBytes(() => s.Frame(Frame), 1200), "bytes");

        var probe = StartProbe();
        yield return ("kit.ground_probe_us", Program.MeasureMicroseconds(() =>
        {
            probe.ResetGroundInfo();
            probe.DetectGround();
        }, 1.0), "us");
    }
}
