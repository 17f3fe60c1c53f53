/*
 * Starts a whole game session in a scene that is not in the build list and checks that the level
 * screen hides its number and buttons and that stored progress stays as it was. It then loads a
 * listed level in the same session, where the number and buttons must come back.
 */
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Platform.Storage;

namespace Lifeline.Tests.Game.Flow;

/// <summary>A scene opened by name (a sandbox, a demo) is not a level of the game.</summary>
public class ScenesOutsideTheListTests
{
    [Theory]
    [InlineData("sandbox")]
    [InlineData("levelend_demo")]
    public void It_shows_no_level_number_nor_level_buttons_and_is_not_stored_as_progress(string scene)
    {
        var settings = new SettingsStore();
        // Seeded with 5 so that a write by the unlisted scene would show.
        settings.SetInt(SettingKeys.HighestIndex, 5);
        var e = TestWorld.Create(settings: settings, contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, startScene: scene);
        for (int i = 0; i < 20; i++)
        {
            s.Frame(1 / 60f);
        }
        // The same screen object is read again after the load below, so it must outlive the scene
        // it started in.
        var ui = LevelUI.ui!;
        Assert.False(e.Scenes.IsListed(e.Scenes.ActiveSceneIndex));
        Assert.Equal("", ui.LevelDisplay!.Text);
        Assert.False(ui.Button_UsualRetry!.ActiveInHierarchy, "↻ shows");
        Assert.False(ui.Button_Help!.ActiveInHierarchy, "? shows");
        Assert.False(ui.HintButton!.ActiveInHierarchy);
        Assert.Equal(5, settings.GetInt(SettingKeys.HighestIndex, 1));

        // Back in a level, all of it returns.
        e.Scenes.LoadScene(3);
        for (int i = 0; i < 5; i++)
        {
            s.Frame(1 / 60f);
        }
        Assert.Equal("LEVEL 3", ui.LevelDisplay.Text);
        Assert.True(ui.Button_UsualRetry.ActiveInHierarchy);
        Assert.True(ui.Button_Help.ActiveInHierarchy);
        Assert.Equal(3, settings.GetInt(SettingKeys.CurrentIndex, 0));
    }
}
