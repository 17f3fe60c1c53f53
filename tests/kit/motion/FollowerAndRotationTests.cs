/*
 * Covers the small motion helpers: a follower with three update modes, a rotation copier, a
 * camera-facing object, a spinner, random points and debug shapes. Each test builds a world, adds
 * one component, runs frames and compares world-space results. Several put the component under a
 * turned parent, because a value written as local would look right without one.
 */
using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Tests.Kit.Motion;

public class FollowerAndRotationTests
{
    /// <summary>
    /// The target is 10 units along x from a follower at the origin, so the gap left can be read
    /// straight from x.
    /// </summary>
    private static (Lifeline.Platform.Core.Engine E, Orv_SmoothFollower F, GameObject Target) Follower(Orv_SmoothFollower.UpdateMode mode, bool canFollow = true, List<string>? expectedErrors = null)
    {
        var e = TestWorld.Create(expectedErrors: expectedErrors);
        var target = e.CreateObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var f = e.CreateObject("f").AddComponent<Orv_SmoothFollower>();
        f.Mode = mode;
        f.FollowObj = target.Transform;
        f.CanFollow = canFollow;
        return (e, f, target);
    }

    [Theory]
    [InlineData(Orv_SmoothFollower.UpdateMode.Frame)]
    [InlineData(Orv_SmoothFollower.UpdateMode.PhysicsStep)]
    [InlineData(Orv_SmoothFollower.UpdateMode.AfterFrame)]
    public void Switched_off_following_never_moves(Orv_SmoothFollower.UpdateMode mode)
    {
        var (e, f, _) = Follower(mode, canFollow: false);
        e.Frames(5);
        Assert.Equal(Vector3.Zero, f.Transform.Position);
    }

    [Fact]
    public void Physics_mode_closes_99_percent_of_the_gap_per_step_and_ignores_frames()
    {
        var (e, f, _) = Follower(Orv_SmoothFollower.UpdateMode.PhysicsStep);
        e.RunFrame(0.01f); // no step: nothing moves
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        // Two frames of 0.01 s add up to one physics step of 0.02 s, and only then does the
        // follower move.
        e.RunFrame(0.01f);
        // Each step leaves a hundredth of the gap: 10 becomes 0.1, then 0.001.
        Assert.Equal(0.1f, 10f - f.Transform.Position.X, 4);
        e.RunFrame(0.02f);
        Assert.Equal(0.001f, 10f - f.Transform.Position.X, 5);
    }

    [Theory]
    [InlineData(Orv_SmoothFollower.UpdateMode.Frame)]
    [InlineData(Orv_SmoothFollower.UpdateMode.AfterFrame)]
    public void Frame_modes_land_on_the_goal_with_a_world_offset(Orv_SmoothFollower.UpdateMode mode)
    {
        var (e, f, target) = Follower(mode);
        // The target's quarter turn would swing a local offset onto the x axis; the expected 0.5
        // on z shows that the offset ignores the target's rotation.
        target.Transform.Rotation = Mathx.Euler(0, 90, 0);
        f.FollowOffset = new Vector3(0, 0, 0.5f);
        e.RunFrame(1f / 60f);
        Assert.Equal(new Vector3(10, 0, 0.5f), f.Transform.Position);
    }

