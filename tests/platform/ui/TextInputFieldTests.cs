/*
 * Drives a TextInputField through whole engine frames with a scripted HandInput and checks focus,
 * the character limit, submitting and letting go. Input is set on the hand first and reaches the
 * field when RunFrame is called, so the assertions on it follow a frame. The last test needs no
 * engine: it takes typed characters through recording, parsing and replay.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.UI;
using Lifeline.Tests.Kit;

namespace Lifeline.Tests.Platform.UI;

public class TextInputFieldTests
{
    private static (Engine E, TextInputField F, HandInput Hand, List<string> Submitted) Field()
    {
        var e = TestWorld.Create();
        var hand = new HandInput();
        e.InputSource = hand;
        var f = e.CreateObject("field").AddComponent<TextInputField>();
        // Taps at (270, 480) and (300, 500) must land on the field and one at (20, 20) must miss
        // it, so moving or shrinking it breaks the focus tests.
        f.Anchor = new Vector2(0.5f, 0.5f);
        f.Size = new Vector2(200, 60);
        f.CharacterLimit = 5;
        var submitted = new List<string>();
        f.Submitted += x => submitted.Add(x.Text);
        return (e, f, hand, submitted);
    }

    private static void Tap(Engine e, HandInput hand, Vector2 at)
    {
        // Two frames, one held and one released, so the engine sees both the press and the
        // release.
        hand.Position = at;
        hand.Held = true;
        e.RunFrame(TestWorld.Step);
        hand.Held = false;
        e.RunFrame(TestWorld.Step);
    }

    [Fact]
    public void Typing_reaches_the_field_only_while_it_has_the_keyboard_and_Enter_submits()
    {
        var (e, f, hand, submitted) = Field();
        // Typed before any tap, so it must be dropped, not saved up to appear once the field has
        // focus.
        hand.Type("12");
        e.RunFrame(TestWorld.Step);
        Assert.Equal("", f.Text);

        Tap(e, hand, new Vector2(270, 480));
        Assert.True(f.IsFocused);
        hand.Type("0.75x");
        hand.Type("9"); // past the limit of five
        e.RunFrame(TestWorld.Step);
        Assert.Equal("0.75x", f.Text);
        hand.Press(Key.Backspace);
        e.RunFrame(TestWorld.Step);
        Assert.Equal("0.75", f.Text);
        hand.Press(Key.Enter);
        e.RunFrame(TestWorld.Step);
        Assert.Equal(new[] { "0.75" }, submitted);
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void A_press_elsewhere_or_Escape_lets_go_without_submitting()
    {
        var (e, f, hand, submitted) = Field();
        Tap(e, hand, new Vector2(270, 480));
        Tap(e, hand, new Vector2(20, 20));
        Assert.False(f.IsFocused);
        // Focus is taken again first, so that Escape has something to let go of.
        Tap(e, hand, new Vector2(300, 500));
        hand.Press(Key.Escape);
        e.RunFrame(TestWorld.Step);
        Assert.False(f.IsFocused);
        Assert.Empty(submitted);
    }

    [Fact]
    public void Typed_characters_are_recorded_and_replayed_in_their_order()
    {
        var state = new InputState();
        var rec = new InputRecorder();
        state.BeginFrame();
        // A script uses '#' for remarks and spaces between its fields, so both characters must
        // survive being written out as text.
        foreach (char c in "a#1 .")
        {
            state.Type(c);
        }
        state.Type('\b'); // control characters never count as typed
        rec.Record(3, 1f / 60f, state);
        var script = InputScript.Parse(rec.Text, "typed.input");
        var replay = new InputState();
        replay.BeginFrame();
        script.Sample(3, replay);
        Assert.Equal("a#1 .", new string(Enumerable.Range(0, replay.TypedCount).Select(replay.GetTyped).ToArray()));
        Assert.Throws<FormatException>(() => InputScript.Parse("4 char 7\n", "bad.input"));
    }
}
