/*
 * Builds a small hint scene in code and steps it at a fixed frame time to pin down when
 * LevelHinter and HintDrawer show and hide things. HinterFixture wires the hand, tint, drawer and
 * points; most tests then call ShowHint or HideHint, advance with Run or FramesPointsAppear, and
 * read the ActiveSelf flags. Tests that care about the moment within a frame call Engine.Update
 * and Engine.EndFrame themselves and check between the two. The drawer-listing and lonely-drawer
 * tests build their own worlds, because the fixture comes with a drawer already under its hinter.
 */
using System.Numerics;
using Lifeline.Game.Hints;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Game.Hints;

/// <summary>A hinter with a hand, a tint and one drawer of points along the x axis, built in code.</summary>
public sealed class HinterFixture
{
    /// <summary>
    /// The frame counts in the tests are worked out from this step: 0.1 s is 5 frames and 2 s is
    /// 100. Changing it shifts the expected ranges.
    /// </summary>
    public const float Dt = 0.02f;

    /// <summary>
    /// The root stays inactive while the parts are wired and is switched on only once the fields
    /// and points are set, so the hinter and drawer run their first frame with everything in place.
    /// </summary>
    public HinterFixture(int points = 5, Curve? curve = null, Vector3? handStart = null)
    {
        Engine = TestWorld.Create();
        // Info messages are dropped, so an empty Log means nothing above or below that level was
        // written since the engine was created.
        Engine.Log.Written += (level, m) =>
        {
            if (level != LogLevel.Info)
            {
                Log.Add(m);
            }
        };
        var root = Engine.CreateObject("hints");
        root.SetActive(false);
        Hand = Engine.CreateObject("hand", root.Transform);
        // By default the hand starts 0.05 from the first point at the origin, which keeps the
        // approach short; a test of a long approach passes its own start.
        Hand.Transform.Position = handStart ?? new Vector3(0, 0.05f, 0);
        Hand.SetActive(false);
        Tint = Engine.CreateObject("tint", root.Transform);
        Tint.AddComponent<ScreenTint>();
        Tint.SetActive(false);
        Hinter = root.AddComponent<LevelHinter>();
        Hinter.HandPointer = Hand;
        Hinter.DarknessTint = Tint;
        // A flat curve of 1 gives each point its plain share of time, so only tests that pass a
        // curve see other timings.
        Hinter.SpeedCurve = curve ?? Curve.Linear(0, 1, 1, 1);
        var drawerObject = Engine.CreateObject("drawer", root.Transform);
        Drawer = drawerObject.AddComponent<HintDrawer>();
        Drawer.HintReady = true;
        for (int i = 0; i < points; i++)
        {
            var p = Engine.CreateObject("p" + i, drawerObject.Transform);
            // Points sit one unit apart and start hidden, so a flag turning true can only come
            // from the hint being played or from the test itself.
            p.Transform.Position = new Vector3(i, 0, 0);
            p.SetActive(false);
            Drawer.HintPoints.Add(p.Transform);
            Points.Add(p);
        }
        root.SetActive(true);
        // This frame goes straight to the engine and not through Run, so Frame is still 0 when a
        // test begins.
        Engine.RunFrame(Dt);
    }

    public Lifeline.Platform.Core.Engine Engine { get; }

    public LevelHinter Hinter { get; }

    public HintDrawer Drawer { get; }

    public GameObject Hand { get; }

    public GameObject Tint { get; }

    public List<GameObject> Points { get; } = new();

    public List<string> Log { get; } = new();

    /// <summary>
    /// Counts frames stepped through Run alone; a test that calls Update and EndFrame directly does
    /// not move it.
    /// </summary>
    public int Frame { get; private set; }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame(Dt);
            Frame++;
        }
    }

    /// <summary>Runs until every point is shown (or the frames run out) and gives the frame each was first shown in.</summary>
    public int[] FramesPointsAppear(int maxFrames = 2000)
    {
        // Here -1 stands for "not seen yet". The loop ends when none is left or the frames run
        // out, so a -1 in the result means that point did not show in time, which callers check
        // first.
        var at = Enumerable.Repeat(-1, Points.Count).ToArray();
        for (int f = 0; f < maxFrames && at.Contains(-1); f++)
        {
            Run(1);
            for (int i = 0; i < Points.Count; i++)
            {
                // The test on at[i] keeps the first sighting. A point that is already active when
                // the method is called is recorded at the first frame it runs.
                if (at[i] < 0 && Points[i].ActiveSelf)
                {
                    at[i] = Frame;
                }
            }
        }
        return at;
    }
}

