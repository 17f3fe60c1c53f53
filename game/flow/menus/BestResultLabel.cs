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

    protected override void OnEnabled()
    {
        var gm = GameManager.GameManagerInstance;
        if (Label == null || gm == null)
        {
            return;
        }
        gm.RecordBest();
        int best = BestResults.Best(Engine, gm.CurrentLevel);
        Label.Text = best <= 0 ? "" : (gm.NewBest ? NewBestPrefix : BestPrefix) + BestResults.Stars(best);
    }
}
