using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Flow;

/// <summary>
/// The in-level screen: the level label, the start on the first touch, the restart button during
/// play, and the finish sequence that shows the win or the lose panel.
/// </summary>
public sealed class LevelUI : Component
{
    private static readonly Vector3 Punch = Vector3.One * 0.1f;

    private bool _gameStarted;

    /// <summary>The level screen of the running engine: the last one created or whose scene loaded.</summary>
    public static LevelUI? ui
    {
        get => EngineServices.OfAmbient<LevelUI>();
        set => EngineServices.SetForItsEngine(value);
    }

    public GameManager? gm;

    public GameObject? Button_UsualRetry;

    public GameObject? Button_Retry;

    public GameObject? Button_NextLevel;

    public GameObject? ScreenLevelCompleted;

    public GameObject? ScreenLevelFailed;

    public TextLabel? LevelDisplay;

    public int displayLevel;

    /// <summary>Whether the scene in play is one of the game's levels; a sandbox or a demo shows no level number and no level buttons.</summary>
    public bool IsLevel = true;

    /// <summary>The how-to-play button: about the levels, so hidden where there is none.</summary>
    public GameObject? Button_Help;

    public enum LevelOutcome
    {
        Playing = 0,
        Won = 1,
        Lost = 2,
    }

    /// <summary>How the level in play has ended, as the finish sequence was last started; for tools and the headless state line.</summary>
    public LevelOutcome Outcome { get; private set; }

    // The label only changes when the level or its number does; keep the text between frames.
    private int _shownLevel = int.MinValue;
    private bool _shownTutorial;

    public bool gameStarted
    {
        get => _gameStarted;
        set
        {
            _gameStarted = value;
            if (gm != null)
            {
                gm.GameStarted = value;
            }
        }
    }

    // The buttons' authored sizes: a punch stopped halfway leaves a button a little bigger, and
    // the next punch would spring back to that; each punch starts from the authored size instead.
    private readonly Dictionary<GameObject, Vector3> _restScale = new();

    protected override void OnCreated()
    {
        ui = this;
        gm = GetComponent<GameManager>();
        foreach (var b in new[] { Button_UsualRetry, Button_Retry, Button_NextLevel })
        {
            if (b != null)
            {
                _restScale[b] = b.Transform.LocalScale;
            }
        }
        MakeFinishSequencesAhead();
    }

    // The finish sequences are made at load, so the win or the loss starts one without allocating.
    private IEnumerator<Wait>? _wonAhead;
    private IEnumerator<Wait>? _lostAhead;

    private void MakeFinishSequencesAhead()
    {
        _wonAhead ??= ShowLvlFin(true);
        _lostAhead ??= ShowLvlFin(false);
        if (ScreenLevelCompleted != null)
        {
            _panelLabels.Clear();
            ScreenLevelCompleted.GetComponentsInChildren(_panelLabels, includeInactive: true);
            var row = Engine.FindFirst<Lifeline.Game.LevelEnd.LevelEndMechanic>();
            for (int i = 0; i < _panelLabels.Count; i++)
            {
                _panelLabels[i].PrepareTexts(row);
            }
            _bestLabels.Clear();
            ScreenLevelCompleted.GetComponentsInChildren(_bestLabels, includeInactive: true);
            for (int i = 0; i < _bestLabels.Count; i++)
            {
                _bestLabels[i].PrepareTexts();
            }
        }
        // The line the win writes (one friend home of how many the level holds), worded now.
        _persons.Clear();
        for (int i = 0; i < Engine.RootCount; i++)
        {
            Engine.GetRoot(i).GetComponentsInChildren(_persons, includeInactive: true);
        }
        WinDetailText(1, Math.Max(1, _persons.Count));
    }

    private readonly List<Lifeline.Game.Hero.PlayerStackPickup> _persons = new(16);

    private readonly List<Lifeline.Game.LevelEnd.BlockReachedLabel> _panelLabels = new();
    private readonly List<Menus.BestResultLabel> _bestLabels = new();

    /// <summary><see cref="ShowLvlFin"/> for a start: the one made at load the first time, a new one after.</summary>
    public IEnumerator<Wait> TakeFinishSequence(bool LevelWon)
    {
        ref var ahead = ref LevelWon ? ref _wonAhead : ref _lostAhead;
        var r = ahead ?? ShowLvlFin(LevelWon);
        ahead = null;
        return r;
    }

