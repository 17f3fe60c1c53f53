/*
 * Plays the level flow frame by frame and checks stored progress, the win and lose screens,
 * restart, next level and the loader's choice of a first level. A test builds a FlowFixture, opens
 * index 0 so that the boot scene creates the manager and the level screen, then opens a level,
 * acts through those two and runs frames before reading the results. Both are reached through
 * static members and outlive scene loads, so index 0 has to come before any use of them. Tests of
 * saved progress give a second store the same file, and the loader tests swap the build list
 * before opening a scene.
 */
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Flow.Menus;
using Lifeline.Platform.Input;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;

namespace Lifeline.Tests.Game.Flow;

public class LevelFlowTests
{
    /// <summary>
    /// The default of -1 tells a stored index from a missing key: with a default of 1 the test
    /// would pass even if nothing had been written.
    /// </summary>
    [Fact]
    public void First_run_at_index_1_stores_both_indices_and_labels_level_1()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        Assert.Equal(1, f.Settings.GetInt("CurrentIndex", -1));
        Assert.Equal(1, f.Settings.GetInt("HighestIndex", -1));
        Assert.Equal(1, f.Screen.displayLevel);
        Assert.Equal("LEVEL 1", f.Label.Text);
    }

    /// <summary>
    /// The highest index is seeded with 3, so that a write of 0 by the tutorial would show as a
    /// change.
    /// </summary>
    [Fact]
    public void Index_0_is_the_tutorial_and_leaves_the_highest_index_alone()
    {
        var settings = new SettingsStore();
        settings.SetInt("HighestIndex", 3);
        var f = new FlowFixture(settings: settings);
        f.Open(0);
        Assert.Equal(0, settings.GetInt("CurrentIndex", -1));
        Assert.Equal(3, settings.GetInt("HighestIndex", -1));
        Assert.Equal("TUTORIAL", f.Label.Text);
    }

    /// <summary>
    /// Opening a level is enough to raise the highest index; no win is needed. Opening 3, then 2,
    /// leaves 3, and opening 4 makes it 4.
    /// </summary>
    [Fact]
    public void Replaying_a_lower_level_keeps_the_highest_and_a_new_one_raises_it()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(3);
        f.Open(2);
        Assert.Equal(3, f.Settings.GetInt("HighestIndex", 1));
        f.Open(4);
        Assert.Equal(4, f.Settings.GetInt("HighestIndex", 1));
    }

    /// <summary>
    /// With the last index at 4, a round runs over indices 2 to 4 and shows index + 4 - 1, that is
    /// levels 5, 6 and 7. The list holds scenes up to index 8, so the wrap has to come from
    /// LastLevelIndex and not from the end of the list.
    /// </summary>
    [Fact]
    public void Past_the_last_level_the_game_is_completed_and_wraps_to_index_2()
    {
        const int last = 4;
        var f = new FlowFixture(levels: 8, lastLevelIndex: last);
        f.Open(0);
        f.Open(last);
        f.Manager.LoadNextLevel();
        f.Engine.RunFrame(0.02f);
        Assert.Equal(1, f.Settings.GetInt("GameCompleted", 0));
        Assert.Equal(2, f.Engine.Scenes.ActiveSceneIndex);
        // The level after the last one reads as the next number, and the round counts on from it.
        Assert.Equal($"LEVEL {last + 1}", f.Label.Text);
        var seen = new List<int>();
        // Two steps, to indices 3 and 4, give 6 and 7. The expected array has two entries, so it
        // fits only a last index of 4.
        for (int i = 0; i < last - 2; i++)
        {
            f.Manager.LoadNextLevel();
            f.Engine.RunFrame(0.02f);
            seen.Add(f.Screen.displayLevel);
        }
        Assert.Equal(new[] { last + 2, 2 * last - 1 }, seen);
        // A second wrap shows 5 again: the numbers repeat with the round and do not keep growing.
        f.Manager.LoadNextLevel();
        f.Engine.RunFrame(0.02f);
        Assert.Equal(2, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(last + 1, f.Screen.displayLevel);
        // Level 1 is no part of a round: the level select keeps its own number for it.
        Assert.Equal(1, LevelProgress.ShownNumber(f.Engine, 1));
        Assert.Equal(last + 1, LevelProgress.ShownNumber(f.Engine, 2));
    }

    [Fact]
    public void Next_below_the_last_level_loads_the_following_index_and_restart_reloads()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        f.Manager.LoadNextLevel();
        f.Engine.RunFrame(0.02f);
        Assert.Equal(2, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Equal(0, f.Settings.GetInt("GameCompleted", 0));
        // A restart leaves the index at 2, so the index alone can't prove a reload. The level's
        // own object is kept here to see that it gets destroyed.
        var levelObject = f.Engine.FindObject("level");
        f.Screen.Button_Restart();
        f.Engine.RunFrame(0.02f);
        Assert.Equal(2, f.Engine.Scenes.ActiveSceneIndex);
        Assert.True(levelObject!.IsDestroyed);
        Assert.Equal("LEVEL 2", f.Label.Text);
    }

    /// <summary>
    /// The second manager removes itself while it is being added, so no frame runs before the
    /// check. Opening level 1 afterwards shows that the first manager's object is carried across a
    /// scene load.
    /// </summary>
    [Fact]
    public void A_second_manager_destroys_its_own_object_and_leaves_the_first()
    {
        var f = new FlowFixture();
        f.Open(0);
        var first = f.Manager;
        var other = f.Engine.CreateObject("other");
        other.AddComponent<GameManager>();
        Assert.True(other.IsDestroyed);
        Assert.Same(first, GameManager.GameManagerInstance);
        f.Open(1);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_first_touch_or_a_held_touch_starts_the_game_and_nothing_clears_it()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        Assert.False(f.Manager.GameStarted);
        f.Engine.InputSource = new HeldFromStart();
        f.Engine.RunFrame(0.02f);
        Assert.True(f.Manager.GameStarted);
        f.Engine.InputSource = null;
        f.Open(2);
        Assert.True(f.Manager.GameStarted);
    }

    /// <summary>
    /// Reports the pointer as held without a press on any frame, so the game must start from the
    /// held state alone.
    /// </summary>
    private sealed class HeldFromStart : IInputSource
    {
        public void Sample(long frame, InputState s) => s.PointerHeld = true;
    }

    /// <summary>
    /// The outcome is checked at 45 frames, while the five objects are still hidden, and at 55,
    /// once the pause is over. A win shows the win screen with the next button, a loss the lose
    /// screen with the retry button.
    /// </summary>
    [Fact]
    public void Finish_sequence_hides_everything_for_a_second_then_shows_one_pair()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        Assert.True(f.Shown(f.Restart));
        f.Screen.ShowLevelFinishedUI(true);
        f.Engine.Frames(45);
        Assert.DoesNotContain(new[] { f.Restart, f.Retry, f.Next, f.Won, f.Lost }, f.Shown);
        f.Engine.Frames(10);
        Assert.True(f.Shown(f.Won) && f.Shown(f.Next));
        Assert.False(f.Shown(f.Lost) || f.Shown(f.Retry) || f.Shown(f.Restart));

        // Opening the level again clears the outcome. Without it the win would stand and the loss
        // below would be ignored.
        f.Open(1);
        f.Screen.ShowLevelFinishedUI(false);
        f.Engine.Frames(55);
        Assert.True(f.Shown(f.Lost) && f.Shown(f.Retry));
        Assert.False(f.Shown(f.Won) || f.Shown(f.Next));
    }

    /// <summary>
    /// The frame with the key press starts the wait. After 49 more frames the lose screen is still
    /// hidden, and two frames later it is up.
    /// </summary>
    [Fact]
    public void Q_shows_the_lose_screen_after_one_second()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        f.Engine.InputSource = new KeyOnce(Key.Q);
        f.Engine.RunFrame(0.02f);
        f.Engine.InputSource = null;
        f.Engine.Frames(49);
        Assert.False(f.Shown(f.Lost));
        f.Engine.Frames(2);
        Assert.True(f.Shown(f.Lost) && f.Shown(f.Retry));
    }

    /// <summary>
    /// Presses the key on the first sample only and never releases it, so the tests take the source
    /// away after one frame.
    /// </summary>
    private sealed class KeyOnce(Key k) : IInputSource
    {
        private bool _done;

        public void Sample(long frame, InputState s)
        {
            if (!_done)
            {
                s.PressKey(k);
                _done = true;
            }
        }
    }

    /// <summary>
    /// The tween belongs to an object that has nothing to do with the screen, which shows that the
    /// button stops tweens engine-wide. No frame runs after the press, so the count must drop to 0
    /// within the call, and the scale stays where the punch had brought it, neither finished nor
    /// put back.
    /// </summary>
    [Fact]
    public void Next_level_stops_every_tween_before_the_load()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        var elsewhere = f.Engine.CreateObject("elsewhere");
        f.Engine.Tweens.PunchScale(elsewhere.Transform, System.Numerics.Vector3.One, 5f);
        f.Engine.Frames(3);
        var scaleMidPunch = elsewhere.Transform.LocalScale;
        f.Screen.ButtonNextLevel();
        Assert.Equal(0, f.Engine.Tweens.ActiveCount);
        Assert.Equal(scaleMidPunch, elsewhere.Transform.LocalScale);
    }

    /// <summary>
    /// The second store reads the file while the first is still in use and was never told to save,
    /// so the progress must be on disk by then.
    /// </summary>
    [Fact]
    public void Progress_survives_a_restart_of_the_program()
    {
        string file = Path.Combine(TestWorld.TempDir(), "progress.json");
        var f = new FlowFixture(settings: new SettingsStore(file));
        f.Open(0);
        f.Open(3);
        var again = new FlowFixture(settings: new SettingsStore(file));
        again.Open(0);
        Assert.Equal(3, again.Settings.GetInt("HighestIndex", 1));
    }

    /// <summary>
    /// Replaces the fixture's build list, so it has to run before index 0 is opened. This boot
    /// scene holds the loader and no manager or level screen; tests using it read the active index
    /// and the store instead.
    /// </summary>
    private static void WithLoaderAndThreeLevels(FlowFixture f) => f.Engine.Scenes.SetBuildList(new[]
    {
        SceneSource.FromCode("boot", e => e.CreateObject("loader").AddComponent<LoadingSceneTransition>()),
        SceneSource.FromCode("1", e => { }),
        SceneSource.FromCode("2", e => { }),
        SceneSource.FromCode("3", e => { }),
    });

    [Fact]
    public void The_loader_opens_the_highest_level_reached()
    {
        var settings = new SettingsStore();
        settings.SetInt("HighestIndex", 3);
        var f = new FlowFixture(settings: settings);
        WithLoaderAndThreeLevels(f);
        f.Open(0);
        f.Engine.RunFrame(0.02f);
        Assert.Equal(3, f.Engine.Scenes.ActiveSceneIndex);
    }

    /// <summary>
    /// The list has indices 0 to 3, of which 1 to 3 are levels. The values lie below that range, on
    /// the boot scene, two past the end, and at the largest int, where adding one would overflow.
    /// The value one past the end is treated differently and has its own test below.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void A_highest_level_outside_the_build_list_is_set_aside_once_and_play_starts_at_level_1(int stored)
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        File.WriteAllText(file, $"{{ \"HighestIndex\": {stored}, \"CurrentIndex\": 2 }}");
        var reports = new List<string>();
        var f = new FlowFixture(settings: new SettingsStore(file, reports.Add));
        WithLoaderAndThreeLevels(f);
        f.Open(0);
        // The extra frames give the loader time to act again, so that Assert.Single below also
        // proves that the report and the copy are made only once.
        f.Engine.Frames(3);
        Assert.Equal(1, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Contains($"HighestIndex {stored} is not a level", Assert.Single(reports));
        var aside = Assert.Single(Directory.GetFiles(dir, "progress.json.broken-*"));
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(aside));
        Assert.Equal(1, new SettingsStore(file).GetInt("HighestIndex", 1));
    }

    /// <summary>
    /// With levels 1 to 3, a stored 4 is lowered to 3 and written back to the file, without a
    /// report or a copy. A stored 5 is set aside instead.
    /// </summary>
    [Fact]
    public void A_highest_level_one_past_the_last_is_held_to_the_last_and_nothing_is_set_aside()
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        File.WriteAllText(file, "{ \"HighestIndex\": 4, \"CurrentIndex\": 2, \"GameCompleted\": 0 }");
        var reports = new List<string>();
        var f = new FlowFixture(settings: new SettingsStore(file, reports.Add));
        WithLoaderAndThreeLevels(f);
        f.Open(0);
        f.Engine.Frames(3);
        Assert.Equal(3, f.Engine.Scenes.ActiveSceneIndex);
        Assert.Empty(reports);
        Assert.Empty(Directory.GetFiles(dir, "progress.json.broken-*"));
        Assert.Equal(3, new SettingsStore(file).GetInt("HighestIndex", 1));
    }

    /// <summary>
    /// Hiding the buttons stops the punch midway and leaves the scale off 1. The next punch must
    /// work from the normal scale and not from that leftover, or it would settle on the wrong size.
    /// </summary>
    [Fact]
    public void A_punch_cut_short_does_not_leave_the_next_punch_bigger()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        f.Engine.Frames(2); // mid-punch
        f.Screen.HideAllUI();
        Assert.NotEqual(System.Numerics.Vector3.One, f.Restart.Transform.LocalScale);
        f.Screen.GameStarted();
        f.Engine.Frames(30);
        Assert.Equal(System.Numerics.Vector3.One, f.Restart.Transform.LocalScale);
    }

    /// <summary>
    /// The first outcome decides. The win comes 20 frames into the loss sequence, before the lose
    /// screen is up, and the 80 frames after it are enough for either sequence to end.
    /// </summary>
    [Fact]
    public void A_win_after_a_loss_changes_nothing_and_records_no_progress()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        int highest = f.Engine.Settings.GetInt(SettingKeys.HighestIndex, 1);
        f.Screen.ShowLevelFinishedUI(false);
        f.Engine.Frames(20);
        f.Screen.ShowLevelFinishedUI(true);
        f.Engine.Frames(80);
        Assert.True(f.Shown(f.Lost) && f.Shown(f.Retry));
        Assert.False(f.Shown(f.Won) || f.Shown(f.Next));
        Assert.Equal(LevelUI.LevelOutcome.Lost, f.Screen.Outcome);
        Assert.Equal(highest, f.Engine.Settings.GetInt(SettingKeys.HighestIndex, 1));
    }

    /// <summary>
    /// A late loss can come through the Q key or by starting the sequence directly, and both must
    /// be turned away once the level is won.
    /// </summary>
    [Theory]
    [InlineData("death")]
    [InlineData("Q")]
    public void A_loss_after_the_win_screen_is_up_leaves_the_win_screen_and_its_button(string how)
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        f.Screen.ShowLevelFinishedUI(true);
        f.Engine.Frames(60);
        Assert.True(f.Shown(f.Won) && f.Shown(f.Next));
        if (how == "Q")
        {
            f.Engine.InputSource = new KeyOnce(Key.Q);
            f.Engine.RunFrame(0.02f);
            f.Engine.InputSource = null;
        }
        else
        {
            f.Screen.StartSequence(f.Screen.ShowLvlFin(false));
        }
        // The counts add up to 1, 31 and 91 frames after the loss: when a new sequence would hide
        // the screen, while it would keep it hidden, and after it would have put up the lose
        // screen.
        foreach (int frames in new[] { 1, 30, 60 })
        {
            f.Engine.Frames(frames);
            Assert.True(f.Shown(f.Won) && f.Shown(f.Next), $"{how}: win screen gone after {frames} more frames");
            Assert.False(f.Shown(f.Lost) || f.Shown(f.Retry));
        }
        Assert.Equal(LevelUI.LevelOutcome.Won, f.Screen.Outcome);
    }

    /// <summary>
    /// A win on index 2 stores 3, the level it unlocks. Two frames are enough, so the progress is
    /// saved before the win screen appears, let alone its button.
    /// </summary>
    [Fact]
    public void A_win_counts_as_progress_before_next_level_is_pressed()
    {
        string file = Path.Combine(TestWorld.TempDir(), "progress.json");
        var f = new FlowFixture(settings: new SettingsStore(file));
        f.Open(0);
        f.Open(2);
        f.Screen.ShowLevelFinishedUI(true);
        f.Engine.Frames(2);
        // The window closes on the win screen: the next run opens level 3, not level 2 again.
        var again = new FlowFixture(settings: new SettingsStore(file));
        Assert.Equal(3, again.Settings.GetInt("HighestIndex", 1));

        // A replayed earlier level does not lower it; the last level marks the game completed.
        again.Open(0);
        again.Open(1);
        again.Screen.ShowLevelFinishedUI(true);
        again.Engine.Frames(2);
        Assert.Equal(3, again.Settings.GetInt("HighestIndex", 1));
        // Index 4 is the fixture's last level: a win there sets GameCompleted and keeps the
        // highest index at 4, since there is no level 5 to unlock.
        again.Open(4);
        again.Screen.ShowLevelFinishedUI(true);
        again.Engine.Frames(2);
        Assert.Equal(1, again.Settings.GetInt("GameCompleted", 0));
        Assert.Equal(4, again.Settings.GetInt("HighestIndex", 1));
    }

    /// <summary>
    /// The number waiting is total minus home. When nobody is waiting, a level with a single friend
    /// has a wording of its own.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Your friend is home safe")]
    [InlineData(1, 2, "One friend home, 1 waiting")]
    [InlineData(1, 3, "One friend home, 2 waiting")]
    [InlineData(3, 3, "Everyone is home safe")]
    public void The_win_line_says_who_came_home(int home, int total, string text) =>
        Assert.Equal(text, LevelUI.WinDetailText(home, total));

    /// <summary>
    /// A repeated sequence would hide the buttons at its start, so a single frame after the second
    /// death is enough to catch it.
    /// </summary>
    [Fact]
    public void A_second_death_does_not_take_the_retry_button_away_again()
    {
        var f = new FlowFixture();
        f.Open(0);
        f.Open(1);
        f.Screen.ShowLevelFinishedUI(false);
        f.Engine.Frames(60);
        Assert.True(f.Shown(f.Lost) && f.Shown(f.Retry));
        f.Screen.ShowLevelFinishedUI(false);
        f.Engine.Frames(1);
        Assert.True(f.Shown(f.Lost) && f.Shown(f.Retry));
    }
}
