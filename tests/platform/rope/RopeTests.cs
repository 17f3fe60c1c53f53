/*
 * Runs ropes through the physics engine and checks what can be seen from outside: particle
 * positions, lengths, counts and the bodies on the ends. Most tests build a rope with RopeFixture,
 * step the engine and then compare against values worked out from the set-up. The later ones
 * change the length through the cursor or change the rope's template, which takes effect after
 * RemoveFromSolver and AddToSolver. The last class loads a whole scene and watches the same
 * properties while it plays.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.Ropes;
using Lifeline.Platform.Scenes;
using Lifeline.Tests.Platform.Physics;
using static Lifeline.Tests.Platform.Ropes.RopeFixture;

namespace Lifeline.Tests.Platform.Ropes;

public class RopeTests
{
    [Fact]
    public void A_rope_hangs_from_its_anchor_settles_and_keeps_its_length()
    {
        var e = PhysicsFixture.NewEngine();
        var anchor = Anchor(e, new Vector3(0, 5, 0));
        var (_, rope) = MakeRope(e, anchor.Transform, null, 4f);
        PhysicsFixture.Run(e, 150);
        Assert.True(Finite(rope));
        // Exact equality is meant: a pinned particle is placed on its target, not drawn towards
        // it.
        Assert.Equal(new Vector3(0, 5, 0), rope.GetParticle(0));
        var last = rope.GetParticle(rope.ParticleCount - 1);
        // The anchor is at height 5 and the rope is 4 long, so the free end should rest near 1.
        Assert.InRange(last.Y, 0.9f, 1.1f);
        Assert.InRange(MathF.Abs(last.X), 0f, 0.05f);
        Assert.InRange(rope.MeasuredLength / rope.RestLength, 0.99f, 1.01f);
        Assert.True(rope.GetParticleVelocity(rope.ParticleCount - 1).Length() < 0.05f);
    }

    [Fact]
    public void Dragged_round_a_box_the_rope_wraps_it_and_no_particle_enters_it()
    {
        var e = PhysicsFixture.NewEngine();
        var box = PhysicsFixture.Box(e, "box", Vector3.Zero, Vector3.One);
        var anchor = Anchor(e, new Vector3(-3, 0, 0));
        // Kinematic for both physics and rope, so neither gravity nor the rope's pull disturbs the
        // scripted path.
        var end = EndBody(e, new Vector3(-3, -2, 0), kinematic: true, kinematicForParticles: true);
        var (_, rope) = MakeRope(e, anchor.Transform, end.Transform, 8f);
        // The end goes below the box, up its right side and back over the top. The shortest way
        // round the corners is about 2.55 + 1 + 1 + 2.5 = 7.05, so a rope of 8 can wrap without
        // being overstretched.
        var path = new[] { new Vector3(3, -2, 0), new Vector3(3, 2, 0), new Vector3(-1.5f, 2, 0) };
        float r = rope.ParticleRadius;
        var from = end.Transform.Position;
        foreach (var to in path)
        {
            for (int f = 0; f < 50; f++)
            {
                // Using f + 1 makes the last frame land exactly on the corner. The longest leg is
                // 6 units, or 0.12 per frame.
                end.Transform.Position = Vector3.Lerp(from, to, (f + 1) / 50f);
                e.RunFrame(0.02f);
                // Checked after every frame, because a particle that passes through the box and
                // comes out again would not show at the end.
                AssertOutside(rope, r);
            }
            from = to;
        }
        PhysicsFixture.Run(e, 50);
        AssertOutside(rope, r);
        // Wrapped: the rope runs down the box's right side, so it is far longer than the straight line.
        bool rightSide = false;
        for (int i = 0; i < rope.ParticleCount; i++)
        {
            var p = rope.GetParticle(i);
            // Accepts a particle up to 0.3 outside the face at x = 0.5. The limit on Y leaves out
            // the corners, so the rope must really lie along the side.
            rightSide |= p.X > 0.5f && p.X < 0.8f && MathF.Abs(p.Y) < 0.4f;
        }
        Assert.True(rightSide, "the rope should lie against the right side of the box");
        // The straight distance is 2.5, so the rope must measure more than 5.5.
        Assert.True(rope.MeasuredLength > Vector3.Distance(new Vector3(-3, 0, 0), new Vector3(-1.5f, 2, 0)) + 3f);

        static void AssertOutside(Lifeline.Platform.Ropes.Rope rope, float r)
        {
            for (int i = 0; i < rope.ParticleCount; i++)
            {
                var p = rope.GetParticle(i);
                // Tests the particle's centre against the unit box's faces at 0.5 from the origin;
                // a centre exactly on a face counts as outside.
                bool inside = MathF.Abs(p.X) < 0.5f && MathF.Abs(p.Y) < 0.5f && MathF.Abs(p.Z) < 0.5f;
                Assert.False(inside, $"particle {i} at {p} is inside the box");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rope_end_flung_at_40_units_per_second_at_a_half_unit_wall_never_ends_up_behind_it(bool bodyOnEnd)
    {
        var e = PhysicsFixture.NewEngine();
        // The wall's faces are at x = 2 and x = 2.5.
        PhysicsFixture.Box(e, "wall", new Vector3(2.25f, 0, 0), new Vector3(0.5f, 40, 40));
        var anchor = Anchor(e, new Vector3(-3, 0, 0));
        GameObject? end = bodyOnEnd ? EndBody(e, new Vector3(-1, 0, 0)) : null;
        var (_, rope) = MakeRope(e, anchor.Transform, end?.Transform, 9f);
        rope.SetVelocity(new Vector3(40, 0, 0));
        // The body needs the same push as the rope, or it would start at rest and hold the rope's
        // end back.
        end?.GetComponent<RigidBody>()!.AddVelocityChange(new Vector3(40, 0, 0));
        float reached = float.MinValue;
        for (int f = 0; f < 100; f++)
        {
            // At 40 units per second a frame of 0.02 covers 0.8, more than the wall's thickness of
            // 0.5, so a check of end positions alone could miss the wall entirely.
            e.RunFrame(0.02f);
            Assert.True(Finite(rope));
            for (int i = 0; i < rope.ParticleCount; i++)
            {
                reached = MathF.Max(reached, rope.GetParticle(i).X);
                // The limit is the middle of the wall, which leaves room for slight sinking at the
                // front face but not for a passage.
                Assert.True(rope.GetParticle(i).X < 2.25f, $"frame {f}: particle {i} at {rope.GetParticle(i)} got into or through the wall");
            }
            if (end != null)
            {
                Assert.True(end.Transform.Position.X < 2.25f, $"frame {f}: the end body at {end.Transform.Position} got through the wall");
            }
        }
        // Guards against an empty success: a rope that never reached the wall would pass the
        // checks above.
        Assert.True(reached > 1.9f - rope.ParticleRadius, $"the rope should have hit the wall (reached {reached})");
    }

    [Fact]
    public void Pinned_to_a_heavy_body_and_a_light_one_the_light_one_moves_more()
    {
        var e = PhysicsFixture.NewEngine();
        // Without gravity the rope's pull is the one force that moves the bodies.
        e.Physics.Gravity = Vector3.Zero;
        var heavy = EndBody(e, new Vector3(-2, 0, 0), mass: 10f);
        var light = EndBody(e, new Vector3(2, 0, 0), mass: 1f);
        // Rest length 3 between bodies 4 apart: the rope pulls them together.
        var (_, rope) = MakeRope(e, heavy.Transform, light.Transform, 3f);
        PhysicsFixture.Run(e, 20);
        float heavyMoved = heavy.Transform.Position.X - -2f;
        float lightMoved = 2f - light.Transform.Position.X;
        Assert.True(heavyMoved > 0.005f, $"the heavy body should move too ({heavyMoved})");
        // Leaving out the rope's own mass, closing the gap of 1 would split about 0.09 to 0.91, a
        // ratio of ten. Asking for four leaves room for the solver.
        Assert.True(lightMoved > 4f * heavyMoved, $"light moved {lightMoved}, heavy {heavyMoved}");
        Assert.True(Finite(rope));
    }

    [Fact]
    public void A_body_kinematic_for_particles_is_not_moved_by_the_rope()
    {
        var e = PhysicsFixture.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var anchor = Anchor(e, new Vector3(-2, 0, 0));
        var end = EndBody(e, new Vector3(2, 0, 0), kinematicForParticles: true);
        MakeRope(e, anchor.Transform, end.Transform, 3f);
        PhysicsFixture.Run(e, 20);
        // The rope is 3 long across a gap of 4, so it pulls the whole time; exact equality shows
        // that none of the pull arrives.
        Assert.Equal(new Vector3(2, 0, 0), end.Transform.Position);
        // The same body must move once the flag is cleared, which proves that the flag held it and
        // not a slack or missing rope.
        end.GetComponent<RopeBodyLink>()!.KinematicForParticles = false;
        PhysicsFixture.Run(e, 20);
        Assert.True(end.Transform.Position.X < 1.9f);
    }

    [Fact]
    public void A_heavy_end_body_hangs_on_the_rope_with_little_stretch()
    {
        var e = PhysicsFixture.NewEngine();
        var anchor = Anchor(e, new Vector3(0, 10, 0));
        // The body starts exactly one rope length below the anchor, so it does not drop before the
        // rope takes its weight.
        var end = EndBody(e, new Vector3(0, 5, 0), mass: 60f);
        var (_, rope) = MakeRope(e, anchor.Transform, end.Transform, 5f);
        PhysicsFixture.Run(e, 200);
        float stretch = rope.MeasuredLength / rope.RestLength - 1f;
        // Two per cent of 5 is 0.1, the same leeway the height check below gives the body.
        Assert.InRange(stretch, -0.02f, 0.02f);
        Assert.InRange(end.Transform.Position.Y, 4.9f, 5.1f);
    }

    [Fact]
    public void Releasing_the_solvers_pins_lets_the_rope_fall()
    {
        var e = PhysicsFixture.NewEngine();
        var anchor = Anchor(e, new Vector3(0, 5, 0));
        var (o, rope) = MakeRope(e, anchor.Transform, null, 2f);
        PhysicsFixture.Run(e, 5);
        // Confirms that the pin held before it is released, so the later drop comes from the
        // switch.
        Assert.Equal(5f, rope.GetParticle(0).Y);
        e.FindFirst<RopeSolver>()!.PinsEnabled = false;
        PhysicsFixture.Run(e, 25);
        // Half a second of free fall takes it down about 1.2.
        Assert.InRange(rope.GetParticle(0).Y, 3.6f, 4.2f);
    }

    [Fact]
    public void The_cursor_adds_and_removes_particles_at_its_place_keeping_the_spacing()
    {
        var e = PhysicsFixture.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var a = Anchor(e, new Vector3(0, 0, 0));
        var b = Anchor(e, new Vector3(4, 0, 0));
        var (o, rope) = MakeRope(e, a.Transform, b.Transform, 4f);
        var cursor = o.GetComponent<RopeCursor>()!;
        float s = rope.Spacing;
        int before = rope.ParticleCount;
        var lastBefore = rope.GetParticle(before - 1);
        cursor.ChangeLength(6f);
        Assert.Equal(6f, rope.RestLength);
        // Counts may differ by one because the added length need not be a whole number of
        // spacings. With a spacing of 0.2, two more units would mean about ten more particles.
        Assert.InRange(rope.ParticleCount, before + (int)(2f / s) - 1, before + (int)(2f / s) + 1);
        // Added at the start: the far end's particles are where they were.
        Assert.Equal(lastBefore, rope.GetParticle(rope.ParticleCount - 1));
        cursor.ChangeLength(2f);
        Assert.Equal(2f, rope.RestLength);
        Assert.InRange(rope.ParticleCount, (int)(2f / s), (int)(2f / s) + 2);
        // A length of zero must not empty the rope: two particles and a positive rest length have
        // to remain, since the frames run below still simulate it.
        cursor.ChangeLength(0f);
        Assert.True(rope.ParticleCount >= 2);
        Assert.True(rope.RestLength > 0f);
        // NaN must not reach the rest length, from where it would spread to the particles.
        cursor.ChangeLength(float.NaN);
        Assert.True(float.IsFinite(rope.RestLength));
        PhysicsFixture.Run(e, 5);
        Assert.True(Finite(rope));
    }

    [Fact]
    public void Paying_the_rope_out_to_five_times_its_length_grows_no_array()
    {
        var e = PhysicsFixture.NewEngine();
        var a = Anchor(e, new Vector3(0, 0, 0));
        var b = Anchor(e, new Vector3(4, 0, 0));
        var (o, rope) = MakeRope(e, a.Transform, b.Transform, 4f);
        var cursor = o.GetComponent<RopeCursor>()!;
        // These frames run first so that one-time allocations are not counted.
        PhysicsFixture.Run(e, 3);
        long made = 0;
        // Half steps are exact in binary floating point, so the loop does reach 20, after 32
        // changes.
        for (float length = 4.5f; length <= 20f; length += 0.5f)
        {
            // The counter covers this thread alone and is read right around the call, so neither
            // other tests nor the physics frames add to the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            cursor.ChangeLength(length);
            made += GC.GetAllocatedBytesForCurrentThread() - before;
            PhysicsFixture.Run(e, 2);
        }
        Assert.Equal(0, made);
        Assert.Equal(20f, rope.RestLength);
        Assert.InRange(rope.ParticleCount, (int)(20f / rope.Spacing) - 1, (int)(20f / rope.Spacing) + 3);
    }

    [Fact]
    public void A_length_asked_for_beyond_any_level_grows_the_rope_in_bounded_steps_up_to_its_limit()
    {
        var e = PhysicsFixture.NewEngine();
        var a = Anchor(e, new Vector3(0, 0, 0));
        var b = Anchor(e, new Vector3(4, 0, 0));
        var (o, rope) = MakeRope(e, a.Transform, b.Transform, 4f);
        var cursor = o.GetComponent<RopeCursor>()!;
        cursor.ChangeLength(1e12f);
        // One call may add no more than MaxGrowthPerChange, however long the request is.
        Assert.Equal(4f + Rope.MaxGrowthPerChange, rope.RestLength);
        // With the call above this makes 201 changes. Together they must be able to cover
        // MaxLength, so lowering the growth per change may call for more rounds here.
        for (int i = 0; i < 200; i++)
        {
            cursor.ChangeLength(1e12f);
            PhysicsFixture.Run(e, 1);
        }
        Assert.Equal(rope.MaxLength, rope.RestLength);
        Assert.InRange(rope.ParticleCount, 2, Rope.MaxParticles);
        Assert.True(Finite(rope));

        // A thin rope meets the particle limit before the length limit.
        rope.Thickness = 0.005f;
        rope.Resolution = 1f;
        // Thickness and resolution are read when the rope joins the solver, so it has to leave and
        // come back.
        rope.RemoveFromSolver();
        rope.AddToSolver();
        Assert.Equal(Rope.MaxParticles, rope.ParticleCount);
        // A chain of n particles has n − 1 gaps, which bounds the length that the particle limit
        // allows; the small addition absorbs rounding.
        Assert.InRange(rope.RestLength, 0f, (Rope.MaxParticles - 1) * rope.Spacing + 1e-3f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    [InlineData(1f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.5f, false)]
    public void Length_changes_anywhere_along_the_rope_keep_its_ends_and_settle(float mu, bool direction)
    {
        var e = PhysicsFixture.NewEngine();
        var a = Anchor(e, new Vector3(0, 5, 0));
        var b = Anchor(e, new Vector3(3, 5, 0));
        var (o, rope) = MakeRope(e, a.Transform, b.Transform, 4f);
        var cursor = o.GetComponent<RopeCursor>()!;
        cursor.Position = mu;
        cursor.Direction = direction;
        PhysicsFixture.Run(e, 10);
        // The steps mix growing and shrinking, from 0.1 up to 4.1. At 2.9 the rope is shorter than
        // the 3 units between its anchors, so just its rest length and finite positions are
        // checked inside the loop.
        foreach (float length in new[] { 4.25f, 5.5f, 5.25f, 3f, 2.9f, 7f })
        {
            cursor.ChangeLength(length);
            Assert.Equal(length, rope.RestLength);
            PhysicsFixture.Run(e, 3);
            Assert.True(Finite(rope));
        }
        PhysicsFixture.Run(e, 100);
        // Both ends must still sit on their anchors even where the cursor works at an end, so
        // inserting or removing must not displace the pinned particles.
        Assert.Equal(new Vector3(0, 5, 0), rope.GetParticle(0));
        Assert.Equal(new Vector3(3, 5, 0), rope.GetParticle(rope.ParticleCount - 1));
        Assert.InRange(rope.ParticleCount, (int)(7f / rope.Spacing) - 1, (int)(7f / rope.Spacing) + 3);
        // Measured at the final length of 7, where the rope hangs slack between the anchors and
        // can settle to its rest length.
        Assert.InRange(rope.MeasuredLength / rope.RestLength, 0.98f, 1.02f);
    }

    [Fact]
    public void Template_changes_take_effect_when_the_rope_rejoins_its_solver()
    {
        var e = PhysicsFixture.NewEngine();
        var a = Anchor(e, new Vector3(0, 0, 0));
        var (o, rope) = MakeRope(e, a.Transform, null, 4f);
        PhysicsFixture.Run(e, 2);
        int n = rope.ParticleCount;
        rope.Resolution = 1f;
        rope.Thickness = 0.1f;
        PhysicsFixture.Run(e, 2);
        // The rope keeps its old particles while it stays in the solver, although frames have run
        // since the change.
        Assert.Equal(n, rope.ParticleCount);
        rope.RemoveFromSolver();
        rope.AddToSolver();
        Assert.Equal(0.1f, rope.ParticleRadius);
        Assert.Equal(0.1f, o.GetComponent<TubeRenderer>()!.Radius);
        // The spacing is now 0.2, so a length of 4 has 20 gaps and about 21 particles.
        Assert.InRange(rope.ParticleCount, (int)(4f / 0.2f), (int)(4f / 0.2f) + 2);
        Assert.Equal(4f, rope.RestLength, 3);
    }
}

/// <summary>
/// Plays a scene from the game's content, so a fault in the scene's data or in how its components
/// are wired can fail here even when the hand-built ropes pass.
/// </summary>
public class RopeTestSceneTests
{
    [Fact]
    public void The_rope_test_scene_loads_feeds_rope_out_and_keeps_every_particle_out_of_the_boxes()
    {
        var root = Lifeline.Game.GameContent.FindContentRoot();
        var e = TestWorld.Create(contentRoot: root);
        // The build list holds this one scene, which makes it index 0 for the load below.
        e.Scenes.SetBuildList(new[] { SceneSource.File("rope_test") });
        e.Scenes.LoadScene(0);
        e.RunFrame(1f / 60f);
        Assert.Null(e.Notice);
        float minRest = float.MaxValue;
        float maxRest = 0f;
        var boxes = new[] { e.FindObject("boxLeft")!, e.FindObject("boxRight")! };
        Lifeline.Platform.Ropes.Rope? rope = null;
        // Ten seconds of play at 60 frames per second, long enough for the scene to feed the rope
        // both out and in.
        for (int f = 0; f < 600; f++)
        {
            e.RunFrame(1f / 60f);
            // Looked up once and then kept, so the range of lengths and the final checks concern
            // the same rope.
            rope ??= e.FindFirst<Lifeline.Platform.Ropes.Rope>();
            Assert.NotNull(rope);
            Assert.True(RopeFixture.Finite(rope));
            minRest = MathF.Min(minRest, rope!.RestLength);
            maxRest = MathF.Max(maxRest, rope.RestLength);
            foreach (var box in boxes)
            {
                var c = box.GetComponent<BoxCollider>()!;
                for (int i = 0; i < rope.ParticleCount; i++)
                {
                    // The distance is negative inside the box, so a particle may sink in by up to
                    // 0.02 before this fails.
                    Assert.True(c.SignedDistance(rope.GetParticle(i), out _) > -0.02f, $"frame {f}: particle {i} inside {box.Name}");
                }
            }
        }
        Assert.Null(e.Notice);
        Assert.Equal(9, rope!.GameObject.Layer);
        Assert.True(maxRest > minRest + 1f, $"the rope should feed out and in ({minRest} to {maxRest})");
        Assert.Equal(e.FindObject("anchor")!.Transform.Position, rope.GetParticle(0));
        var end = e.FindObject("RopeEnd")!.GetComponent<RigidBody>()!.Position;
        // The first particle must match its anchor exactly, while the last may be 0.01 away from
        // the body it is tied to.
        Assert.True(Vector3.Distance(end, rope.GetParticle(rope.ParticleCount - 1)) < 0.01f, $"end {end} last particle {rope.GetParticle(rope.ParticleCount - 1)}");
        // The tube must have one point per particle even after the count has changed during play.
        Assert.True(rope.GetComponent<TubeRenderer>()!.Points.Count == rope.ParticleCount);
    }
}
