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

    /// <summary>
    /// The game climbs: a slice of single flicks and episodes on every level keeps to the curve the full
    /// soak holds, with room for the slice's sampling error in the rates (a level moved far off its place
    /// still fails), and with no room in the pulls home, whose longest in a slice can only be shorter.
    /// </summary>
    [Fact]
    public void The_levels_climb_in_difficulty_and_every_pull_home_is_short()
    {
        int[] levels = SoakBench.ShippedLevels();
        var figures = new SoakCurve.Figures[levels.Length];
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, i =>
        {
            var t = SoakBench.SoakLevel(levels[i], seed: 5, episodes: 12, dump: null, oneFlicks: 16, engines: NewEngine);
            figures[i] = SoakCurve.Figures.Of(t);
        });
        // Level to level a slice of sixteen flicks moves by 6 points a win, so the climb is judged
        // here a third of the game at a time, and each level only for a far jump.
        var faults = SoakCurve.Check(figures, new SoakCurve.Bounds(Slack: 12, Rise: 20));
        int third = figures.Length / 3;
        double Mean(int from, int count) => figures.Skip(from).Take(count).Average(f => f.OneFlickPct);
        double first = Mean(0, third), middle = Mean(third, figures.Length - 2 * third), last = Mean(figures.Length - third, third);
        if (!(first > middle && middle > last))
        {
            faults.Add(FormattableString.Invariant($"one flick wins {first:0.0} %, {middle:0.0} % and {last:0.0} % over the thirds of the game"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n" + SoakCurve.Table(figures));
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
