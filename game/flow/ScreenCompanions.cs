using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Input;

namespace Lifeline.Game.Flow;

/// <summary>Holds the in-game counter object; no behaviour of its own.</summary>
public sealed class InGameUI : Component
{
    public GameObject? InGameScoreCounter;
}

/// <summary>
/// The loader scene's one job: open the highest level reached; once the game is completed, the level
/// the player was on (the highest stays the last level for ever, and reopened there he would read
/// his place as lost).
/// </summary>
public sealed class LoadingSceneTransition : Component
{
    protected override void OnFirstFrame()
    {
        StoredProgress.Check(Engine);
        Engine.Scenes.LoadScene(Lifeline.Game.Flow.Menus.LevelProgress.StartIndex(Engine));
    }
}

/// <summary>Test aid: Q shows the lose screen as if the hero had died.</summary>
#pragma warning disable CS8981 // The class keeps the name levels bind it by.
public sealed class temp : Component
{
    public LevelUI? ui;

    protected override void Tick()
    {
        if (Input.Pressed(Control.ShowLose))
        {
            LevelUI.ui?.ShowLevelFinishedUI(false);
        }
    }
}
#pragma warning restore CS8981

/// <summary>Shows and hides the menu panel with its effect sequences; bound to controls in the scenes.</summary>
public sealed class MainMenuUI : Component
{
    public GameObject? MainMenuContentsHolder;

    public FeedbackPlayer? EnableMMenuFeedback;

    public FeedbackPlayer? DisableMMenuFeedback;

    /// <summary>Between the opening and the closing call: the panel is up (its closing sequence may still be shrinking it).</summary>
    public bool IsOpen { get; private set; }

    [Bindable]
    public void EnableMainMenuUI()
    {
        IsOpen = true;
        EnableMMenuFeedback?.Prepare();
        MainMenuContentsHolder?.SetActive(true);
        EnableMMenuFeedback?.Play();
    }

    /// <summary>Plays the closing sequence; the panel itself is left for the sequence to hide.</summary>
    [Bindable]
    public void DisableMainMenuUI()
    {
        IsOpen = false;
        DisableMMenuFeedback?.Prepare();
        DisableMMenuFeedback?.Play();
    }
}
