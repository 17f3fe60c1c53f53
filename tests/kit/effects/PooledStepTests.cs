/*
 * Checks the feedback steps that spawn pooled particle effects: which colour each instance gets,
 * where it is placed, what it is parented to and when it returns to the pool. A play only
 * schedules the spawn, so tests play through the FeedbackPlayer, run frames past the delay, and
 * then read SpawnedObject. ColourStep and PlayColours do this for the colour tests, where a
 * colour's red value tells its palette index.
 */
using System.Numerics;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Pooling;

namespace Lifeline.Tests.Kit.Effects;

public class PooledStepTests
{
    /// <summary>
    /// Leaves Method at its default, which the tests below rely on being sequential.
    /// </summary>
    private static OrvFeedbackPooledPFXCustomColor ColourStep(EffectsFixture f) =>
        f.AddStep(new OrvFeedbackPooledPFXCustomColor { ParticlesTemplate = new PoolTemplate(f.Template) });

    private static List<int> PlayColours(EffectsFixture f, OrvFeedbackPooledPFXCustomColor step, int plays)
    {
        var seen = new List<int>();
        for (int i = 0; i < plays; i++)
        {
            f.Player.Play(Vector3.Zero, 1f);
            // Twelve frames of 0.01 s, just past the spawn delay. Read any earlier, SpawnedObject
            // would be null or still the instance of the play before.
            f.Run(0.12f);
            seen.Add(EffectsFixture.ColourIndexOf(step.SpawnedObject));
        }
        return seen;
    }

    /// <summary>
    /// The cursor moves before the colour is taken: with five colours, a cursor at 2 gives 3, 4,
    /// then 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 1, 2, 3, 4, 0, 1 })]
    [InlineData(2, new[] { 3, 4, 0, 1 })]
    public void Sequential_colours_start_after_the_cursor_and_wrap(int cursor, int[] expected)
    {
        var f = new EffectsFixture(5);
        var step = ColourStep(f);
        step.CurrentIndex = cursor;
        Assert.Equal(expected, PlayColours(f, step, expected.Length));
        // The cursor rests on the colour given last, not on the one to come.
        Assert.Equal(expected[^1], step.CurrentIndex);
    }

    [Fact]
    public void Random_colours_with_always_new_never_repeat_from_play_to_play()
    {
        var f = new EffectsFixture(3);
        var step = ColourStep(f);
        step.Method = ColorsManager.Methods.Random;
        step.AlwaysNewMaterial = true;
        var seen = PlayColours(f, step, 40);
        for (int i = 1; i < seen.Count; i++)
        {
            Assert.NotEqual(seen[i - 1], seen[i]);
        }
        // All three colours must turn up, since swapping between two of them would also pass the
        // check above.
        Assert.Equal(3, seen.Distinct().Count());
    }

    [Fact]
    public void A_fixed_colour_out_of_range_says_so_at_every_spawn_and_falls_back_to_a_random_one()
    {
        var f = new EffectsFixture(4, expectErrors: true);
        var step = ColourStep(f);
        step.customColorSet = true;
        // One past the end, as the four colours have the indexes 0 to 3.
        step.ColorToSet = 4;
        var seen = PlayColours(f, step, 3);
        Assert.Equal(new[] { "Color to set does not exist in color manager", "Color to set does not exist in color manager", "Color to set does not exist in color manager" }, f.Errors);
        Assert.All(seen, c => Assert.InRange(c, 0, 3));
        // The fixed colour is not switched off by the failure, which is why each of the three
        // spawns reports it again.
        Assert.True(step.customColorSet);
    }

    [Fact]
    public void Set_custom_color_refuses_an_index_the_palette_lacks_and_fixes_one_it_has()
    {
        var f = new EffectsFixture(5, expectErrors: true);
        var step = ColourStep(f);
        step.SetCustomColor(5);
        Assert.Equal(new[] { "Set color does not exist in color manager" }, f.Errors);
        // A refused index leaves the step picking by its method, as before.
        Assert.False(step.customColorSet);
        step.SetCustomColor(4);
        Assert.True(step.customColorSet);
        Assert.Equal(new[] { 4, 4 }, PlayColours(f, step, 2));
        // Spawns with a fixed colour do not move the cursor, so a return to sequential picks would
        // go on from where it was.
        Assert.Equal(0, step.CurrentIndex);
    }

