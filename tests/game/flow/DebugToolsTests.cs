/*
 * Covers the tools used while playing and testing: the progress bar, the debug overlay with its
 * scene stepping, and slow motion. Course builds a bare engine with a bar between two markers, and
 * FillAt moves the player and runs a frame so that the bar can update before it is read. Overlay
 * sets up a flow of levels with a debug object that outlives scene loads. Scene requests and label
 * texts take effect when frames run, so the tests advance the engine between acting and checking.
 */
using System.Numerics;
using Lifeline.Game.Flow;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Lifeline.Platform.Tween;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Game.Flow;

public class DebugToolsTests
{
    private sealed class Course
    {
        public readonly Engine Engine = TestWorld.Create();
        public readonly List<string> Warnings = new();
        public progressBar Bar = null!;
        public UIImage Mask = null!;
        public GameObject Player = null!, Start = null!, End = null!;

        public Course(float startZ, float endZ)
        {
            Engine.Log.Written += (level, m) =>
            {
                // Errors are collected along with warnings, so an empty list means that nothing
                // above Info was logged.
                if (level != LogLevel.Info)
                {
                    Warnings.Add(m);
                }
            };
            Player = Engine.CreateObject("player");
            Start = Marker("start", startZ);
            End = Marker("end", endZ);
            var ui = Engine.CreateObject("bar");
            Mask = ui.AddComponent<UIImage>();
            Bar = ui.AddComponent<progressBar>();
            Bar.mask = Mask;
            // One image serves as mask and fill, so both the amount and the colour can be read
            // from it.
            Bar.fill = Mask;
            Bar.color = new Color(0.2f, 0.4f, 0.6f);
            Bar.PlayerTransform = Player.Transform;
            Bar.StartPointTransform = Start.Transform;
            Bar.EndPointTransform = End.Transform;
        }

        private GameObject Marker(string name, float z)
        {
            var o = Engine.CreateObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            // The renderer is there so that the tests can see the bar switch it off.
            o.AddComponent<MeshRenderer>();
            return o;
        }

