/*
 * Runs the built program in a child process with a scripted input file, then judges the menus by
 * the last screenshot, the printed state and the files left in the data folder. Play does the run,
 * Tap and Key write the script lines, and Differing and CardShown read the pictures. Runs within
 * one test share a data folder, so progress and preferences written by one are what the next
 * starts from, and the order of the Play calls matters.
 */
namespace Lifeline.Tests.Desktop;

/// <summary>The menus in a real window: opened with Esc and with a click, holding the game, keeping presses from play, level select and settings.</summary>
public class MenuWindowTests
{
    // Canvas points (y up) of what the scripts press: the ≡ button, the pause menu's entries, tiles of the level select, settings rows.
    private const string MenuButton = "62 890";
    private const string LevelsEntry = "270 430";
    private const string SettingsEntry = "270 335";
    private const string Tile2 = "214 758";
    private const string Tile9 = "102 510";
    private const string GraphicsRow = "390 424";
    private const string ReducedMotionRow = "390 260";
    private const string PlayOn = "270 280";
    private const string ScreenRow = "390 342";

    /// <summary>
    /// A press held for two frames: Tap(30, MenuButton) gives "30 down 62 890" and "32 up 62 890".
    /// Taps in a script are spaced 20 frames apart, so one is released well before the next goes
    /// down.
    /// </summary>
    private static string Tap(int frame, string at) => $"{frame} down {at}\n{frame + 2} up {at}\n";

    private static string Key(int frame, string key) => $"{frame} key {key}\n{frame + 1} keyup {key}\n";

