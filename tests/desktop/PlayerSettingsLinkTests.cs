/*
 * Checks the path of a setting between the preferences file, the PlayerSettings that the panel
 * edits and the link joining them. Values go from the file into the settings when the link is
 * built, and NotifyChanged sends changes back to the file and raises Applied. The second link
 * starts from the file that the first one saved.
 */
using Lifeline.Desktop;
using Lifeline.Desktop.Window;
using Lifeline.Game.Flow.Menus;

namespace Lifeline.Tests.Desktop;

public class PlayerSettingsLinkTests
{
    [Fact]
    public void The_panels_settings_start_from_the_preferences_and_each_change_is_saved_and_applied()
    {
        using var dir = ProgramRunner.NewFolder();
        // A file from before the settings panel: the new settings take their defaults.
        File.WriteAllText(dir.File("prefs.json"), """{ "volume": 0.5, "muted": false, "quality": "medium" }""");
        var reports = new List<string>();
        var prefs = Preferences.Load(dir.File("prefs.json"), reports.Add);
        var link = new PlayerSettingsLink(new PlayerSettings(), prefs, reports.Add);
        var s = link.Settings;
        // Volume, mute and quality come from the file; vibration on, full screen off and reduced
        // motion off are the defaults for names it lacks.
        Assert.Equal((0.5f, false, true, GraphicsQuality.Medium, false, false), (s.Volume, s.Muted, s.Vibration, s.Quality, s.FullScreen, s.ReducedMotion));

        int applied = 0;
        link.Applied += _ => applied++;
        s.Vibration = false;
        s.ReducedMotion = true;
        s.FullScreen = true;
        s.Quality = GraphicsQuality.High;
        // Two steps down take the volume from 0.5 to 0.3, as the reload below shows.
        s.StepVolume(-2);
        s.NotifyChanged();
        // Five changes followed by one NotifyChanged are applied once, not once per setting.
        Assert.Equal(1, applied);

        var again = Preferences.Load(dir.File("prefs.json"), reports.Add);
        Assert.Equal((0.3f, false, true, true, "high"), (again.Volume, again.Vibration, again.ReducedMotion, again.FullScreen, again.Quality));
        // The command line's quality is this run's: shown in the panel, stored only once the player changes it.
        var run = new PlayerSettingsLink(new PlayerSettings(), again, reports.Add, RenderQuality.Low);
        Assert.Equal(GraphicsQuality.Low, run.Settings.Quality);
        // Changing another setting saves the file, yet the quality stored there must stay "high"
        // while the panel shows Low.
        run.Settings.Muted = true;
        run.Settings.NotifyChanged();
        Assert.Equal("high", Preferences.Load(dir.File("prefs.json"), reports.Add).Quality);
        run.Settings.Quality = GraphicsQuality.Medium;
        run.Settings.NotifyChanged();
        Assert.Equal("medium", Preferences.Load(dir.File("prefs.json"), reports.Add).Quality);
        Assert.Empty(reports);
    }
}
