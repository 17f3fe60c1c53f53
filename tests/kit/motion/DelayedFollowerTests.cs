/*
 * Checks a follower that records its target's poses in a ring and replays them late. The ring
 * holds the delay divided by the frame interval, rounded up, with at least one slot and a fixed
 * upper limit. Nothing is recorded or followed until the follower is initialised, so most tests
 * first run frames up to that point. The leader moves one unit a frame, which makes the lag in
 * frames readable as a distance.
 */
using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Kit.Motion;

public class DelayedFollowerTests
{
    /// <summary>
    /// Speed 1 and smoothing 0 make the follower take each replayed pose as it is, so only the
    /// ring's delay separates it from the leader.
    /// </summary>
    private static (Engine E, Orv_SmoothDelayedFollower F, Transform Target) Conga(float delay = 0.5f, float speed = 1f, float smooth = 0f)
    {
        var e = TestWorld.Create();
        var target = e.CreateObject("leader").Transform;
        var f = e.CreateObject("follower").AddComponent<Orv_SmoothDelayedFollower>();
        f.CanFollow = true;
        f.delayTime = delay;
        f.FollowSpeed = speed;
        f.SmoothFactor = smooth;
        f.AssignToFollowObject(target);
        return (e, f, target);
    }

    /// <summary>Moves the leader one unit along x per frame and runs frames until the follower is initialised.</summary>
    private static int RunUntilInitialised(Engine e, Orv_SmoothDelayedFollower f, Transform target, ref int x)
    {
        int frames = 0;
        while (!f.initialized)
        {
            target.Position = new Vector3(x++, 0, 0);
            e.RunFrame(TestWorld.Step);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void The_ring_covers_the_delay_and_the_follower_trails_by_one_frame_less()
    {
        var (e, f, target) = Conga();
        int x = 0;
        Assert.Equal(2, RunUntilInitialised(e, f, target, ref x));
        Assert.Equal(50f, f.fps, 3);
        // 0.5 s at 50 frames a second.
        Assert.Equal(25, f.bufferSize);
        // The frame that set the flag already recorded its pose: 23 more stand still.
        for (int frame = 1; frame <= 23; frame++)
        {
            target.Position = new Vector3(x++, 0, 0);
            e.RunFrame(TestWorld.Step);
            Assert.Equal(Vector3.Zero, f.Transform.Position);
        }
        Assert.Equal(25, f.trackerPoses!.Count);
        for (int frame = 0; frame < 30; frame++)
        {
            target.Position = new Vector3(x++, 0, 0);
            target.Rotation = Mathx.Euler(0, x, 0);
            e.RunFrame(TestWorld.Step);
            // The leader stands at x - 1 and the follower 24 frames behind, one less than the 25
            // slots, since a pose is written before the oldest is read. In the first pass x is 26:
            // leader at 25, follower at 1.
            Assert.Equal(x - 1 - 24, f.Transform.Position.X, 2);
            Assert.Equal(25, f.trackerPoses!.Count);
        }
        Assert.True(Mathx.Angle(Mathx.Euler(0, x - 24, 0), f.Transform.Rotation) < 0.5f);
    }

    /// <summary>
    /// At 50 frames a second, 0.51 s is 25.5 frames and takes 26 slots, 0.02 s is exactly one, and
    /// zero or less is raised to one.
    /// </summary>
    [Theory]
    [InlineData(0.51f, 26)]
    [InlineData(0.02f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    public void The_buffer_rounds_the_delay_up_and_never_falls_below_one_slot(float delay, int slots)
    {
        var (e, f, target) = Conga(delay);
        int x = 0;
        RunUntilInitialised(e, f, target, ref x);
        Assert.Equal(slots, f.bufferSize);
        if (slots == 1)
        {
            // One slot: the follower reads what it just wrote, so there is no delay at all.
            target.Position = new Vector3(7, 1, 0);
            e.RunFrame(TestWorld.Step);
            Assert.True(Vector3.Distance(new Vector3(7, 1, 0), f.Transform.Position) < 1e-3f);
        }
    }

    [Fact]
    public void A_delay_typed_in_a_field_resets_the_ring_at_once_with_the_frame_interval()
    {
        var (e, f, target) = Conga();
        int x = 0;
        RunUntilInitialised(e, f, target, ref x);
        e.Frames(40);
        var field = e.CreateObject("delay").AddComponent<TextInputField>();
        field.Text = "0.8";
        // This frame's length sets the new size: 0.8 s at 60 frames a second is 48 slots, where
        // the earlier 50 would give 40.
        e.RunFrame(1f / 60f);
        f.resetPositionBufferSize(field);
        Assert.Equal(0.8f, f.delayTime);
        Assert.Equal(48, f.bufferSize);
        Assert.Equal(0, f.counter);
        // The old poses are dropped and the ring starts again from a single one.
        Assert.Single(f.trackerPoses!);

        var log = KitFixture.Capture(e);
        // A refused text returns its reason, logs one line quoting what was typed, and leaves
        // delay and ring as they were. "NaN" parses as a float, so it needs its own refusal.
        foreach (var (typed, why) in new[] { ("soon", "not a number"), ("1e30", "0 to 10 s only"), ("999999", "0 to 10 s only"), ("-1", "0 to 10 s only"), ("NaN", "not a number") })
        {
            field.Text = typed;
            Assert.Equal(why, f.resetPositionBufferSize(field));
            Assert.Equal((0.8f, 48), (f.delayTime, f.bufferSize));
            Assert.Contains($"\"{typed}\"", log[^1]);
        }
        Assert.Equal(5, log.Count);

        // The longest delay at an absurd frame rate still keeps the ring bounded.
        field.Text = "10";
        // 10 s over a frame of a millionth of a second would ask for ten million slots.
        e.RunFrame(1e-6f);
        Assert.Null(f.resetPositionBufferSize(field));
        Assert.Equal(Orv_SmoothDelayedFollower.MaxBufferSize, f.bufferSize);
    }

    [Fact]
    public void A_still_target_is_reached_and_a_paused_follower_replays_the_old_poses_first()
    {
        var (e, f, target) = Conga(delay: 0.2f, speed: 0.5f, smooth: 0.1f);
        target.Position = new Vector3(4, 2, 0);
        e.Frames(200);
        Assert.True(Vector3.Distance(target.Position, f.Transform.Position) < 0.01f);

        // Paused while the target moves away: nothing is recorded, so on resuming the ring still
        // says the target is where it was.
        f.FollowSpeed = 1f;
        f.SmoothFactor = 0f;
        f.CanFollow = false;
        target.Position = new Vector3(-4, 0, 0);
        e.Frames(20);
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), f.Transform.Position) < 0.01f);
        f.CanFollow = true;
        e.RunFrame(TestWorld.Step);
        Assert.True(Vector3.Distance(new Vector3(4, 2, 0), f.Transform.Position) < 0.01f);
        // 0.2 s is about 10 slots, so 13 frames after resuming the old poses have all been
        // replayed.
        e.Frames(12);
        Assert.True(Vector3.Distance(new Vector3(-4, 0, 0), f.Transform.Position) < 0.01f);
    }
}
