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

    /// <summary>
    /// Joins both prefixes with every row of marks ahead of the win, while the panel still waits
    /// switched off, so that opening it makes no new text.
    /// </summary>
    public void PrepareTexts()
    {
        for (int m = 0; m <= BestResults.MaxMarks; m++)
        {
            JoinedTexts.Join(NewBestPrefix, BestResults.Stars(m));
            JoinedTexts.Join(BestPrefix, BestResults.Stars(m));
        }
    }

    protected override void OnEnabled()
    {
        var gm = GameManager.GameManagerInstance;
        if (Label == null || gm == null)
        {
            return;
        }
        gm.RecordBest();
        int best = BestResults.Best(Engine, gm.CurrentLevel);
        Label.Text = best <= 0 ? "" : JoinedTexts.Join(gm.NewBest ? NewBestPrefix : BestPrefix, BestResults.Stars(best));
    }
}
