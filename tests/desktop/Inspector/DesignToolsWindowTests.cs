namespace Lifeline.Tests.Desktop.Inspector;

/// <summary>The design tools in the real window, read back through screenshots of the view_axes scene.</summary>
public class DesignToolsWindowTests
{
    private static bool Green(byte r, byte g, byte b) => g > 220 && r < 70 && b < 70;

    private static bool Red(byte r, byte g, byte b) => r > 200 && g < 80 && b < 80;

    private static bool InspectorTitle(byte r, byte g, byte b) => r > 230 && g is > 170 and < 220 && b < 100;

    [WindowFact]
    public void The_inspector_opens_beside_the_canvas_and_the_overlay_over_it()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = ProgramRunner.NewFolder();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(Path.Combine(dir.File("data"), "prefs.json"), "{\"windowWidth\": 1000, \"windowHeight\": 960}");
        string shot = dir.File("shot.png");
        var run = ProgramRunner.Run(["--frames", "8", "--screenshot", shot, "--data-dir", dir.File("data"), "--scene", "view_axes", "--inspect", "right", "--overlay"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);

        // The 540 px canvas moves into the 600 px left of the 400 px panel, instead of the window's middle.
        var button = png.Find(Green);
        Assert.True(button.Count > 10000, $"the green button was not found ({button.Count} pixels)");
        Assert.InRange(button.MeanX, 270, 330);
        int title = 0;
        for (int y = 0; y < 40; y++)
        {
            for (int x = 600; x < 1000; x++)
            {
                var (tr, tg, tb) = png[x, y];
                title += InspectorTitle(tr, tg, tb) ? 1 : 0;
            }
        }
        Assert.True(title > 40, $"the inspector's title was not found at the top right ({title} pixels)");

        // The world is still drawn in the moved canvas, and the overlay's dark panel covers its top left.
        Assert.True(png.Find(Red).Count > 500);
        var (r, g, b) = png[30 + 160, 222 + 20];
        Assert.True(r < 40 && g < 40 && b < 60, $"the overlay panel is not drawn at the top left (found {r}, {g}, {b})");
    }
}
