/*
 * Plays the runner scene through a whole GameSession and checks the course from outside: the run
 * to the finish, falling and starting again, the trailing conga, the delay field and
 * repeatability. Start opens the scene, with a recording or without input, and runs two frames
 * before it looks up the RunnerCourse. The tests then advance the session frame by frame and read
 * the course's state. Input scripts count frames from the start of the session, so one plugged in
 * after Start has to use later numbers than those two.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Kit.Motion;
using Lifeline.Kit.Movement;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Tests.Levels;
using Xunit.Abstractions;

namespace Lifeline.Tests.Kit.Movement;

/// <summary>The kit's runner course, played headless from its recording.</summary>
public class RunnerSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fixed interval turns frame counts into times (120 frames are 2 s) and keeps runs
    /// comparable with each other.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// With null the engine keeps the input source it was created with, and the caller may plug in
    /// its own afterwards. A recording is set before the session exists, so its first two frames
    /// are played in here.
    /// </summary>
    public static (Engine E, GameSession S, RunnerCourse Course) Start(string? replay)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        if (replay != null)
        {
            e.InputSource = InputScript.Parse(File.ReadAllText(replay), Path.GetFileName(replay));
        }
        var s = new GameSession(e, startScene: "runner");
        s.Frame(Frame);
        s.Frame(Frame);
        return (e, s, e.FindFirst<RunnerCourse>()!);
    }

    [Fact]
    public void The_recorded_run_reaches_the_finish_line_over_the_ramps_the_step_the_ledge_and_the_gap()
    {
        string replay = Path.Combine(LevelReplayTests.ReplayFolder, "runner.input");
        var (e, s, course) = Start(replay);
        var errors = new List<string>();
        // Subscribed after Start, so the list gathers errors from the third frame on.
        e.Log.Written += (level, m) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        };
        Assert.NotNull(course);
        var runner = course.Runner!;
        // Starting from the opposite extremes lets the first frame's height replace both.
        float lowest = float.MaxValue, highest = float.MinValue;
        bool sawSlope = false, sawStep = false, sawAir = false;
        // The limit of 1500 frames is 25 s; a runner that gets stuck ends the loop there and fails
        // on Finished below.
        for (int f = 0; f < 1500 && !course.Finished; f++)
        {
            s.Frame(Frame);
            var p = runner.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            highest = MathF.Max(highest, p.Y);
            // These states last only a few frames, so they are latched with |= and checked once
            // after the run.
            sawSlope |= course.Ground!.isOnSlope;
            sawStep |= course.Ground.isOnStep;
            // More than 0.3 s without ground counts as a real flight; a brief loss of contact on a
            // bump does not.
            sawAir |= course.Ground.TimeSinceGrounded > 0.3f;
            if (f % 30 == 0)
            {
                output.WriteLine($"{s.Frames}: {p} grounded {course.Ground.isGrounded} falls {course.Falls}");
            }
        }
        Assert.True(course.Finished, $"the runner stopped at {runner.Transform.Position} after {course.Falls} falls");
        Assert.Equal(0, course.Falls);
        Assert.True(highest > 1.4f, "went over the plateau");
        Assert.True(lowest < -1f, "went down the ledge");
        Assert.True(sawSlope && sawStep && sawAir);
        Assert.Empty(errors);

        // The delay typed into the field reached the whole conga, which trails the runner along the course.
        Assert.All(course.Conga, f => Assert.Equal(0.25f, f.delayTime));
        // The lower bound shows that the last follower came far along the course, the upper one
        // that it still lags at least 5 units behind the runner.
        Assert.InRange(course.Conga[^1].Transform.Position.Z, 70f, runner.Transform.Position.Z - 5f);
        // Every springy bar on the way was run through and bent.
        var bars = new List<TouchEvents>();
        // Only root objects are looked at, so a bar placed under a parent would be missing from
        // the count of five.
        for (int i = 0; i < e.RootCount; i++)
        {
            if (e.GetRoot(i).GetComponent<TouchEvents>() is { } bar)
            {
                bars.Add(bar);
            }
        }
        Assert.Equal(5, bars.Count);
        // One touch for a bar means that running through counts once, not once per frame of
        // contact.
        Assert.All(bars, b => Assert.Equal(1, b.Touches));
        Assert.Equal(MovementSwerveForwardModule.MovementType.MethA, runner.MyMovementType);
    }

    [Fact]
    public void The_method_buttons_switch_the_runner_and_a_fall_into_the_gap_starts_it_again_on_the_start_line_after_a_tap()
    {
        // The first two events tap a method button. The press on frame 20 has no release, so the
        // finger stays down through the run, the fall and the wait after it.
        var script = InputScript.Parse("10 down 215 140\n12 up 215 140\n20 down 270 300\n", "b.input");
        var (e, s, course) = Start(null);
        e.InputSource = script;
        // Taken before anything moves, as the places to which the runner and the conga must
        // return.
        var places = course.Conga.Select(f => f.Transform.Position).ToArray();
        var start = course.Runner!.Transform.Position;
        // Two frames from Start and these 15 make 17: past the tap on 10 to 12, but before the
        // press on 20 sets the runner going.
        for (int f = 0; f < 15; f++)
        {
            s.Frame(Frame);
        }
        Assert.Equal(MovementSwerveForwardModule.MovementType.MethB, course.Runner!.MyMovementType);
        Assert.Equal(course.SelectedColor, course.MethodButtons[1].Color);
        Assert.Equal(course.ButtonColor, course.MethodButtons[0].Color);
        course.SelectMethod(0);

        // Held still with no jump: straight into the gap.
        for (int f = 0; f < 1000 && course.Falls == 0; f++)
        {
            s.Frame(Frame);
        }
        // The loop stops at the first fall, so this fails only if 1000 frames pass without one.
        Assert.Equal(1, course.Falls);
        Assert.False(course.Finished);

        // Back on the start line, told what happened, and standing there with the finger still
        // down: only a new tap runs again. The conga waits in its places behind him meanwhile.
        for (int f = 0; f < 120; f++)
        {
            s.Frame(Frame);
        }
        var p = course.Runner.Transform.Position;
        Assert.True(Vector3.Distance(p, start) < 0.1f, $"restarted at {p}, not at {start}");
        Assert.Contains("Tap to run again", course.Banner!.Text, StringComparison.Ordinal);
        for (int i = 0; i < places.Length; i++)
        {
            Assert.True(Vector3.Distance(places[i], course.Conga[i].Transform.Position) < 0.05f, $"{course.Conga[i].Name} left its place for {course.Conga[i].Transform.Position}");
        }

        // The tap has to fall on a frame still to come: after 500 frames it goes down on 501 and
        // up on 502.
        long tap = s.Frames + 1;
        e.InputSource = InputScript.Parse($"{tap} down 270 300\n{tap + 1} up 270 300\n", "tap.input");
        // 90 frames, 1.5 s, leave time for the start and for the followers to spread out behind
        // the runner.
        for (int f = 0; f < 90; f++)
        {
            s.Frame(Frame);
        }
        Assert.Equal("", course.Banner.Text);
        Assert.True(course.Runner.Transform.Position.Z > start.Z + 2f, "the tap did not start the runner");
        // Running, the conga trails him in order again rather than stacked inside him.
        float ahead = course.Runner.Transform.Position.Z;
        // Each follower is measured against the one just ahead of it, so two standing in the same
        // spot fail even when both are well behind the runner.
        foreach (var follower in course.Conga)
        {
            float z = follower.Transform.Position.Z;
            Assert.True(z < ahead - 0.3f, $"{follower.Name} at z {z} is not behind the one ahead at {ahead}");
            ahead = z;
        }
    }

    [Fact]
    public void The_conga_keeps_its_places_while_the_runner_waits_for_the_first_drag()
    {
        // No input is given, so for 2 s the runner has no reason to leave and the followers must
        // not close up on him.
        var (_, s, course) = Start(null);
        var places = course.Conga.Select(f => f.Transform.Position).ToArray();
        for (int f = 0; f < 120; f++)
        {
            s.Frame(Frame);
        }
        for (int i = 0; i < places.Length; i++)
        {
            Assert.True(Vector3.Distance(places[i], course.Conga[i].Transform.Position) < 0.05f, $"{course.Conga[i].Name} moved to {course.Conga[i].Transform.Position}");
        }
    }

    [Fact]
    public void A_delay_out_of_range_is_refused_in_the_fields_caption_and_a_good_one_puts_the_caption_back()
    {
        var (e, s, course) = Start(null);
        var field = course.DelayField!;
        string caption = course.DelayCaption!.Text;
        // Remembered to show that a refused delay leaves the buffer as it was, instead of resizing
        // it for 999999 s.
        int ring = course.Conga[0].bufferSize;
        field.Text = "999999";
        field.Submit();
        s.Frame(Frame);
        Assert.Equal(("0 to 10 s only", course.RefusedColor), (course.DelayCaption.Text, course.DelayCaption.Color));
        Assert.Equal(ring, course.Conga[0].bufferSize);
        field.Text = "0.5";
        field.Submit();
        s.Frame(Frame);
        Assert.Equal(caption, course.DelayCaption.Text);
        Assert.NotEqual(course.RefusedColor, course.DelayCaption.Color);
        // The buffer holds one entry per frame of delay: 0.5 s × 60 frames a second = 30.
        Assert.Equal(30, course.Conga[0].bufferSize);
    }

    [Fact]
    public void The_same_recording_plays_the_same_run_twice()
    {
        string replay = Path.Combine(LevelReplayTests.ReplayFolder, "runner.input");
        // Each call builds its own engine and session, so the two runs have only the recording in
        // common.
        Vector3[] Play()
        {
            var (_, s, course) = Start(replay);
            for (int f = 0; f < 400; f++)
            {
                s.Frame(Frame);
            }
            return new[] { course.Runner!.Transform.Position, course.Conga[^1].Transform.Position, course.BuddyForward!.Transform.Position };
        }
        // The positions are compared without tolerance, so even a tiny difference building up over
        // the 400 frames fails.
        Assert.Equal(Play(), Play());
    }
}
