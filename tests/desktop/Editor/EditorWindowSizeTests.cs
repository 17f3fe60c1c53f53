using Lifeline.Tests.Desktop;

namespace Lifeline.Tests.Desktop.Editor;

public class EditorWindowSizeTests
{
    /// <summary>
    /// The editor widens the window for its palette and inspector; that width is the editor's, not
    /// the player's, so closing the program with the editor open keeps the player's own width.
    /// </summary>
    [WindowFact]
    public void Closing_with_the_editor_open_remembers_the_players_window_width_not_the_editors()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = ProgramRunner.NewFolder();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/prefs.json"), "{\"windowWidth\": 500, \"windowHeight\": 900}");
        var run = ProgramRunner.Run(["--edit", "1", "--frames", "30", "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        string prefs = File.ReadAllText(dir.File("data/prefs.json"));
        Assert.Contains("\"windowWidth\": 500", prefs);
        Assert.Contains("\"windowHeight\": 900", prefs);
    }
}