public class HinterTests
{
    [Fact]
    public void Nothing_plays_before_ShowHint_and_the_first_run_starts_on_the_next_frame_with_the_tint()
    {
        var h = new HinterFixture();
        Assert.True(h.Hinter.StopHint);
        // At 0.02 s a frame this is 0.6 s, several times the 0.1 s a point takes, so a hint that
        // played by itself would be seen.
        h.Run(30);
        Assert.False(h.Tint.ActiveSelf);
        Assert.False(h.Hand.ActiveSelf);
        Assert.All(h.Points, p => Assert.False(p.ActiveSelf));

        h.Hinter.ShowHint();
        // ShowHint only asks for the hint; the tint comes on when the next frame runs.
        Assert.False(h.Tint.ActiveSelf);
        h.Run(1);
        Assert.True(h.Tint.ActiveSelf);
        Assert.True(h.Hand.ActiveSelf);
        Assert.True(h.Hinter.HintBeingShown);
        Assert.Empty(h.Log);
    }

    [Theory]
    // PerPointDuration 0.1 over 5 points: 0.1 s a point at a curve of 1 (5 frames of 0.02 s, or 6
    // when the sum of the frame times lands a hair under 0.1); a curve of 20 would ask 2 s and is
    // held to 1 s; a curve of 0 gives a time of 0, which still gets one frame.
    [InlineData(1f, 5, 6)]
    [InlineData(20f, 50, 51)]
    [InlineData(0f, 1, 1)]
    [InlineData(-3f, 1, 1)]
    public void Point_times_follow_the_curve_capped_at_one_second(float curveValue, int minFrames, int maxFrames)
    {
        // The curve has the same value at both ends, so the gaps between points should all fall in
        // one range.
        var h = new HinterFixture(points: 5, curve: Curve.Linear(0, curveValue, 1, curveValue));
        h.Hinter.ShowHint();
        var at = h.FramesPointsAppear();
        Assert.DoesNotContain(-1, at);
        // The first point is left out as a gap of its own because its frame also includes the
        // hand's approach.
        for (int i = 1; i < at.Length; i++)
        {
            int gap = at[i] - at[i - 1];
            Assert.InRange(gap, minFrames, maxFrames);
        }
        // 0.1 s for each of 5 points gives 0.5 s, whatever the curve says: the curve changes the
        // time of single points, not this total.
        Assert.Equal(0.5f, h.Hinter.PerRopeDuration, 4);
    }

    [Fact]
    public void The_hand_heads_for_the_next_point_and_ends_on_the_last()
    {
        var h = new HinterFixture(points: 3);
        h.Hinter.ShowHint();
        var at = h.FramesPointsAppear();
        Assert.DoesNotContain(-1, at);
        // At 0.02 s a frame, 99 × the frame time is past 1: the hand reaches the next point at once.
        Assert.Equal(h.Points[2].Transform.Position, h.Hand.Transform.Position);
    }

    [Fact]
    public void An_approach_that_never_arrives_gives_up_after_two_seconds_and_the_run_goes_on()
    {
        // A million units away is too far to cover in the time allowed, so only the time limit can
        // end the approach.
        var h = new HinterFixture(points: 3, handStart: new Vector3(0, 1e6f, 0));
        h.Hinter.ShowHint();
        // 95 frames are 1.9 s, just short of the two-second limit, so the hand must still be on
        // its way and no point may show.
        h.Run(95);
        Assert.True(h.Hand.Transform.Position.Y > 10f, "the hand is still far from the first point");
        Assert.All(h.Points, p => Assert.False(p.ActiveSelf));
        // Frame carries on from 95, so at[0] counts from ShowHint and can be compared with the
        // whole wait.
        var at = h.FramesPointsAppear();
        // About 100 frames of 0.02 s of approach, a physics step, then the first point's time.
        Assert.InRange(at[0], 100, 112);
    }