    [Fact]
    public void A_follower_under_a_moved_parent_still_ends_at_the_world_goal_and_stays_when_stopped()
    {
        var (e, f, target) = Follower(Orv_SmoothFollower.UpdateMode.Frame);
        var parent = e.CreateObject("parent");
        parent.Transform.Position = new Vector3(3, 4, 5);
        parent.Transform.Rotation = Mathx.Euler(10, 20, 30);
        // From here the follower's local position differs from its world position, so reaching x =
        // 10 needs the goal converted through the parent.
        f.Transform.SetParent(parent.Transform);
        e.RunFrame(1f / 60f);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), f.Transform.Position) < 1e-4f);
        // The target then moves away while the follower must hold the place it had reached.
        f.CanFollow = false;
        target.Transform.Position = new Vector3(-5, 0, 0);
        e.RunFrame(1f / 60f);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), f.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_missing_target_is_logged_and_moves_nothing()
    {
        var errors = new List<string>();
        var (e, f, target) = Follower(Orv_SmoothFollower.UpdateMode.Frame, expectedErrors: errors);
        // The follower still holds a reference to the destroyed target's transform; the frame must
        // report that once and leave the follower where it is.
        e.DestroyNow(target);
        e.RunFrame(1f / 60f);
        Assert.Equal(Vector3.Zero, f.Transform.Position);
        Assert.Contains("FollowObj is missing", Assert.Single(errors));
    }

    [Fact]
    public void Rotation_controller_copies_a_world_rotation_through_a_rotated_parent()
    {
        var e = TestWorld.Create();
        var target = e.CreateObject("t");
        target.Transform.Rotation = Mathx.Euler(30, 45, 60);
        var parent = e.CreateObject("p");
        // With this parent, copying the target's rotation into the local one would give a
        // different world rotation.
        parent.Transform.Rotation = Mathx.Euler(-20, 70, 5);
        var rc = e.CreateObject("rc", parent.Transform).AddComponent<Orv_RotationController>();
        rc.toFollowRotator = target.Transform;
        e.RunFrame(0.02f);
        Assert.True(Mathx.Angle(target.Transform.Rotation, rc.Transform.Rotation) < 0.01f);
        // Disabling stops the copying but does not undo it: the last rotation stays although the
        // target has turned back.
        rc.Enabled = false;
        target.Transform.Rotation = Quaternion.Identity;
        e.RunFrame(0.02f);
        Assert.True(Mathx.Angle(Mathx.Euler(30, 45, 60), rc.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void Camera_facing_object_under_a_rotated_parent_takes_the_camera_orientation()
    {
        var e = TestWorld.Create();
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Rotation = Mathx.Euler(15, -25, 5);
        var parent = e.CreateObject("p");
        parent.Transform.Rotation = Mathx.Euler(40, 10, -30);
        var b = e.CreateObject("b", parent.Transform).AddComponent<Orv_AlwaysFacingCamera>();
        e.RunFrame(0.02f);
        // The object takes the camera's whole rotation, roll included, and does not turn to point
        // at the camera's position.
        Assert.True(Mathx.Angle(cam.Transform.Rotation, b.Transform.Rotation) < 0.05f);
    }

    /// <summary>
    /// Speed multiplies the angles, in degrees per second: 2 times 90 over one second is 180. Zero
    /// in either one means no turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 90f, 0f, 0f)]
    [InlineData(2f, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 90f, 0f, 180f)]
    public void Rotate_turns_about_its_own_axes(float speed, float ex, float ey, float ez, float expectedDegrees)
    {
        var e = TestWorld.Create();
        var r = e.CreateObject("r").AddComponent<Rotate>();
        r.speed = speed;
        r.eulerAngles = new Vector3(ex, ey, ez);
        e.Frames(50); // one second
        Assert.Equal(expectedDegrees, Mathx.Angle(Quaternion.Identity, r.Transform.Rotation), 1);
    }

    [Fact]
    public void Random_helpers_keep_their_shapes()
    {
        // A fixed seed, so each run draws the same points.
        var rnd = new GameRandom(7);
        var c = new Vector3(1, 2, 3);
        Assert.Equal(c, OrvUtilities.RandomCircle(rnd, c, 0f));
        var at0 = OrvUtilities.PointOnCircle(c, 4f, 0f);
        // Angle 0 lies along +z from the centre: 3 + 4 = 7.
        Assert.Equal(new Vector3(1, 2, 7), at0);
        for (int i = 0; i < 50; i++)
        {
            var p = OrvUtilities.RandomCircle(rnd, c, 4f);
            Assert.Equal(2f, p.Y);
            // Points lie on the rim, not inside it, and in the horizontal plane at the centre's
            // height.
            Assert.Equal(4f, new Vector2(p.X - c.X, p.Z - c.Z).Length(), 4);
        }
        // With both ends equal, one result is possible whatever is drawn.
        Assert.Equal(c, OrvUtilities.RandBetween2Vectors(rnd, c, c));
    }

    [Fact]
    public void Debug_shapes_draw_only_what_is_switched_on_at_the_offset()
    {
        var e = TestWorld.Create();
        var d = e.CreateObject("d").AddComponent<Orv_DebugShapes>();
        var shapes = new List<Orv_DebugShapes.Shape>();
        d.CollectShapes(shapes);
        Assert.Empty(shapes);
        d.DrawWireRect = d.DrawSphere = true;
        d.m_Offset = new Vector3(0, 1, 0);
        d.CollectShapes(shapes);
        // A new component has every shape off, so just the two switched on appear, the box before
        // the sphere.
        Assert.Equal(new[] { Orv_DebugShapes.ShapeKind.WireBox, Orv_DebugShapes.ShapeKind.Sphere }, shapes.Select(s => s.Kind));
        Assert.All(shapes, s => Assert.Equal(new Vector3(0, 1, 0), s.Center));
    }
}
