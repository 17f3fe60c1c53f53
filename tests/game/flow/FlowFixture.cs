using Lifeline.Game.Flow;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Game.Flow;

/// <summary>A boot scene with the manager and the level screen, and empty level scenes after it.</summary>
public sealed class FlowFixture
{
    public FlowFixture(int levels = 5, int lastLevelIndex = 4, SettingsStore? settings = null, List<string>? expectedErrors = null)
    {
        Engine = TestWorld.Create(settings, expectedErrors: expectedErrors);
        var scenes = new List<SceneSource> { SceneSource.FromCode("boot", BuildBoot(lastLevelIndex)) };
        for (int i = 1; i <= levels; i++)
        {
            scenes.Add(SceneSource.FromCode("level" + i, e => e.CreateObject("level")));
        }
        Engine.Scenes.SetBuildList(scenes);
    }

    public Lifeline.Platform.Core.Engine Engine { get; }

    public GameManager Manager => GameManager.GameManagerInstance!;

    public LevelUI Screen => LevelUI.ui!;

    public SettingsStore Settings => Engine.Settings;

    public GameObject Restart = null!, Retry = null!, Next = null!, Won = null!, Lost = null!;

    public TextLabel Label = null!;

    private Action<Lifeline.Platform.Core.Engine> BuildBoot(int last) => e =>
    {
        var game = e.CreateObject("game");
        GameObject Child(string name) => e.CreateObject(name, game.Transform);
        Restart = Child("restart");
        Retry = Child("retry");
        Next = Child("next");
        Won = Child("won");
        Lost = Child("lost");
        Label = Child("label").AddComponent<TextLabel>();
        // Added while the object is inactive, so both are created together on activation, the
        // manager first, as a scene file would have them.
        game.SetActive(false);
        var gm = game.AddComponent<GameManager>();
        gm.LastLevelIndex = last;
        var ui = game.AddComponent<LevelUI>();
        ui.Button_UsualRetry = Restart;
        ui.Button_Retry = Retry;
        ui.Button_NextLevel = Next;
        ui.ScreenLevelCompleted = Won;
        ui.ScreenLevelFailed = Lost;
        ui.LevelDisplay = Label;
        game.AddComponent<temp>();
        game.SetActive(true);
    };

    /// <summary>Loads build index <paramref name="index"/> and runs a frame.</summary>
    public void Open(int index)
    {
        Engine.Scenes.LoadScene(index);
        Engine.RunFrame(0.02f);
    }

    public bool Shown(GameObject o) => o.ActiveSelf;
}
