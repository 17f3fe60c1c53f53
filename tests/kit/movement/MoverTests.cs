/*
 * Drives the kit's movement modules in a headless engine: the settings preset, the plain forward
 * mover, the swerve mover and the rigid body runner with its four movement methods. Swerve and
 * Runner build an engine with one module on a "runner" object and return both with a HandInput. A
 * test sets the hand's Held and Position, runs frames, then reads the module's fields and
 * transform. Hand changes take effect only in frames run after them, so the order of setting and
 * stepping is part of what is tested.
 */
using System.Numerics;
using Lifeline.Kit.Movement;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Physics;
using static Lifeline.Kit.Movement.MovementSwerveForwardModule;

namespace Lifeline.Tests.Kit.Movement;

public class MoverTests
{
    [Fact]
    public void Settings_keep_their_own_values_by_default_and_take_the_preset_when_it_is_selected()
    {
        var e = TestWorld.Create();
        // The plain fields and their b_ counterparts get different values, so the result shows
        // which set was taken.
        MovementSettingsModule Make(MovementSettings which) =>
            KitFixture.Authored(e, "s", Vector3.Zero, o =>
            {
                var m = o.AddComponent<MovementSettingsModule>();
                m.activeMovementSettings = which;
                m.forwardSpeed = 3f;
                m.m_Boundary = new Vector2(-5, 5);
                m.autoResetRotation = true;
                m.b_forwardSpeed = 7f;
                m.b_m_Boundary = new Vector2(-1, 1);
            }).GetComponent<MovementSettingsModule>()!;

        var d = Make(MovementSettings.Default);
        Assert.Equal((3f, new Vector2(-5, 5), true), (d.forwardSpeed, d.m_Boundary, d.autoResetRotation));
        var b = Make(MovementSettings.BasicSwerve);
        // autoResetRotation was authored true and no b_ value for it is set here, so the false can
        // only come from selecting the preset.
        Assert.Equal((7f, new Vector2(-1, 1), false), (b.forwardSpeed, b.m_Boundary, b.autoResetRotation));
        Assert.Equal((0.15f, 0.1f, 10f, 15f, 10f, false), (b.sidewaysSpeed, b.smoothFactor, b.rotationFactor, b.rotationLimits, b.rotationSpeed, b.AutoMove));
    }

    /// <summary>
    /// With speed 1 the 60 frames give 60 × 0.02 = 1.2, not the 1.0 that scaling by the frame time
    /// of 1/60 s would give. A negative speed runs backwards, and either doMove off or speed 0
    /// stands still.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 1f, 1.2f)]
    [InlineData(true, -1f, -1.2f)]
    public void The_forward_mover_steps_by_the_physics_step_every_frame(bool doMove, float speed, float zAfterOneSecond)
    {
        var e = TestWorld.Create();
        var m = e.CreateObject("runner").AddComponent<MovementForwardModule>();
        Assert.Equal(0.15f, m.forwardSpeed);
        m.doMove = doMove;
        m.forwardSpeed = speed;
        e.Frames(60, 1f / 60f);
        Assert.Equal(zAfterOneSecond, m.Transform.Position.Z, 3);
        // The velocity is kept in units per second, before the step is applied, and is zero while
        // doMove is off whatever the speed.
        Assert.Equal(doMove ? new Vector3(0, 0, speed) : Vector3.Zero, m.moveVelocity);
    }

    /// <summary>
    /// The start position differs on each axis and is not zero, so an axis that is wrongly cleared
    /// or moved shows up in the checks.
    /// </summary>
    private static (Engine E, MovementSwerveModule M, HandInput Hand) Swerve(bool allow = true)
    {
        var e = TestWorld.Create();
        var hand = new HandInput();
        e.InputSource = hand;
        var m = e.CreateObject("runner").AddComponent<MovementSwerveModule>();
        m.Transform.Position = new Vector3(1, 2, 3);
        m.AllowMovement = allow;
        return (e, m, hand);
    }

