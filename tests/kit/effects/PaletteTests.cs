/*
 * Checks how colours and materials are picked from a palette and put on particle systems.
 * GetNextColor takes the index to start from and writes its pick to a cursor passed by reference,
 * and ChangeColors applies one index to the systems an Orv_ParticleSystem lists. The rainbow list
 * and the random particle material pick from material lists of their own, without the palette.
 */
using Lifeline.Kit.Effects;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Kit.Effects;

public class PaletteTests
{
    /// <summary>
    /// From the last of five colours, looping wraps to 0 and not looping stays at 4. Palettes of
    /// one colour or none both give 0.
    /// </summary>
    [Theory]
    [InlineData(5, 4, true, 0)]
    [InlineData(5, 0, true, 1)]
    [InlineData(5, 3, true, 4)]
    [InlineData(5, 4, false, 4)]
    [InlineData(1, 0, true, 0)]
    [InlineData(0, 0, true, 0)]
    public void Sequential_picks_step_on_and_wrap_when_looping(int colours, int from, bool loop, int expected)
    {
        var f = new EffectsFixture(colours);
        // A value no pick can give, so the test fails if the cursor is not written.
        int cursor = -99;
        Assert.Equal(expected, f.Palette.GetNextColor(ColorsManager.Methods.Sequential, from, ref cursor, false, loop));
        Assert.Equal(expected, cursor);
    }

    [Fact]
    public void Random_picks_with_always_new_never_repeat_and_without_it_do()
    {
        var f = new EffectsFixture(3);
        int repeats = 0;
        int cursor = 0;
        for (int i = 0; i < 300; i++)
        {
            // Kept because the call overwrites the cursor, which is also passed in as the index to
            // avoid.
            int before = cursor;
            f.Palette.GetNextColor(ColorsManager.Methods.Random, cursor, ref cursor, true, true);
            Assert.NotEqual(before, cursor);
            Assert.InRange(cursor, 0, 2);
        }
        for (int i = 0; i < 300; i++)
        {
            int before = cursor;
            f.Palette.GetNextColor(ColorsManager.Methods.Random, cursor, ref cursor, false, true);
            repeats += before == cursor ? 1 : 0;
        }
        // With three colours about one draw in three should repeat, so 300 draws without a repeat
        // would be next to impossible.
        Assert.True(repeats > 0);
    }

    [Fact]
    public void Always_new_on_a_one_colour_palette_gives_that_colour_instead_of_hanging()
    {
        var f = new EffectsFixture(1);
        int cursor = 0;
        // Always-new has no other colour to turn to here, so the pick must accept the repeat.
        Assert.Equal(0, f.Palette.GetNextColor(ColorsManager.Methods.Random, 0, ref cursor, true, true));
    }

    [Fact]
    public void Change_colors_sets_materials_and_trail_materials_then_constant_start_colours()
    {
        var f = new EffectsFixture(4);
        var o = f.Engine.CreateObject("fx");
        var a = f.Engine.CreateObject("a", o.Transform).AddComponent<ParticleSystem>();
        var b = f.Engine.CreateObject("b", o.Transform).AddComponent<ParticleSystem>();
        // Set to red first, so that the reset to Clear can be seen.
        b.StartColor2 = new Color(1, 0, 0);
        var orv = o.AddComponent<Orv_ParticleSystem>();
        orv.MaterialsToChange.Add(a);
        orv.ColorsToChange.Add(b);
        f.Palette.ChangeColors(orv, 2);
        Assert.Same(f.Palette.MaterialsList[2], a.Material);
        Assert.Same(f.Palette.MaterialsList[2], a.TrailMaterial);
        // Each list has its own effect: system a is listed for materials only and keeps its white
        // start colour, while b is listed for colours only and gets no material.
        Assert.Equal(Color.White, a.StartColor);
        Assert.Equal(EffectsFixture.ColourOf(2), b.StartColor);
        Assert.Equal(Color.Clear, b.StartColor2);
        Assert.Null(b.Material);

        // Empty lists, a null target and an index past the palette are all ignored quietly. An
        // error would fail the test, since this fixture expects none.
        var empty = f.Engine.CreateObject("empty").AddComponent<Orv_ParticleSystem>();
        f.Palette.ChangeColors(empty, 1);
        f.Palette.ChangeColors(null, 1);
        f.Palette.ChangeColors(orv, 99);
        Assert.Same(f.Palette.MaterialsList[2], a.Material);
    }

    [Fact]
    public void The_last_palette_created_is_the_singleton()
    {
        var f = new EffectsFixture(2);
        Assert.Same(f.Palette, ColorsManager.cm);
        var second = f.Engine.CreateObject("p2").AddComponent<ColorsManager>();
        // A later palette takes over without a complaint, so code that reads cm gets whichever was
        // created last.
        Assert.Same(second, ColorsManager.cm);
    }

    [Fact]
    public void Rainbow_list_wraps_in_sequence_and_draws_from_the_whole_list_at_random()
    {
        var f = new EffectsFixture(0);
        var so = f.Engine.CreateObject("rainbow").AddComponent<RainbowColorsSO>();
        for (int i = 0; i < 3; i++)
        {
            so.MaterialsList.Add(new Material { Name = "r" + i });
        }
        // Index 2 is the last of three, so the next is 0; the line below steps from 1 to 2.
        Assert.Same(so.MaterialsList[0], so.GetNextColor(RainbowColorsSO.getColorMethods.Sequential, 2, false));
        Assert.Same(so.MaterialsList[2], so.GetNextColor(RainbowColorsSO.getColorMethods.Sequential, 1, false));
        var seen = new HashSet<Material?>();
        for (int i = 0; i < 100; i++)
        {
            var m = so.GetNextColor(RainbowColorsSO.getColorMethods.Random, 1, true);
            Assert.NotSame(so.MaterialsList[1], m);
            seen.Add(m);
        }
        // Index 1 is excluded as the current one, which leaves 0 and 2, and a hundred draws should
        // find both.
        Assert.Equal(2, seen.Count);
        // Zero is also the value an unset field of this enum has, so such a field means Random.
        Assert.Equal(0, (int)RainbowColorsSO.getColorMethods.Random);
    }

    [Fact]
    public void Random_particle_material_is_picked_once_before_the_first_frame()
    {
        var f = new EffectsFixture(0);
        var o = f.Engine.CreateObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        var pick = o.AddComponent<Orv_RandomParticleRenderMaterial>();
        // One entry makes the random pick certain. It can be added after the component because the
        // pick waits until the first frame.
        pick.PFXMaterials.Add(new Material { Name = "only" });
        Assert.Null(ps.Material);
        f.Engine.RunFrame(0.02f);
        Assert.Same(pick.PFXMaterials[0], ps.Material);
        Assert.Same(ps, pick.psr);
    }
}
