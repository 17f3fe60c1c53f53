using Lifeline.Bench;

namespace Lifeline.Tests.Levels;

/// <summary>
/// A short, fixed slice of the rescue soak (bench: <c>--soak</c>): seeded random flicks, weak to
/// wild, on the levels whose rescues once stalled, jumped or left no button.
/// </summary>
public class SoakSliceTests
{
    [Theory]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(12)]
    public void Seeded_random_flicks_always_end_the_rescue_in_view(int level)
    {
        SoakBench.EngineFactory = () => TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        try
        {
            var t = SoakBench.SoakLevel(level, seed: 11, episodes: 8, dump: null);
            Assert.Equal(8, t.Episodes);
            Assert.True(t.Won + t.Lost > 0, $"level {level}: no episode came to an end");
            Assert.Equal(
                (0, 0, 0, 0, 0, 0),
                (t.Unresolved, t.Outside, t.Nan, t.OffScreen, t.NoButton, t.OffMark));
        }
        finally
        {
            SoakBench.EngineFactory = null;
        }
    }
}