    /// <summary>
    /// Runs the program once and fails the test with its whole output on a non-zero exit. The name
    /// keys the script and the screenshot, so it must differ between runs whose pictures are
    /// compared. Level 0 leaves out --level, and the level then comes from the saved progress; a
    /// null progress leaves the file of an earlier run as it is.
    /// </summary>
    private static ProgramRun Play(TempFolder dir, string name, string input, int frames, int level = 3, string? progress = null, params string[] more)
    {
        WindowFactAttribute.EnsureDisplay();
        Directory.CreateDirectory(dir.File("data"));
        if (progress != null)
        {
            File.WriteAllText(Path.Combine(dir.File("data"), "progress.json"), progress);
        }
        // The same dt line opens each script, so two runs differ only in their events, frame count
        // and arguments.
        File.WriteAllText(dir.File(name + ".input"), "dt 0.016666668\n" + input);
        var args = new List<string> { "--frames", frames.ToString(), "--input", dir.File(name + ".input"), "--screenshot", dir.File(name + ".png"), "--data-dir", dir.File("data") };
        if (level > 0)
        {
            args.InsertRange(0, ["--level", level.ToString()]);
        }
        args.AddRange(more);
        var run = ProgramRunner.Run(args);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>The share of pixels that differ by more than a little between two shots of the same size.</summary>
    private static double Differing(Png a, Png b)
    {
        int n = 0;
        // Three bytes make a pixel. The channel differences are summed, so (4, 4, 4) gives 12 and
        // is let pass, while (5, 4, 4) gives 13 and counts. The loop follows the length of a,
        // which is why both shots must have the same size.
        for (int i = 0; i < a.Rgb.Length; i += 3)
        {
            if (Math.Abs(a.Rgb[i] - b.Rgb[i]) + Math.Abs(a.Rgb[i + 1] - b.Rgb[i + 1]) + Math.Abs(a.Rgb[i + 2] - b.Rgb[i + 2]) > 12)
            {
                n++;
            }
        }
        return n / (a.Rgb.Length / 3.0);
    }

    // The menu's cream card at the middle of the window.
    private static bool CardShown(Png p)
    {
        // Rows count down from the top, so this samples a point 250 pixels above the middle: (270,
        // 230) in a 540 by 960 window.
        var (r, g, b) = p[p.Width / 2, p.Height / 2 - 250];
        return r > 240 && g > 235 && b > 220;
    }

    [WindowFact]
    public void Esc_and_a_click_on_the_menu_button_open_the_pause_menu_and_the_game_holds_still_under_it()
    {
        using var dir = ProgramRunner.NewFolder();
        Play(dir, "escSoon", Key(30, "Escape"), 60);
        Play(dir, "escLate", Key(30, "Escape"), 150);
        // This shot comes at frame 100 and the Esc one at 60, so the two can match only if the
        // game is held under the menu.
        Play(dir, "click", Tap(30, MenuButton), 100);
        Play(dir, "playing", "", 60);
        Play(dir, "playingLate", "", 150);
        var soon = Png.Read(dir.File("escSoon.png"));
        var late = Png.Read(dir.File("escLate.png"));
        var click = Png.Read(dir.File("click.png"));
        Assert.True(CardShown(soon) && CardShown(click), "the pause menu's card is not on screen");
        Assert.False(CardShown(Png.Read(dir.File("playing.png"))));
        // Held still: 90 frames later the level under the menu has not moved; without the menu it has.
        Assert.True(Differing(soon, late) < 0.002, $"{Differing(soon, late):P2} of the picture changed while paused");
        Assert.True(Differing(soon, click) < 0.002, $"{Differing(soon, click):P2} differs between the menu opened by Esc and by a click");
        // The control for the check above: if the level hardly moved in play either, two matching
        // shots would prove nothing about the pause.
        double moving = Differing(Png.Read(dir.File("playing.png")), Png.Read(dir.File("playingLate.png")));
        Assert.True(moving > 0.002, $"only {moving:P2} of the picture changed in 90 frames of play");
    }

    [WindowFact]
    public void A_drag_across_the_open_menu_flings_nobody()
    {
        using var dir = ProgramRunner.NewFolder();
        string open = Key(30, "Escape");
        string close = Key(70, "Escape");
        // The drag runs from frame 40 to 50, inside the menu's time from 30 to 70. The 60 frames
        // after it closes give a fling time to show in the picture; the other run has the same
        // keys without the drag.
        Play(dir, "dragged", open + "40 down 100 300\n45 move 250 600\n50 up 420 820\n" + close, 130);
        Play(dir, "still", open + close, 130);
        double d = Differing(Png.Read(dir.File("dragged.png")), Png.Read(dir.File("still.png")));
        Assert.True(d < 0.002, $"{d:P2} of the picture differs after a drag on the menu");
    }

    [WindowFact]
    public void The_level_select_opens_a_reached_level_and_not_a_locked_one()
    {
        using var dir = ProgramRunner.NewFolder();
        // Level 3 is the highest reached, so tile 2 may be opened and tile 9 may not. Both runs
        // are given this text, as the first one moves to level 2 in the shared folder.
        const string progress = """{ "CurrentIndex": 3, "HighestIndex": 3 }""";
        var unlocked = Play(dir, "unlocked", Tap(30, MenuButton) + Tap(50, LevelsEntry) + Tap(70, Tile2), 100, level: 0, progress: progress);
        // The space after the number keeps level 2 from matching a level such as 20.
        Assert.Contains("state: level 2 ", unlocked.Stdout);
        var locked = Play(dir, "locked", Tap(30, MenuButton) + Tap(50, LevelsEntry) + Tap(70, Tile9), 100, level: 0, progress: progress);
        Assert.Contains("state: level 3 ", locked.Stdout);
        Assert.True(CardShown(Png.Read(dir.File("locked.png"))), "the level select closed on a locked level");
        // A press on a locked tile must not raise the highest level reached either.
        Assert.Contains("\"HighestIndex\": 3", File.ReadAllText(Path.Combine(dir.File("data"), "progress.json")));
    }

    [WindowFact]
    public void A_setting_changed_in_the_menu_survives_a_restart()
    {
        using var dir = ProgramRunner.NewFolder();
        var change = Play(dir, "change", Key(30, "Escape") + Tap(50, SettingsEntry) + Tap(70, GraphicsRow) + Tap(90, ReducedMotionRow), 110, more: "--stats");
        // Applied at once: the window draws at the new quality before it closes.
        Assert.Contains("window.quality: low", change.Stdout);
        string prefs = File.ReadAllText(Path.Combine(dir.File("data"), "prefs.json"));
        Assert.Contains("\"quality\": \"low\"", prefs);
        Assert.Contains("\"reducedMotion\": true", prefs);
        // No input and no quality argument here, so the low quality can only come from the saved
        // preferences.
        var again = Play(dir, "again", "", 20, more: "--stats");
        Assert.Contains("window.quality: low", again.Stdout);
    }

    [WindowFact]
    public void After_the_last_level_the_ending_shows_once_and_play_carries_on_where_the_player_was()
    {
        using var dir = ProgramRunner.NewFolder();
        // The current level is 15 but ResumeIndex is 2, and the runs below must report level 2.
        const string finished = """{ "CurrentIndex": 15, "HighestIndex": 15, "GameCompleted": 1, "ResumeIndex": 2, "BestMarks1": 5, "BestMarks2": 3 }""";
        var first = Play(dir, "ending", "", 40, level: 0, progress: finished);
        Assert.Contains("state: level 2 ", first.Stdout);
        Assert.True(CardShown(Png.Read(dir.File("ending.png"))), "no ending panel after the last level");

        // No progress is passed from here on: writing the file again would undo what the earlier
        // run saved about the ending.
        Play(dir, "playOn", Tap(30, PlayOn), 60, level: 0);
        Assert.False(CardShown(Png.Read(dir.File("playOn.png"))), "PLAY ON left the ending up");
        var again = Play(dir, "again", "", 40, level: 0);
        Assert.Contains("state: level 2 ", again.Stdout);
        Assert.False(CardShown(Png.Read(dir.File("again.png"))), "the ending showed a second time");
    }

    [WindowFact]
    public void Full_screen_from_the_menu_fills_the_screen_keeps_the_window_size_and_comes_back_next_start()
    {
        using var dir = ProgramRunner.NewFolder();
        Play(dir, "full", Key(30, "Escape") + Tap(50, SettingsEntry) + Tap(70, ScreenRow), 100);
        string prefs = File.ReadAllText(Path.Combine(dir.File("data"), "prefs.json"));
        Assert.Contains("\"fullScreen\": true", prefs);
        // The full screen's size is not the window's: the window opens at its own size when full screen is left.
        Assert.Contains("\"windowWidth\": 540", prefs);
        var full = Png.Read(dir.File("full.png"));
        // Started without input, so its width can match the first shot's only through the stored
        // fullScreen. The check needs a screen wider than the 540 pixel window.
        Play(dir, "again", "", 20);
        var again = Png.Read(dir.File("again.png"));
        Assert.True(full.Width > 540 && again.Width == full.Width, $"full screen drew {full.Width} wide, the next start {again.Width}");
    }
}
