using Lifeline.Desktop.Inspector;

namespace Lifeline.Tests.Desktop.Inspector;

public class StatusLineTests
{
    [Fact]
    public void A_refusal_stays_through_what_the_same_action_says_after_it_and_goes_at_the_next()
    {
        var line = new StatusLine();
        // The click on Save commits the field being typed into, and the save is refused: the
        // "edited" line the commit brings must not hide the refusal.
        line.Say("Not saved: Thickness: 5.35 is out of range", refusal: true, action: 7);
        Assert.False(line.Say("Edited. Save writes the edits into the level file.", refusal: false, action: 7));
        Assert.Equal(("Not saved: Thickness: 5.35 is out of range", true), (line.Text, line.Refusal));

        // A later refusal of the same action is news and is shown.
        Assert.True(line.Say("Not saved: the file on disk is broken", refusal: true, action: 7));
        Assert.Equal("Not saved: the file on disk is broken", line.Text);

        // The next action says what it did.
        Assert.True(line.Say("Selected 'ledge'.", refusal: false, action: 8));
        Assert.Equal(("Selected 'ledge'.", false), (line.Text, line.Refusal));
    }

    [Fact]
    public void A_hint_shows_until_the_first_message_and_never_covers_one()
    {
        var line = new StatusLine("Right click an object in the world, or pick one in the list.");
        line.Hint("Click an object in the view, or pick one in the list.");
        Assert.Equal(("Click an object in the view, or pick one in the list.", false), (line.Text, line.Refusal));
        line.Say("Not placed: outside the level", refusal: true, action: 3);
        line.Hint("Right click an object in the world, or pick one in the list.");
        Assert.Equal(("Not placed: outside the level", true), (line.Text, line.Refusal));
    }
}
