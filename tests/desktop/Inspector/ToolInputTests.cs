/*
 * Drives ToolInput with scripted device events and checks which of them reach the game's
 * InputState while the tools hold the pointer or the keyboard, then checks how TypedNumber.Parse
 * takes or refuses text. The first test is one running sequence: the devices, the game state and
 * the flags overTools and typing carry over from frame to frame, so its steps cannot be reordered.
 */
using System.Numerics;
using Lifeline.Desktop.Inspector;
using Lifeline.Platform.Input;

namespace Lifeline.Tests.Desktop.Inspector;

public class ToolInputTests
{
    /// <summary>The devices as a list of events per frame.</summary>
    private sealed class Devices : IInputSource
    {
        public Action<InputState>? Next;

        /// <summary>
        /// Plays the queued events once and clears them, so that sampling again without a new
        /// script repeats no press.
        /// </summary>
        public void Sample(long frame, InputState state)
        {
            Next?.Invoke(state);
            Next = null;
        }
    }

    [Fact]
    public void A_press_on_a_tool_panel_and_its_release_and_what_is_typed_into_the_tools_never_reach_the_game()
    {
        var devices = new Devices();
        bool overTools = true, typing = false;
        // The lambdas read the captured locals when called, so setting overTools or typing below
        // takes effect from the next frame.
        var input = new ToolInput(devices, () => overTools, () => typing);
        var game = new InputState();
        void Frame(Action<InputState> events)
        {
            devices.Next = events;
            game.BeginFrame();
            input.Sample(1, game);
        }

        Frame(s => s.PressPointer(new Vector2(10, 10)));
        Assert.False(game.PointerPressed || game.PointerHeld);
        // The gesture stays the tools' even when it leaves the panel.
        overTools = false;
        Frame(s => s.PointerPosition = new Vector2(300, 300));
        Frame(s => s.ReleasePointer(new Vector2(300, 300)));
        Assert.False(game.PointerReleased || game.PointerHeld);

        // The reverse case: the press lands while overTools is false, so the game keeps the
        // gesture and still gets its release and position over the tools.
        Frame(s => s.PressPointer(new Vector2(200, 200)));
        Assert.True(game.PointerPressed);
        overTools = true;
        Frame(s => s.ReleasePointer(new Vector2(210, 200)));
        Assert.True(game.PointerReleased);
        Assert.Equal(new Vector2(210, 200), game.PointerPosition);

        typing = true;
        Frame(s =>
        {
            s.PressKey(Key.Q);
            s.Type('q');
        });
        Assert.False(game.GetKeyDown(Key.Q) || game.GetKey(Key.Q));
        Assert.Equal(0, game.TypedCount);
        var forTools = new System.Text.StringBuilder();
        input.TakeTyped(forTools);
        Assert.Equal("q", forTools.ToString());
        typing = false;
        Frame(s =>
        {
            s.PressKey(Key.W);
            s.Type('w');
        });
        Assert.True(game.GetKey(Key.W));
        Assert.Equal('w', game.GetTyped(0));
        Frame(s => s.ReleaseKey(Key.W));
        Assert.True(game.GetKeyUp(Key.W));
        Assert.False(game.GetKey(Key.W));
    }

    /// <summary>
    /// A null taken marks a refusal. 1e39 is past float's largest value, about 3.4e38, and is
    /// refused as not finite, while 1e30 fits and the spaces around it are accepted.
    /// </summary>
    [Theory]
    [InlineData("abc", false, null, "'abc' is not a number")]
    [InlineData("", false, null, "'' is not a number")]
    [InlineData("1e39", false, null, "1e39 is not a finite number")]
    [InlineData("NaN", false, null, "NaN is not a finite number")]
    [InlineData("2.5", true, null, "2.5 is not a whole number")]
    [InlineData(" 1e30 ", false, 1e30f, null)]
    [InlineData("-4", true, -4f, null)]
    public void A_number_typed_into_a_field_is_taken_or_refused_with_the_reason(string typed, bool whole, float? taken, string? why)
    {
        bool ok = TypedNumber.Parse(typed, whole, out float value, out string? reason);
        Assert.Equal((taken != null, why), (ok, reason));
        if (taken is float t)
        {
            Assert.Equal(t, value);
        }
    }
}
