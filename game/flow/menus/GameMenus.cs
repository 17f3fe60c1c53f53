using System.Globalization;
using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Flow.Menus;

/// <summary>
/// The game around the levels: the pause menu (the ≡ button or Esc), the level select, the settings
/// and the panel that says every level is finished. It sits on the game manager's object and lives
/// as long. While any page, or HOW TO PLAY, is open the game holds still (game time and physics),
/// every press lands on the page (the router gives none to play) and the keys drive the page:
/// arrows move, Enter chooses, Esc goes back.
/// </summary>
public sealed class GameMenus : Component
{
    /// <summary>HOW TO PLAY, opened from the pause menu; the game holds still while it is up.</summary>
    public MainMenuUI? HowToPlay;

    public enum Page
    {
        None = 0,
        Pause = 1,
        Levels = 2,
        Settings = 3,
        Ending = 4,
    }

    /// <summary>The page open now.</summary>
    public Page Open { get; private set; }

    /// <summary>The running engine's menus.</summary>
    public static GameMenus? Current => EngineServices.OfAmbient<GameMenus>();

    private sealed class Entry(UIButton button, int column, int row, Action choose, Action<int>? adjust = null)
    {
        public readonly UIButton Button = button;
        public readonly int Column = column;
        public readonly int Row = row;
        public readonly Action Choose = choose;
        public readonly Action<int>? Adjust = adjust;
    }

    private sealed class PageView(GameObject root)
    {
        public readonly GameObject Root = root;
        public readonly List<Entry> Entries = new();
        public UIImage? Ring;
        public int Focus;
    }

    private readonly PageView?[] _pages = new PageView?[5];
    private bool _keysTaken;
    private GameManager? _gm;
    private PlayerSettings? _settings;

    protected override void OnCreated()
    {
        if (Engine.Services.Get<GameMenus>() is { } first && first != this)
        {
            return;
        }
        Engine.Services.Set(this);
        _gm = GetComponent<GameManager>();
        _settings = PlayerSettings.For(Engine);
    }

