/*
 * The look of a running fever is sampled over one second, with and without reduced motion. The
 * test raises the fever flag by hand, then records the banner's largest scale and the range of the
 * fill's green channel on each frame.
 */
using Lifeline.Game.Flow.Menus;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Game.LevelEnd;

public class FeverLookTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void During_a_fever_the_meter_flashes_and_the_banner_beats_and_with_reduced_motion_only_a_slow_soft_glow_is_left(bool reduced)
    {
        var e = TestWorld.Create();
        PlayerSettings.For(e).ReducedMotion = reduced;
        var o = e.CreateObject("fever");
        var bar = o.AddComponent<FeverBar>();
        var fill = e.CreateObject("fill").AddComponent<UIImage>();
        var banner = e.CreateObject("banner");
        var look = o.AddComponent<FeverLook>();
        look.Fever = bar;
        look.Fill = fill;
        look.Banner = banner;
        // No bump is made, so the look is tested apart from the meter's own timing.
        bar.reachedMax = true;
        float biggest = 1f;
        // Both start at the opposite end of the range, so the first sampled frame replaces them.
        float lowG = 1f, highG = 0f;
        for (int i = 0; i < 60; i++)
        {
            e.RunFrame(1f / 60f);
            biggest = MathF.Max(biggest, banner.Transform.LocalScale.X);
            lowG = MathF.Min(lowG, fill.Color.G);
            highG = MathF.Max(highG, fill.Color.G);
        }
        // The fever's two colours differ most in green: the whole swing without reduced motion.
        float swing = highG - lowG;
        float full = look.FeverColor2.G - look.FeverColor.G;
        if (reduced)
        {
            Assert.Equal(1f, biggest);
            // The lower bound proves that some glow remains; the upper one keeps it under half of
            // the full swing.
            Assert.InRange(swing, 0.05f * full, 0.45f * full);
        }
        else
        {
            Assert.True(biggest > 1.06f, $"the banner beat only to {biggest}");
            Assert.True(swing > 0.9f * full, $"the meter swung {swing} of {full}");
        }
    }
}