    protected override void OnEnabled() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisabled() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        ui = this;
        MakeFinishSequencesAhead();
        IsLevel = Engine.Scenes.IsListed(scene.BuildIndex);
        // A scene with no hint to give (a test course, the menu) shows no hint button.
        HintButton?.SetActive(HintAsked != null && IsLevel);
        Retries = scene.BuildIndex == _lastLoaded ? Retries + 1 : 0;
        _lastLoaded = scene.BuildIndex;
    }

    private int _lastLoaded = -1;

    /// <summary>How many times in a row the level in play has been loaded again (restart or retry); 0 on its first load.</summary>
    public int Retries { get; private set; }

    /// <summary>The button that asks for the level's hint; shown where something answers it.</summary>
    public GameObject? HintButton;

    /// <summary>The hint button was pressed; the level's hint schedule answers it.</summary>
    public event Action? HintAsked;

    [Bindable]
    public void Button_Hint() => HintAsked?.Invoke();

    protected override void Tick()
    {
        StartGameOnInput();
        ShowLevelLabel();
    }

    /// <summary>Whether the scene in play is a level being made that has no file yet: it has no number to show.</summary>
    public bool IsNewLevel;

    /// <summary>
    /// Puts the level's number on its label. Called at a load as well as each frame, because a level
    /// held still (in the editor) runs no frames and would keep the number of the one before.
    /// </summary>
    public void ShowLevelLabel()
    {
        if (LevelDisplay == null)
        {
            return;
        }
        bool tutorial = gm != null && gm.CurrentLevel < 1;
        int shown = IsLevel ? displayLevel : IsNewLevel ? int.MinValue + 2 : int.MinValue + 1;
        if (tutorial != _shownTutorial || (!tutorial && shown != _shownLevel))
        {
            _shownTutorial = tutorial;
            _shownLevel = shown;
            LevelDisplay.Text = !IsLevel ? (IsNewLevel ? "NEW LEVEL" : "") : tutorial ? "TUTORIAL" : "LEVEL " + displayLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Whether the player has pressed in the level in play since it loaded; until then the level holds still.</summary>
    public bool Touched { get; private set; }

    private readonly LevelHold _hold = new();

    public void StartGameOnInput()
    {
        if (!Touched && Input.PointerPressed)
        {
            Touched = true;
            _hold.Release();
        }
        if (gameStarted)
        {
            return;
        }
        if (Input.PointerPressed)
        {
            gameStarted = true;
        }
        if (Input.PointerHeld)
        {
            gameStarted = true;
        }
    }

    public void HideAllUI()
    {
        PullNote?.SetActive(false);
        RopeNote?.SetActive(false);
        KillTweens(Button_UsualRetry);
        KillTweens(Button_Retry);
        KillTweens(Button_NextLevel);
        Button_Retry?.SetActive(false);
        Button_NextLevel?.SetActive(false);
        ScreenLevelCompleted?.SetActive(false);
        ScreenLevelFailed?.SetActive(false);
        Button_UsualRetry?.SetActive(false);
        HintButton?.SetActive(false);
    }

    public void GameStarted()
    {
        Outcome = LevelOutcome.Playing;
        Touched = false;
        _hold.Hold(Engine);
        HideAllUI();
        Button_Help?.SetActive(IsLevel);
        if (!IsLevel)
        {
            HintButton?.SetActive(false);
            return;
        }
        Button_UsualRetry?.SetActive(true);
        HintButton?.SetActive(HintAsked != null);
        PunchButton(Button_UsualRetry);
    }

    public void ShowEndButtons(bool Win)
    {
        if (Win)
        {
            Button_NextLevel?.SetActive(true);
            PunchButton(Button_NextLevel);
        }
        else
        {
            Button_Retry?.SetActive(true);
            PunchButton(Button_Retry);
        }
    }

    [Bindable]
    public void Button_Restart() => gm?.RestartLevel();

    [Bindable]
    public void ButtonNextLevel()
    {
        Engine.Tweens.KillAll(complete: false);
        gm?.LoadNextLevel();
    }

    public void ShowLevelFinishedUI(bool LevelWon) => StartSequence(TakeFinishSequence(LevelWon));

    /// <summary>A short line shown when the player flicks while the rope has the hero: why the flick did nothing.</summary>
    public GameObject? PullNote;

    /// <summary>How long the pull note stays up, seconds of game time.</summary>
    public float PullNoteSeconds = 1.6f;

    private int _pullNoteShown;

    /// <summary>Shows the pull note for a moment; a newer call keeps it up for its own full time.</summary>
    public void ShowPullNote()
    {
        if (PullNote == null || Outcome != LevelOutcome.Playing)
        {
            return;
        }
        PullNote.SetActive(true);
        // A passing message like the praise: a newer one over it takes its place.
        PullNote.GetComponent<TextLabel>()?.BeginMessage(MessageKind.Float);
        StartSequence(HidePullNote(++_pullNoteShown));
    }

    private IEnumerator<Wait> HidePullNote(int shown)
    {
        yield return Wait.ForSeconds(PullNoteSeconds);
        if (shown == _pullNoteShown)
        {
            PullNote?.SetActive(false);
        }
    }

    /// <summary>A short line shown while the hero lies still with all the level's rope paid out: the way on is a retry.</summary>
    public GameObject? RopeNote;

    /// <summary>Shows or hides the out-of-rope note; only while the level is in play.</summary>
    public void ShowRopeNote(bool show)
    {
        show &= Outcome == LevelOutcome.Playing;
        if (RopeNote != null && RopeNote.ActiveSelf != show)
        {
            RopeNote.SetActive(show);
        }
    }

    /// <summary>The win screen's line under the title; it says who came home.</summary>
    public TextLabel? WinDetail;

    /// <summary>Words the win screen's line for <paramref name="home"/> friends home out of the level's <paramref name="total"/>.</summary>
    public static string WinDetailText(int home, int total)
    {
        if (total <= 1)
        {
            return "Your friend is home safe";
        }
        if (home >= total)
        {
            return "Everyone is home safe";
        }
        // The line is set in the frame of the win: for the levels' counts of friends it is worded already.
        if (home >= 0 && total < WinDetails.Length)
        {
            return WinDetails[total][home];
        }
        return WordWinDetail(home, total);
    }

    private static string WordWinDetail(int home, int total)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        string who = home == 1 ? "One friend home" : home.ToString(c) + " friends home";
        return who + ", " + (total - home).ToString(c) + " waiting";
    }

    // Every line for up to 15 friends, by total and then by friends home.
    private static readonly string[][] WinDetails = Enumerable.Range(0, 16)
        .Select(total => Enumerable.Range(0, total).Select(home => WordWinDetail(home, total)).ToArray())
        .ToArray();

    /// <summary>Sets the win screen's line before the finish sequence shows it.</summary>
    public void SetWinDetail(int home, int total)
    {
        if (WinDetail != null)
        {
            WinDetail.Text = WinDetailText(home, total);
        }
    }

    public IEnumerator<Wait> ShowLvlFin(bool LevelWon)
    {
        // A win is final: a death after it (a body falling on spikes, the Q test key) leaves the
        // win screen and its button as they are, rather than hiding them and showing nothing.
        if (!LevelWon && Outcome == LevelOutcome.Won)
        {
            yield break;
        }
        // Lost already: the dead body landing on the spikes again must not take the retry button
        // away for another second each time it touches them.
        if (!LevelWon && Outcome == LevelOutcome.Lost)
        {
            yield break;
        }
        // Death is final too: once the level is lost, nothing turns it into a win.
        if (LevelWon && Outcome == LevelOutcome.Lost)
        {
            yield break;
        }
        if (LevelWon && Outcome != LevelOutcome.Won)
        {
            // The win counts the moment it happens: a window closed before NEXT LEVEL still
            // opens the next level on the next run.
            gm?.RecordWin();
        }
        Outcome = LevelWon ? LevelOutcome.Won : LevelOutcome.Lost;
        HideAllUI();
        yield return Wait.ForSeconds(1f);
        if (LevelWon)
        {
            ScreenLevelCompleted?.SetActive(true);
            ShowEndButtons(true);
        }
        else
        {
            ShowEndButtons(false);
            ScreenLevelFailed?.SetActive(true);
        }
    }

    private void KillTweens(GameObject? button)
    {
        if (button != null)
        {
            Engine.Tweens.Kill(button.Transform, complete: false);
        }
    }

    private void PunchButton(GameObject? button)
    {
        if (button != null)
        {
            if (_restScale.TryGetValue(button, out var rest))
            {
                button.Transform.LocalScale = rest;
            }
            Engine.Tweens.PunchScale(button.Transform, Punch, 0.2f, 10, 0.6f);
        }
    }

    protected override void OnDestroyed() => Engine.Services.Release(this);
}