    protected override void OnEnabled() => Engine.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisabled() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroyed() => Engine.Services.Release(this);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Close();
        ApplyReducedMotion(onlyWhenReduced: true);
        // Once, after the last level: say so before play carries on.
        if (LevelProgress.Completed(Engine) && Engine.Settings.GetInt(SettingKeys.EndingShown, 0) != 1 && scene.BuildIndex >= 1)
        {
            Show(Page.Ending);
        }
    }

    /// <summary>Whether the game is held for a menu: a page or HOW TO PLAY is open.</summary>
    public bool Holding => Open != Page.None || (HowToPlay != null && HowToPlay.IsOpen);

    protected override void Tick()
    {
        var raw = Engine.Input;
        if (Open == Page.None)
        {
            if (HowToPlay != null && HowToPlay.IsOpen)
            {
                if (raw.Pressed(Control.Pause) || raw.Pressed(Control.MenuBack) || raw.Pressed(Control.MenuChoose))
                {
                    HowToPlay.DisableMainMenuUI();
                }
            }
            // A text field that has the keyboard takes Esc for itself.
            else if (raw.Pressed(Control.Pause) && !Engine.Router.KeysTaken)
            {
                OpenPause();
            }
            // Back from another window: the player finds the game waiting in the pause menu.
            else if (raw.Pressed(Control.ReturnToWindow))
            {
                OpenPause();
            }
        }
        else
        {
            Keys(raw);
        }
        Hold(Holding);
    }

    private void Hold(bool hold)
    {
        Engine.Time.Paused = hold;
        if (hold != _keysTaken)
        {
            _keysTaken = hold;
            if (hold)
            {
                // A drag under way when the menu opens (Esc while dragging) is no flick.
                Engine.Router.CancelPlayPress();
                Engine.Router.TakeKeys();
            }
            else
            {
                Engine.Router.GiveBackKeys();
            }
        }
    }

    private void Keys(InputState raw)
    {
        var page = _pages[(int)Open];
        if (page == null)
        {
            return;
        }
        if (raw.Pressed(Control.Pause) || raw.Pressed(Control.MenuBack))
        {
            Back();
            return;
        }
        if (page.Entries.Count == 0)
        {
            return;
        }
        var focused = page.Entries[Math.Clamp(page.Focus, 0, page.Entries.Count - 1)];
        if (raw.Pressed(Control.MenuChoose))
        {
            focused.Choose();
            return;
        }
        int dx = (raw.Pressed(Control.MenuRight) ? 1 : 0) - (raw.Pressed(Control.MenuLeft) ? 1 : 0);
        int dy = (raw.Pressed(Control.MenuDown) ? 1 : 0) - (raw.Pressed(Control.MenuUp) ? 1 : 0);
        if (dx != 0 && focused.Adjust != null)
        {
            focused.Adjust(dx);
        }
        else if (dx != 0 || dy != 0)
        {
            MoveFocus(page, dx, dy);
        }
    }

    // To the nearest entry in the direction asked: the next row down or up, the next column across.
    private static void MoveFocus(PageView page, int dx, int dy)
    {
        var from = page.Entries[page.Focus];
        int best = -1;
        int bestScore = int.MaxValue;
        for (int i = 0; i < page.Entries.Count; i++)
        {
            var e = page.Entries[i];
            int rowStep = e.Row - from.Row;
            int colStep = e.Column - from.Column;
            bool ahead = dy != 0 ? Math.Sign(rowStep) == dy : rowStep == 0 && Math.Sign(colStep) == dx;
            if (i == page.Focus || !ahead)
            {
                continue;
            }
            int score = dy != 0 ? Math.Abs(rowStep) * 100 + Math.Abs(colStep) : Math.Abs(colStep);
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best < 0)
        {
            best = WrapAround(page, from, dx, dy);
        }
        if (best >= 0)
        {
            page.Focus = best;
            PlaceRing(page);
        }
    }

    // Past the last entry the focus comes round to the first (up from the top to the bottom row,
    // right from the row's end to its start), nearest the column it was in.
    private static int WrapAround(PageView page, Entry from, int dx, int dy)
    {
        int best = -1;
        int bestScore = int.MaxValue;
        for (int i = 0; i < page.Entries.Count; i++)
        {
            var e = page.Entries[i];
            if (e == from || (dy == 0 && e.Row != from.Row))
            {
                continue;
            }
            // The far end: the lowest row when going down, the highest when going up (so with the sign, the least).
            int score = dy != 0
                ? (dy * e.Row) * 100 + Math.Abs(e.Column - from.Column)
                : dx * e.Column;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private static void PlaceRing(PageView page)
    {
        if (page.Ring == null || page.Entries.Count == 0)
        {
            return;
        }
        var b = page.Entries[Math.Clamp(page.Focus, 0, page.Entries.Count - 1)].Button;
        page.Ring.Transform.LocalPosition = b.Transform.LocalPosition;
        page.Ring.Size = b.Size + new Vector2(16, 16);
        page.Ring.Order = b.Order - 1;
    }

    // ---- Opening and closing ---------------------------------------------------------------

    /// <summary>Opens the pause menu (the ≡ button, Esc).</summary>
    [Bindable]
    public void OpenPause() => Show(Page.Pause);

    /// <summary>Closes every page and lets the game go on.</summary>
    public void Close()
    {
        for (int i = 0; i < _pages.Length; i++)
        {
            _pages[i]?.Root.SetActive(false);
        }
        Open = Page.None;
        Hold(HowToPlay != null && HowToPlay.IsOpen);
    }

    /// <summary>Resume: closes the menu.</summary>
    [Bindable]
    public void Resume() => Close();

    private void Back()
    {
        switch (Open)
        {
            case Page.Levels:
            case Page.Settings:
                Show(Page.Pause);
                break;
            case Page.Ending:
                PlayOn();
                break;
            default:
                Close();
                break;
        }
    }

    public void Show(Page page)
    {
        for (int i = 0; i < _pages.Length; i++)
        {
            _pages[i]?.Root.SetActive(false);
        }
        Open = page;
        if (page == Page.None)
        {
            Hold(false);
            return;
        }
        var view = _pages[(int)page] ??= Build(page);
        Refresh(page);
        view.Root.SetActive(true);
        view.Root.Transform.LocalScale = new Vector3(0.92f);
        Engine.Tweens.Scale(view.Root.Transform, Vector3.One, 0.15f).SetUnscaled(true);
        PlaceRing(view);
        Hold(true);
    }

    /// <summary>The button or entry shown focused on the open page (for tests and the keyboard).</summary>
    public UIButton? Focused => _pages[(int)Open] is { Entries.Count: > 0 } p ? p.Entries[p.Focus].Button : null;

    // ---- The pages ------------------------------------------------------------------------

    private PageView Build(Page page) => page switch
    {
        Page.Pause => BuildPause(),
        Page.Levels => BuildLevels(),
        Page.Settings => BuildSettings(),
        _ => BuildEnding(),
    };

    private PageView NewPage(string name, Vector2 card, string title, float titleY)
    {
        var view = new PageView(MenuLook.Page(Engine, Transform, name, card, title, titleY));
        view.Ring = MenuLook.Image(Engine, view.Root.Transform, name + "Focus", Vector2.Zero, new Vector2(10, 10), MenuLook.Focus, MenuLook.Order + 2);
        return view;
    }

    private void Add(PageView view, string name, Vector2 at, Vector2 size, string caption, Color color, int column, int row, Action choose, Action<int>? adjust = null, float fontSize = 34f)
    {
        // White on the stronger colours, the screen's ink on the pale ones.
        bool pale = color == MenuLook.Mint || color == MenuLook.Butter;
        var b = MenuLook.Button(Engine, view.Root.Transform, name, at, size, caption, color, MenuLook.Order + 3, choose, fontSize, pale ? MenuLook.Ink : null);
        view.Entries.Add(new Entry(b, column, row, choose, adjust));
    }

    private PageView BuildPause()
    {
        var v = NewPage("pause", new Vector2(420, 640), "PAUSED", 250);
        var size = new Vector2(320, 80);
        Add(v, "pauseResume", new Vector2(0, 140), size, "RESUME", MenuLook.Green, 0, 0, Resume);
        Add(v, "pauseRestart", new Vector2(0, 45), size, "RESTART", MenuLook.Peach, 0, 1, Restart);
        Add(v, "pauseLevels", new Vector2(0, -50), size, "LEVELS", MenuLook.Blue, 0, 2, () => Show(Page.Levels));
        Add(v, "pauseSettings", new Vector2(0, -145), size, "SETTINGS", MenuLook.Lilac, 0, 3, () => Show(Page.Settings));
        Add(v, "pauseHowTo", new Vector2(0, -240), size, "HOW TO PLAY", MenuLook.Butter, 0, 4, ShowHowToPlay, fontSize: 30f);
        return v;
    }

    public void Restart()
    {
        Close();
        _gm?.RestartLevel();
    }

    public void ShowHowToPlay()
    {
        Close();
        HowToPlay?.EnableMainMenuUI();
        Hold(Holding);
    }

    // Level select: a grid of every level of the build list, four to a row.
    private const int Columns = 4;
    private readonly List<(int Index, UIButton Tile, TextLabel Marks)> _tiles = new();

    // The levels are build indices 1 to the manager's last level, and no further than the build list goes.
    private int LastLevel
    {
        get
        {
            int listed = Engine.Scenes.SceneCount - 1;
            int last = _gm != null && _gm.LastLevelIndex > 0 ? _gm.LastLevelIndex : listed;
            return Math.Min(last, listed);
        }
    }

    private PageView BuildLevels()
    {
        int count = Math.Max(0, LastLevel);
        int rows = (count + Columns - 1) / Columns;
        const float stepX = 112f;
        const float stepY = 124f;
        float top = rows * stepY * 0.5f - stepY * 0.5f + 20f;
        var v = NewPage("levels", new Vector2(500, Math.Max(420, rows * stepY + 240)), "LEVELS", top + 105);
        for (int i = 0; i < count; i++)
        {
            int index = i + 1;
            int col = i % Columns;
            int row = i / Columns;
            var at = new Vector2((col - (Columns - 1) * 0.5f) * stepX, top - row * stepY);
            Add(v, "level" + index.ToString(CultureInfo.InvariantCulture), at + new Vector2(0, 10), new Vector2(96, 82), "", MenuLook.Blue, col, row, () => ChooseLevel(index), fontSize: 38f);
            var tile = v.Entries[^1].Button;
            // The marks sit under the tile, on the card, where the stars read clearly.
            var marks = MenuLook.Label(Engine, v.Root.Transform, "marks" + index.ToString(CultureInfo.InvariantCulture), at + new Vector2(0, -46), new Vector2(110, 26), "", 20, MenuLook.Star, MenuLook.Order + 4);
            _tiles.Add((index, tile, marks));
        }
        Add(v, "levelsBack", new Vector2(0, top - rows * stepY - 10), new Vector2(240, 76), "BACK", MenuLook.Peach, 0, rows, () => Show(Page.Pause));
        return v;
    }

    private void RefreshLevels()
    {
        int current = _gm?.CurrentLevel ?? -1;
        for (int i = 0; i < _tiles.Count; i++)
        {
            var (index, tile, marks) = _tiles[i];
            bool open = LevelProgress.IsUnlocked(Engine, index);
            tile.Caption = LevelProgress.ShownNumber(Engine, index).ToString(CultureInfo.InvariantCulture);
            tile.Color = !open ? MenuLook.Locked : index == current ? MenuLook.Green : MenuLook.Blue;
            tile.CaptionColor = open ? Color.White : MenuLook.Soft;
            int best = BestResults.Best(Engine, index);
            marks.Text = !open ? "LOCKED" : best > 0 ? BestResults.Stars(best) : "";
            marks.Color = open ? MenuLook.Star : MenuLook.Soft;
        }
    }

    /// <summary>Opens a level from the level select; a locked one only shakes its tile.</summary>
    public void ChooseLevel(int index)
    {
        if (!LevelProgress.IsUnlocked(Engine, index))
        {
            for (int i = 0; i < _tiles.Count; i++)
            {
                if (_tiles[i].Index == index)
                {
                    Engine.Tweens.ShakePosition(_tiles[i].Tile.Transform, new Vector3(8, 0, 0), 0.3f, 14).SetUnscaled(true);
                }
            }
            return;
        }
        Close();
        Engine.Tweens.KillAll(complete: false);
        Engine.Scenes.LoadScene(index);
    }

    // Settings: a row per setting, its name at the left and its value on a button at the right.
    private readonly List<Func<string>> _values = new();

    private PageView BuildSettings()
    {
        var v = NewPage("settings", new Vector2(480, 700), "SETTINGS", 290);
        var s = _settings!;
        float y = 190;
        int row = 0;
        void Row(string name, Func<string> value, Action choose, Action<int>? adjust)
        {
            MenuLook.Label(Engine, v.Root.Transform, "settingName" + row.ToString(CultureInfo.InvariantCulture), new Vector2(-95, y), new Vector2(230, 60), name, 23, MenuLook.Ink, MenuLook.Order + 2, TextAlign.Left);
            Add(v, "setting" + row.ToString(CultureInfo.InvariantCulture), new Vector2(120, y), new Vector2(190, 66), "", MenuLook.Mint, 0, row, choose, adjust, 26f);
            var button = v.Entries[^1].Button;
            _values.Add(value);
            _settingButtons.Add(button);
            y -= 82;
            row++;
        }
        Row("SOUND", () => s.VolumePercent.ToString(CultureInfo.InvariantCulture) + "%", () => Change(() => s.StepVolume(s.Volume >= 1f ? -10 : 1)), d => Change(() => s.StepVolume(d)));
        // The volume's own − and + either side of it, for a pointer (the keyboard's left and right do the same).
        var volume = _settingButtons[0];
        volume.Size = new Vector2(96, 66);
        MenuLook.Button(Engine, v.Root.Transform, "volumeDown", new Vector2(42, 190), new Vector2(52, 52), "−", MenuLook.Peach, MenuLook.Order + 3, () => Change(() => s.StepVolume(-1)), 34f);
        MenuLook.Button(Engine, v.Root.Transform, "volumeUp", new Vector2(198, 190), new Vector2(52, 52), "+", MenuLook.Peach, MenuLook.Order + 3, () => Change(() => s.StepVolume(1)), 34f);
        Row("MUTE", () => s.Muted ? "ON" : "OFF", () => Change(() => s.Muted = !s.Muted), _ => Change(() => s.Muted = !s.Muted));
        Row("VIBRATION", () => s.Vibration ? "ON" : "OFF", () => Change(() => s.Vibration = !s.Vibration), _ => Change(() => s.Vibration = !s.Vibration));
        Row("GRAPHICS", () => PlayerSettings.QualityName(s.Quality), () => Change(() => s.Quality = PlayerSettings.Next(s.Quality)), d => Change(() => s.Quality = PlayerSettings.Next(s.Quality, d)));
        Row("SCREEN", () => s.FullScreen ? "FULL" : "WINDOW", () => Change(() => s.FullScreen = !s.FullScreen), _ => Change(() => s.FullScreen = !s.FullScreen));
        Row("REDUCED MOTION", () => s.ReducedMotion ? "ON" : "OFF", () => Change(() => s.ReducedMotion = !s.ReducedMotion), _ => Change(() => s.ReducedMotion = !s.ReducedMotion));
        Add(v, "settingsBack", new Vector2(0, y - 10), new Vector2(240, 76), "BACK", MenuLook.Peach, 0, row, () => Show(Page.Pause));
        return v;
    }

    private readonly List<UIButton> _settingButtons = new();

    private void Change(Action change)
    {
        change();
        RefreshSettings();
        ApplyReducedMotion(onlyWhenReduced: false);
        _settings!.NotifyChanged();
    }

    private void RefreshSettings()
    {
        for (int i = 0; i < _settingButtons.Count; i++)
        {
            _settingButtons[i].Caption = _values[i]();
        }
    }

    // No camera sway with reduced motion; the view's screen shake and the fever's flashing read the setting themselves.
    private void ApplyReducedMotion(bool onlyWhenReduced)
    {
        bool reduced = _settings?.ReducedMotion ?? false;
        if (onlyWhenReduced && !reduced)
        {
            return;
        }
        var noise = Engine.FindFirst<CameraNoise>();
        if (noise != null)
        {
            noise.Enabled = !reduced;
        }
    }

    // The ending: once, after the last level.
    private TextLabel? _endingMarks;
    private TextLabel? _endingNext;

    private PageView BuildEnding()
    {
        var v = NewPage("ending", new Vector2(460, 600), "ALL DONE!", 220);
        MenuLook.Label(Engine, v.Root.Transform, "endingText", new Vector2(0, 120), new Vector2(400, 90), "You have finished every level.", 27, MenuLook.Ink, MenuLook.Order + 2);
        _endingMarks = MenuLook.Label(Engine, v.Root.Transform, "endingMarks", new Vector2(0, 20), new Vector2(420, 80), "", 36, MenuLook.Star, MenuLook.Order + 2);
        _endingNext = MenuLook.Label(Engine, v.Root.Transform, "endingNext", new Vector2(0, -80), new Vector2(400, 90), "", 24, MenuLook.Soft, MenuLook.Order + 2);
        Add(v, "endingPlayOn", new Vector2(0, -200), new Vector2(280, 84), "PLAY ON", MenuLook.Green, 0, 0, PlayOn);
        return v;
    }

    private void RefreshEnding()
    {
        int last = LastLevel;
        var c = CultureInfo.InvariantCulture;
        _endingMarks!.Text = "★ " + BestResults.Total(Engine, last).ToString(c) + " of " + (last * BestResults.MaxMarks).ToString(c) + " best marks";
        int shown = _gm != null ? LevelProgress.ShownNumber(Engine, _gm.CurrentLevel) : 0;
        _endingNext!.Text = "The levels come round again,\nnumbered on from LEVEL " + shown.ToString(c) + ".";
    }

    /// <summary>Closes the ending for good and lets play carry on.</summary>
    public void PlayOn()
    {
        Engine.Settings.SetInt(SettingKeys.EndingShown, 1);
        Close();
    }

    private void Refresh(Page page)
    {
        switch (page)
        {
            case Page.Levels:
                RefreshLevels();
                break;
            case Page.Settings:
                RefreshSettings();
                break;
            case Page.Ending:
                RefreshEnding();
                break;
        }
    }
}
