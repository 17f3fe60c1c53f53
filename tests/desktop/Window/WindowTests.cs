/*
 * Runs the built program as a separate process with a display and judges it by what it leaves
 * behind: exit code, output, screenshot pixels and the files in its data folder. Shoot starts a
 * short run and hands back the decoded screenshot with the run's output; the tests pass a colour
 * predicate to Find and compare the pixel count and mean position with where the object should be.
 * Tests that need a signal, a non-zero exit or a session without a screenshot start the program
 * themselves, after calling EnsureDisplay. Each test works in its own temporary folder, so no
 * preferences or progress pass between them.
 */
namespace Lifeline.Tests.Desktop.Window;

/// <summary>
/// The real program in a real window (one process a test), read back through its screenshots.
/// The scene view_axes holds a red sphere at world +x, a blue box at world −x, a magenta label
/// anchored top left and a pure green button anchored at the bottom.
/// </summary>
public class WindowTests
{
    /// <summary>
    /// Blue must stay under 80 here and exceed 200 in Magenta, so the label's pixels are not
    /// counted as the sphere's.
    /// </summary>
    private static bool Red(byte r, byte g, byte b) => r > 200 && g < 80 && b < 80;

    /// <summary>
    /// Blue may be as low as 111, so dim blue faces count, while the cap of 49 on red and green
    /// turns down greyish blues: (30, 30, 120) counts, (60, 60, 120) does not.
    /// </summary>
    private static bool Blue(byte r, byte g, byte b) => b > 110 && r < 50 && g < 50;

    private static bool Magenta(byte r, byte g, byte b) => r > 200 && b > 200 && g < 90;

    /// <summary>
    /// The floor of 220 lies above the range used for the held button (171 to 214), so no pixel
    /// counts as both bright and darkened: 230 is bright, 200 is darkened, 217 is neither.
    /// </summary>
    private static bool Green(byte r, byte g, byte b) => g > 220 && r < 70 && b < 70;

