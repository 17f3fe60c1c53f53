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

    // Every line the label can show, made at load (the level screen prepares the win panel): the
    // panel shows in a frame of play.
    private string[]? _lines;

    /// <summary>Makes the lines the label can show, once.</summary>
    public void PrepareTexts()
    {
        if (_lines != null)
        {
            return;
        }
        _lines = new string[2 * (BestResults.MaxMarks + 1)];
        for (int m = 0; m <= BestResults.MaxMarks; m++)
        {
            _lines[m] = BestPrefix + BestResults.Stars(m);
            _lines[BestResults.MaxMarks + 1 + m] = NewBestPrefix + BestResults.Stars(m);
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
        PrepareTexts();
        int best = BestResults.Best(Engine, gm.CurrentLevel);
        Label.Text = best <= 0 ? "" : _lines![(gm.NewBest ? BestResults.MaxMarks + 1 : 0) + Math.Clamp(best, 0, BestResults.MaxMarks)];
    }
}