    [Fact]
    public void Set_custom_color_by_method_fixes_the_pick_after_colour_0_without_moving_the_cursor()
    {
        var f = new EffectsFixture(5);
        var step = ColourStep(f);
        step.CurrentIndex = 3;
        step.SetCustomColor(ColorsManager.Methods.Sequential, 3, false, false);
        // The cursor and the index passed in are both 3, yet the result is 1: the pick is made
        // from colour 0.
        Assert.Equal(1, step.ColorToSet);
        Assert.Equal(3, step.CurrentIndex);
        step.SetCustomColor(ColorsManager.Methods.Random, 0, true, true);
        // Always-new excludes the starting colour 0, so this holds for every random draw.
        Assert.NotEqual(0, step.ColorToSet);
    }

    [Fact]
    public void Two_plays_a_little_apart_give_two_instances_each_returned_3_1_s_after_its_own_spawn()
    {
        var f = new EffectsFixture(3);
        var step = f.AddStep(new OrvFeedbackPooledSpawnPFX { ParticlesTemplate = new PoolTemplate(f.Template), PositionMode = OrvFeedbackPooledSpawnPFX.PositionModes.Script });
        var spawnedAt = new Dictionary<GameObject, double>();
        var returnedAt = new Dictionary<GameObject, double>();
        f.Player.Play(new Vector3(1, 0, 0), 1f);
        // Four seconds of frames: the second instance spawns at about 0.15 s and returns at about
        // 3.25 s, well inside the loop.
        for (int frame = 0; frame < 400; frame++)
        {
            if (frame == 5)
            {
                f.Player.Play(new Vector3(2, 0, 0), 1f);
            }
            f.Engine.RunFrame(0.01f);
            double now = f.Engine.Time.TimeAsDouble;
            // The step remembers only its latest instance, so it is looked at after every frame to
            // catch the first before the second replaces it.
            if (step.SpawnedObject is { } o && !spawnedAt.ContainsKey(o))
            {
                spawnedAt[o] = now;
            }
            foreach (var s in spawnedAt.Keys)
            {
                // An instance that has been switched off counts as returned to the pool. Only the
                // first such frame is noted.
                if (!s.ActiveSelf && !returnedAt.ContainsKey(s))
                {
                    returnedAt[s] = now;
                }
            }
        }
        Assert.Equal(2, spawnedAt.Count);
        // Relies on the keys coming out in the order they were added, so nothing may be removed
        // from this dictionary.
        var (first, second) = (spawnedAt.Keys.First(), spawnedAt.Keys.Last());
        Assert.Same(second, step.SpawnedObject);
        Assert.Equal(new Vector3(2, 0, 0), second.Transform.Position);
        // To the frame (0.01 s): the spawn delay is 0.1 s, the plays 0.05 s apart.
        Assert.InRange(spawnedAt[first], 0.099, 0.111);
        Assert.InRange(spawnedAt[second] - spawnedAt[first], 0.039, 0.061);
        foreach (var o in spawnedAt.Keys)
        {
            Assert.Equal(3.1, returnedAt[o] - spawnedAt[o], 1);
            Assert.InRange(returnedAt[o] - spawnedAt[o], 3.095, 3.115);
        }
        // Back in the pool: the next play reuses one of them.
        f.Player.Play(Vector3.Zero, 1f);
        f.Run(0.11f);
        Assert.True(step.SpawnedObject == first || step.SpawnedObject == second);
    }

    [Fact]
    public void An_inactive_step_spawns_nothing()
    {
        var f = new EffectsFixture(3);
        var step = ColourStep(f);
        step.Active = false;
        f.Player.Play(Vector3.Zero, 1f);
        // Played directly as well, so the step itself must respect Active and not only the player.
        step.Play(Vector3.Zero, 1f);
        f.Run(0.3f);
        Assert.Null(step.SpawnedObject);
        // Looks at the pool too, in case an instance was taken without being stored in
        // SpawnedObject.
        Assert.Equal(0, ObjectPool.Of(f.Engine).LiveCount);
    }

