/*
 * Checks the end of the rope that the hero hangs on, and the layer rule that a level sets up.
 * RopeEnd builds an end that starts out held: kinematic, a trigger, and following a target.
 * ChangeState with GettingPulledByRope turns it into a free solid body, after which ApplyForce can
 * move it. The tests run some frames before using the point, by which time its references to its
 * sibling components are filled in. The second class checks the collision matrix both by query and
 * with a falling ball.
 */
using System.Numerics;
using Lifeline.Game.Hero;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Ropes;
using Lifeline.Tests.Platform.Physics;
using Lifeline.Tests.Platform.Ropes;

namespace Lifeline.Tests.Game.Hero;

public class RopePointTests
{
    private static (Engine E, RopePoint Point, GameObject Target) RopeEnd(float mass = 1f)
    {
        var e = PhysicsFixture.NewEngine();
        var target = e.CreateObject("target");
        target.Transform.Position = new Vector3(0, 2, 0);
        var end = e.CreateObject("ropeEnd");
        // The end starts on its target and 3 below the anchor, which is also the rope's length, so
        // neither the follower nor the rope has anything to correct at first.
        end.Transform.Position = new Vector3(0, 2, 0);
        var rb = end.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.IsKinematic = true;
        var cap = end.AddComponent<CapsuleCollider>();
        cap.Radius = 0.1f;
        cap.Height = 0.4f;
        cap.IsTrigger = true;
        end.AddComponent<RopeBodyLink>().KinematicForParticles = true;
        var follower = end.AddComponent<Orv_SmoothFollower>();
        follower.FollowObj = target.Transform;
        follower.CanFollow = true;
        var point = end.AddComponent<RopePoint>();
        var anchor = RopeFixture.Anchor(e, new Vector3(0, 5, 0));
        RopeFixture.MakeRope(e, anchor.Transform, end.Transform, 3f);
        return (e, point, target);
    }

    [Fact]
    public void Getting_pulled_by_rope_makes_the_end_a_solid_free_body_on_the_rope_and_twice_changes_nothing_more()
    {
        var (e, point, target) = RopeEnd();
        PhysicsFixture.Run(e, 5);
        Assert.Same(point.GetComponent<RigidBody>(), point.rb);
        point.ChangeState(RopePoint.RopePointStates.GettingPulledByRope);
        // The four flags are copied as values, so the second ChangeState can be compared with what
        // the first one left. Each was true beforehand, so four falses mean that all were
        // switched.
        var snapshot = (point.CapsuleCol!.IsTrigger, point.rb!.IsKinematic, point.ropeBodyLink!.KinematicForParticles, point.smoothFollower!.CanFollow);
        Assert.Equal((false, false, false, false), snapshot);
        Assert.Equal(RopePoint.RopePointStates.GettingPulledByRope, point.myState);
        point.ChangeState(RopePoint.RopePointStates.GettingPulledByRope);
        Assert.Equal(snapshot, (point.CapsuleCol.IsTrigger, point.rb.IsKinematic, point.ropeBodyLink.KinematicForParticles, point.smoothFollower.CanFollow));
        // Free now: the target moving away no longer drags it, and it hangs on the rope, 3 below the anchor.
        target.Transform.Position = new Vector3(5, 0, 0);
        PhysicsFixture.Run(e, 150);
        // The anchor is at y = 5 and the rope is 3 long, so the end should rest near y = 2,
        // directly beneath it despite the target being 5 to the side.
        Assert.InRange(point.Transform.Position.Y, 1.9f, 2.1f);
        Assert.InRange(MathF.Abs(point.Transform.Position.X), 0f, 0.1f);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(1f)]
    [InlineData(70f)]
    public void ApplyForce_adds_exactly_the_velocity_change_to_a_dynamic_end_of_any_mass(float mass)
    {
        var (e, point, _) = RopeEnd(mass);
        PhysicsFixture.Run(e, 2);
        point.ChangeState(RopePoint.RopePointStates.GettingPulledByRope);
        e.RunFrame(0.02f);
        // Taken after the frame, so that gravity and the rope's pull are already in it. ApplyForce
        // acts at once, with no step in between to blur the difference.
        var before = point.rb!.Velocity;
        point.ApplyForce(new Vector3(0, 5, 0));
        // The vector is a change of velocity, not an impulse. Divided by mass, 5 would give 100
        // for the lightest end and about 0.07 for the heaviest.
        Assert.Equal(5f, point.rb.Velocity.Y - before.Y, 5);
        Assert.Equal(before.X, point.rb.Velocity.X);
    }

    [Fact]
    public void ApplyForce_on_a_kinematic_end_does_nothing()
    {
        var (e, point, _) = RopeEnd();
        PhysicsFixture.Run(e, 2);
        var at = point.Transform.Position;
        point.ApplyForce(new Vector3(0, 5, 0));
        // The end was never released, so it is still kinematic. The push is dropped, not stored
        // for later, which the unchanged position after five more frames confirms.
        Assert.Equal(Vector3.Zero, point.rb!.Velocity);
        PhysicsFixture.Run(e, 5);
        Assert.Equal(at, point.Transform.Position);
    }
}

public class SetPhysicsLayersMatrixTests
{
    [Fact]
    public void Layer_two_stops_colliding_with_itself_and_nothing_else_changes()
    {
        var e = PhysicsFixture.NewEngine();
        // No frame is run before the matrix is read, so adding the component must be enough to
        // apply the rule.
        e.CreateObject("level").AddComponent<SetPhysicsLayersMatrix>();
        Assert.False(e.Physics.GetLayerCollision(2, 2));
        Assert.True(e.Physics.GetLayerCollision(2, 0));
        Assert.True(e.Physics.GetLayerCollision(8, 8));
        PhysicsFixture.Box(e, "floor2", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 2);
        // Ball and floor share layer 2 and the floor's top is at y = 0, so a ball ending below -1
        // has fallen right through.
        var ball = PhysicsFixture.Ball(e, "ball2", new Vector3(0, 1, 0), layer: 2);
        PhysicsFixture.Run(e, 60);
        Assert.True(ball.Transform.Position.Y < -1f);
    }
}