    [Fact]
    public void HideHint_during_a_run_takes_everything_away_and_nothing_plays_until_ShowHint()
    {
        var h = new HinterFixture(points: 4);
        h.Hinter.ShowHint();
        var at = h.FramesPointsAppear();
        Assert.DoesNotContain(-1, at);
        // Into the next run, its points still shown from the last one.
        h.Run(3);
        Assert.True(h.Hinter.HintBeingShown);

        // The frame is split so that HideHint lands between its update and its end. The hand and
        // tint must go during the call itself, while the points wait for EndFrame.
        h.Engine.Update(HinterFixture.Dt);
        h.Hinter.HideHint();
        Assert.False(h.Hand.ActiveSelf);
        Assert.False(h.Tint.ActiveSelf);
        Assert.True(h.Hinter.StopHint);
        Assert.All(h.Points, p => Assert.True(p.ActiveSelf));
        h.Engine.EndFrame();
        // One point a frame, from the first, at the end of each frame.
        Assert.Equal(new[] { false, true, true, true }, h.Points.Select(p => p.ActiveSelf));
        h.Run(1);
        Assert.Equal(new[] { false, false, true, true }, h.Points.Select(p => p.ActiveSelf));
        // Four points need four frame ends: one from EndFrame, one from the single frame above,
        // and these two.
        h.Run(2);
        Assert.All(h.Points, p => Assert.False(p.ActiveSelf));

        // 1.2 s with no ShowHint, long enough for another run to show itself if hiding had only
        // paused the hint.
        h.Run(60);
        Assert.False(h.Tint.ActiveSelf);
        Assert.False(h.Hand.ActiveSelf);
        Assert.All(h.Points, p => Assert.False(p.ActiveSelf));

        h.Hinter.ShowHint();
        h.Run(1);
        Assert.True(h.Tint.ActiveSelf);
    }

    [Fact]
    public void A_second_hiding_pass_follows_a_physics_step_later()
    {
        var h = new HinterFixture(points: 2);
        h.Hinter.ShowHint();
        h.FramesPointsAppear();
        h.Hinter.HideHint();
        h.Run(3);
        Assert.All(h.Points, p => Assert.False(p.ActiveSelf));
        // Shown again in between (by hand), the second pass takes them away once more.
        var e = h.Engine;
        h.Hinter.HideHint();
        h.Points[0].SetActive(true);
        // A frame of zero length lets the first pass take point 1 at its end without moving the
        // clock on to the next physics step.
        e.Update(0f);
        e.EndFrame();
        // The first pass has already dealt with this point and moves on to the next, so only a
        // second pass can hide it again.
        h.Points[0].SetActive(true);
        h.Run(2);
        Assert.False(h.Points[0].ActiveSelf);
    }

    [Fact]
    public void A_quick_hide_and_show_never_leaves_two_runs_moving_the_hand()
    {
        var h = new HinterFixture(points: 6);
        h.Hinter.ShowHint();
        h.Run(12);
        // No frame passes between hiding and showing, so the old run gets no chance to notice it
        // was stopped before the new one is asked for.
        h.Hinter.HideHint();
        h.Hinter.ShowHint();
        int before = h.Engine.Sequences.RunningCount;
        h.Run(2);
        // The hidden run ended at its next wake-up; one run (and the drawer's hiding) remain.
        Assert.True(h.Engine.Sequences.RunningCount <= before);
        var at = h.FramesPointsAppear();
        // Comparing with a sorted copy checks that points appear in list order; two in the same
        // frame would pass.
        Assert.Equal(at.OrderBy(x => x), at);
    }

    [Fact]
    public void A_drawer_that_is_not_ready_is_skipped_and_one_with_no_points_plays_nothing()
    {
        var h = new HinterFixture(points: 3);
        h.Drawer.HintReady = false;
        h.Hinter.ShowHint();
        h.Run(40);
        Assert.False(h.Hand.ActiveSelf);
        Assert.All(h.Points, p => Assert.False(p.ActiveSelf));

        // There is no second ShowHint: the hinter is still looking for a drawer to play and picks
        // up this one once it is ready. Clearing the list first makes it ready but empty, so the
        // hand comes on without an error.
        h.Drawer.HintReady = true;
        h.Drawer.HintPoints.Clear();
        h.Run(10);
        Assert.True(h.Hand.ActiveSelf);
        Assert.Empty(h.Log);
    }

