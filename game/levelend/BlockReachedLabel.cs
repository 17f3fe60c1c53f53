using Lifeline.Platform.Core;
using Lifeline.Platform.UI;

namespace Lifeline.Game.LevelEnd;

/// <summary>
/// On the win panel: the highest achievement block the hero reached in the level just won, as its
/// table text ("BLOCK ×3"). Written each time the panel opens; hidden in levels without a row.
/// </summary>
public sealed class BlockReachedLabel : Component
{
    public TextLabel? Label;

    public string Prefix = "BLOCK ";

    private LevelEndMechanic? _row;
    private int _shownKey = -1;
    private bool _shownAny;

    /// <summary>
    /// Joins the prefix with each text of <paramref name="row"/>'s table ahead of the win, while the
    /// panel still waits switched off, so that opening it makes no new text.
    /// </summary>
    public void PrepareTexts(LevelEndMechanic? row)
    {
        if (row?.LevelEndSettings == null)
        {
            return;
        }
        foreach (var v in row.LevelEndSettings.LevelEndValues.Values)
        {
            if (!string.IsNullOrEmpty(v.DisplayValue))
            {
                JoinedTexts.Of(Engine).Join(Prefix, v.DisplayValue);
            }
        }
    }

    protected override void OnEnabled()
    {
        _row = Engine.FindFirst<LevelEndMechanic>();
        _shownKey = -1;
        Refresh();
    }

    protected override void Tick() => Refresh();

    private void Refresh()
    {
        if (Label == null)
        {
            return;
        }
        if (!_row.IsAlive())
        {
            Label.Text = "";
            return;
        }
        if (_row!.lastEnteredBlockInt == _shownKey && _row.AnyBlockEntered == _shownAny)
        {
            return;
        }
        _shownKey = _row.lastEnteredBlockInt;
        _shownAny = _row.AnyBlockEntered;
        string text = _row.ReachedText();
        Label.Text = text.Length == 0 ? "" : JoinedTexts.Of(Engine).Join(Prefix, text);
    }
}
