namespace Lifeline.Tests.Desktop.Window;

/// <summary>The tutorial's hint in a real window: a darkened screen with the hint's points over it.</summary>
public class HintWindowTests
{
    private static Png Tutorial(TempFolder dir, string name, string input)
    {
        WindowFactAttribute.EnsureDisplay();
        string shot = dir.File(name + ".png");
        File.WriteAllText(dir.File(name + ".input"), "dt 0.016666668\n" + input);
        var run = ProgramRunner.Run(new[] { "--level", "1", "--frames", "84", "--input", dir.File(name + ".input"), "--screenshot", shot, "--data-dir", dir.File("data") });
        Assert.True(run.ExitCode == 0, run.ToString());
        return Png.Read(shot);
    }

    private static double Brightness(Png png, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                sum += r + g + b;
            }
        }
        return sum / ((x1 - x0) * (y1 - y0) * 3.0);
    }

    // The hint's points are a warm white, brighter than anything of the darkened level.
    private static bool HintWhite(byte r, byte g, byte b) => r > 235 && g > 225 && b > 170;

    [WindowFact]
    public void The_tutorial_hint_darkens_the_level_and_draws_its_points_over_the_tint()
    {
        using var dir = ProgramRunner.NewFolder();
        var hinted = Tutorial(dir, "hinted", "");
        // A press (held, so no flick) hides the hint before it has got far.
        var hidden = Tutorial(dir, "hidden", "10 down 60 300\n");

        double dark = Brightness(hinted, 380, 300, 520, 420);
        double light = Brightness(hidden, 380, 300, 520, 420);
        Assert.True(dark < light * 0.75, $"the sky with the hint shown is {dark:F0}, without it {light:F0}");

        // Over the tint, below the level label and the buttons.
        int shown = hinted.Find(HintWhite).Count;
        int without = hidden.Find(HintWhite).Count;
        Assert.True(shown > without + 150, $"{shown} hint-white pixels with the hint, {without} without");
    }
}
