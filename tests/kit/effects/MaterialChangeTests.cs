/*
 * Checks the feedback step that moves a renderer through the palette's materials, either by
 * swapping at once or by blending over time. Make wires a fixture, a black cube and the step
 * together, and calls Prepare so that the step's cursor is set before the first play. Tests change
 * the step's settings, play it through the FeedbackPlayer, and run frames where a blend needs time
 * to pass. Swaps are judged by the material's place in the palette, blends by LastBlendWeight and
 * the renderer's colour.
 */
using System.Numerics;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Kit.Effects;

public class MaterialChangeTests
{
    private static (EffectsFixture F, OrvFeedbackColorManagerMaterialChange Step, MeshRenderer R) Make(int colours = 3, bool expectErrors = false)
    {
        var f = new EffectsFixture(colours, expectErrors: expectErrors);
        var r = f.Engine.CreateObject("cube").AddComponent<MeshRenderer>();
        r.Material = new Material { Name = "start", Color = Color.Black };
        var step = f.AddStep(new OrvFeedbackColorManagerMaterialChange { TargetRenderer = r });
        f.Player.Prepare();
        return (f, step, r);
    }

    /// <summary>
    /// Gives -1 when the renderer's material is not in the palette, as with the start material.
    /// </summary>
    private static int Index(EffectsFixture f, MeshRenderer r) => f.Palette.MaterialsList.IndexOf(r.Material);

