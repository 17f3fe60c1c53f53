using Lifeline.Tests.Desktop;
using Lifeline.Tests.Levels;

namespace Lifeline.Tests.Game.LevelEnd;

/// <summary>Level 10 played in a real window: the fever banner and the spool in play, then the block reached on the win panel.</summary>
public class LevelEndWindowTests
{
    // The FEVER! banner's pink, the spool's yellow wraps and the win panel's gold block label.
    private static bool FeverPink(byte r, byte g, byte b) => r > 200 && g < 120 && b > 90 && b < 160;

    private static bool WrapYellow(byte r, byte g, byte b) => r > 220 && g > 180 && b < 110;

    private static int CountIn(Png png, double x0, double x1, double y0, double y1, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
        {
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++)
            {
                var (r, g, b) = png[x, y];
                if (match(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static (Png Png, ProgramRun Run) Shot(TempFolder dir, int frames)
    {
        string shot = dir.File($"l10-{frames}.png");
        var run = ProgramRunner.Run(new[]
        {
            // Level 10's recording bounces off the wall and fills the fever past full on the way home.
            "--level", "10", "--input", Path.Combine(LevelReplayTests.ReplayFolder, "level-10.input"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", dir.File("data" + frames),
        }, timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0, run.ToString());
        return (Png.Read(shot), run);
    }

    [WindowFact]
    public void The_fever_shows_its_banner_the_spool_its_wraps_and_the_win_panel_the_block_reached()
    {
        using var dir = ProgramRunner.NewFolder();
        var (play, _) = Shot(dir, 330);
        // Above the meter at the foot of the screen, clear of the level's own text at the top (the
        // praise up there shares its pink).
        int banner = CountIn(play, 0.2, 0.8, 0.8, 0.95, FeverPink);
        Assert.True(banner > 150, $"the FEVER! banner was not found above the meter ({banner} pixels)");
        // Wraps in the bottom-left corner; the praise above is the same yellow.
        int wraps = CountIn(play, 0, 0.25, 0.8, 1.0, WrapYellow);
        Assert.True(wraps > 800, $"the spool's wraps were not found ({wraps} pixels)");
        var (won, _) = Shot(dir, 440);
        // Under the title and its line, above the button: clear of the figures in the home column.
        int label = CountIn(won, 0.2, 0.8, 0.77, 0.83, WrapYellow);
        Assert.True(label > 800, $"the block reached was not shown ({label} pixels)");
    }
}
