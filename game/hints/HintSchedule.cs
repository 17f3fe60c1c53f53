using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;

namespace Lifeline.Game.Hints;

/// <summary>
/// When a level shows its hint. It raises <see cref="OnShowHint"/> and <see cref="OnHideHint"/>,
/// which the level binds to its hinter's ShowHint and HideHint: at the start of the tutorial and
/// of every retry, after the player has been idle in play for <see cref="IdleSeconds"/>, and when
/// the hint button is pressed; the first press of the pointer hides it again.
/// </summary>
public sealed class HintSchedule : Component
{
    /// <summary>Show the hint as the level opens (the tutorial), until the first touch.</summary>
    public bool ShowAtStart;

    /// <summary>Show it as the level opens again after a restart or a retry.</summary>
    public bool ShowAfterRetry = true;

    /// <summary>
    /// Seconds in play without touching the screen before the hint comes. Four seconds is about
    /// three times what a player who knows what to do takes to look at a level and start a drag,
    /// so the hand does not interrupt someone who is reading the level, and it still comes well
    /// before a stuck player gives up; 0 or less turns the idle hint off.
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
        if (ShowAtStart || (ShowAfterRetry && LevelUI.ui != null && LevelUI.ui.Retries > 0))
        {
            Show();
        }
    }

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
        if (!_shown && IdleSeconds > 0f && _idle >= IdleSeconds)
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