    /// <summary>
    /// The sequential cursor moves before the material is taken, so from 0 the first play gives 1,
    /// and with three materials the third wraps to 0. Single stays on 0.
    /// </summary>
    [Theory]
    [InlineData(OrvFeedbackColorManagerMaterialChange.Methods.Sequential, new[] { 1, 2, 0, 1 })]
    [InlineData(OrvFeedbackColorManagerMaterialChange.Methods.Single, new[] { 0, 0, 0 })]
    public void Plays_step_through_the_palette_materials(OrvFeedbackColorManagerMaterialChange.Methods method, int[] expected)
    {
        var (f, step, r) = Make();
        step.Method = method;
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            f.Player.Play();
            seen.Add(Index(f, r));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Random_with_always_new_alternates_between_two_materials()
    {
        var (f, step, r) = Make(2);
        step.Method = OrvFeedbackColorManagerMaterialChange.Methods.Random;
        // With -1 as the first value, the first pass also fails if the play left the renderer on a
        // material outside the palette.
        int last = -1;
        for (int i = 0; i < 20; i++)
        {
            f.Player.Play();
            Assert.NotEqual(last, Index(f, r));
            last = Index(f, r);
        }
    }

    [Fact]
    public void Prepare_puts_the_cursor_back_at_the_initial_index()
    {
        var (f, step, r) = Make();
        step.InitialIndex = 1;
        f.Player.Prepare();
        f.Player.Play();
        Assert.Equal(2, Index(f, r));
        // Without this reset the cursor would still be at 2, and the next play would wrap to 0
        // instead of giving 2 again.
        f.Player.Prepare();
        f.Player.Play();
        Assert.Equal(2, Index(f, r));
    }

    [Fact]
    public void The_default_curve_blends_0_then_half_then_fully_over_the_transition()
    {
        var (f, step, r) = Make();
        step.InterpolateTransition = true;
        // Taken before the play, since blending gives the renderer another material and the
        // untouched original is compared at the end.
        var start = r.Material!;
        var target = f.Palette.MaterialsList[1]!;
        var targetColour = target.Color;
        f.Player.Play();
        // The play itself applies the curve's first value, before a frame has run.
        Assert.Equal(0f, step.LastBlendWeight);
        Assert.Equal(start.Color, r.Material!.Color);
        f.Run(0.5f);
        Assert.Equal(0.5f, step.LastBlendWeight, 2);
        // Together with the first half second this makes 1.05 s, a little past the default
        // transition of 1 s, so the last frame of the blend is surely included.
        f.Run(0.55f);
        Assert.Equal(1f, step.LastBlendWeight);
        Assert.Equal(targetColour, r.Material!.Color);
        Assert.False(step.IsBlending);
        // The blend worked on the renderer's own instance: neither the start material nor the palette changed.
        Assert.NotSame(target, r.Material);
        Assert.Equal(targetColour, target.Color);
        Assert.Equal(Color.Black, start.Color);
    }

    [Fact]
    public void Each_pass_of_a_blend_builds_on_the_last()
    {
        var (f, step, r) = Make();
        step.InterpolateTransition = true;
        // A flat curve gives every pass the weight 0.5. From black to white the red goes 0 to 0.5
        // on the play, then 0.5 + (1 - 0.5) * 0.5 = 0.75 on the next frame.
        step.TransitionCurve = new Curve(new CurveKey(0f, 0.5f), new CurveKey(1f, 0.5f));
        var to = f.Palette.MaterialsList[1]!;
        to.Color = Color.White;
        f.Player.Play();
        Assert.Equal(0.5f, r.Material!.Color.R, 3);
        f.Engine.RunFrame(0.01f);
        // From the half-way look, not from black again.
        Assert.Equal(0.75f, r.Material!.Color.R, 3);
    }

    [Fact]
    public void A_zero_length_transition_lands_at_once()
    {
        var (f, step, r) = Make();
        step.InterpolateTransition = true;
        step.TransitionDuration = 0f;
        // No frame runs after this, so the final colour and weight must be set within the play
        // itself.
        f.Player.Play();
        Assert.Equal(f.Palette.MaterialsList[1]!.Color, r.Material!.Color);
        Assert.Equal(1f, step.LastBlendWeight);
    }

    [Theory]
    [InlineData(FeedbackTiming.Unscaled, true)]
    [InlineData(FeedbackTiming.Scaled, false)]
    public void At_time_scale_0_an_unscaled_blend_runs_and_a_scaled_one_waits(FeedbackTiming timing, bool moves)
    {
        var (f, step, r) = Make();
        step.InterpolateTransition = true;
        step.Timing = timing;
        // Set before the play, so that scaled time stands still for the whole blend. The frames
        // still pass 0.01 s each, which only the unscaled step counts.
        f.Engine.Time.TimeScale = 0f;
        f.Player.Play();
        f.Run(0.5f);
        if (moves)
        {
            Assert.Equal(0.5f, step.LastBlendWeight, 2);
        }
        else
        {
            Assert.Equal(0f, step.LastBlendWeight);
            // The scaled blend is held at its start, not dropped.
            Assert.True(step.IsBlending);
        }
    }

    [Fact]
    public void Stop_ends_a_running_blend_where_it_got_to()
    {
        var (f, step, r) = Make();
        step.InterpolateTransition = true;
        f.Player.Play();
        f.Run(0.3f);
        var reached = r.Material!.Color;
        f.Player.Stop();
        f.Run(0.5f);
        Assert.False(step.IsBlending);
        Assert.Equal(reached, r.Material!.Color);
        // Shows that the stop came midway. Had the blend already finished, the unchanged colour
        // above would prove nothing.
        Assert.NotEqual(f.Palette.MaterialsList[1]!.Color, reached);
    }

    [Fact]
    public void Duration_is_the_transition_only_when_blending()
    {
        var (_, step, _) = Make();
        Assert.Equal(0f, step.Duration);
        // While the step does not blend, a duration written to it is ignored: TransitionDuration
        // keeps its 1 s. Once it blends, the same property reads and writes TransitionDuration.
        step.Duration = 4f;
        Assert.Equal(1f, step.TransitionDuration);
        step.InterpolateTransition = true;
        Assert.Equal(1f, step.Duration);
        step.Duration = 2f;
        Assert.Equal(2f, step.TransitionDuration);
    }

    [Fact]
    public void An_empty_list_and_an_empty_entry_are_reported_with_the_object_name()
    {
        var (f, step, r) = Make(0, expectErrors: true);
        f.Player.Play();
        Assert.Equal("[Tessaroc on host] The Materials array is empty.", f.Errors.Single());
        // Cleared so that Single below sees the second error alone.
        f.Errors.Clear();
        step.customColorSet = true;
        // With customColorSet the step picks from this list of its own instead of the palette,
        // which is empty here.
        step.Materials = new List<Material?> { new() { Name = "a" }, null };
        var before = r.Material;
        f.Player.Play();
        Assert.Equal("[Tessaroc on host] Attempting to switch to a null material.", f.Errors.Single());
        Assert.Same(before, r.Material);
        // The cursor moves onto the null entry although the renderer keeps its material. That lets
        // the next play wrap to entry 0 rather than meet the null again.
        Assert.Equal(1, step.CurrentIndex);
        f.Player.Play();
        Assert.Same(step.Materials[0], r.Material);
    }
}