    [Fact]
    public void The_swerve_target_follows_the_frames_horizontal_drag_and_release_stops_the_easing()
    {
        var (e, m, hand) = Swerve();
        hand.Held = true;
        hand.Position = new Vector2(100, 400);
        e.RunFrame(TestWorld.Step);
        // The frame of the press only records where the drag begins; a delta of (100, 400) here
        // would make the runner jump at first touch.
        Assert.Equal(Vector3.Zero, m.Delta);
        Assert.True(m.isMoving);
        Assert.Equal(new Vector3(1, 2, 3), m.Transform.Position);

        hand.Position = new Vector2(110, 300);
        e.RunFrame(TestWorld.Step);
        // The drag is the difference between two frames' pointers: 110 - 100 = 10 and 300 - 400 =
        // -100.
        Assert.Equal(new Vector3(10, -100, 0), m.Delta);
        // Only the horizontal part reaches the target: 10 pixels become 48 units, and the -100
        // leaves Y alone.
        Assert.Equal(m.transformPos + new Vector3(48, 0, 0), m.RelativeDesiredPos);
        e.Frames(20);
        float x = m.Transform.Position.X;
        Assert.True(x > 1f);
        Assert.Equal((2f, 3f), (m.Transform.Position.Y, m.Transform.Position.Z));

        hand.Held = false;
        e.RunFrame(TestWorld.Step);
        Assert.False(m.isMoving);
        // Read after the release frame, so the exact comparison below covers only the frames in
        // which nothing may ease any more.
        float stopped = m.Transform.Position.X;
        e.Frames(20);
        Assert.Equal(stopped, m.Transform.Position.X);
    }

    [Fact]
    public void A_switched_off_swerve_moves_nothing_but_keeps_the_pointer_so_switching_on_mid_drag_does_not_jump()
    {
        var (e, m, hand) = Swerve(allow: false);
        hand.Held = true;
        for (int i = 0; i < 10; i++)
        {
            hand.Position = new Vector2(100 + i * 20, 400);
            e.RunFrame(TestWorld.Step);
        }
        Assert.Equal(new Vector3(1, 2, 3), m.Transform.Position);
        // Despite its name the field holds the last pointer position: the loop ends at 100 + 9 ×
        // 20 = 280.
        Assert.Equal(new Vector3(280, 400, 0), m.lastMouseDelta);
        m.AllowMovement = true;
        e.RunFrame(TestWorld.Step);
        // The pointer has not moved since the last switched-off frame, so 280 - 280 gives no drag.
        // Had tracking paused with the movement, the first delta would be the whole distance
        // dragged meanwhile.
        Assert.Equal(Vector3.Zero, m.Delta);
    }

    private static (Engine E, MovementSwerveForwardModule M, HandInput Hand) Runner(MovementType type)
    {
        var e = TestWorld.Create();
        var hand = new HandInput();
        e.InputSource = hand;
        var o = KitFixture.Authored(e, "runner", Vector3.Zero, o =>
        {
            var rb = o.AddComponent<RigidBody>();
            // With gravity the vertical speed would change at each step, and the exact jump speeds
            // of 4 and 8 could not be checked.
            rb.UseGravity = false;
            var m = o.AddComponent<MovementSwerveForwardModule>();
            m.MyMovementType = type;
            m.JumpForce = new Vector3(0, 4, 0);
        });
        return (e, o.GetComponent<MovementSwerveForwardModule>()!, hand);
    }

