/*
 * Runs the engine with scripted pointer input and checks how a flick launches the hero and when
 * the home zone counts him as away and ends the level. Flick tests install an input source whose
 * press falls on the next frame, step past the release, then read the hero's body. Home tests
 * place the hero or set the zone's thresholds and flags by hand, then run frames or call the zone
 * directly. Being away latches, so a case that must start from not away gets a fresh HeroFixture.
 */
using System.Numerics;
using Lifeline.Game.Hero;
using Lifeline.Platform.Input;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ropes;

namespace Lifeline.Tests.Game.Hero;

public class FlickAndHomeTests
{
    /// <summary>A drag by pointer pixels (dx, dy) from the centre over <paramref name="frames"/> frames of 0.02 s.</summary>
    internal sealed class Drag(long start, Vector2 delta, int frames) : IInputSource
    {
        public void Sample(long frame, InputState s)
        {
            // Press and release are both measured from this pixel, so delta is the whole drag.
            // Nothing is reported on the frames between, which leaves only the end points and the
            // frame count to set the speed.
            var from = new Vector2(270, 480);
            if (frame == start)
            {
                s.PressPointer(from);
            }
            else if (frame == start + frames)
            {
                s.ReleasePointer(from + delta);
            }
        }
    }

    /// <summary>
    /// Returns the hero's body right after the release frame, before later frames can change the
    /// launch velocity. The drag is given in world units and seconds and turned into pixels and
    /// frames here.
    /// </summary>
    private static (HeroFixture F, RigidBody Body) Flung(float worldDx, float seconds, float flickForce, float torque)
    {
        var f = new HeroFixture();
        var flick = f.Flick;
        flick.flickForce = flickForce;
        flick.TorqueMultiplier = torque;
        var body = f.HeroBody;
        // With gravity on, the fall during the drag would add to the launch and spoil the exact
        // comparison.
        body.UseGravity = false;
        // Pixels per world unit on the plane of play, from the main camera itself.
        var cam = f.Engine.MainCamera!;
        float depth = -cam.Transform.Position.Z;
        // One pixel's width in world units, inverted. If a pixel spanned 0.02 units, perUnit would
        // be 50 and a drag of 2 units would be 100 pixels.
        float perUnit = 1f / (cam.ScreenToWorldPoint(new Vector3(271, 480, depth)).X - cam.ScreenToWorldPoint(new Vector3(270, 480, depth)).X);
        int frames = (int)MathF.Round(seconds / TestWorld.Step);
        // The press has to fall on a frame that has not been sampled yet, hence the next one.
        long start = f.Engine.Time.FrameCount + 1;
        f.Engine.InputSource = new Drag(start, new Vector2(worldDx * perUnit, 0), frames);
        // The bound is inclusive: 0.5 s is 25 steps of 0.02 s, so 26 updates run, with the press
        // on the first and the release on the last.
        for (int i = 0; i <= frames; i++)
        {
            f.Engine.Update(TestWorld.Step);
            f.Engine.EndFrame();
        }
        return (f, body);
    }

    /// <summary>
    /// 2 units in 0.5 s is a drag speed of 4, and times the flick force of 3 that gives 12. The
    /// spin is compared in the body's own axes, because the body may already have turned.
    /// </summary>
    [Fact]
    public void A_drag_of_two_units_in_half_a_second_launches_at_drag_speed_times_the_flick_force()
    {
        var (_, body) = Flung(2f, 0.5f, 3f, 4f);
        Assert.Equal(12f, body.Velocity.X, 1);
        Assert.Equal(0f, body.Velocity.Y, 1);
        var localSpin = body.Transform.InverseTransformDirection(body.AngularVelocity);
        Assert.Equal(4f, localSpin.Z, 1);
    }

    /// <summary>
    /// 0.26 s is a whole 13 steps, where 0.25 s would be 12.5 and get rounded. The expected speed
    /// is therefore scaled by 0.5 / 0.26, which takes 12 to about 23.1, and compared to the nearest
    /// whole unit.
    /// </summary>
    [Fact]
    public void The_same_drag_in_half_the_time_launches_twice_as_fast()
    {
        var (_, slow) = Flung(2f, 0.5f, 3f, 0f);
        var (_, fast) = Flung(2f, 0.26f, 3f, 0f);
        Assert.Equal(slow.Velocity.X * 0.5f / 0.26f, fast.Velocity.X, 0);
    }