    /// <summary>
    /// Each source of a position has its own X: the host 10, the anchor 20, the world position 30
    /// and the played position 40. The X of the instance therefore tells which one was used, and
    /// its Y of 1 shows the offset was added. WorldPosition and Script stay unparented even with
    /// SetParent on.
    /// </summary>
    [Theory]
    [InlineData(OrvFeedbackPooledSpawnPFX.PositionModes.FeedbackPosition, true, 10f, true)]
    [InlineData(OrvFeedbackPooledSpawnPFX.PositionModes.Transform, true, 20f, true)]
    [InlineData(OrvFeedbackPooledSpawnPFX.PositionModes.WorldPosition, true, 30f, false)]
    [InlineData(OrvFeedbackPooledSpawnPFX.PositionModes.Script, true, 40f, false)]
    [InlineData(OrvFeedbackPooledSpawnPFX.PositionModes.FeedbackPosition, false, 10f, false)]
    public void Each_position_mode_places_the_instance_and_only_the_first_two_parent(
        OrvFeedbackPooledSpawnPFX.PositionModes mode, bool setParent, float expectedX, bool parented)
    {
        var f = new EffectsFixture(3);
        f.Host.Transform.Position = new Vector3(10, 0, 0);
        var anchor = f.Engine.CreateObject("anchor").Transform;
        anchor.Position = new Vector3(20, 0, 0);
        var step = f.AddStep(new OrvFeedbackPooledSpawnPFX
        {
            ParticlesTemplate = new PoolTemplate(f.Template),
            PositionMode = mode,
            SetParent = setParent,
            InstantiatedPosition = anchor,
            TargetWorldPosition = new Vector3(30, 0, 0),
            Offset = new Vector3(0, 1, 0),
        });
        f.Player.Play(new Vector3(40, 0, 0), 1f);
        f.Run(0.11f);
        var o = step.SpawnedObject!;
        Assert.Equal(new Vector3(expectedX, 1, 0), o.Transform.Position);
        var parent = o.Transform.Parent;
        Assert.Equal(parented, parent == f.Host.Transform || parent == anchor);
    }

    [Fact]
    public void Transform_mode_without_an_anchor_asks_for_one_when_parenting()
    {
        var f = new EffectsFixture(3, expectErrors: true);
        var step = f.AddStep(new OrvFeedbackPooledSpawnPFX
        {
            ParticlesTemplate = new PoolTemplate(f.Template),
            PositionMode = OrvFeedbackPooledSpawnPFX.PositionModes.Transform,
            SetParent = true,
        });
        f.Player.Play();
        f.Run(0.11f);
        Assert.Equal(new[] { "Set Parent Transform in Inspector" }, f.Errors);
        // The missing anchor costs an error but not the effect, which is still spawned.
        Assert.NotNull(step.SpawnedObject);
    }

    [Fact]
    public void A_spawned_copy_of_a_scene_template_refers_to_its_own_particle_systems()
    {
        var f = new EffectsFixture(3);
        var step = ColourStep(f);
        f.Player.Play(new Vector3(0, 2, 0), 1f);
        // Leaves about 0.1 s after the spawn for the copy to emit the particles counted below.
        f.Run(0.2f);
        var copy = step.SpawnedObject!;
        Assert.NotSame(f.Template, copy.GameObject);
        var system = copy.ColorsToChange[0]!;
        // The copied list must point at the copy's own child. If it still held the template's
        // system, the colour would go to the template and the copy would keep its old one.
        Assert.Same(copy.Transform, system.Transform.Parent);
        Assert.True(system.AliveParticles > 0);
        var template = f.Template.GetComponent<Orv_ParticleSystem>()!;
        // The template keeps its white start colour and stays inactive, so later copies begin from
        // an unchanged model.
        Assert.Equal(Color.White, template.ColorsToChange[0]!.StartColor);
        Assert.False(f.Template.ActiveSelf);
    }
}