    [Fact]
    public void Method_A_moves_the_whole_offset_every_step_and_keeps_on_after_release()
    {
        var (e, m, hand) = Runner(MovementType.MethA);
        Assert.NotNull(m.rb);
        hand.Held = true;
        hand.Position = new Vector2(200, 300);
        e.Frames(52);
        // The first frame's target has no forward part (the speed is copied at the end of the input
        // step), and each step uses the target of the frame before it.
        Assert.Equal(50f, m.Transform.Position.Z, 2);
        // Release does not clear this method's target, so 50 more frames at one unit each take Z
        // from 50 to 100.
        hand.Held = false;
        e.Frames(50);
        Assert.Equal(100f, m.Transform.Position.Z, 2);
        // The pointer stayed at 200 from the press on, so there was no sideways drag to follow.
        Assert.Equal(0f, m.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(MovementType.MethB)]
    [InlineData(MovementType.MethC)]
    [InlineData(MovementType.MethD)]
    public void Methods_B_to_D_settle_on_the_last_target(MovementType type)
    {
        var (e, m, hand) = Runner(type);
        // No forward speed and 0.1 sideways make the target easy to work out: a drag of 10 pixels
        // × 0.1 = 1 unit on X.
        m.forwardSpeed = 0f;
        m.sidewaysSpeed = 0.1f;
        hand.Held = true;
        hand.Position = new Vector2(100, 300);
        e.RunFrame(TestWorld.Step);
        hand.Position = new Vector2(110, 300);
        e.RunFrame(TestWorld.Step);
        hand.Held = false;
        var target = m.RelativeDesiredPos;
        Assert.Equal(1f, target.X, 4);
        float before = m.Transform.Position.X;
        e.Frames(100);
        // The methods may stop a little short, hence the tolerance of 0.1. The next check shows
        // that the body went on moving after the release.
        Assert.True(Vector3.Distance(target, m.Transform.Position) <= 0.1f, $"{type} at {m.Transform.Position}");
        Assert.True(m.Transform.Position.X > before);
    }

    [Fact]
    public void Method_D_reaches_a_point_one_unit_away_in_ten_steps_and_stays()
    {
        var (e, m, hand) = Runner(MovementType.MethD);
        m.forwardSpeed = 0f;
        m.sidewaysSpeed = 0.1f;
        hand.Held = true;
        hand.Position = new Vector2(100, 300);
        // The two frames total 0.002 s, less than one physics step, so the target is set while the
        // body still stands at 0 and the count of steps below starts clean.
        e.RunFrame(0.001f);
        hand.Position = new Vector2(110, 300);
        e.RunFrame(0.001f); // no step runs in these two short frames
        hand.Held = false;
        // Nine steps of 0.1 reach 0.9 and the tenth reaches 1; the last ten frames would reveal an
        // overshoot or a drift.
        e.Frames(9);
        Assert.Equal(0.9f, m.Transform.Position.X, 4);
        e.Frames(1);
        Assert.Equal(1f, m.Transform.Position.X, 4);
        e.Frames(10);
        Assert.Equal(1f, m.Transform.Position.X, 4);
    }

    [Fact]
    public void Space_and_W_come_through_a_recorded_session_and_two_jumps_in_a_second_both_count()
    {
        var (e, m, _) = Runner(MovementType.MethA);
        // Script numbers are frames counted from the first one run: the jumps fall on 10 and 40,
        // and W is held from 20 to 45. The checks are made after frames 19, 20, 41 and 46.
        e.InputSource = InputScript.Parse("10 key Space\n11 keyup Space\n20 key W\n40 key Space\n41 keyup Space\n45 keyup W\n", "jumps.input");
        e.Frames(19);
        Assert.Equal(4f, m.rb!.Velocity.Y, 3);
        Assert.False(m.isMovingForward);
        e.Frames(1);
        Assert.True(m.isMovingForward);
        e.Frames(21);
        // The second jump adds its 4 to the speed left from the first, 4 + 4 = 8, rather than
        // setting it again.
        Assert.Equal(8f, m.rb.Velocity.Y, 3);
        e.Frames(5);
        Assert.False(m.isMovingForward);
    }

    [Fact]
    public void ResetAll_puts_the_runner_at_the_start_point_still_and_with_the_drag_forgotten()
    {
        var (e, m, hand) = Runner(MovementType.MethA);
        hand.Held = true;
        hand.Position = new Vector2(100, 300);
        e.Frames(3);
        hand.Position = new Vector2(130, 300);
        e.Frames(1);
        // The drag, the jump and the release first fill the targets, the velocity and the pointer
        // memory, so that ResetAll has something to clear.
        m.Jump();
        hand.Held = false;
        e.Frames(1);
        m.ResetAll();
        // The start point is (0, 100, 0), not the zero position at which the runner was authored.
        Assert.Equal(new Vector3(0, 100, 0), m.Transform.Position);
        Assert.Equal(Vector3.Zero, m.rb!.Velocity);
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.Zero), (m.DesiredPos, m.RelativeDesiredPos, m.lastMouseDelta));
        Assert.True(m.isMoving);
        // isMoving is true here, so the runner stays put only because its targets and velocity
        // were cleared; a leftover of either would carry it off.
        e.Frames(10);
        Assert.Equal(new Vector3(0, 100, 0), m.Transform.Position);
    }
}
