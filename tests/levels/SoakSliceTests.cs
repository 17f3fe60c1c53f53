using Lifeline.Bench;

namespace Lifeline.Tests.Levels;

/// <summary>
/// Short, fixed slices of the rescue soak (bench: <c>--soak</c>): seeded random flicks, weak to
/// wild, on every level.
/// </summary>
public class SoakSliceTests
{
    private static Lifeline.Platform.Core.Engine NewEngine() => TestWorld.Create(contentRoot: TestWorld.ContentRoot);

    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(12)]
    public void Seeded_random_flicks_always_end_the_rescue_in_view(int level)
    {
        var t = SoakBench.SoakLevel(level, seed: 11, episodes: 8, dump: null, oneFlicks: 0, engines: NewEngine);
        Assert.Equal(8, t.Episodes);
        Assert.True(t.Won + t.Lost > 0, $"level {level}: no episode came to an end");
        Assert.Equal(
            (0, 0, 0, 0, 0, 0),
            (t.Unresolved, t.Outside, t.Nan, t.OffScreen, t.NoButton, t.OffMark));
    }

    [Fact]
    public void A_curve_that_rises_or_ends_easy_is_refused()
    {
        SoakCurve.Figures F(int level, double one, double episode, float p95 = 1, float longest = 2) =>
            new(level, one, episode, p95, longest, 0, 100, 100);
        var good = new[] { F(1, 40, 60), F(2, 30, 50), F(3, 2, 12), F(4, 1, 9), F(5, 0, 4) };
        Assert.Empty(SoakCurve.Check(good, SoakCurve.FullSoak));

        var cases = new (SoakCurve.Figures[] Levels, string Fault)[]
        {
            (new[] { F(1, 25, 60), good[1], good[2], good[3], good[4] }, "level 1 (tutorial)"),
            (new[] { good[0], F(2, 30, 50), F(3, 34, 40), good[3], good[4] }, "level 3: one flick wins 34.0 %, 4.0 points more"),
            (new[] { good[0], good[1], good[2], good[3], F(5, 0, 20) }, "level 5 (last third): episodes win 20.0 %"),
            (new[] { good[0], good[1], good[2], good[3], F(5, 0, 10) }, "level 5 (finale): episodes win 10.0 %, more than level 4's 9.0 %"),
            (new[] { good[0], good[1], good[2], good[3], F(5, 0, 0.5) }, "level 5: episodes win 0.5 %, under 1.0 %"),
            (new[] { good[0], F(2, 30, 50, p95: 3.2f), good[2], good[3], good[4] }, "level 2: 95 % of pulls home"),
            (new[] { good[0], F(2, 30, 50, longest: 4.6f), good[2], good[3], good[4] }, "level 2: the longest pull home took 4.60 s"),
        };
        foreach (var (levels, fault) in cases)
        {
            var faults = SoakCurve.Check(levels, SoakCurve.FullSoak);
            Assert.True(faults.Any(f => f.StartsWith(fault, StringComparison.Ordinal)), $"expected '{fault}', got: {string.Join(" | ", faults)}");
        }
    }
}