    /// <summary>
    /// The rows cover a value near the float limit, large opposite signs, infinities and NaN, so
    /// the limit on drag speed has to hold for input on which ordinary arithmetic overflows or
    /// compares false.
    /// </summary>
    [Theory]
    [InlineData(-3.4e38f, 0f)]
    [InlineData(1e18f, -1e18f)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity)]
    [InlineData(float.NaN, 1e6f)]
    public void A_release_reported_anywhere_launches_finitely_and_no_faster_than_the_drag_limit(float x, float y)
    {
        var f = new HeroFixture();
        f.Flick.flickForce = 0.35f;
        f.HeroBody.UseGravity = false;
        long start = f.Engine.Time.FrameCount + 1;
        f.Engine.InputSource = new Release(start, new Vector2(x, y));
        f.Frames(2);
        var v = f.HeroBody.Velocity;
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"velocity {v}");
        Assert.InRange(v.Length(), 0f, PlayerMovement.MaxDragSpeed * 0.35f + 0.01f);
        // A finite launch is not enough: the position is checked again after more steps, since a
        // bad value in the rope or body could spread later.
        f.Frames(30);
        Assert.True(float.IsFinite(f.HeroBody.Transform.Position.Length()));
    }

    /// <summary>Presses at the centre and releases one frame later where the pointer claims to be.</summary>
    private sealed class Release(long start, Vector2 at) : IInputSource
    {
        public void Sample(long frame, InputState s)
        {
            if (frame == start)
            {
                s.PressPointer(new Vector2(270, 480));
            }
            else if (frame == start + 1)
            {
                s.ReleasePointer(at);
            }
        }
    }

    /// <summary>
    /// The release lies straight below the press, so flick and gravity pull the same way and load
    /// the rope as hard as they can. The particle count and the rest length must both stay bounded
    /// after 300 frames.
    /// </summary>
    [Fact]
    public void Under_the_strongest_gravity_the_settings_allow_the_hero_rope_stays_within_its_limits()
    {
        var f = new HeroFixture();
        f.Engine.Physics.Gravity = new Vector3(0, -1000f, 0);
        f.Engine.InputSource = new Release(f.Engine.Time.FrameCount + 1, new Vector2(270, -1e6f));
        f.Frames(300);
        var rope = f.Obj("Rope").GetComponent<Rope>()!;
        Assert.InRange(rope.ParticleCount, 2, Rope.MaxParticles);
        Assert.InRange(rope.RestLength, 0f, rope.MaxLength);
        Assert.True(float.IsFinite(f.HeroBody.Transform.Position.Length()));
    }

    /// <summary>
    /// Press and release share one point, so the drag speed is zero. A starting speed of 10 must
    /// drop below 0.01, which shows that a touch brakes the hero even when it flings nothing.
    /// </summary>
    [Fact]
    public void A_tap_nearly_stops_the_hero_and_adds_nothing()
    {
        var f = new HeroFixture();
        var body = f.HeroBody;
        body.UseGravity = false;
        body.Velocity = new Vector3(10, 0, 0);
        f.Engine.InputSource = new Drag(f.Engine.Time.FrameCount + 1, Vector2.Zero, 1);
        f.Frames(2);
        Assert.True(body.Velocity.Length() < 0.01f, $"velocity after a tap {body.Velocity}");
    }

    [Fact]
    public void Staying_in_a_wall_trigger_pushes_the_free_rope_end_every_step_and_plays_the_effect_once()
    {
        var f = new HeroFixture();
        f.RopeEnd.ChangeState(RopePoint.RopePointStates.GettingPulledByRope);
        f.Frames(1);
        // Sounds may have played during setup, so the count is compared with this baseline rather
        // than with zero.
        int hits = f.Hits;
        var end = f.RopeEnd.rb!;
        end.UseGravity = false;
        f.HeroBody.UseGravity = false;
        // The zone is 1 unit wide, so 0.3 from its centre is inside it, on the right-hand side.
        f.PutHeroAt(f.Obj("wallzone").Transform.Position + new Vector3(0.3f, 0, 0));
        f.Frames(1);
        // Read after the frame of entry, so the gain measured below comes only from the three
        // steps of staying inside.
        float v0 = end.Velocity.X;
        f.Frames(3);
        Assert.True(end.Velocity.X - v0 > 10f, $"pushed only to {end.Velocity.X - v0}");
        Assert.Equal(hits + 1, f.Hits);
    }

    /// <summary>
    /// The trigger is built without an engine, so the rule runs on its default thresholds. Exactly
    /// 5 for both is not enough and 5.01 for both is; one large value cannot make up for a small
    /// one.
    /// </summary>
    [Theory]
    [InlineData(6f, 4f, false)]
    [InlineData(4f, 6f, false)]
    [InlineData(5f, 5f, false)]
    [InlineData(5.01f, 5.01f, true)]
    public void The_away_rule_needs_both_distance_and_rope_past_their_thresholds(float distance, float rope, bool away)
    {
        var home = new EndTrigger();
        Assert.Equal(away, home.FarEnough(distance, rope));
    }

    [Fact]
    public void A_friend_grabbed_on_a_long_rope_or_far_out_counts_as_away()
    {
        // The grab can come nearer home than the away distance; the pull home then has to end
        // the level, not hang the pair in the zone for ever.
        var f = new HeroFixture();
        f.Frames(2);
        var home = f.Home;
        // A distance of 1000 is out of reach and the rope threshold sits 0.5 below the current
        // length, so only the rope test can pass. Without a friend that is not enough; with one it
        // is.
        home.MinAwayDistance = 1000f;
        home.MinAwayRopeLength = home.Rope!.MeasuredLength - 0.5f;
        home.CheckDistance();
        Assert.False(home.isAway);
        f.Brain.hasStack = true;
        home.CheckDistance();
        Assert.True(home.isAway);

        // Far from home on a rope too short for the rope test: the pull would reel the pair up
        // under the anchor with no way to win.
        var far = new HeroFixture();
        far.Frames(2);
        far.Home.MinAwayDistance = 2f;
        far.Home.MinAwayRopeLength = far.Home.Rope!.MeasuredLength + 0.5f;
        // The offset is about 3.16 units long, past the distance of 2, while the rope stays 0.5
        // short of its threshold.
        far.PutHeroAt(far.Home.Transform.Position + new Vector3(-3f, -1f, 0));
        far.Home.CheckDistance();
        Assert.False(far.Home.isAway);
        far.Brain.hasStack = true;
        far.Home.CheckDistance();
        Assert.True(far.Home.isAway);

        // On a short rope a grab so near home is no trip away.
        var g = new HeroFixture();
        g.Frames(2);
        g.Home.MinAwayDistance = 1000f;
        g.Home.MinAwayRopeLength = g.Home.Rope!.MeasuredLength + 0.5f;
        g.Brain.hasStack = true;
        g.Home.CheckDistance();
        Assert.False(g.Home.isAway);
    }

    /// <summary>
    /// One missing mark is enough to leave both bodies where they are, so the pair is never split.
    /// The sequence is called directly, and the position is compared before any frame can move the
    /// hero.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Without_both_end_marks_the_win_places_nobody_but_still_ends_the_level(bool heroMark, bool personMark)
    {
        var f = new HeroFixture();
        var home = f.Home;
        f.Frames(2);
        home.isAway = true;
        home.PlayerBrain = f.Brain;
        if (!heroMark)
        {
            home.PlayerEndPos = null;
        }
        if (!personMark)
        {
            home.StackEndPos = null;
        }
        var heroAt = f.HeroBody.Transform.Position;
        home.EndLevelSequence();
        Assert.True(home.LevelOver);
        Assert.Equal(heroAt, f.HeroBody.Transform.Position);
        Assert.NotEqual(home.Transform.Position, f.HeroBody.Transform.Position);
    }

    [Fact]
    public void Being_away_once_latches_and_a_flight_out_on_the_rope_sets_it()
    {
        var f = new HeroFixture();
        var home = f.Home;
        Assert.False(home.isAway);
        // Far out on the rope (the rope end follows the hero and the rope feeds out behind him).
        f.HeroBody.UseGravity = false;
        f.PutHeroAt(home.Transform.Position + new Vector3(0, -4, 0));
        f.Frames(20);
        // This point is about 7.9 units from home. The first stop, 4 units below, lets the rope
        // start feeding out before the longer move.
        f.PutHeroAt(home.Transform.Position + new Vector3(-4.5f, -6.5f, 0));
        f.Frames(40);
        Assert.True(home.isAway, $"rope {f.Obj("Rope").GetComponent<Rope>()!.MeasuredLength}");
        f.PutHeroAt(home.Transform.Position + new Vector3(0, 1, 0));
        f.Frames(5);
        Assert.True(home.isAway);
    }

    /// <summary>
    /// The three conditions are switched on one at a time in a single run, so each refusal is tied
    /// to the one that is missing.
    /// </summary>
    [Fact]
    public void Home_wins_once_only_after_being_away_and_only_with_a_person()
    {
        var f = new HeroFixture();
        var home = f.Home;
        home.isAway = false;
        // Back home with a person before ever being away: no win.
        f.Brain.hasStack = true;
        f.PutHeroAt(home.Transform.Position + new Vector3(0, 1, 0));
        f.Frames(3);
        Assert.False(home.LevelOver);
        // Away, but home without a person: no win however long.
        home.isAway = true;
        f.Brain.hasStack = false;
        f.Frames(20);
        Assert.False(home.LevelOver);
        // The hero is not placed again here, so the zone must notice the friend while he stays,
        // not only when he enters.
        f.Brain.hasStack = true;
        f.Frames(2);
        Assert.True(home.LevelOver);
        Assert.False(home.FloorCollider!.Enabled);
        int wins = f.Audio.Count("win");
        f.Frames(20);
        Assert.Equal(wins, f.Audio.Count("win"));
    }
}
