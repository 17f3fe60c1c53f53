/*
 * Runs the desktop program as a child process through ProgramRunner and judges it from outside, by
 * its exit code, its two output streams and the files it leaves. The exit codes keep the outcomes
 * apart: 0 for a run that ended normally, 2 for a refused argument or input file, 3 for no
 * reachable display and 4 for an unreadable build list. A run's last line on stdout is its state
 * line, which the playing tests compare. Tests that store anything pass a fresh folder as
 * --data-dir, so no progress carries over between them. The two kill tests need a live process, so
 * they use Start and send the signal themselves.
 */
namespace Lifeline.Tests.Desktop;

/// <summary>The program's command line and its runs without a window.</summary>
public class ProgramTests
{
    /// <summary>A press, a drag and a release, then Q (the lose screen aid), over 60 frames.</summary>
    public const string FlickAndQuit =
        """
        # a flick to the right, then the test aid
        dt 0.0166667
        5 down 270 300
        8 move 300 320
        11 move 360 360
        14 up 380 380
        30 dt 0.05
        40 key Q
        41 keyup Q
        60 dt 0.0166667
        """;

    /// <summary>
    /// Both names are listed with a null value, the pairing the first row of the display test
    /// expects to be reported as neither being set. It is shared by the headless runs here, so a
    /// test must not change it.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(null, "wayland-7", "XWayland")]
    [InlineData(":987", null, "cannot be opened")]
    public void Without_a_reachable_display_the_program_stops_with_a_clear_message(string? display, string? wayland, string says)
    {
        using var dir = ProgramRunner.NewFolder();
        // No --headless is passed below, so the run has to look for a display and meets these two
        // values. ":987" gives a display name that is well formed but has no server behind it.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var run = ProgramRunner.Run(["--frames", "5", "--data-dir", dir.File("data")], env);
        // True with run.ToString() is used instead of Equal so that a failure shows the run itself
        // and not just two numbers.
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains(says, run.Stderr);
        Assert.Contains("--headless", run.Stderr);
        // A run that ends normally prints a state line, so its absence shows the program stopped
        // before there was any game to report on.
        Assert.DoesNotContain("state:", run.Stdout);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--level", "-1")]
    [InlineData("--level", "999")]
    [InlineData("--scene", "../../etc/passwd")]
    [InlineData("--scene", "no_such_scene")]
    [InlineData("--inspect", "../hero")]
    [InlineData("--input", "/no/such/file.txt")]
    [InlineData("--record")]
    [InlineData("--bogus")]
    [InlineData("--headless")]
    [InlineData("--headless", "--frames", "3", "--screenshot", "x.png")]
    [InlineData("--headless", "--frames", "3", "--stats")]
    [InlineData("--quality", "ultra")]
    [InlineData("--quality")]
    public void Bad_arguments_are_refused_with_exit_code_2(params string[] args)
    {
        using var dir = ProgramRunner.NewFolder();
        // The row's arguments come first, so a row that ends in a bare option such as --record is
        // followed directly by --data-dir where its value belongs.
        var all = new List<string>(args) { "--data-dir", dir.File("data") };
        // Rows that bring their own --headless are left alone, because what they test is the
        // combination: --headless with neither frames nor input, or with --screenshot or --stats.
        // For "--frames 0" the line ends with a second, valid "--frames 1", so the bad value has
        // to be refused even though a good one follows.
        if (!args.Contains("--headless"))
        {
            // Refused before any window opens, display or not.
            all.Add("--headless");
            all.Add("--frames");
            all.Add("1");
        }
        var run = ProgramRunner.Run(all, NoDisplay);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith("Lifeline: ", run.Stderr);
    }

    [Theory]
    [InlineData("--record names {tmp}, which is a folder", "--record", "{tmp}")]
    [InlineData("--record names a file in /no/such/dir, which does not exist", "--record", "/no/such/dir/x")]
    [InlineData("--screenshot names a file in /no/such/dir, which does not exist", "--screenshot", "/no/such/dir/x.png")]
    [InlineData("--input names {tmp}, which is a folder", "--input", "{tmp}")]
    [InlineData("--record names {tmp}/pipe, which is a named pipe, not a regular file", "--record", "{tmp}/pipe")]
    [InlineData("--screenshot names {tmp}/pipe, which is a named pipe, not a regular file", "--screenshot", "{tmp}/pipe")]
    [InlineData("--input names {tmp}/pipe, which is a named pipe, not a regular file", "--input", "{tmp}/pipe")]
    [InlineData("--inspect needs a window", "--inspect", "hero", "--headless", "--frames", "3")]
    [InlineData("--inspect needs a window", "--headless", "--frames", "3", "--inspect")]
    [InlineData("--overlay needs a window", "--headless", "--frames", "3", "--overlay")]
    [InlineData("--watch and --no-watch cannot be used together", "--watch", "--no-watch")]
    [InlineData("--watch and --no-watch cannot be used together", "--no-watch", "--scene", "sandbox", "--watch")]
    [InlineData("--frames needs a number of frames from 1 to 100,000,000", "--frames", "99999999999")]
    public void Command_line_mistakes_a_new_player_makes_are_refused_with_what_is_wrong(string says, params string[] args)
    {
        using var dir = ProgramRunner.NewFolder();
        // The pipe is made for every row, used or not, since the check after the run looks at it
        // too. Opening a named pipe normally blocks until the other end is opened, so a program
        // that opened it before checking its kind would hang.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", dir.File("pipe")))
        {
            mkfifo.WaitForExit();
        }
        // The folder's path is known only at run time, so the rows carry {tmp} and it is filled in
        // here, and again in the expected text below.
        var all = args.Select(a => a.Replace("{tmp}", dir.Path)).ToList();
        all.AddRange(["--data-dir", dir.File("data")]);
        var run = ProgramRunner.Run(all, NoDisplay);
        // Many rows ask for a window while no display is set. Getting 2 and not 3 shows that the
        // arguments are judged before a display is looked for.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(says.Replace("{tmp}", dir.Path), run.Stderr);
        Assert.False(Directory.Exists("/no/such"), "a folder was made for a file that could not be written");
        // The path must still be a pipe afterwards: refusing it may not replace it with a regular
        // file.
        Assert.Equal("a named pipe", Lifeline.Platform.Content.ContentFile.Kind(dir.File("pipe")));
        // The .NET runtime starts its report of an uncaught exception with "Unhandled", so this
        // tells a worded refusal from a crash.
        Assert.DoesNotContain("Unhandled", run.Stderr);
    }

    [Fact]
    public void A_build_list_that_cannot_be_read_ends_the_run_with_exit_code_4_and_no_level()
    {
        using var dir = ProgramRunner.NewFolder();
        Directory.CreateDirectory(dir.File("content"));
        File.WriteAllText(Path.Combine(dir.File("content"), "build.json"), "{ \"scenes\": [ \"level01\" ");
        // The content folder is found through the working directory, so the run has to start in
        // the folder that holds the broken list.
        var run = ProgramRunner.Run(["--headless", "--frames", "5", "--watch", "--data-dir", dir.File("data")], NoDisplay, workingDirectory: dir.Path);
        Assert.True(run.ExitCode == 4, run.ToString());
        Assert.Contains("build.json: at line 1: is not valid JSON", run.Stderr);
        Assert.Contains("There is no level to play", run.Stderr);
    }

    [Fact]
    public void Help_explains_the_options()
    {
        var run = ProgramRunner.Run(["--help"], NoDisplay);
        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--level", "--headless", "--frames", "--record", "--input", "--screenshot", "--data-dir", "--scene", "--watch", "--no-watch", "--overlay", "--inspect", "--stats", "--uncapped", "--quality" })
        {
            Assert.Contains(option, run.Stdout);
        }
    }

    [Theory]
    [InlineData("dt 0.02\n5 down 10\n", "bad.txt:2")]
    // The run would last to this frame: years.
    [InlineData("dt 0.02\n99999999999 down 10 10\n", "its last frame, 99999999999, is beyond 100,000,000")]
    // A line quoted back is kept printable: an escape sequence from a file never reaches the terminal.
    [InlineData("5 wave \u001b]0;owned\u0007\n", "unknown event 'wave' in \"5 wave ?]0;owned?\"")]
    public void A_broken_input_file_names_the_line(string script, string says)
    {
        using var dir = ProgramRunner.NewFolder();
        File.WriteAllText(dir.File("bad.txt"), script);
        // No --frames is given, so the script's last event decides how long the run is. The time
        // limit stops the test if the row with frame 99999999999 were played and not refused.
        var run = ProgramRunner.Run(["--headless", "--input", dir.File("bad.txt"), "--data-dir", dir.File("data")], NoDisplay, timeoutSeconds: 30);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(says, run.Stderr);
    }

    [Fact]
    public void A_headless_session_recorded_and_played_back_ends_in_the_same_state()
    {
        using var dir = ProgramRunner.NewFolder();
        File.WriteAllText(dir.File("script.txt"), FlickAndQuit);
        // The two runs get separate data folders, d1 and d2, so progress stored by the first
        // cannot change how the second starts.
        var first = ProgramRunner.Run(["--headless", "--input", dir.File("script.txt"), "--record", dir.File("a.txt"), "--data-dir", dir.File("d1")], NoDisplay);
        Assert.True(first.ExitCode == 0, first.ToString());
        // The first run's recording is the second run's input, and recording again gives b.txt.
        // Equal files show that playing back a recording loses and adds nothing.
        var second = ProgramRunner.Run(["--headless", "--input", dir.File("a.txt"), "--record", dir.File("b.txt"), "--data-dir", dir.File("d2")], NoDisplay);
        Assert.True(second.ExitCode == 0, second.ToString());
        // Any outcome is accepted, since only its repetition matters; the pattern makes sure that
        // two equal last lines really are state lines.
        Assert.Matches(@"^state: level \d+ (won|lost|playing)$", first.LastLine);
        Assert.Equal(first.LastLine, second.LastLine);
        string recorded = File.ReadAllText(dir.File("a.txt"));
        Assert.Equal(recorded, File.ReadAllText(dir.File("b.txt")));
        // The recording carries every frame's interval and the script's events.
        Assert.Contains("30 dt 0.05", recorded);
        Assert.Contains("5 down 270 300", recorded);
        Assert.Contains("40 key Q", recorded);
    }

    [Fact]
    public void A_headless_run_stops_after_the_frames_asked_and_keeps_progress_in_the_data_folder()
    {
        using var dir = ProgramRunner.NewFolder();
        var run = ProgramRunner.Run(["--headless", "--frames", "30", "--level", "2", "--data-dir", dir.File("data")], NoDisplay);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("state: level 2 playing", run.LastLine);
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "progress.json")), "progress was not stored in the data folder");
    }

    [Fact]
    public void The_games_debug_lines_stay_off_the_terminal_unless_asked_for()
    {
        using var dir = ProgramRunner.NewFolder();
        string replay = Path.Combine(Lifeline.Tests.Levels.LevelReplayTests.ReplayFolder, "level-1.input");
        // Both runs below share these arguments and the data folder, so --level 1 is given to
        // start the second on the same level whatever the first stored.
        string[] args = ["--headless", "--level", "1", "--input", replay, "--frames", "900", "--data-dir", dir.File("data")];
        var quiet = ProgramRunner.Run(args, NoDisplay);
        Assert.True(quiet.ExitCode == 0, quiet.ToString());
        Assert.Equal("state: level 1 won", quiet.LastLine);
        // The whole of stderr must be empty, so any new message printed during an ordinary won run
        // fails here.
        Assert.Equal("", quiet.Stderr.Trim());
        var verbose = ProgramRunner.Run([.. args, "--verbose"], NoDisplay);
        Assert.Contains("pm active = ", verbose.Stderr);
        Assert.Equal("state: level 1 won", verbose.LastLine);
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_said_once_and_the_run_goes_on()
    {
        using var dir = ProgramRunner.NewFolder();
        // A file takes the name the data folder should have, so the folder cannot be made and
        // nothing can be stored in it.
        File.WriteAllText(dir.File("data"), "not a folder");
        var run = ProgramRunner.Run(["--headless", "--frames", "30", "--level", "2", "--data-dir", dir.File("data")], NoDisplay);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("state: level 2 playing", run.LastLine);
        // Single fails on no match as well as on two, so the message must appear on exactly one
        // line.
        Assert.Single(run.Stderr.Split('\n'), l => l.Contains("is a file, not a folder"));
        Assert.DoesNotContain("could not be saved", run.Stderr);
        Assert.DoesNotContain("Unhandled", run.Stderr);
    }

    [Fact]
    public async Task A_polite_kill_ends_a_headless_run_within_moments_with_its_state_line()
    {
        using var dir = ProgramRunner.NewFolder();
        // 100,000,000 is the highest count --frames accepts, which keeps the run from ending by
        // itself before the signal.
        using var p = ProgramRunner.Start(["--headless", "--frames", "100000000", "--level", "1", "--data-dir", dir.File("data")]);
        // Both streams are read from the start, because a child blocks once a redirected pipe is
        // full and could then not react to the signal.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Three seconds let the run get into its frames; the next test covers a signal during
        // start-up.
        await Task.Delay(3000);
        Assert.False(p.HasExited, stderr.IsCompleted ? await stderr : "exited early");
        var asked = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, Kill(p.Id, 15));
        Assert.True(p.WaitForExit(10_000), "still running 10 s after SIGTERM");
        // The wait above allows 10 s so that a slow stop and a hang fail with different messages;
        // the stop itself must take no more than 5 s.
        Assert.InRange(asked.Elapsed.TotalSeconds, 0, 5);
        Assert.EndsWith("playing", (await stdout).Trim());
        Assert.True(File.Exists(Path.Combine(dir.File("data"), "progress.json")));
    }

    [Fact]
    public async Task A_kill_while_the_run_is_still_being_made_stops_it_before_its_first_frame_with_its_state_line()
    {
        using var dir = ProgramRunner.NewFolder();
        using var p = ProgramRunner.Start(["--headless", "--frames", "100000000", "--level", "1", "--data-dir", dir.File("data")]);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The data folder is made while the engine is being made, long before the first frame.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Looking every millisecond lets the signal follow closely on the folder's appearance. An
        // early exit or 30 s without a folder also ends the loop, so the test cannot wait forever.
        while (!Directory.Exists(dir.File("data")) && !p.HasExited && waited.Elapsed.TotalSeconds < 30)
        {
            Thread.Sleep(1);
        }
        Assert.Equal(0, Kill(p.Id, 15));
        Assert.True(p.WaitForExit(10_000), "still running 10 s after SIGTERM");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}");
        // Level 1 was asked for, yet -1 is expected: the run stops before any level has started.
        Assert.Equal("state: level -1 playing", (await stdout).Trim().Split('\n')[^1]);
    }

    /// <summary>
    /// Calls the C library's kill, which returns 0 once the signal is sent and -1 on failure.
    /// Process.Kill would not do here: on Unix it sends SIGKILL, which a program cannot catch,
    /// while 15 is SIGTERM, which it can answer by ending in order.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