    [Fact]
    public void Three_new_drawers_are_numbered_listed_in_order_and_the_last_is_first_among_the_children()
    {
        var e = TestWorld.Create();
        var root = e.CreateObject("hints");
        var hinter = root.AddComponent<LevelHinter>();
        for (int i = 0; i < 3; i++)
        {
            hinter.SpawnNewRopeHintDrawer();
        }
        // Each also registers before its first frame: still listed once.
        e.Frames(2);
        Assert.Equal(new[] { "Hint Drawer 1", "Hint Drawer 2", "Hint Drawer 3" }, hinter.HintDrawerPerRope.Select(d => d.Name));
        // The list keeps creation order while the newest drawer is put first among the children,
        // so the two orders differ and neither can be derived by reading the other forwards.
        Assert.Equal("Hint Drawer 3", root.Transform.GetChild(0).GameObject.Name);
        Assert.All(hinter.HintDrawerPerRope, d => Assert.Same(hinter, d.lh));
        // Registering again by hand must leave the list at three entries.
        hinter.HintDrawerPerRope[1].SetUpDrawer();
        Assert.Equal(3, hinter.HintDrawerPerRope.Count);
    }

    [Fact]
    public void Hiding_points_takes_one_a_frame_and_ends_at_once_for_none()
    {
        var h = new HinterFixture(points: 3);
        h.Points.ForEach(p => p.SetActive(true));
        var e = h.Engine;
        // HideAllPoints is called in mid-frame to show that it hides nothing itself; the first
        // point goes at the end of the frame.
        e.Update(HinterFixture.Dt);
        h.Drawer.HideAllPoints();
        Assert.All(h.Points, p => Assert.True(p.ActiveSelf));
        e.EndFrame();
        Assert.Equal(new[] { false, true, true }, h.Points.Select(p => p.ActiveSelf));
        h.Run(1);
        Assert.Equal(new[] { false, false, true }, h.Points.Select(p => p.ActiveSelf));
        // Read while one point is left. The sequence has to finish in the frame that hides it, not
        // one later, hence running - 1.
        int running = e.Sequences.RunningCount;
        h.Run(1);
        Assert.All(h.Points, p => Assert.False(p.ActiveSelf));
        Assert.Equal(running - 1, e.Sequences.RunningCount);

        h.Drawer.HintPoints.Clear();
        int idle = e.Sequences.RunningCount;
        // With no points there is nothing to wait for, so no sequence may be left running after
        // the call.
        h.Drawer.HideAllPoints();
        Assert.Equal(idle, e.Sequences.RunningCount);
    }

    [Fact]
    public void HidePath_leaves_the_points_and_hiding_the_points_leaves_the_line()
    {
        var h = new HinterFixture(points: 2);
        var line = h.Drawer.GameObject.AddComponent<LineRenderer>();
        line.Positions.AddRange(new[] { Vector3.Zero, Vector3.UnitX });
        h.Drawer.lr = line;
        h.Points.ForEach(p => p.SetActive(true));
        h.Drawer.HidePath();
        Assert.Equal(0, line.positionCount);
        Assert.All(h.Points, p => Assert.True(p.ActiveSelf));

        // HidePath has emptied the line, so it gets its two vertices back; otherwise the last
        // check could not tell whether hiding the points touches it.
        line.positionCount = 2;
        h.Drawer.HideAllPoints();
        h.Run(3);
        Assert.All(h.Points, p => Assert.False(p.ActiveSelf));
        Assert.Equal(2, line.positionCount);
    }

    [Fact]
    public void A_drawer_with_no_hinter_above_it_is_reported_and_never_played()
    {
        var e = TestWorld.Create();
        var log = new List<string>();
        e.Log.Written += (_, m) => log.Add(m);
        var lone = e.CreateObject("lonely").AddComponent<HintDrawer>();
        e.Frames(2);
        Assert.Null(lone.lh);
        // Single demands exactly one matching message, so the report must not repeat on the second
        // frame.
        Assert.Single(log, m => m.Contains("'lonely'") && m.Contains("no LevelHinter"));
    }
}
