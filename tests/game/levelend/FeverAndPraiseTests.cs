/*
 * The fever meter and the praise texts are tested here, each on a small hand-wired world. Meter
 * puts a FeverBar and its progress bar on one object, and the tests bump it and run frames to
 * follow the pause, the draining and the fever. Manager wires an InteractivityManager to two
 * feedback players, and the tests read back the text and position it chose. Frames last 0.02 s, so
 * the frame counts are chosen to fall on either side of the configured durations.
 */
using System.Numerics;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Render;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Game.LevelEnd;

public class FeverTests
{
    // Restore pause: 0.1 + 0.2 + 0.05 = 0.35 s of real time.
    private static (LevelEndWorld W, FeverBar F, FeedbackProgressBar Bar) Meter(float step = 0.25f, float decay = 0.5f, float fever = 1f)
    {
        var w = new LevelEndWorld();
        var o = w.E.CreateObject("fever");
        var bar = o.AddComponent<FeedbackProgressBar>();
        bar.IncreaseDelay = 0.1f;
        bar.DelayedIncreaseDuration = 0.2f;
        bar.BumpOnIncrease = true;
        var f = o.AddComponent<FeverBar>();
        f.bar = bar;
        f.ProgressStep = step;
        f.DecaySpeed = decay;
        f.FeverDuration = fever;
        return (w, f, bar);
    }

    [Fact]
    public void A_step_that_lands_exactly_on_full_is_an_ordinary_step()
    {
        var (w, f, bar) = Meter(step: 0.5f);
        f.BumpProgress();
        f.BumpProgress();
        // Half plus half is exact in floating point, so the sum lands on 1 and not slightly above
        // it. Only going past 1 starts a fever.
        Assert.Equal(1f, f.CurrentProgress);
        Assert.False(f.canDecay);
        // 0.8 s, well past the 0.35 s pause, so a fever would have shown by now and draining is
        // allowed again.
        w.Frames(40);
        Assert.False(f.reachedMax);
        Assert.True(f.canDecay);
    }

    [Fact]
    public void An_overfilling_bump_fills_holds_for_the_fever_then_empties_and_the_fever_ignores_bumps()
    {
        var (w, f, bar) = Meter(step: 0.4f, fever: 1f);
        f.BumpProgress();
        f.BumpProgress();
        // The wait lets the pause end and some progress drain. More than 0.6 must remain, or the
        // next step of 0.4 would not overfill; a faster decay or a longer wait would break the
        // setup.
        w.Frames(30);
        float before = f.CurrentProgress;
        f.BumpProgress();
        // The bar is sent to full at once, although the progress number itself is not raised by
        // the overfilling bump, as the comparison with the earlier value shows.
        Assert.Equal(1f, bar.BarTarget);
        w.Frames(20);
        Assert.True(f.reachedMax);
        f.BumpProgress();
        float during = f.CurrentProgress;
        // This ends 1.0 s after the overfilling bump and the next wait ends at 1.6 s. The two
        // bracket the 0.35 s pause plus the 1 s fever, 1.35 s in all.
        w.Frames(30);
        Assert.True(f.reachedMax);
        Assert.Equal(during, f.CurrentProgress);
        Assert.True(during <= before);
        w.Frames(30);
        Assert.False(f.reachedMax);
        Assert.Equal(0f, f.CurrentProgress);
        Assert.Equal(0f, bar.BarTarget);
    }

    [Fact]
    public void The_restore_pause_runs_on_real_time_while_the_fever_follows_the_time_scale()
    {
        var (w, f, _) = Meter(step: 0.6f, fever: 1f);
        w.E.Time.TimeScale = 0.5f;
        f.BumpProgress();
        w.Frames(19); // 0.38 s real, 0.19 s of game time
        // Only 0.19 s of game time has passed, less than the 0.35 s pause, so this holds only if
        // the pause ignores the time scale.
        Assert.True(f.canDecay);
        f.BumpProgress();
        w.Frames(19);
        Assert.True(f.reachedMax);
        w.Frames(75); // 1.5 s real is only 0.75 s of game time
        Assert.True(f.reachedMax);
        // Adds 0.4 s of game time, making 1.15 s since the fever was first seen running, which is
        // past its 1 s duration.
        w.Frames(40);
        Assert.False(f.reachedMax);
    }

    [Fact]
    public void Draining_waits_for_the_first_bump_stops_at_zero_and_sets_the_bar_at_once()
    {
        var (w, f, bar) = Meter(step: 0.3f, decay: 1f);
        // Written directly, without a bump, so the meter has not been released to drain and must
        // keep its value for the whole 1.2 s.
        f.CurrentProgress = 0.8f;
        w.Frames(60);
        Assert.Equal(0.8f, f.CurrentProgress);
        f.CurrentProgress = 0f;
        f.BumpProgress();
        w.Frames(120);
        Assert.Equal(0f, f.CurrentProgress);
        Assert.Equal(0f, bar.BarProgress);
    }

