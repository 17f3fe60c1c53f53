/*
 * Checks the order in which the how-to-play panel and its feedback sequences act when the menu
 * opens and closes. Witness steps in the two feedback players write to one shared list, noting
 * whether the panel was showing at that moment, so a single comparison covers both order and
 * visibility.
 */
using System.Numerics;
using Lifeline.Game.Flow;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;

namespace Lifeline.Tests.Game.Flow;

public class MainMenuTests
{
    /// <summary>Records, in one shared list, when its player was prepared and played and whether the panel showed then.</summary>
    private sealed class Witness(string name, List<string> seen, GameObject panel) : FeedbackStep
    {
        /// <summary>
        /// Runs when the player prepares its steps, which on opening must happen while the panel is
        /// still hidden.
        /// </summary>
        public override void Initialise(GameObject owner)
        {
            base.Initialise(owner);
            seen.Add($"{name} prepared, panel {(panel.ActiveSelf ? "shown" : "hidden")}");
        }

        public override void Play(Vector3 position, float intensity) => seen.Add($"{name} played, panel {(panel.ActiveSelf ? "shown" : "hidden")}");
    }

    [Fact]
    public void Opening_prepares_shows_the_panel_then_plays_and_closing_plays_but_leaves_the_panel_to_its_sequence()
    {
        var e = TestWorld.Create();
        var seen = new List<string>();
        var panel = e.CreateObject("panel");
        panel.SetActive(false);
        var open = e.CreateObject("open").AddComponent<FeedbackPlayer>();
        open.Steps.Add(new Witness("open", seen, panel));
        var close = e.CreateObject("close").AddComponent<FeedbackPlayer>();
        close.Steps.Add(new Witness("close", seen, panel));
        var menu = e.CreateObject("menu").AddComponent<MainMenuUI>();
        menu.MainMenuContentsHolder = panel;
        menu.EnableMMenuFeedback = open;
        menu.DisableMMenuFeedback = close;
        // Lets the new components start, then drops whatever they recorded, so that the list holds
        // only what opening causes.
        e.RunFrame(0.02f);
        seen.Clear();

        menu.EnableMainMenuUI();
        e.RunFrame(0.02f);
        Assert.Equal(new[] { "open prepared, panel hidden", "open played, panel shown" }, seen);
        seen.Clear();

        menu.DisableMainMenuUI();
        e.RunFrame(0.02f);
        Assert.Equal(new[] { "close prepared, panel shown", "close played, panel shown" }, seen);
        // Closing only plays its sequence. Hiding the panel is left to the steps in it, and the
        // witness hides nothing.
        Assert.True(panel.ActiveSelf);
    }

    /// <summary>
    /// The panel and both players stay null here. The test passes when neither call nor the frame
    /// after them throws.
    /// </summary>
    [Fact]
    public void Without_its_panel_or_sequences_the_menu_does_nothing_and_reports_nothing()
    {
        var e = TestWorld.Create();
        var menu = e.CreateObject("menu").AddComponent<MainMenuUI>();
        menu.EnableMainMenuUI();
        menu.DisableMainMenuUI();
        e.RunFrame(0.02f);
    }
}
