/*
 * Measures one engine frame under a steady load of looping tweens and pooled particle effects. The
 * scene's constructor builds the palette, the effect template, the tweened objects and the
 * players, then runs its own step until the load has levelled off, so building and warming stay
 * outside the measured frames. Each step starts a few effects and then advances the engine once.
 * The benchmark method and the quick figures time that same step, each on a scene of its own.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lifeline.Game;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Render;
using Lifeline.Platform.Tween;

namespace Lifeline.Bench;

/// <summary>
/// The frame cost of effects in full swing: 500 tweens running at once and about 200 pooled,
/// palette-coloured particle effects alive, three new ones played each frame, once the pools are warm.
/// </summary>
[MemoryDiagnoser]
public class EffectsBench
{
    private const int Tweens = 500;
    /// <summary>
    /// Twelve players share these, so each one plays again every fourth frame.
    /// </summary>
    private const int PlaysPerFrame = 3;
    private const float Frame = 1f / 60f;

    private EffectsScene _scene = null!;

    /// <summary>A level with the tweens running and the effect players ready; <see cref="Step"/> runs one frame.</summary>
    public sealed class EffectsScene
    {
        private readonly FeedbackPlayer[] _players;
        /// <summary>
        /// Plays started so far; it carries on across frames, so the players take strict turns.
        /// </summary>
        private int _next;

        public EffectsScene()
        {
            Engine = new Engine(new EngineOptions { Registry = GameContent.Registry, Log = new Log { WriteToStandardError = false } });
            var e = Engine;
            e.CreateObject("camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -12);
            var palette = e.CreateObject("palette").AddComponent<ColorsManager>();
            for (int i = 0; i < 6; i++)
            {
                var c = new Color(0.2f + i * 0.13f, 0.6f, 1f - i * 0.12f);
                palette.ColorsList.Add(c);
                // Filled in step with the colour list, so an index means the same colour in both.
                // The colours run from (0.2, 0.6, 1) at 0 to (0.85, 0.6, 0.4) at 5.
                palette.MaterialsList.Add(new Material { Name = "p" + i, Color = c });
            }
            var template = e.CreateObject("spark");
            var system = e.CreateObject("burst", template.Transform).AddComponent<ParticleSystem>();
            system.Burst = 20;
            system.TrailPoints = 2;
            var orv = template.AddComponent<Orv_ParticleSystem>();
            orv.ColorsToChange.Add(system);
            orv.MaterialsToChange.Add(system);
            // Switched off only after its components are wired, so the template itself does not
            // run beside its pooled copies.
            template.SetActive(false);
            for (int i = 0; i < Tweens; i++)
            {
                var t = e.CreateObject("t" + i).Transform;
                // A grid of 25 columns and 20 rows: object 499 stands at (24, 19).
                t.Position = new Vector3(i % 25, i / 25, 0);
                // Four kinds of tween in equal shares, 125 of each. All loop without end, so the
                // load does not thin out as frames pass.
                switch (i % 4)
                {
                    case 0:
                        e.Tweens.Move(t, new Vector3(0, 1, 0), 0.8f).SetRelative().SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
                        break;
                    case 1:
                        e.Tweens.PunchScale(t, new Vector3(0.2f), 0.5f).SetLoops(-1);
                        break;
                    case 2:
                        e.Tweens.Rotate(t, new Vector3(0, 0, 180), 1.3f).SetRelative().SetLoops(-1).SetEase(Ease.Linear);
                        break;
                    default:
                        e.Tweens.ShakePosition(t, new Vector3(0.1f), 0.7f).SetLoops(-1);
                        break;
                }
            }
            _players = new FeedbackPlayer[12];
            for (int i = 0; i < _players.Length; i++)
            {
                var p = e.CreateObject("fx" + i).AddComponent<FeedbackPlayer>();
                // At three plays a frame and 60 frames a second, a despawn time of 1 holds about
                // 180 effects alive.
                p.Steps.Add(new OrvFeedbackPooledPFXCustomColor
                {
                    ParticlesTemplate = new PoolTemplate(template),
                    DespawnTime = 1f,
                    Method = ColorsManager.Methods.Random,
                    AlwaysNewMaterial = true,
                });
                _players[i] = p;
            }
            // Warm: the pool, the sequencer, the tween slots and every list reach their working size.
            for (int i = 0; i < 300; i++)
            {
                Step();
            }
        }

        public Engine Engine { get; }

        public int LiveEffects => ObjectPool.Of(Engine).LiveCount;

        public void Step()
        {
            for (int i = 0; i < PlaysPerFrame; i++)
            {
                var p = _players[_next++ % _players.Length];
                // The count has already moved on here: the very first play uses player 0 but
                // position (-7, -4). X stays within -8 to 8 and Y within -5 to 5.
                p.Play(new Vector3((_next % 17) - 8, (_next % 11) - 5, 0), 1f);
            }
            // Runs after the plays, so the cost of starting effects and of updating them falls in
            // the same measured step.
            Engine.RunFrame(Frame);
        }
    }

    [GlobalSetup]
    public void Setup() => _scene = new EffectsScene();

    [Benchmark]
    public void EffectsFrame() => _scene.Step();

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        var scene = new EffectsScene();
        // Must come before the allocation figure, which uses the bytes counted here.
        yield return ("effects.frame_us", Program.MeasureMicroseconds(scene.Step, out double timedBytes), "us");
        // Every frame the scene ran counts, from the first timed one.
        yield return ("effects.alloc_bytes_per_frame", Math.Max(timedBytes, Program.MeasureAllocatedBytes(scene.Step)), "bytes");
        // Both counts are read after the measured frames, so they show the load those frames
        // really carried.
        yield return ("effects.live_effects", scene.LiveEffects, "instances");
        yield return ("effects.live_tweens", scene.Engine.Tweens.ActiveCount, "tweens");
    }
}
