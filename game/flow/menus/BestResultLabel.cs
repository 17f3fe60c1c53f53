using Lifeline.Platform.Core;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Flow.Menus;

/// <summary>
/// The win panel's line about the level's best: "NEW BEST" with the marks when this win beat it,
/// else the best so far. Set when the panel shows, a second after the win, so a block the hero
/// swung into after crossing home still counts.
/// </summary>
public sealed class BestResultLabel : Component
{
    public TextLabel? Label;

    public string NewBestPrefix = "NEW BEST ";

    public string BestPrefix = "BEST ";

    // Worded once for each number of marks, for the whole run: the line is set in a frame of play,
    // and the label itself is only made when the win panel first shows.
    private static readonly string[] DefaultNewBest = Lines("NEW BEST ");
    private static readonly string[] DefaultBest = Lines("BEST ");

    private static string[] Lines(string prefix) =>
        Enumerable.Range(0, BestResults.MaxMarks + 1).Select(m => m == 0 ? "" : prefix + BestResults.Stars(m)).ToArray();

    private static string Line(string prefix, string[] worded, string defaultPrefix, int marks) =>
        prefix == defaultPrefix ? worded[marks] : prefix + BestResults.Stars(marks);

    protected override void OnEnabled()
    {
        var gm = GameManager.GameManagerInstance;
        if (Label == null || gm == null)
        {
            return;
        }
        gm.RecordBest();
        int best = BestResults.Best(Engine, gm.CurrentLevel);
        Label.Text = best <= 0 ? "" : gm.NewBest
            ? Line(NewBestPrefix, DefaultNewBest, "NEW BEST ", best)
            : Line(BestPrefix, DefaultBest, "BEST ", best);
    }
}
