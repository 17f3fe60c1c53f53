using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;

namespace Lifeline.Game.Hints;

/// <summary>
/// When a level shows its hint. It raises <see cref="OnShowHint"/> and <see cref="OnHideHint"/>,
/// which the level binds to its hinter's ShowHint and HideHint. A level that teaches
/// (<see cref="ShowAtStart"/>, the tutorial) shows it as it opens and again after
/// <see cref="IdleSeconds"/> without a touch. Every other level keeps the answer to itself: it
/// shows the hint when the player asks (the hint button), or as the level opens once he has
/// failed it <see cref="FailedTriesBeforeHint"/> times in a row. The first press of the pointer
/// hides it again.
/// </summary>
public sealed class HintSchedule : Component
{
    /// <summary>Show the hint as the level opens (the tutorial), until the first touch.</summary>
    public bool ShowAtStart;

    /// <summary>
    /// Tries in a row that end without a win (a loss, or a restart) before the level opens with
    /// its hint: by then the player has had a fair go at it on his own. The count lives for the
    /// run and starts again on another level; 0 or less never shows it for failing.
    /// </summary>
    public int FailedTriesBeforeHint = 3;

    /// <summary>
    /// In a level that teaches, seconds in play without touching the screen before the hint comes
    /// back. Four seconds is about three times what a player who knows what to do takes to look at
    /// a level and start a drag, so the hand does not interrupt someone who is reading the level,
    /// and it still comes well before a stuck player gives up; 0 or less turns the idle hint off.
    /// Other levels never show the hint for waiting: it would give the answer away.
    /// </summary>
    public float IdleSeconds = 4f;

    public AuthoredEvent OnShowHint = new();

    public AuthoredEvent OnHideHint = new();

    private float _idle;
    private bool _shown;
    private bool _askedThisFrame;
    private LevelUI? _screen;

    /// <summary>The hint is on (shown or about to be).</summary>
    public bool Showing => _shown;

    protected override void OnEnabled()
    {
        _screen = LevelUI.ui;
        if (_screen != null)
        {
            _screen.HintAsked += Ask;
        }
    }

    protected override void OnDisabled()
    {
        if (_screen != null)
        {
            _screen.HintAsked -= Ask;
            _screen = null;
        }
    }

    protected override void OnFirstFrame()
    {
        if (ShowAtStart || HasFailedEnough(LevelUI.ui?.Retries ?? 0))
        {
            Show();
        }
    }

    /// <summary>Whether <paramref name="failedTries"/> tries in a row without a win earn the hint as the level opens.</summary>
    private bool HasFailedEnough(int failedTries) => FailedTriesBeforeHint > 0 && failedTries >= FailedTriesBeforeHint;

    /// <summary>The hint button: show the hint now, whatever the idle time, while the level is still to be played.</summary>
    public void Ask()
    {
        if (!InPlay())
        {
            return;
        }
        _askedThisFrame = true;
        Show();
    }

    protected override void Tick()
    {
        bool asked = _askedThisFrame;
        _askedThisFrame = false;
        if (Input.PointerPressed || Input.PointerHeld)
        {
            _idle = 0f;
            // The press that taps the hint button must not hide the hint it asks for.
            if (_shown && !asked)
            {
                Hide();
            }
            return;
        }
        if (!InPlay())
        {
            _idle = 0f;
            return;
        }
        _idle += Time.DeltaTime;
        if (!_shown && ShowAtStart && IdleSeconds > 0f && _idle >= IdleSeconds)
        {
            Show();
        }
    }

    /// <summary>The level is still to be played: not over, and the hero is not on his way home with a friend.</summary>
    private static bool InPlay()
    {
        if (LevelUI.ui != null && LevelUI.ui.Outcome != LevelUI.LevelOutcome.Playing)
        {
            return false;
        }
        var hero = ReferenceManager.rm?.playerBrain;
        return hero == null || (!hero.hasStack && hero.myState != PlayerBrain.PlayerStates.beingRetracted);
    }

    private void Show()
    {
        _shown = true;
        OnShowHint.Invoke(Engine.Log);
    }

    private void Hide()
    {
        _shown = false;
        OnHideHint.Invoke(Engine.Log);
    }
}
