using Lifeline.Tests.Desktop;

namespace Lifeline.Tests.Levels;

/// <summary>The first level played in a real window from its recording, to the win screen.</summary>
public class PlayedLevelWindowTests
{
    // The next-level button's green and the win panel's light title.
    private static bool ButtonGreen(byte r, byte g, byte b) => g > 170 && r < 110 && b < 140 && g - r > 80;

    [WindowFact]
    public void The_tutorial_played_from_its_recording_ends_on_the_win_screen()
    {
        using var dir = ProgramRunner.NewFolder();
        string shot = dir.File("win.png");
        string replay = Path.Combine(LevelReplayTests.ReplayFolder, "level-1.input");
        var run = ProgramRunner.Run(new[]
        {
            "--level", "1", "--input", replay, "--frames", "390", "--screenshot", shot, "--data-dir", dir.File("data"), "--stats",
        }, timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("state: level 1 frame 390", run.LastLine);
        var png = Png.Read(shot);
        var button = png.Find(ButtonGreen);
        Assert.True(button.Count > 8000, $"the next-level button was not found ({button.Count} pixels)");
        // Low on the screen, clear of the pair celebrating on the home ledge.
        Assert.InRange(button.MeanY, png.Height * 0.75, png.Height * 0.95);
        Assert.InRange(button.MeanX, png.Width * 0.35, png.Width * 0.65);
        // Progress was stored at the win, before NEXT LEVEL: the next level is the highest reached.
        Assert.Contains("\"HighestIndex\": 2", File.ReadAllText(Path.Combine(dir.File("data"), "progress.json")));
        // The win panel's texts come in together, and their pictures are made one a frame: each
        // one holds a software renderer's frame while it switches targets.
        Assert.Contains("window.text_pictures_most_in_a_frame: 1 pictures", run.Stdout);
    }

    [Fact]
    public void Headless_the_program_reports_the_tutorial_won()
    {
        using var dir = ProgramRunner.NewFolder();
        string replay = Path.Combine(LevelReplayTests.ReplayFolder, "level-1.input");
        var run = ProgramRunner.Run(new[] { "--headless", "--level", "1", "--input", replay, "--frames", "600", "--data-dir", dir.File("data") }, timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("state: level 1 won", run.LastLine);
    }
}
