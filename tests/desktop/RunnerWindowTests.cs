using Lifeline.Tests.Levels;

namespace Lifeline.Tests.Desktop;

/// <summary>The runner course in a real window: the delay field takes the keyboard and shows it.</summary>
public class RunnerWindowTests
{
    private static bool FocusOrange(byte r, byte g, byte b) => r > 230 && g is > 120 and < 185 && b < 80;

    [WindowFact]
    public void The_delay_field_shows_its_focus_frame_while_typing()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = ProgramRunner.NewFolder();
        string shot = dir.File("shot.png");
        var run = ProgramRunner.Run(new[]
        {
            "--scene", "runner", "--input", Path.Combine(LevelReplayTests.ReplayFolder, "runner.input"),
            "--frames", "272", "--screenshot", shot, "--data-dir", dir.File("data"),
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);
        // The field hangs 100 px in from the right and 190 px down from the top of the 540 × 960 canvas.
        int inField = 0, dark = 0;
        for (int y = 155; y < 225; y++)
        {
            for (int x = 345; x < 535; x++)
            {
                var (r, g, b) = png[x, y];
                inField += FocusOrange(r, g, b) ? 1 : 0;
                dark += r < 80 && g < 80 && b < 90 ? 1 : 0;
            }
        }
        Assert.True(inField > 200, $"no focus frame round the field ({inField} pixels)");
        Assert.True(dark > 50, $"no typed text or caret in the field ({dark} pixels)");
    }
}