    /// <summary>
    /// The extra arguments follow the defaults, so a test can give --frames again for a longer run;
    /// this relies on the program taking the later value. Both assertions carry the run's output,
    /// so a failed start is reported with its log and not as an unreadable image.
    /// </summary>
    private static (Png Shot, ProgramRun Run) Shoot(TempFolder dir, params string[] extra)
    {
        WindowFactAttribute.EnsureDisplay();
        string shot = dir.File("shot.png");
        var args = new List<string> { "--frames", "8", "--screenshot", shot, "--data-dir", dir.File("data") };
        args.AddRange(extra);
        var run = ProgramRunner.Run(args);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), "no screenshot was written\n" + run);
        return (Png.Read(shot), run);
    }

    [WindowFact]
    public void A_label_and_a_button_are_drawn_upright_where_they_are_anchored()
    {
        using var dir = ProgramRunner.NewFolder();
        var (png, run) = Shoot(dir, "--scene", "view_axes");
        // The data folder is new and holds no preferences, so this is the size the program picks
        // by itself.
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        Assert.StartsWith("state: level ", run.LastLine);
        // Closing saved the window's preferences in the data folder given.
        Assert.Contains("\"windowWidth\": 540", File.ReadAllText(Path.Combine(dir.File("data"), "prefs.json")));

        // Rows count from the top, so the label's mean must lie above row 240 and left of column
        // 270. An image flipped top to bottom would fail here and at the button below.
        var label = png.Find(Magenta);
        Assert.True(label.Count > 300, $"the label's magenta text was not found ({label.Count} pixels)");
        Assert.True(label.MeanY < png.Height * 0.25, $"the label anchored at the top is drawn at y {label.MeanY:F0}");
        Assert.True(label.MeanX < png.Width * 0.5, $"the label anchored on the left is drawn at x {label.MeanX:F0}");

        var button = png.Find(Green);
        // The mean must lie below row 720 and between columns 216 and 324. The large count asks
        // for the button's filled face, not just a few green pixels.
        Assert.True(button.Count > 10000, $"the green button was not found ({button.Count} pixels)");
        Assert.True(button.MeanY > png.Height * 0.75, $"the button anchored at the bottom is drawn at y {button.MeanY:F0}");
        Assert.InRange(button.MeanX, png.Width * 0.4, png.Width * 0.6);
    }

    [WindowFact]
    public void A_wide_window_letterboxes_the_portrait_canvas_with_bars_at_the_sides()
    {
        using var dir = ProgramRunner.NewFolder();
        // The program creates its own data folder when needed, but here the preferences must be in
        // place before it starts, so the folder is made first.
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(Path.Combine(dir.File("data"), "prefs.json"), "{\"windowWidth\": 900, \"windowHeight\": 700}");
        var (png, _) = Shoot(dir, "--scene", "view_axes");
        Assert.Equal((900, 700), (png.Width, png.Height));
        // The canvas is 700 × 9/16 = 393.75 wide, centred: bars from 0 to 253 and from 647 to 900.
        foreach (var (x, y) in new[] { (20, 350), (240, 10), (660, 690), (880, 350) })
        {
            // The probes at x 240 and 660 lie about 13 pixels outside the canvas edges, one near
            // the top and one near the bottom, so a canvas drawn slightly too wide or off centre
            // is caught.
            var (r, g, b) = png[x, y];
            Assert.True(r < 40 && g < 40 && b < 50, $"pixel ({x}, {y}) in the bar is ({r}, {g}, {b})");
        }
        // The exact middle of the window shows sky because the scene's sphere and box stand to
        // either side of it. This rules out a window that is dark all over.
        var (sr, sg, sb) = png[450, 350];
        Assert.True(sb > 150 && sb > sr, $"the canvas centre shows ({sr}, {sg}, {sb}), not the sky");
        var label = png.Find(Magenta);
        Assert.True(label.Count > 100, "the label was not drawn");
        // Anchoring must follow the canvas, not the window: the label belongs in the canvas's left
        // half, from its edge at 253 to the middle at 450, and in the top quarter, 700 / 4 = 175.
        Assert.InRange(label.MeanX, 253, 450);
        Assert.True(label.MeanY < 175, $"the label is drawn at y {label.MeanY:F0}");
    }

    [WindowFact]
    public void A_button_held_down_by_the_pointer_is_drawn_darker()
    {
        using var dir = ProgramRunner.NewFolder();
        // The button hangs 110 canvas pixels above the bottom edge (y up); the press lands on it.
        File.WriteAllText(dir.File("hold.txt"), "3 down 270 110\n");
        // The press comes at frame 3 of 8 and the script has no release, so the button is still
        // down when the screenshot is taken.
        var (png, _) = Shoot(dir, "--scene", "view_axes", "--input", dir.File("hold.txt"));
        var bright = png.Find(Green);
        var dark = png.Find((r, g, b) => g is > 170 and < 215 && r < 60 && b < 60);
        Assert.True(dark.Count > 10000, $"the held button is not drawn darker ({dark.Count} darker pixels, {bright.Count} bright)");
        // Both counts are needed: the dark one shows that the button changed, this one that most
        // of it did. With 12000 dark pixels, fewer than 3000 may stay bright.
        Assert.True(bright.Count < dark.Count / 4, $"the held button still shows {bright.Count} bright pixels");
    }

    [WindowFact]
    public void A_label_breaks_its_lines_to_stay_within_its_width()
    {
        using var dir = ProgramRunner.NewFolder();
        var (png, _) = Shoot(dir, "--scene", "view_axes");
        // The yellow label is 240 wide, centred: x 150 to 390; its text would run far wider on one line.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        // Find is used here for counts and means, but this test needs extents, so they are
        // gathered by hand. The minimums start at the largest int and the maximums at -1, so the
        // first yellow pixel sets all four, and a maxX still at -1 means none was found.
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (r > 220 && g > 220 && b < 60)
                {
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y);
                    maxY = Math.Max(maxY, y);
                }
            }
        }
        Assert.True(maxX >= 0, "the yellow label was not drawn");
        // Five pixels of slack are allowed on each side of the box from 150 to 390.
        Assert.True(minX >= 145 && maxX <= 395, $"the label's text spans x {minX} to {maxX}, wider than its box");
        // Staying inside the box is not enough, since text cut off at the edge would do that too;
        // the height shows that the words went on to further lines.
        Assert.True(maxY - minY > 70, $"the label's text is {maxY - minY} pixels tall: it did not break into lines");
    }

    [WindowFact]
    public void World_plus_x_is_on_the_right_of_the_screen()
    {
        using var dir = ProgramRunner.NewFolder();
        var (png, _) = Shoot(dir, "--scene", "view_axes");
        var right = png.Find(Red);
        var left = png.Find(Blue);
        Assert.True(right.Count > 500, $"the red sphere at world +x was not found ({right.Count} pixels)");
        Assert.True(left.Count > 200, $"the blue box at world -x was not found ({left.Count} pixels)");
        // The limits are x 297 for red and 243 for blue, leaving a band in the middle where
        // neither passes. A mirrored view would fail both.
        Assert.True(right.MeanX > png.Width * 0.55, $"the object at world +x is drawn at x {right.MeanX:F0} of {png.Width}");
        Assert.True(left.MeanX < png.Width * 0.45, $"the object at world -x is drawn at x {left.MeanX:F0} of {png.Width}");
        // Both sit on the camera's level: neither is flipped upside down.
        Assert.InRange(right.MeanY, png.Height * 0.35, png.Height * 0.65);
    }

    [WindowFact]
    public void Shapes_that_stood_still_and_then_changed_are_drawn_as_they_are_now()
    {
        // The view keeps still shapes in merged meshes; these two leave them after 60 frames, one
        // by moving from the left to the right, one by turning from red to blue.
        using var dir = ProgramRunner.NewFolder();
        // The shapes change after 60 frames, so 100 frames leave about 40 for the view to show the
        // change; the 8 frames that Shoot gives by default would end before it.
        var (png, run) = Shoot(dir, "--scene", "view_still_then_moved", "--frames", "100", "--stats", "--uncapped");
        var red = png.Find(Red);
        var blue = png.Find(Blue);
        Assert.True(red.Count > 500, $"the moved red sphere was not found ({red.Count} pixels)");
        // A copy left behind on the left would be counted too and pull the mean below x 324, so
        // this catches a stale sphere as well as one that never moved.
        Assert.True(red.MeanX > png.Width * 0.6, $"red is drawn at x {red.MeanX:F0} of {png.Width}: the sphere is still shown where it stood");
        Assert.True(blue.Count > 800, $"the tinted box and the still one were not both found blue ({blue.Count} pixels)");
        Assert.InRange(blue.MeanY, png.Height * 0.4, png.Height * 0.6);

        // The figures come before the state line, each as "name: value unit".
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        foreach (string name in new[] { "window.fps_median", "window.frame_ms_p50", "window.frame_ms_p99", "window.first_frame_ms", "window.level_visible_ms" })
        {
            // The name is matched with its colon so that a longer name with the same beginning is
            // not taken for it. FindIndex gives -1 when the line is missing, and the last index is
            // refused because that place belongs to the state line.
            int at = Array.FindIndex(lines, l => l.StartsWith(name + ": ", StringComparison.Ordinal));
            Assert.True(at >= 0 && at < lines.Length - 1, $"{name} is missing or after the state line\n{run}");
            // A line such as "window.frame_ms_p50: 16.7 ms" matches: the sign and the decimals are
            // optional, the unit is not.
            Assert.Matches(@"^[\w.]+: -?\d+(\.\d+)? \w+$", lines[at]);
        }
        Assert.StartsWith("state: ", run.LastLine);
    }

    [WindowFact]
    public void A_shadow_follows_its_caster_once_it_has_moved()
    {
        // A red ball in front of a white wall, lit from behind the eye, jumps from the left to the
        // right after 60 frames: its shadow on the wall must be under it now, with none left where it was.
        using var dir = ProgramRunner.NewFolder();
        var (png, _) = Shoot(dir, "--scene", "view_shadow_moved", "--frames", "100");
        // Shadow on the white wall is a dimmed grey that may lean to blue: (180, 185, 200) counts.
        // The lit wall is too bright in red and green, and the red ball fails on blue and on the
        // gap between red and green.
        static bool Shade(byte r, byte g, byte b) => r < 212 && g < 212 && b > 150 && Math.Abs(r - g) < 24;
        int left = 0, right = 0;
        // Just the middle half of the rows is scanned, 240 to 719 in a window 960 high, which
        // leaves out whatever is drawn near the top and bottom.
        for (int y = png.Height / 4; y < png.Height * 3 / 4; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (Shade(r, g, b))
                {
                    if (x < png.Width / 2)
                    {
                        left++;
                    }
                    else
                    {
                        right++;
                    }
                }
            }
        }
        Assert.True(right > 1500, $"no shadow beside the ball where it is now ({right} shaded pixels)");
        Assert.True(left < 100, $"{left} shaded pixels where the ball stood before it moved");
    }

    [WindowFact]
    public void A_scripted_session_recorded_and_played_back_ends_in_the_same_state()
    {
        using var dir = ProgramRunner.NewFolder();
        WindowFactAttribute.EnsureDisplay();
        File.WriteAllText(dir.File("script.txt"), ProgramTests.FlickAndQuit);
        // No --frames is given to either run, so no limit from the command line ends them; the
        // second run has to end through what was recorded in a.txt.
        var first = ProgramRunner.Run(["--input", dir.File("script.txt"), "--record", dir.File("a.txt"), "--data-dir", dir.File("d1")]);
        Assert.True(first.ExitCode == 0, first.ToString());
        // The second run plays the first one's recording while making its own, with a separate
        // data folder so that progress saved by the first cannot change the outcome.
        var second = ProgramRunner.Run(["--input", dir.File("a.txt"), "--record", dir.File("b.txt"), "--data-dir", dir.File("d2")]);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Matches(@"^state: level \d+ frame 60$", first.LastLine);
        Assert.Equal(first.LastLine, second.LastLine);
        // Equal end states could hide differences along the way; equal recordings show that
        // playback fed in the same input, written out the same way.
        Assert.Equal(File.ReadAllText(dir.File("a.txt")), File.ReadAllText(dir.File("b.txt")));
    }

    [WindowFact]
    public void A_content_file_that_is_a_pipe_does_not_hold_the_window_and_is_refused_with_its_name_when_read()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = ProgramRunner.NewFolder();
        string content = dir.File("content");
        // The content is copied with its folder structure so that one level can be replaced
        // without touching the real files.
        foreach (string f in Directory.GetFiles(TestWorld.ContentRoot, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(TestWorld.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string level = Path.Combine(content, "scenes", "level03.json");
        // mkfifo fails on a path that exists, so the copied level has to go first.
        File.Delete(level);
        using (var p = System.Diagnostics.Process.Start("mkfifo", level))
        {
            p.WaitForExit();
        }
        // Live reload reads the repository's folder, found from the working folder.
        var run = ProgramRunner.Run(["--level", "3", "--watch", "--frames", "20", "--data-dir", dir.File("data")], timeoutSeconds: 60, workingDirectory: dir.Path);
        // Nothing ever writes to the pipe, so a plain open for reading would wait forever; the
        // timeout on the run turns such a hang into a failure. The message names the level
        // relative to the content folder.
        Assert.True(run.ExitCode == 4, run.ToString());
        Assert.Contains("scenes/level03.json: cannot be read (is a named pipe, not a regular file)", run.Stderr);
    }

    [WindowFact]
    public void An_inspect_id_the_level_does_not_have_is_said_and_the_run_goes_on()
    {
        using var dir = ProgramRunner.NewFolder();
        // Shoot has already required exit code 0, so an unknown id is a message in the log and not
        // an error that stops the run.
        var (_, run) = Shoot(dir, "--scene", "view_axes", "--inspect", "nope");
        Assert.Contains("--inspect: 'view_axes' has no object 'nope'; nothing is selected", run.Stderr);
        Assert.StartsWith("state: level ", run.LastLine);
    }

    [WindowFact]
    public async Task A_damaged_preferences_file_and_a_kill_while_the_window_opens_still_end_with_saved_preferences_and_the_state_line()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = ProgramRunner.NewFolder();
        Directory.CreateDirectory(dir.File("data"));
        string prefs = Path.Combine(dir.File("data"), "prefs.json");
        // The file is damaged in two ways: an escaped lone surrogate, which is no complete
        // character, and two raw bytes that are not valid UTF-8. It is written as bytes because a
        // string could not carry the latter.
        File.WriteAllBytes(prefs, [.. "{\"quality\": \"\\ud800\", \"volume\": 0.5"u8, 0xC0, 0xAF, .. "}"u8]);
        using var p = ProgramRunner.Start(["--frames", "100000", "--scene", "view_axes", "--data-dir", dir.File("data")], display: true);
        // Both streams are read from the start; a pipe nobody empties could fill up and block the
        // program before it exits.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The damaged file is set aside as the preferences are read, just before the window opens.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The loop polls every millisecond so that the signal lands while the window is still
        // opening. It also ends when the program exits or 30 seconds pass, so the test cannot hang
        // here.
        while (Directory.GetFiles(dir.File("data"), "prefs.json.broken-*").Length == 0 && !p.HasExited && waited.Elapsed.TotalSeconds < 30)
        {
            Thread.Sleep(1);
        }
        Assert.False(p.HasExited, "the program ended before it was stopped");
        // Signal 15 is SIGTERM, which a process can handle and so shut down in order; a return of
        // 0 means that it was sent.
        Assert.Equal(0, Kill(p.Id, 15));
        Assert.True(p.WaitForExit(20_000), "still running 20 s after SIGTERM");
        string err = await stderr;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err}");
        Assert.Contains("Preferences file", err);
        Assert.DoesNotContain("Unhandled", err);
        Assert.StartsWith("state: level ", (await stdout).Trim().Split('\n')[^1]);
        // The damaged file had no windowWidth, so finding it shows that new preferences were
        // written on the way out.
        Assert.Contains("\"windowWidth\": 540", File.ReadAllText(prefs));
    }

    [WindowFact]
    public void Damaged_progress_and_preferences_are_said_in_the_window_each_once_in_the_log_and_kept_aside()
    {
        using var dir = ProgramRunner.NewFolder();
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        // One file was never JSON and the other breaks off inside a key, as a write cut short
        // would leave it.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "garbage{{");
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"CurrentIndex\": 6, \"Hi");
        var (png, run) = Shoot(dir, "--level", "1");
        // The notice's dark panel across the top; the level's own sky there is light.
        var notice = png.Find((r, g, b) => r < 60 && g < 50 && b < 70 && b > r);
        Assert.True(notice.Count > 20_000 && notice.MeanY < png.Height * 0.25, $"no notice at the top of the window ({notice.Count} dark pixels at y {notice.MeanY:F0})\n{run}");
        Assert.Single(Directory.GetFiles(data, "prefs.json.broken-*"));
        Assert.Single(Directory.GetFiles(data, "progress.json.broken-*"));
        foreach (string what in new[] { "Preferences file ", "Progress file " })
        {
            // Lines of the log are counted, not just searched, because a second report of the same
            // file is a failure too.
            int said = run.Stderr.Split('\n').Count(l => l.Contains(what + Path.Combine(data, ""), StringComparison.Ordinal));
            Assert.True(said == 1, $"'{what}' said {said} times in the log\n{run}");
        }
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the C function is
    /// called directly to send a signal of choice. It returns 0 on success and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
