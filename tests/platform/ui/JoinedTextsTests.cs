/*
 * Checks JoinedTexts.Join from the caller's side: the result must equal plain concatenation, and a
 * repeated short pair must give back the same string instance. Neither many pairs nor very long
 * texts may break the first rule, and long ones may not push KeptChars past MaxKeptChars. xunit
 * builds a new instance of the class for each test case, so no case meets joins kept by another.
 */
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Platform.UI;

public class JoinedTextsTests
{
    private readonly JoinedTexts Texts = new();

    [Theory]
    [InlineData("ES", " .", "ES .")]
    [InlineData("ES . 0 ", " b2", "ES . 0  b2")]
    [InlineData("", " .", " .")]
    [InlineData("ES", "", "ES")]
    [InlineData("", "", "")]
    public void Joins_read_as_the_two_texts_end_to_end(string head, string tail, string joined) =>
        Assert.Equal(joined, Texts.Join(head, tail));

    [Fact]
    public void A_join_made_again_is_the_kept_string()
    {
        // Texts built at run time, as a label's text is, not literals the runtime shares anyway.
        string head = new('E', 2), tail = string.Concat(" ", "x");
        var first = Texts.Join(head, tail);
        Assert.Same(first, Texts.Join(new string('E', 2), string.Concat(" ", "x")));
    }

    [Fact]
    public void Joins_beyond_what_is_kept_are_still_right()
    {
        // Fifty more distinct pairs than MaxKept, so the loop goes on after they can no longer all
        // be kept.
        for (int i = 0; i < JoinedTexts.MaxKept + 50; i++)
        {
            string tail = " " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal("trace" + tail, Texts.Join("trace", tail));
        }
    }

    [Fact]
    public void A_text_that_keeps_growing_is_joined_right_but_never_kept_past_the_bound()
    {
        // A label appended to again and again, 100 kB at a time.
        string piece = new('x', 100_000), text = "log:";
        for (int i = 0; i < 30; i++)
        {
            string joined = Texts.Join(text, piece);
            Assert.Equal(text.Length + piece.Length, joined.Length);
            // The first join is already 4 + 100,000 characters, and asking again must build a new
            // string.
            Assert.NotSame(joined, Texts.Join(text, piece));
            text = joined;
        }
        Assert.InRange(Texts.KeptChars, 0, JoinedTexts.MaxKeptChars);
    }
}
