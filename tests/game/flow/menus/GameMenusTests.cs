/*
 * Plays the pause menu, level select, settings, how-to-play and ending pages through scripted keys
 * and taps on a HeroFixture, which starts in level 1. A test sets a Script as the input source,
 * with frame numbers counted from Next, runs enough frames to pass the last release, and then
 * reads the open page, the engine's clock or the store. The menus are reached through the static
 * GameMenus.Current, and some tests call them directly where the input is not the point.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Flow.Menus;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Storage;
using Lifeline.Platform.UI;
using Lifeline.Tests.Game.Hero;

namespace Lifeline.Tests.Game.Flow.Menus;

public class GameMenusTests
{
    /// <summary>Keys pressed on given frames (each let go on the next), and taps at canvas points.</summary>
    private sealed class Script : IInputSource
    {
        /// <summary>
        /// Actions by frame number. Those on the same frame run in the order they were added.
        /// </summary>
        private readonly Dictionary<long, List<Action<InputState>>> _at = new();

        /// <summary>
        /// The release falls on the next frame, so keys in one script are set two frames apart to
        /// keep them from overlapping.
        /// </summary>
        public Script Key(long frame, Key key)
        {
            On(frame, s => s.PressKey(key));
            On(frame + 1, s => s.ReleaseKey(key));
            return this;
        }

        public Script Tap(long frame, Vector2 at)
        {
            On(frame, s => s.PressPointer(at));
            On(frame + 1, s => s.ReleasePointer(at));
            return this;
        }

        /// <summary>
        /// Only the two ends are scripted: the pointer stays at the start until the release puts it
        /// at the end point.
        /// </summary>
        public Script Drag(long frame, Vector2 from, Vector2 to, int frames)
        {
            On(frame, s => s.PressPointer(from));
            On(frame + frames, s => s.ReleasePointer(to));
            return this;
        }

        private void On(long frame, Action<InputState> a)
        {
            if (!_at.TryGetValue(frame, out var list))
            {
                _at[frame] = list = new();
            }
            list.Add(a);
        }

        /// <summary>
        /// Frames without an entry leave the state alone, so a key or pointer stays down until its
        /// release is played.
        /// </summary>
        public void Sample(long frame, InputState state)
        {
            if (_at.TryGetValue(frame, out var list))
            {
                foreach (var a in list)
                {
                    a(state);
                }
            }
        }
    }

    private static GameMenus Menus => GameMenus.Current!;

    /// <summary>
    /// The number of the next frame to run. It keeps rising while the game is paused, so scripts
    /// also work inside an open menu.
    /// </summary>
    private static long Next(HeroFixture f) => f.Engine.Time.FrameCount + 1;

    private static Vector2 Centre(HeroFixture f, string id) => f.Obj(id).GetComponent<UIRect>()!.ScreenCenter;

    [Fact]
    public void Esc_and_the_menu_button_open_the_pause_menu_and_game_time_and_physics_hold_still_until_it_closes()
    {
        var f = new HeroFixture();
        var hero = f.HeroBody;
        f.Engine.InputSource = new Script().Key(Next(f), Key.Escape);
        f.Frames(2);
        Assert.Equal(GameMenus.Page.Pause, Menus.Open);

        // The comparisons are exact: in 30 paused frames the clock, the physics steps and the hero
        // must not move at all.
        float time = f.Engine.Time.Now;
        long steps = f.Engine.Time.PhysicsStepCount;
        var at = hero.Transform.Position;
        f.Frames(30);
        Assert.Equal(time, f.Engine.Time.Now);
        Assert.Equal(steps, f.Engine.Time.PhysicsStepCount);
        Assert.Equal(at, hero.Transform.Position);

        f.Engine.InputSource = new Script().Key(Next(f), Key.Escape);
        f.Frames(3);
        Assert.Equal(GameMenus.Page.None, Menus.Open);
        Assert.True(f.Engine.Time.Now > time);

        // The ≡ button at the top left does the same, and the tap on it starts nothing and flings nobody.
        f.Engine.InputSource = new Script().Tap(Next(f), Centre(f, "help"));
        f.Frames(3);
        Assert.Equal(GameMenus.Page.Pause, Menus.Open);
        Assert.True(f.Engine.Time.Paused);

        // Back from another window, the player finds the pause menu open.
        Menus.Resume();
        f.Engine.InputSource = new Script().Key(Next(f), Key.WindowReturn);
        f.Frames(2);
        Assert.Equal(GameMenus.Page.Pause, Menus.Open);
    }

    [Fact]
    public void How_to_play_from_the_pause_menu_holds_the_game_until_GOT_IT()
    {
        var f = new HeroFixture();
        Menus.OpenPause();
        f.Frames(1);
        f.Engine.InputSource = new Script().Tap(Next(f), Centre(f, "pauseHowTo"));
        f.Frames(3);
        var howTo = f.Obj("menu").GetComponent<MainMenuUI>()!;
        Assert.True(howTo.IsOpen);
        // The pause page has closed but the clock still stands: the open how-to-play panel must
        // hold the game by itself until it is dismissed.
        Assert.Equal(GameMenus.Page.None, Menus.Open);
        float time = f.Engine.Time.Now;
        f.Frames(20);
        Assert.Equal(time, f.Engine.Time.Now);

        f.Engine.InputSource = new Script().Tap(Next(f), Centre(f, "menuOk"));
        f.Frames(4);
        Assert.False(howTo.IsOpen);
        Assert.True(f.Engine.Time.Now > time);
    }

    /// <summary>
    /// Without gravity and with a steady speed of 4, only a fling could change the hero's course
    /// much. The limit of 3 leaves room for ordinary slowing.
    /// </summary>
    [Fact]
    public void A_drag_across_an_open_menu_flings_nobody_and_the_keys_stay_with_the_menu()
    {
        var f = new HeroFixture();
        var body = f.HeroBody;
        body.UseGravity = false;
        body.Velocity = new Vector3(4, 0, 0);
        Menus.OpenPause();
        f.Frames(1);
        // From the dimmed level outside the card to the card, then Q (the lose key) while paused.
        f.Engine.InputSource = new Script().Drag(Next(f), new Vector2(20, 60), new Vector2(270, 700), 5).Key(Next(f) + 8, Key.Q);
        f.Frames(12);
        // The game runs for one frame after the menu closes, so that a fling or a lose key held
        // back during the pause would take effect and be seen.
        Menus.Resume();
        f.Frames(1);
        Assert.True(body.Velocity.X > 3f, $"velocity after a drag on the menu {body.Velocity}");
        Assert.Equal(LevelUI.LevelOutcome.Playing, LevelUI.ui!.Outcome);
    }

    /// <summary>
    /// Esc falls on the fifth frame of a drag that ends on the eleventh, so the press reaches the
    /// game and the release reaches the menu. The game's own pointer state must be let go when the
    /// menu opens, or the drag would end as a flick later.
    /// </summary>
    [Fact]
    public void A_drag_under_way_when_Esc_opens_the_menu_is_no_flick()
    {
        var f = new HeroFixture();
        var body = f.HeroBody;
        body.UseGravity = false;
        body.Velocity = new Vector3(4, 0, 0);
        long start = Next(f);
        f.Engine.InputSource = new Script().Drag(start, new Vector2(400, 500), new Vector2(150, 500), 10).Key(start + 4, Key.Escape);
        f.Frames(12);
        Assert.Equal(GameMenus.Page.Pause, Menus.Open);
        Assert.False(f.Engine.Router.Play.PointerHeld);
        Menus.Resume();
        f.Frames(1);
        Assert.True(body.Velocity.X > 3f, $"velocity after a drag cut short by the menu {body.Velocity}");
    }

    /// <summary>
    /// Keyboard and gamepad keys are mixed in one run to show that they move the same focus. Two
    /// steps down from where the pause menu starts lead to the level select.
    /// </summary>
    [Fact]
    public void The_keyboard_or_a_gamepad_moves_between_the_entries_chooses_and_goes_back()
    {
        var f = new HeroFixture();
        f.Engine.InputSource = new Script().Key(Next(f), Key.PadStart).Key(Next(f) + 2, Key.Down).Key(Next(f) + 4, Key.PadDown).Key(Next(f) + 6, Key.Enter);
        f.Frames(9);
        Assert.Equal(GameMenus.Page.Levels, Menus.Open);
        // In the grid, right moves along the row and down to the row below.
        f.Engine.InputSource = new Script().Key(Next(f), Key.Right).Key(Next(f) + 2, Key.Down);
        f.Frames(4);
        Assert.Equal(f.Obj("levelsBack").GetComponent<UIButton>(), Menus.Focused);
        // Past the bottom the focus comes round to the top row.
        f.Engine.InputSource = new Script().Key(Next(f), Key.Down);
        f.Frames(2);
        Assert.Equal(f.Obj("level1").GetComponent<UIButton>(), Menus.Focused);
        // Back goes up one page: from the level select to the pause menu, and from there to the
        // game.
        f.Engine.InputSource = new Script().Key(Next(f), Key.PadB);
        f.Frames(2);
        Assert.Equal(GameMenus.Page.Pause, Menus.Open);
        f.Engine.InputSource = new Script().Key(Next(f), Key.Escape);
        f.Frames(2);
        Assert.Equal(GameMenus.Page.None, Menus.Open);
    }

    /// <summary>
    /// Tapping a locked level must change neither the scene nor the page. Once the highest index is
    /// 2 the same tap loads level 2, closes the menu and ends the pause.
    /// </summary>
    [Fact]
    public void The_level_select_opens_a_reached_level_refuses_a_locked_one_and_never_lowers_the_highest()
    {
        var settings = new SettingsStore();
        var f = new HeroFixture(settings: settings);
        Assert.Equal(1, settings.GetInt(SettingKeys.HighestIndex, 1));
        Menus.Show(GameMenus.Page.Levels);
        f.Frames(1);
        Assert.Equal("LOCKED", f.Obj("marks2").GetComponent<TextLabel>()!.Text);
        f.Engine.InputSource = new Script().Tap(Next(f), Centre(f, "level2"));
        f.Frames(4);
        Assert.Equal(1, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(GameMenus.Page.Levels, Menus.Open);

        settings.SetInt(SettingKeys.HighestIndex, 2);
        Menus.Show(GameMenus.Page.Levels);
        f.Engine.InputSource = new Script().Tap(Next(f), Centre(f, "level2"));
        f.Frames(4);
        Assert.Equal(2, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(GameMenus.Page.None, Menus.Open);
        Assert.False(f.Engine.Time.Paused);

        // Going back to level 1 must leave the highest index at 2, or level 2 would be locked
        // again.
        Menus.ChooseLevel(1);
        f.Frames(2);
        Assert.Equal(1, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(2, settings.GetInt(SettingKeys.HighestIndex, 1));
    }

    /// <summary>
    /// Record returns true only when the marks beat the stored best: 3 is new, 2 is not, and 9 is
    /// new but reads back as 5, the most a level can have. A stored -4 reads as 0.
    /// </summary>
    [Fact]
    public void A_level_keeps_its_highest_marks_and_the_level_select_shows_them()
    {
        var settings = new SettingsStore();
        var f = new HeroFixture(settings: settings);
        Assert.True(BestResults.Record(f.Engine, 1, 3));
        Assert.False(BestResults.Record(f.Engine, 1, 2));
        Assert.True(BestResults.Record(f.Engine, 1, 9));
        Assert.Equal(5, BestResults.Best(f.Engine, 1));
        settings.SetInt(BestResults.Key(2), -4);
        Assert.Equal(0, BestResults.Best(f.Engine, 2));
        Menus.Show(GameMenus.Page.Levels);
        f.Frames(1);
        Assert.Equal("★★★★★", f.Obj("marks1").GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// The first win earns one mark and is a new best. The second earns the same, and equalling the
    /// best does not count as new.
    /// </summary>
    [Fact]
    public void A_win_records_the_best_and_the_win_panel_says_when_it_is_new()
    {
        var settings = new SettingsStore();
        var f = new HeroFixture(settings: settings);
        var gm = GameManager.GameManagerInstance!;
        gm.RecordWin();
        Assert.True(gm.NewBest);
        Assert.Equal(1, BestResults.Best(f.Engine, 1));
        f.Obj("won").SetActive(true);
        Assert.StartsWith("NEW BEST ", f.Obj("wonBest").GetComponent<TextLabel>()!.Text);

        gm.RestartLevel();
        f.Frames(2);
        gm.RecordWin();
        Assert.False(gm.NewBest);
        // The best line is written when the panel is switched on, so the panel is switched off
        // first to have it written again.
        f.Obj("won").SetActive(false);
        f.Obj("won").SetActive(true);
        Assert.Equal("BEST ★☆☆☆☆", f.Obj("wonBest").GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    // completed, highest, resume, expected start
    [InlineData(false, 7, null, 7)] // the loader's rule: the highest level reached
    [InlineData(false, 7, 3, 7)] // a resume point means nothing before the game is completed
    [InlineData(true, 15, 4, 4)] // completed: where the player was, not LEVEL 30 again
    [InlineData(true, 15, 99, 15)] // a resume point that names no level falls back to the rule
    [InlineData(true, 15, null, 15)] // a file from before the resume point: as before
    public void A_run_starts_at_the_highest_level_and_once_completed_where_the_player_was(bool completed, int highest, int? resume, int start)
    {
        var settings = new SettingsStore();
        var e = TestWorld.Create(settings, TestWorld.ContentRoot);
        settings.SetInt(SettingKeys.HighestIndex, highest);
        if (completed)
        {
            settings.SetInt(SettingKeys.GameCompleted, 1);
        }
        // Null leaves the key out of the store, which is not the same as storing a number that
        // names no level.
        if (resume is int r)
        {
            settings.SetInt(SettingKeys.ResumeIndex, r);
        }
        Assert.Equal(start, LevelProgress.StartIndex(e));
    }

    [Fact]
    public void After_the_last_level_the_ending_shows_once_with_the_marks_and_play_carries_on_numbered_as_before()
    {
        var settings = new SettingsStore();
        var f = new HeroFixture(settings: settings);
        var gm = GameManager.GameManagerInstance!;
        // Makes level 2 the last, so the ending comes after two levels and a round consists of
        // index 2 alone.
        gm.LastLevelIndex = 2;
        BestResults.Record(f.Engine, 1, 4);
        BestResults.Record(f.Engine, 2, 3);
        f.Engine.Scenes.LoadScene(2);
        f.Frames(2);
        gm.RecordWin();
        f.Engine.FindFirst<LevelUI>()!.ButtonNextLevel();
        f.Frames(2);
        Assert.Equal(2, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(GameMenus.Page.Ending, Menus.Open);
        Assert.True(f.Engine.Time.Paused);
        // The best marks of levels 1 and 2 add up to 4 + 3 = 7, out of 2 × 5. The win just
        // recorded earns fewer marks than the 3 already stored and leaves the sum alone.
        Assert.Contains("7 of 10", f.Obj("endingMarks").GetComponent<TextLabel>()!.Text);
        // The round after the last level (2) counts on from it: LEVEL 3, not 4.
        Assert.Equal(3, LevelUI.ui!.displayLevel);
        Assert.Contains("LEVEL 3", f.Obj("endingNext").GetComponent<TextLabel>()!.Text);

        f.Engine.InputSource = new Script().Tap(Next(f), Centre(f, "endingPlayOn"));
        f.Frames(3);
        Assert.Equal(GameMenus.Page.None, Menus.Open);
        // Loads the same level once more to show that the ending belongs to finishing the last
        // level and not to every load after it.
        gm.RestartLevel();
        f.Frames(2);
        Assert.Equal(GameMenus.Page.None, Menus.Open);
        Assert.Equal(2, LevelProgress.StartIndex(f.Engine));
    }

    [Fact]
    public void A_setting_changed_in_the_panel_is_told_at_once_and_reduced_motion_stills_the_camera()
    {
        var f = new HeroFixture();
        var noise = f.Engine.FindFirst<Lifeline.Platform.Cameras.CameraNoise>()!;
        // Switched on first, so that the check at the end can only pass if reduced motion switched
        // it off.
        noise.Enabled = true;
        var settings = PlayerSettings.For(f.Engine);
        int told = 0;
        settings.Changed += _ => told++;
        Menus.Show(GameMenus.Page.Settings);
        f.Frames(1);
        // Rows from the top: sound, mute, vibration, graphics, screen, reduced motion.
        f.Engine.InputSource = new Script().Tap(Next(f), Centre(f, "setting1")).Tap(Next(f) + 2, Centre(f, "setting3"))
            .Key(Next(f) + 4, Key.Left).Tap(Next(f) + 6, Centre(f, "setting5")).Tap(Next(f) + 8, Centre(f, "volumeDown"));
        f.Frames(11);
        Assert.True(settings.Muted);
        Assert.Equal(GraphicsQuality.Low, settings.Quality);
        Assert.Equal(0.8f, settings.Volume, 3);
        Assert.True(settings.ReducedMotion);
        Assert.Equal(5, told);
        Assert.Equal("80%", f.Obj("setting0").GetComponent<UIButton>()!.Caption);
        Assert.Equal("ON", f.Obj("setting1").GetComponent<UIButton>()!.Caption);
        Assert.False(noise.Enabled);
    }
}
