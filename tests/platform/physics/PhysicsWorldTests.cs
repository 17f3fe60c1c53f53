/*
 * Runs the physics world through whole frames and checks what game code can observe: poses,
 * velocities, contact reports, ray and sphere casts, memory use and settings. Most tests build a
 * scene with PhysicsFixture, step it by 0.02 s and compare the outcome with distances that follow
 * from the sizes given. The heap tests warm a world up before they count allocated bytes, so the
 * order of their steps matters. The sweep tests play one scene in two engines that differ in a
 * single switch, and the reload test plays one level twice in the same engine.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.Scenes;
using static Lifeline.Tests.Platform.Physics.PhysicsFixture;

namespace Lifeline.Tests.Platform.Physics;

/// <summary>
/// Each test makes its own engine, so layer settings, bodies and contact pairs do not carry over
/// from one test to another.
/// </summary>
public class PhysicsWorldTests
{
    [Fact]
    public void A_ball_falls_and_comes_to_rest_on_static_ground_and_its_transform_follows()
    {
        var e = NewEngine();
        Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = Ball(e, "ball", new Vector3(0, 3, 0));
        Run(e, 150);
        // The ground's top is at y = 0 and the ball's radius is 0.5, so it rests with its centre
        // near 0.5. The margin leaves room for the solver's small overlap or gap.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Trigger_begin_continue_and_end_come_once_per_step_in_order()
    {
        var e = NewEngine();
        var log = new List<string>();
        var zone = Box(e, "zone", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        zone.AddComponent<ContactRecorder>().Into = log;
        var mover = Ball(e, "mover", new Vector3(-2, 0, 0), radius: 0.25f);
        mover.AddComponent<ContactRecorder>().Into = log;
        var rb = mover.GetComponent<RigidBody>()!;
        // A kinematic mover goes exactly where the loop puts it, which makes the number of
        // overlapping steps predictable.
        rb.IsKinematic = true;
        // 0.1 units per step: the ball overlaps the zone while its centre is within 0.75 of it.
        for (int i = 0; i < 40; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            e.RunFrame(0.02f);
        }
        var zoneLog = log.Where(l => l.StartsWith("zone")).ToList();
        Assert.StartsWith("zone trigger begin mover", zoneLog[0]);
        Assert.StartsWith("zone trigger end mover", zoneLog[^1]);
        Assert.All(zoneLog.Skip(1).SkipLast(1), l => Assert.StartsWith("zone trigger continue mover", l));
        // The overlap is 1.5 units long, from −0.75 to 0.75, which is about 15 steps of 0.1. The
        // end report adds one more, and the range allows for rounding at both edges.
        Assert.InRange(zoneLog.Count, 14, 17);
        // One report per step, on consecutive steps.
        var steps = zoneLog.Select(l => long.Parse(l[(l.IndexOf('@') + 1)..])).ToList();
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.Equal(steps[i - 1] + 1, steps[i]);
        }
        // The other side hears the same, in the same steps.
        var moverLog = log.Where(l => l.StartsWith("mover")).Select(l => l.Replace("mover trigger", "zone trigger").Replace("zone @", "mover @")).ToList();
        Assert.Equal(zoneLog.Count, moverLog.Count);
        // Once the two have parted, the world must drop the pair; a leftover would mean that it
        // still tracks a contact that has ended.
        Assert.Equal(0, e.Physics.ContactPairCount);
    }

    [Fact]
    public void A_child_colliders_reports_reach_its_own_object_and_the_bodys_object_once_each()
    {
        var e = NewEngine();
        var log = new List<string>();
        Box(e, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var hero = e.CreateObject("hero");
        hero.Transform.Position = new Vector3(0, 3, 0);
        // The hero has a body but no collider of its own, so what it hears can only come from the
        // hand's collider. That one contact must reach both objects, and must not reach either of
        // them twice.
        hero.AddComponent<RigidBody>();
        hero.AddComponent<ContactRecorder>().Into = log;
        var hand = e.CreateObject("hand", hero.Transform);
        hand.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        hand.AddComponent<SphereCollider>().Radius = 0.2f;
        hand.AddComponent<ContactRecorder>().Into = log;
        Run(e, 40);
        Assert.Single(log, l => l.StartsWith("hero trigger begin zone"));
        Assert.Single(log, l => l.StartsWith("hand trigger begin zone"));
    }

    [Fact]
    public void Triggers_push_nothing_and_static_art_never_reports_itself()
    {
        var e = NewEngine();
        var log = new List<string>();
        var zone = Box(e, "zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        zone.AddComponent<ContactRecorder>().Into = log;
        // The wall stands inside the zone, but neither has a body, so this overlap of two static
        // colliders must not be reported to either side.
        Box(e, "wall", new Vector3(0, 0, 0), new Vector3(1, 1, 1)).AddComponent<ContactRecorder>().Into = log;
        var ball = Ball(e, "ball", new Vector3(0, 1, 0), radius: 0.25f);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        // With its centre at y = 1 and a radius of 0.25, the ball passes above the wall, whose top
        // is at 0.5. Gravity is off, so any change in its speed would have to come from the
        // trigger.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(1, 0, 0);
        Run(e, 10);
        Assert.DoesNotContain(log, l => l.Contains("wall") && l.Contains("zone"));
        Assert.Contains(log, l => l.StartsWith("zone trigger begin ball"));
        Assert.InRange(ball.GetComponent<RigidBody>()!.Velocity.X, 0.99f, 1.01f);
    }

    [Fact]
    public void Collision_reports_carry_the_other_side_its_tag_and_contact_points()
    {
        var e = NewEngine();
        var ground = Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        ground.Tag = "Floor";
        var ball = Ball(e, "ball", new Vector3(0, 1, 0));
        Collision? seen = null;
        int begins = 0;
        var probe = ball.AddComponent<CollisionProbe>();
        // The checks sit inside the callback so that they read the collision while it is being
        // reported. The normal is seen from the listener's side: it points from the other object
        // towards the ball.
        probe.OnBegin = c =>
        {
            begins++;
            seen = c;
            Assert.Equal("Floor", c.Tag);
            Assert.Same(ground, c.GameObject);
            Assert.NotEmpty(c.Contacts);
            Assert.All(c.Contacts, p => Assert.True(p.Normal.Y > 0.9f, $"normal {p.Normal} should point from the ground to the ball"));
            Assert.All(c.Contacts, p => Assert.InRange(p.Point.Y, -0.1f, 0.1f));
            Assert.All(c.Contacts, p => Assert.InRange(p.Separation, -0.1f, 0.05f));
        };
        Run(e, 80);
        // A count of exactly one shows that the checks in the callback did run, and that a resting
        // ball does not begin the same collision again.
        Assert.Equal(1, begins);
        Assert.NotNull(seen);
    }

    [Fact]
    public void A_switched_off_layer_pair_passes_through_while_other_pairs_collide()
    {
        var e = NewEngine();
        // Both balls are on layer 2, and only the floors differ. Switching off 2 against 2 must
        // therefore drop the first ball and leave the second, on a layer 0 floor, supported.
        e.Physics.SetLayerCollision(2, 2, false);
        Box(e, "floor2", new Vector3(-3, -0.5f, 0), new Vector3(2, 1, 2), layer: 2);
        Box(e, "floor0", new Vector3(3, -0.5f, 0), new Vector3(2, 1, 2), layer: 0);
        var through = Ball(e, "through", new Vector3(-3, 1, 0), layer: 2);
        var stopped = Ball(e, "stopped", new Vector3(3, 1, 0), layer: 2);
        Run(e, 60);
        Assert.True(through.Transform.Position.Y < -1f, $"layer 2 against layer 2 should pass, at {through.Transform.Position}");
        Assert.InRange(stopped.Transform.Position.Y, 0.4f, 0.6f);
        Assert.False(e.Physics.GetLayerCollision(2, 2));
        Assert.True(e.Physics.GetLayerCollision(2, 0));
    }

    [Fact]
    public void Changing_an_objects_layer_refilters_it()
    {
        var e = NewEngine();
        e.Physics.SetLayerCollision(5, 0, false);
        Box(e, "floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var ball = Ball(e, "ball", new Vector3(0, 0.6f, 0));
        Run(e, 30);
        Assert.InRange(ball.Transform.Position.Y, 0.4f, 0.6f);
        // The pair 5 and 0 was off from the start, but the ball first came to rest on layer 0. The
        // change has to release a contact that already exists, not just filter new ones.
        ball.Layer = 5;
        Run(e, 30);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f)]
    [InlineData(80f)]
    public void A_velocity_change_ignores_mass(float mass)
    {
        var e = NewEngine();
        var rb = Ball(e, "ball", Vector3.Zero, mass: mass).GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        e.RunFrame(0.02f);
        // The speed after the first frame is subtracted, so only the change itself is measured. It
        // must come out as 5 for a mass of 0.1 and of 80 alike.
        var before = rb.Velocity;
        rb.AddVelocityChange(new Vector3(0, 5, 0));
        Assert.Equal(5f, rb.Velocity.Y - before.Y, 5);
        // The change is given in the body's own axes. The ball has not turned, so its z axis is
        // still the world's and the result can be read from Z directly.
        rb.AddRelativeAngularVelocityChange(new Vector3(0, 0, 2));
        Assert.Equal(2f, rb.AngularVelocity.Z, 4);
    }

    [Fact]
    public void A_kinematic_body_ignores_velocity_changes_and_moves_only_where_it_is_put()
    {
        var e = NewEngine();
        var o = Ball(e, "k", Vector3.Zero);
        var rb = o.GetComponent<RigidBody>()!;
        rb.IsKinematic = true;
        e.RunFrame(0.02f);
        rb.AddVelocityChange(new Vector3(0, 5, 0));
        // None of these three calls may move a kinematic body, and the position is compared
        // exactly, so even a tiny drift over ten frames would fail.
        rb.Velocity = new Vector3(3, 0, 0);
        rb.AddRelativeAngularVelocityChange(new Vector3(1, 1, 1));
        Run(e, 10);
        Assert.Equal(Vector3.Zero, o.Transform.Position);
        // MovePosition is the permitted way to move it, and the transform shows the new place
        // after the next frame.
        rb.MovePosition(new Vector3(1, 2, 3));
        e.RunFrame(0.02f);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_moved_through_its_transform_pushes_a_dynamic_one_and_carries_child_colliders()
    {
        var e = NewEngine();
        var pusher = e.CreateObject("pusher");
        pusher.AddComponent<RigidBody>().IsKinematic = true;
        var child = e.CreateObject("blade", pusher.Transform);
        child.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        child.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 1, 1);
        var ball = Ball(e, "ball", new Vector3(2, 0, 0), radius: 0.3f);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        for (int i = 0; i < 30; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            e.RunFrame(0.02f);
        }
        // The blade's face is at pusher + 0.75; the ball stays ahead of it.
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.75f + 0.25f, $"ball {ball.Transform.Position.X} pusher {pusher.Transform.Position.X}");
        // The blade moves 0.05 per 0.02 s, or 2.5 units a second. Its face meets the ball's near
        // side at x = 1.7 when the pusher is at 0.95, so the last part of the loop is spent
        // pushing.
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.X > 0.5f);
    }

    [Fact]
    public void A_dynamic_body_moved_by_code_is_teleported_and_a_static_collider_follows_its_transform()
    {
        var e = NewEngine();
        var ball = Ball(e, "ball", Vector3.Zero);
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        e.RunFrame(0.02f);
        // Writing the transform of a dynamic body must move the body too; if it did not, the next
        // frame would write the old pose back over it.
        ball.Transform.Position = new Vector3(10, 0, 0);
        e.RunFrame(0.02f);
        Assert.Equal(10f, ball.Transform.Position.X, 3);
        var wall = Box(e, "wall", new Vector3(0, 0, 0), Vector3.One);
        e.RunFrame(0.02f);
        wall.Transform.Position = new Vector3(0, 5, 0);
        // No frame runs between moving the wall and casting the ray, so the query itself must see
        // the new place. The wall is one unit high and centred at y = 5, hence the hit at 5.5.
        Assert.True(e.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(wall, hit.GameObject);
        Assert.Equal(5.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Ray_and_sphere_casts_respect_the_layer_mask_and_the_trigger_switch()
    {
        var e = NewEngine();
        Box(e, "near", new Vector3(0, 0, 2), Vector3.One, layer: 3);
        Box(e, "zone", new Vector3(0, 0, 4), Vector3.One, trigger: true);
        Box(e, "far", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, PhysicsWorld.AllLayers, out var hit));
        Assert.Equal("near", hit.GameObject!.Name);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.True(hit.Normal.Z < -0.99f);
        // The mask keeps only layer 0, which rules out the near box on layer 3. The zone is on
        // layer 0 but is a trigger, so it is passed over until queryTriggers asks for it.
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, 1 << 0, out hit));
        Assert.Equal("far", hit.GameObject!.Name);
        Assert.True(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, 1 << 0, out hit, queryTriggers: true));
        Assert.Equal("zone", hit.GameObject!.Name);
        // The near face is at z = 1.5, so a ray of 1.4 stops short of it.
        Assert.False(e.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 1.4f, PhysicsWorld.AllLayers, out _));
        Assert.True(e.Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, 100, PhysicsWorld.AllLayers, out hit));
        Assert.Equal("near", hit.GameObject!.Name);
        // The distance is how far the sphere's centre travels: with a radius of 0.5 it touches the
        // face at 1.5 after moving 1.
        Assert.Equal(1f, hit.Distance, 2);
        Assert.True(hit.Normal.Z < -0.9f);
        // A direction of zero length gives no hit instead of an error.
        Assert.False(e.Physics.Raycast(Vector3.Zero, Vector3.Zero, 100, PhysicsWorld.AllLayers, out _));
    }

    [Fact]
    public void Switched_off_or_destroyed_colliders_leave_the_world_and_the_survivor_hears_the_end()
    {
        var e = NewEngine();
        var log = new List<string>();
        var zone = Box(e, "zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        zone.AddComponent<ContactRecorder>().Into = log;
        var ball = Ball(e, "ball", Vector3.Zero);
        ball.GetComponent<RigidBody>()!.IsKinematic = true;
        Run(e, 3);
        // The ball goes between frames, while the zone still counts it as inside. The steps that
        // follow must tell the zone about the end and drop the pair.
        e.DestroyNow(ball);
        Run(e, 2);
        Assert.Contains(log, l => l.StartsWith("zone trigger end ball"));
        Assert.Equal(0, e.Physics.ContactPairCount);
        // Disabling must take effect for queries without a frame in between. Triggers are asked
        // for below, because a plain ray would pass the zone whether it was enabled or not.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out _, queryTriggers: true));
    }

    [Fact]
    public void A_body_that_falls_asleep_in_a_trigger_stays_inside_it_and_wakes_when_pushed()
    {
        var e = NewEngine();
        var log = new List<string>();
        Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var zone = Box(e, "zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        zone.AddComponent<ContactRecorder>().Into = log;
        var ball = Ball(e, "ball", new Vector3(0, 0.6f, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        Run(e, 200);
        Assert.True(rb.IsSleeping);
        Assert.Single(log, l => l.Contains("begin"));
        Assert.DoesNotContain(log, l => l.Contains("end"));
        // The ball overlaps the zone from the first step, so 200 steps give one begin and 199
        // continues. The reports must keep coming while the body sleeps.
        Assert.Equal(199, log.Count(l => l.Contains("continue")));
        // Forbidding sleep must also wake a body that is already asleep, here within two frames.
        rb.CanSleep = false;
        Run(e, 2);
        Assert.False(rb.IsSleeping);
        // The zone reaches to x = 1.5 and the ball's radius is 0.5, so the centre has to pass
        // about 2 before the end is reported. At 8 units a second, 30 frames leave ample room.
        rb.AddVelocityChange(new Vector3(8, 0, 0));
        Run(e, 30);
        Assert.True(ball.Transform.Position.X > 1.5f);
        Assert.Contains(log, l => l.Contains("trigger end ball"));
    }

    [Fact]
    public void A_kinematic_body_pushing_steadily_keeps_one_unbroken_collision()
    {
        var e = NewEngine();
        var log = new List<string>();
        Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 10));
        var pusher = Box(e, "pusher", new Vector3(-1, 0.5f, 0), new Vector3(1, 1, 1));
        pusher.AddComponent<RigidBody>().IsKinematic = true;
        pusher.AddComponent<ContactRecorder>().Into = log;
        // The gap to the pusher is 0.05 and the pusher moves 0.04 per step, so they meet in the
        // second step. After that the crate must stay in touch, though each step shifts the pusher
        // anew.
        var crate = Box(e, "crate", new Vector3(0.05f, 0.5f, 0), new Vector3(1, 1, 1));
        crate.AddComponent<RigidBody>().Mass = 2f;
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            e.RunFrame(0.02f);
        }
        // The pusher also stands on the ground, so only the lines that name the crate are judged.
        var withCrate = log.Where(l => l.Contains("crate")).ToList();
        Assert.Single(withCrate, l => l.Contains("begin"));
        Assert.DoesNotContain(withCrate, l => l.Contains("end"));
        Assert.True(crate.Transform.Position.X > 1.5f);
    }

    [Fact]
    public void A_mesh_collider_hulls_its_primitive_for_bodies_rays_and_the_rope()
    {
        var e = NewEngine();
        var o = e.CreateObject("ramp");
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.LocalScale = new Vector3(4, 1, 4);
        o.AddComponent<MeshRenderer>().Shape = MeshShape.Box;
        // No size is given to the collider: its shape comes from the renderer's box and the
        // object's scale. With a scale of 1 in height the top lies at y = 0.5, so the ball of
        // radius 0.25 rests near 0.75.
        var mesh = o.AddComponent<MeshCollider>();
        var ball = Ball(e, "ball", new Vector3(0, 2, 0), radius: 0.25f);
        Run(e, 100);
        Assert.InRange(ball.Transform.Position.Y, 0.7f, 0.8f);
        Assert.True(e.Physics.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10, PhysicsWorld.AllLayers, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(0.5f, hit.Point.Y, 2);
        Assert.Equal(0.3f, mesh.SignedDistance(new Vector3(1, 0.8f, 0), out var n), 2);
        Assert.True(n.Y > 0.99f);
        // This point is 0.2 below the top, so the distance is negative. The top is still the
        // nearest face, and the normal must point up and out through it.
        Assert.True(mesh.SignedDistance(new Vector3(1, 0.3f, 0), out n) < -0.15f);
        Assert.True(n.Y > 0.9f, $"normal {n}");
    }

    [Fact]
    public void Runs_repeat_exactly()
    {
        // Each call builds a fresh engine with the same leaning stack of twelve balls and returns
        // where the top one ends. Small differences in contact order would grow on the way up, so
        // the last ball is a sensitive witness.
        static Vector3 Play()
        {
            var e = NewEngine();
            Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var last = Ball(e, "b0", new Vector3(0, 1, 0));
            for (int i = 1; i < 12; i++)
            {
                last = Ball(e, $"b{i}", new Vector3(0.1f * i, 1 + 1.1f * i, 0.05f * i));
            }
            Run(e, 120);
            return last.Transform.Position;
        }
        Assert.Equal(Play(), Play());
    }
}

/// <summary>
/// Hands the begin report to a delegate, so that a test can make its checks inside the callback.
/// With no delegate set, the report is dropped.
/// </summary>
public sealed class CollisionProbe : Component
{
    public Action<Collision>? OnBegin;

    protected override void OnCollisionBegin(Collision collision) => OnBegin?.Invoke(collision);
}

/// <summary>
/// What one world allocates was seen to depend on the tests running beside it (about 4 KB in some
/// full runs, none alone), so the figure is taken with no other test's world running.
/// </summary>
[Collection(RunsAlone.Name)]
public class PhysicsHeapTests
{
    [Fact]
    public void A_heap_landing_on_fresh_bodies_makes_nothing_once_the_world_has_held_one()
    {
        // Bodies are made afresh with every level, so a world that has held a heap once must take
        // the next heap's first contacts, between the balls and with the floor, without growing.
        var e = NewEngine();
        Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        void Heap()
        {
            for (int i = 0; i < 9; i++)
            {
                // Columns are 0.9 apart and rows 0.95, less than the diameter of 1, so neighbours
                // touch from the first step. Ball 5, for example, is in column 2 of row 1, at
                // (0.9, 1.45).
                Ball(e, $"ball{i}", new Vector3((i % 3) * 0.9f - 0.9f, 0.5f + (i / 3) * 0.95f, 0), radius: 0.5f);
            }
        }
        void Clear()
        {
            // The roots are copied to a list first, because destroying one changes the collection
            // that RootCount and GetRoot read. The ground does not match the name and stays.
            foreach (var root in new List<GameObject>(Enumerable.Range(0, e.RootCount).Select(e.GetRoot)))
            {
                if (root.Name.StartsWith("ball", StringComparison.Ordinal))
                {
                    e.DestroyNow(root);
                }
            }
            Run(e, 5);
        }
        // Two heaps settle first: something short-lived in the library's step is made once, when a
        // heap first comes to rest, and which of the first two settlings takes it varies by run.
        for (int warm = 0; warm < 2; warm++)
        {
            Heap();
            Run(e, 120);
            Clear();
        }
        Heap();
        Run(e, 1);
        // Making the balls and their first frame allocate by design and fall before this reading.
        // The counter covers this thread only, so the frames must run on the thread that reads it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(e, 120);
        // Checked before the byte count so that a failed reach into the library is reported as the
        // cause, not as an unexplained number of bytes.
        Assert.True(PhysicsWorld.CanReserveLibrarySets, "the physics library no longer keeps its per-body sets where the world sizes them");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_world_made_on_one_thread_and_played_on_another_makes_nothing_in_play()
    {
        // The window makes its world on a loading thread and plays it on its own: the library's
        // per-thread working memory must be made on the playing thread before play needs it.
        var e = NewEngine();
        Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        void Heap()
        {
            for (int i = 0; i < 9; i++)
            {
                Ball(e, $"ball{i}", new Vector3((i % 3) * 0.9f - 0.9f, 0.5f + (i / 3) * 0.95f, 0), radius: 0.5f);
            }
        }
        for (int warm = 0; warm < 2; warm++)
        {
            Heap();
            Run(e, 120);
            foreach (var root in new List<GameObject>(Enumerable.Range(0, e.RootCount).Select(e.GetRoot)))
            {
                if (root.Name.StartsWith("ball", StringComparison.Ordinal))
                {
                    e.DestroyNow(root);
                }
            }
            Run(e, 5);
        }
        // Starts at −1 so that the test cannot pass unless the playing thread has stored a real
        // figure.
        long spent = -1;
        var player = new Thread(() =>
        {
            Heap();
            // The first frame on the new thread is left out of the count: it is where working
            // memory tied to this thread can be made.
            Run(e, 1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Run(e, 120);
            // A ray cast is part of play as well, so it is counted with the frames and must
            // allocate nothing either.
            e.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, ~0, out _);
            spent = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        player.Start();
        player.Join();
        Assert.Equal(0, spent);
    }

    [Fact]
    public void Many_bodies_leaving_their_places_in_one_step_grow_nothing()
    {
        // A blast sends every fragment and the hero's parts out of their broad-phase boxes at once;
        // the world is made ready for that, so the first such step in a level takes no new room.
        var e = NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var balls = new List<GameObject>();
        // A few at a time: the broad phase takes a body in as moved in the step it joins.
        for (int i = 0; i < 120; i++)
        {
            // The balls form a grid of 12 columns, 3 units apart, so that none touch: ball 25 is
            // in column 1 of row 2, at (3, 6, 0). Without gravity they stay there until launched.
            balls.Add(Ball(e, $"ball{i}", new Vector3((i % 12) * 3f, (i / 12) * 3f, 0), radius: 0.5f));
            if (i % 4 == 3)
            {
                Run(e, 1);
            }
        }
        Run(e, 2);
        void Launch(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // At 50 units a second a ball moves 1 unit per step, its own diameter. They share
                // one direction, so they leave their places without hitting each other.
                balls[i].GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 50f);
            }
        }
        // A launch of three goes first, outside the count, so that what a first launch allocates
        // once does not hide whether the large one needs more room.
        Launch(3);
        Run(e, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Launch(balls.Count);
        Run(e, 2);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class PhysicsSweepTests
{
    /// <summary>
    /// Fast bodies flung at a thin wall and at each other: single balls, head-on pairs (both swept
    /// from each side), a ball carried off its body's origin by a child object and a spinning bar.
    /// </summary>
    private static (Engine Engine, List<GameObject> Movers) Flung(bool skipping)
    {
        var e = NewEngine();
        // This must stay the only difference between the two scenes. Anything else that depended
        // on the argument would make their poses impossible to compare.
        e.Physics.SkipsSweepsThatMiss = skipping;
        Box(e, "ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 20));
        Box(e, "wall", new Vector3(6, 2, 0), new Vector3(0.05f, 4, 20));
        var movers = new List<GameObject>();
        GameObject Fling(GameObject o, Vector3 velocity, Vector3 spin = default)
        {
            var rb = o.GetComponent<RigidBody>()!;
            rb.Velocity = velocity;
            rb.AngularVelocity = spin;
            movers.Add(o);
            return o;
        }
        for (int i = 0; i < 4; i++)
        {
            // The slowest shot covers 1.4 units per step, while the wall is 0.05 thick and the
            // ball 0.6 across. Without a sweep a shot could be before the wall in one step and
            // behind it in the next.
            Fling(Ball(e, $"shot{i}", new Vector3(0, 0.6f + i * 0.9f, -6 + i), radius: 0.3f), new Vector3(70 + 5 * i, 0, 0));
        }
        for (int i = 0; i < 3; i++)
        {
            // The two of a pair close at 120 units a second, 2.4 per step, though they touch only
            // while their centres are within 0.5.
            Fling(Ball(e, $"left{i}", new Vector3(-8, 1 + i, 2 + i), radius: 0.25f), new Vector3(60, 0, 0));
            Fling(Ball(e, $"right{i}", new Vector3(-2, 1 + i, 2 + i), radius: 0.25f), new Vector3(-60, 0, 0));
        }
        var carrier = e.CreateObject("carrier");
        carrier.Transform.Position = new Vector3(2, 1.5f, 6);
        carrier.AddComponent<RigidBody>();
        var held = e.CreateObject("held", carrier.Transform);
        held.Transform.LocalPosition = new Vector3(0.8f, 0, 0);
        held.AddComponent<SphereCollider>().Radius = 0.2f;
        Fling(carrier, new Vector3(80, 0, 0));
        // The child is listed as well as its body, so that the comparison also covers the pose of
        // the object that holds the collider.
        movers.Add(held);
        // A ball held far out from its body's origin and the tip of a long thin capsule, flung past
        // resting balls that only they reach: the bodies' origins pass well clear of them.
        for (int i = 0; i < 2; i++)
        {
            var sweeper = e.CreateObject($"sweeper{i}");
            sweeper.Transform.Position = new Vector3(-10, 2 + 3 * i, -3);
            sweeper.AddComponent<RigidBody>();
            var arm = e.CreateObject($"arm{i}", sweeper.Transform);
            Vector3 reach;
            if (i == 0)
            {
                arm.Transform.LocalPosition = new Vector3(0, 0, 1.5f);
                arm.AddComponent<SphereCollider>().Radius = 0.2f;
                reach = new Vector3(0, 0, 1.5f);
            }
            else
            {
                var capsule = arm.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.1f;
                capsule.Height = 3f;
                // The struck ball's lowest point is 1.25 above the capsule's centre, so only the
                // capsule's end can reach it. A test that looked at the body's origin alone would
                // wrongly rule out the hit.
                reach = new Vector3(0, 1.55f, 0);
            }
            Fling(sweeper, new Vector3(70, 0, 0));
            movers.Add(arm);
            movers.Add(Ball(e, $"struck{i}", new Vector3(-4, 2 + 3 * i, -3) + reach, radius: 0.3f));
        }
        var bar = e.CreateObject("bar");
        bar.Transform.Position = new Vector3(4.9f, 2, -8);
        bar.AddComponent<BoxCollider>().Size = new Vector3(2, 0.1f, 0.1f);
        bar.AddComponent<RigidBody>();
        // The bar drifts only 0.1 per step but turns 1.2 radians, and its end starts 0.075 from
        // the wall. The hit comes from the spin, so a skip judged by linear speed alone would miss
        // it.
        Fling(bar, new Vector3(5, 0, 0), new Vector3(0, 0, 60));
        return (e, movers);
    }

    [Fact]
    public void Skipping_sweeps_that_cannot_hit_leaves_every_pose_as_the_library_alone_makes_it()
    {
        var (withSkips, a) = Flung(skipping: true);
        var (without, b) = Flung(skipping: false);
        for (int frame = 0; frame < 90; frame++)
        {
            withSkips.RunFrame(0.02f);
            without.RunFrame(0.02f);
            for (int i = 0; i < a.Count; i++)
            {
                // Poses are compared exactly and after each frame, so a failure shows up in the
                // first frame where the engines part. The index pairs the same object in both,
                // since one method fills both lists in one order.
                Assert.Equal(b[i].Transform.Position, a[i].Transform.Position);
                Assert.Equal(b[i].Transform.Rotation, a[i].Transform.Rotation);
            }
        }
        // The sweeps did their work: nothing flung at the wall went through it.
        Assert.All(a.Where(o => o.Name.StartsWith("shot", StringComparison.Ordinal) || o.Name == "held"),
            o => Assert.True(o.Transform.Position.X < 6, $"{o.Name} passed the wall, at x = {o.Transform.Position.X}"));
    }
}

public class PhysicsSettingsTests
{
    [Fact]
    public void The_projects_settings_file_loads_and_names_its_layers()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        // Layer 9 is tied to its name here because the settings file gives both; renumbering the
        // layer there must be matched in this test.
        Assert.Equal(9, e.Physics.NameToLayer("Rope"));
        Assert.False(e.Physics.GetLayerCollision(9, 8));
        Assert.Null(e.Notice);
    }

    [Theory]
    [InlineData("{ \"ignore\": [[\"Rop\", 2]] }", "ignore[0][0]")]
    [InlineData("{ \"fixedStep\": 0 }", "fixedStep")]
    [InlineData("{ \"gravty\": [0, -9.81, 0] }", "gravty")]
    [InlineData("{ \"layers\": { \"40\": \"Far\" } }", "layers.40")]
    [InlineData("{ \"ignore\": [[2, 2]", "line")]
    public void A_broken_settings_file_is_refused_with_its_place_and_the_defaults_stay(string json, string place)
    {
        var errors = new List<string>();
        var e = TestWorld.Create(expectedErrors: errors);
        // A setting made before the call acts as a marker: it must still be off afterwards, which
        // shows that a refused file neither resets the world nor applies in part.
        e.Physics.SetLayerCollision(3, 4, false);
        Assert.False(e.Physics.ApplySettings(json, "physics.json"));
        Assert.Contains("physics.json", e.Notice);
        Assert.Contains(place, e.Notice);
        // The failure is reported exactly once, and with the same text that the notice shows.
        Assert.Equal(e.Notice, Assert.Single(errors));
        Assert.False(e.Physics.GetLayerCollision(3, 4));
        Assert.Equal(0.02f, e.Time.FixedDeltaTime);
    }
}

public class PhysicsReloadTests
{
    [Fact]
    public void Reloading_a_level_and_playing_it_again_gives_the_same_poses()
    {
        var root = Lifeline.Game.GameContent.FindContentRoot();
        var e = TestWorld.Create(contentRoot: root);
        e.Scenes.SetBuildList(new[]
        {
            SceneSource.FromCode("bodies", engine =>
            {
                PhysicsFixture.Box(engine, "ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
                for (int i = 0; i < 10; i++)
                {
                    // Each ball is set a little to the side of the one below, so the stack topples
                    // and the final poses depend on many contacts. Ball 9 starts at (1.17, 10.9,
                    // 0.63).
                    PhysicsFixture.Ball(engine, $"b{i}", new Vector3(0.13f * i, 1 + 1.1f * i, 0.07f * i));
                }
            }),
        });
        Vector3[] Play()
        {
            // Both rounds use the same engine, so loading must clear what the first round left
            // behind; remaining bodies or contacts could change the second.
            e.Scenes.LoadScene(0);
            for (int f = 0; f < 150; f++)
            {
                e.RunFrame(0.02f);
            }
            var poses = new Vector3[10];
            for (int i = 0; i < 10; i++)
            {
                // Objects are looked up by name after each round, because loading runs the scene's
                // code again and makes new ones.
                poses[i] = e.FindObject($"b{i}")!.Transform.Position;
            }
            return poses;
        }
        var first = Play();
        var second = Play();
        Assert.Equal(first, second);
    }
}