        public float FillAt(float z)
        {
            // The player stands off the line between the markers, at x 3 and y 1, so a bar that
            // measured distance and not depth would show a wrong amount.
            Player.Transform.Position = new Vector3(3, 1, z);
            Engine.Frames(1);
            return Mask.FillAmount;
        }
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(30f, 1f)]
    [InlineData(20f, 0.5f)]
    [InlineData(-5f, 0f)]
    [InlineData(90f, 1f)]
    public void The_bar_fills_with_depth_between_the_markers_and_stays_within_0_and_1(float z, float expected)
    {
        // The fill is (z - 10) / (30 - 10): 20 gives 0.5, while -5 gives -0.75 and 90 gives 4,
        // which are held to 0 and 1.
        var c = new Course(startZ: 10f, endZ: 30f);
        Assert.Equal(expected, c.FillAt(z), 5);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), c.Mask.Color);
        Assert.False(c.Start.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(c.End.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Empty(c.Warnings);
    }

    [Fact]
    public void A_course_that_runs_toward_lower_depth_still_fills_from_start_to_end()
    {
        var c = new Course(startZ: 5f, endZ: -15f);
        Assert.Equal(0f, c.FillAt(5f), 5);
        // Both differences are negative and the signs cancel: (0 - 5) / (-15 - 5) = 0.25. At -20
        // the result is 1.25, held to 1.
        Assert.Equal(0.25f, c.FillAt(0f), 5);
        Assert.Equal(1f, c.FillAt(-20f), 5);
    }

    [Fact]
    public void The_runner_course_shows_the_runners_way_to_the_finish_line()
    {
        var game = new Lifeline.Game.GameSession(TestWorld.Create(contentRoot: TestWorld.ContentRoot), startScene: "runner");
        string replay = Path.Combine(Lifeline.Tests.Levels.LevelReplayTests.ReplayFolder, "runner.input");
        game.Engine.InputSource = InputScript.Parse(File.ReadAllText(replay), "runner.input");
        for (int i = 0; i < 400; i++)
        {
            game.Frame(1f / 60f);
        }
        var e = game.Engine;
        var bar = e.Scenes.FindInActiveFile("progress")!.GetComponent<progressBar>()!;
        float z = e.Scenes.FindInActiveFile("runner")!.Transform.Position.Z;
        // The runner must be well under way, or the last check could pass with an empty bar: at z
        // 5 the fill is already about 0.05.
        Assert.True(z > 5f, $"the runner has not got going (z {z})");
        Assert.Equal((0f, 96f), (bar.min, bar.max));
        Assert.Equal(z / 96f, bar.mask!.FillAmount, 2);
    }

    [Fact]
    public void Markers_at_one_depth_show_an_empty_bar_and_say_so_once()
    {
        var c = new Course(startZ: 7f, endZ: 7f);
        // The span between the markers is zero, so the usual division has no answer. Four updates
        // with differing player depths must give 0 each time and a single warning in all.
        foreach (float z in new[] { 7f, 20f, -3f, 7f })
        {
            Assert.Equal(0f, c.FillAt(z));
        }
        var line = Assert.Single(c.Warnings);
        Assert.Contains("same depth", line);
    }

    [Fact]
    public void An_image_keeps_any_amount_within_0_and_1()
    {
        var e = TestWorld.Create();
        var img = e.CreateObject("img").AddComponent<UIImage>();
        // NaN has its own case because it compares false with both limits, so an ordinary clamp
        // would let it through.
        foreach (var (given, kept) in new[] { (-0.5f, 0f), (0.3f, 0.3f), (1.7f, 1f), (float.NaN, 0f), (float.PositiveInfinity, 1f), (float.NegativeInfinity, 0f) })
        {
            img.FillAmount = given;
            Assert.Equal(kept, img.FillAmount);
        }
    }

    private static (FlowFixture Flow, Orv_DebugManager Debug, TextLabel Scene, TextLabel Fps, TextLabel Saved) Overlay(List<string>? errors = null)
    {
        var f = new FlowFixture(levels: 3, lastLevelIndex: 3, expectedErrors: errors);
        f.Open(0);
        var o = f.Engine.CreateObject("debug");
        // The labels are children of this object, so keeping it keeps them too when a level is
        // opened.
        f.Engine.KeepAcrossLoads(o);
        var scene = f.Engine.CreateObject("scene", o.Transform).AddComponent<TextLabel>();
        var fps = f.Engine.CreateObject("fps", o.Transform).AddComponent<TextLabel>();
        var saved = f.Engine.CreateObject("saved", o.Transform).AddComponent<TextLabel>();
        var d = o.AddComponent<Orv_DebugManager>();
        d.SceneNum = scene;
        d.FPS = fps;
        d.SavedIndex = saved;
        return (f, d, scene, fps, saved);
    }

    [Fact]
    public void The_overlay_reads_index_fps_and_the_stored_highest_index()
    {
        var (f, _, scene, fps, saved) = Overlay();
        f.Open(2);
        Assert.Equal("index: 2", scene.Text);
        Assert.Equal("FPS: 50", fps.Text);
        Assert.Equal("Highest Index:  <size=200%>2", saved.Text);

        // 1 / 0.3 s is 3.33 frames a second, shown truncated; slow motion does not change the rate shown.
        f.Engine.Time.TimeScale = 0.25f;
        // The rate must come from the real frame time: scaled by 0.25, the frame would last 0.075
        // s and show 13.
        f.Engine.RunFrame(0.3f);
        Assert.Equal("FPS: 3", fps.Text);
    }

    [Fact]
    public void The_overlay_shows_the_default_highest_index_of_1_and_works_without_a_saved_label()
    {
        var (f, d, _, _, saved) = Overlay();
        f.Engine.Frames(1);
        Assert.Equal("Highest Index:  <size=200%>1", saved.Text);
        // The label is removed while the overlay is running, and the log is then searched for a
        // failure caused by the missing reference.
        d.SavedIndex = null;
        f.Open(1);
        Assert.DoesNotContain(f.Engine.Log.Recent(64), l => l.Contains("failed"));
    }

    [Fact]
    public void Stepping_outside_the_build_list_is_refused_and_the_running_scene_and_stored_progress_stay()
    {
        var errors = new List<string>();
        var (f, d, scene, _, _) = Overlay(errors);
        // Indices 0 and 3 are the two ends of the list, so one step outward asks for -1 or 4.
        var cases = new (int From, Action<Orv_DebugManager> Step, int Asked)[]
        {
            (0, x => x.previousScene(), -1),
            (3, x => x.nextScene(), 4),
        };
        foreach (var (from, step, asked) in cases)
        {
            f.Open(from);
            // The newest root belongs to the level just opened; if a refused step reloaded the
            // scene, this object would be destroyed even though the index stayed the same.
            var level = f.Engine.GetRoot(f.Engine.RootCount - 1);
            // The fallback of -9 is no scene index, so a value that vanished from the store would
            // not pass for an unchanged one.
            long current = f.Settings.GetInt("CurrentIndex", -9), highest = f.Settings.GetInt("HighestIndex", -9);
            step(d);
            f.Engine.Frames(2);
            Assert.Equal(from, f.Engine.Scenes.ActiveSceneIndex);
            Assert.False(level.IsDestroyed);
            Assert.Equal(current, f.Settings.GetInt("CurrentIndex", -9));
            Assert.Equal(highest, f.Settings.GetInt("HighestIndex", -9));
            Assert.Contains($"no scene at build index {asked}", f.Engine.Notice);
            Assert.Contains($"no scene at build index {asked}", Assert.Single(errors));
            // The list is shared by both cases, so it is emptied for the next one to count its own
            // error.
            errors.Clear();
            Assert.Equal($"index: {from}", scene.Text);
        }
    }

    [Fact]
    public void A_refused_index_does_not_cancel_a_good_request_made_before_it()
    {
        var errors = new List<string>();
        var (f, d, _, _, _) = Overlay(errors);
        f.Open(3);
        // This asks for scene 2, but the change waits for the next frame. The active index is
        // still 3 when nextScene is called, so that call asks for 4 and is refused, and the
        // request for 2 must stand.
        d.previousScene();
        d.nextScene();
        f.Engine.Frames(1);
        Assert.Equal(2, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Single(errors);
        d.ReloadScene();
        f.Engine.Frames(1);
        Assert.Equal(2, f.Engine.Scenes.ActiveSceneIndex);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// A value of -1 means that the wait has not ended. Both sequences note real time, so the
        /// two can be compared on one clock.
        /// </summary>
        public float GameDone = -1f, RealDone = -1f;

        public void Begin()
        {
            StartSequence(Game());
            StartSequence(Real());
        }

        private IEnumerator<Wait> Game()
        {
            yield return Wait.ForSeconds(1f);
            GameDone = Engine.Time.RealTime;
        }

        private IEnumerator<Wait> Real()
        {
            yield return Wait.ForRealSeconds(1f);
            RealDone = Engine.Time.RealTime;
        }
    }

    [Fact]
    public void Slow_motion_stretches_game_time_waits_and_tweens_fourfold_but_not_real_time_waits()
    {
        var e = TestWorld.Create();
        var o = e.CreateObject("slow");
        var toggler = o.AddComponent<SlowmoToggler>();
        var w = o.AddComponent<Waiter>();
        e.Frames(1);
        toggler.Slowmo(true);
        Assert.Equal(0.25f, e.Time.TimeScale);
        float t0 = e.Time.RealTime;
        float scaledTween = 0f, unscaledTween = 0f;
        // The linear ease makes half the game time give exactly half the value; the unscaled tween
        // needs none because just its end is checked.
        e.Tweens.Float(0f, 1f, 1f, v => scaledTween = v).SetEase(Ease.Linear);
        e.Tweens.Float(0f, 1f, 1f, v => unscaledTween = v).SetUnscaled();
        w.Begin();
        e.Frames(100); // two real seconds
        // Waits end on the first frame past their time: within a frame (0.02 s) of it.
        Assert.InRange(w.RealDone - t0, 1f, 1.041f);
        // Two real seconds are 0.5 s of game time at a quarter speed, so the one-second game wait
        // is still running and the scaled tween is halfway.
        Assert.Equal(-1f, w.GameDone);
        Assert.Equal(0.5f, scaledTween, 2);
        Assert.Equal(1f, unscaledTween);
        e.Frames(110);
        // After 210 frames, 4.2 real seconds have passed, or 1.05 of game time. The wait of one
        // game second ends at 1 / 0.25 = 4 real seconds.
        Assert.InRange(w.GameDone - t0, 4f, 4.041f);
        Assert.Equal(1f, scaledTween);

        toggler.Slowmo(false);
        Assert.Equal(1f, e.Time.TimeScale);
    }
}