    [Fact]
    public void With_no_decay_speed_the_meter_never_drains()
    {
        var (w, f, _) = Meter(step: 0.3f, decay: 0f);
        f.BumpProgress();
        w.Frames(200);
        // Four seconds have passed, ample time for 0.3 to drain at the default decay of these
        // tests.
        Assert.Equal(0.3f, f.CurrentProgress, 4);
    }
}

public class PraiseTests
{
    private static (LevelEndWorld W, InteractivityManager Im) Manager(params string[] texts)
    {
        var w = new LevelEndWorld();
        var cam = w.E.CreateObject("camera");
        cam.Transform.Position = new Vector3(1, 2, -10);
        cam.AddComponent<Camera>();
        var o = w.E.CreateObject("praise");
        var big = o.AddComponent<FeedbackPlayer>();
        big.Steps.Add(new FloatingTextStep());
        var small = w.E.CreateObject("small").AddComponent<FeedbackPlayer>();
        small.Steps.Add(new FloatingTextStep());
        var anchor = w.E.CreateObject("anchor");
        var im = o.AddComponent<InteractivityManager>();
        im.FB_BigTextSpawn = big;
        im.FB_SmallTextSpawn = small;
        // These must be the same step objects the players hold: the manager writes text and target
        // into them, and the player then plays them.
        im.BigText = (FloatingTextStep)big.Steps[0]!;
        im.SmallText = (FloatingTextStep)small.Steps[0]!;
        im.BigTextPos = anchor.Transform;
        im.RandomTexts.AddRange(texts);
        // The frame comes last, so whatever the components do in it already sees every reference
        // and text set above.
        w.Frames(1);
        return (w, im);
    }

    [Fact]
    public void The_random_pick_draws_every_entry_and_a_single_entry_always()
    {
        var (_, im) = Manager("A", "B", "C");
        var seen = new Dictionary<string, int>();
        for (int i = 0; i < 3000; i++)
        {
            im.SpawnBigText(true, "ignored");
            seen[im.LastBigText] = seen.GetValueOrDefault(im.LastBigText) + 1;
        }
        Assert.Equal(new[] { "A", "B", "C" }, seen.Keys.Order());
        // Each of three texts is expected 1000 times in 3000 draws with a standard deviation of
        // about 26, so a fair pick strays beyond 150 extremely rarely.
        Assert.All(seen.Values, n => Assert.InRange(n, 850, 1150));
        var (_, one) = Manager("ONLY");
        one.SpawnBigText(true, "x");
        Assert.Equal("ONLY", one.LastBigText);
        Assert.Same(one.BigTextPos, one.BigText!.TargetTransform);
    }

    [Fact]
    public void A_given_text_is_shown_even_empty_and_a_small_text_lands_at_its_point()
    {
        var (w, im) = Manager("A");
        im.SpawnBigText(false, "");
        Assert.Equal("", im.BigText!.Text);
        im.spawnOffset = new Vector3(0, 1, 0);
        im.SpawnSmallText("+1", new Vector3(1, 1, 0));
        var label = im.SmallText!.LastLabel!;
        Assert.Equal("+1", label.Text);
        // The spawn offset turns (1, 1, 0) into (1, 2, 0), and the step's own offset is added
        // before projecting to the screen.
        var expected = w.E.MainCamera!.WorldToScreenPoint(new Vector3(1, 2, 0) + im.SmallText.Offset);
        Assert.Equal(expected.X, label.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(1081, 540)]
    [InlineData(540, 270)]
    public void The_anchor_goes_to_the_top_centre_column_rounded_down_with_the_negated_camera_depth(int width, int column)
    {
        var (w, im) = Manager("A");
        // Changed after the manager's first frame, so the column has to come from the screen size
        // at the time of the call. 1081 / 2 is 540.5, cut down to 540.
        w.E.Screen = new ScreenSize(width, 960);
        var cam = w.E.MainCamera!;
        var returned = im.SetSpawPos();
        var expected = cam.ScreenToWorldPoint(new Vector3(column, 960, 0));
        Assert.Equal(expected, returned);
        // The anchor takes X and Y from the returned point, but its depth is the camera's Z of -10
        // negated. The returned point keeps its own Z.
        Assert.Equal(new Vector3(expected.X, expected.Y, 10), im.BigTextPos!.Position);
        Assert.NotEqual(returned.Z, im.BigTextPos.Position.Z);
    }

    [Fact]
    public void A_big_text_anchored_on_the_interface_shows_at_that_place()
    {
        var (w, im) = Manager("A");
        var anchorObj = w.E.CreateObject("uiAnchor");
        var ui = anchorObj.AddComponent<UIAnchor>();
        ui.Anchor = new Vector2(0.5f, 1f);
        anchorObj.Transform.Position = new Vector3(0, -200, 0);
        im.BigTextPos = anchorObj.Transform;
        im.SpawnBigText(true, "");
        w.Frames(1);
        var label = im.BigText!.LastLabel!;
        // Half of a 540 wide screen is 270. Vertically, 200 below the top of a 960 high screen is
        // 760, and the range lets the label sit up to 40 higher.
        Assert.Equal(270f, label.Transform.Position.X, 1);
        Assert.InRange(label.Transform.Position.Y, 760f, 800f);
    }
}
