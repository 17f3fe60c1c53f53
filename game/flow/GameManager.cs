using Lifeline.Game.Flow.Menus;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;

namespace Lifeline.Game.Flow;

/// <summary>
/// Outlives level scenes: records which level is played and the highest reached, works out the
/// number the level screen shows, holds the game-wide started flag, and loads levels.
/// </summary>
public sealed class GameManager : Component
{
    public LevelUI? ui;

    /// <summary>The running engine's manager: the first one created; a later one removes itself.</summary>
    public static GameManager? GameManagerInstance
    {
        get => EngineServices.OfAmbient<GameManager>();
        set => EngineServices.SetForItsEngine(value);
    }

    public bool GameStarted;

    /// <summary>The highest build index that is a level.</summary>
    public int LastLevelIndex;

    public int CurrentLevel;

    public int HighestLevel;

    public int LevelScore => Engine.Settings.GetInt(SettingKeys.PlayerLevel, 0);

    protected override void OnCreated()
    {
        ui = GetComponentInChildren<LevelUI>();
        var first = Engine.Services.Get<GameManager>();
        if (first != null && first != this)
        {
            Engine.DestroyNow(GameObject);
            return;
        }
        Engine.Services.Set(this);
        Engine.KeepAcrossLoads(GameObject);
    }

    protected override void OnEnabled()
    {
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        Engine.Scenes.ActiveSceneListed += OnActiveSceneListed;
    }

    protected override void OnDisabled()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        Engine.Scenes.ActiveSceneListed -= OnActiveSceneListed;
    }

    /// <summary>
    /// The level in the editor was saved as a new level: it is a level of the list now and shows its
    /// number. The player's progress moves only when the level is played.
    /// </summary>
    private void OnActiveSceneListed(Scene scene)
    {
        CurrentLevel = scene.BuildIndex;
        if (ui == null)
        {
            return;
        }
        ui.IsLevel = true;
        ui.IsNewLevel = false;
        ui.displayLevel = Engine.Settings.GetInt(SettingKeys.GameCompleted, 0) == 1 ? LevelProgress.ShownNumber(Engine, CurrentLevel) : CurrentLevel;
        ui.ShowLevelLabel();
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        StoredProgress.Check(Engine);
        var s = Engine.Settings;
        int active = Engine.Scenes.ActiveSceneIndex;
        // A scene opened by name (a sandbox, a demo) is no level: it is not stored as the player's
        // progress, where it would become the level the game opens next time.
        bool level = Engine.Scenes.IsListed(active);
        if (level)
        {
            s.SetInt(SettingKeys.CurrentIndex, active);
            if (s.GetInt(SettingKeys.CurrentIndex, 1) >= s.GetInt(SettingKeys.HighestIndex, 1))
            {
                s.SetInt(SettingKeys.HighestIndex, s.GetInt(SettingKeys.CurrentIndex, 1));
            }
        }
        CurrentLevel = level ? s.GetInt(SettingKeys.CurrentIndex, 0) : active;
        HighestLevel = s.GetInt(SettingKeys.HighestIndex, 1);
        LevelProgress.SceneLoaded(Engine, CurrentLevel);
        BestBefore = BestResults.Best(Engine, CurrentLevel);
        NewBest = false;
        if (ui == null)
        {
            return;
        }
        ui.IsLevel = level;
        ui.IsNewLevel = Engine.Scenes.IsNewLevel(active);
        ui.displayLevel = CurrentLevel;
        if (s.GetInt(SettingKeys.GameCompleted, 0) == 1)
        {
            ui.displayLevel = LevelProgress.ShownNumber(Engine, CurrentLevel);
        }
        ui.ShowLevelLabel();
        ui.GameStarted();
    }

    public void LoadNextLevel()
    {
        int next = CurrentLevel + 1;
        if (next > LastLevelIndex)
        {
            Engine.Settings.SetInt(SettingKeys.GameCompleted, 1);
            next = 2;
        }
        Engine.Scenes.LoadScene(next);
    }

    /// <summary>
    /// Counts the level in play as done: the highest level reached becomes the next one (the last
    /// level marks the game completed), so progress holds even if the player never presses NEXT LEVEL.
    /// </summary>
    public void RecordWin()
    {
        var s = Engine.Settings;
        int next = CurrentLevel + 1;
        if (CurrentLevel < 1)
        {
            return;
        }
        LevelProgress.Won(Engine, next > LastLevelIndex ? 2 : next);
        RecordBest();
        if (next > LastLevelIndex)
        {
            s.SetInt("GameCompleted", 1);
            return;
        }
        if (next > s.GetInt("HighestIndex", 1))
        {
            s.SetInt("HighestIndex", next);
            HighestLevel = next;
        }
    }

    /// <summary>The level's best before this play of it, 0 to 5 marks.</summary>
    public int BestBefore { get; private set; }

    /// <summary>Whether a win in this play of the level beat its best.</summary>
    public bool NewBest { get; private set; }

    /// <summary>Stores the marks of the win in play when they beat the level's best (the hero may still climb a block after the win itself).</summary>
    public void RecordBest()
    {
        if (CurrentLevel >= 1 && BestResults.Record(Engine, CurrentLevel, BestResults.MarksNow(Engine)))
        {
            NewBest = true;
        }
    }

    public void RestartLevel() => Engine.Scenes.LoadScene(CurrentLevel);

    [Bindable]
    public void SetStartGame(bool start) => GameStarted = start;

    protected override void OnDestroyed() => Engine.Services.Release(this);
}
