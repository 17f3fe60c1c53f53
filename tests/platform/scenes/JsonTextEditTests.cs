/*
 * Checks the editor that changes single values, members and list items inside JSON text and leaves
 * comments, spacing and a byte order mark as they were. Each case runs through Edit, which parses
 * the text, lets a callback make a change and reads the bytes back. Results are compared as whole
 * strings, so one stray space or comma fails the test.
 */
using System.Text;
using Lifeline.Platform.Scenes;

namespace Lifeline.Tests.Platform.Scenes;

public class JsonTextEditTests
{
    /// <summary>
    /// The callback gets the editor together with the root node of the parsed text. Each call
    /// parses afresh, so no node is used again after a change has moved the text.
    /// </summary>
    private static string Edit(string json, Action<JsonTextEdit, JsonTextEdit.Node> change)
    {
        var e = new JsonTextEdit(Encoding.UTF8.GetBytes(json));
        change(e, e.Parse());
        return Encoding.UTF8.GetString(e.Bytes);
    }

    [Theory]
    // In place, whatever surrounds the value.
    [InlineData("{ \"a\": 1, \"b\": [1, 2] }", "b", "[3, 4]", "{ \"a\": 1, \"b\": [3, 4] }")]
    [InlineData("{\n  // speed\n  \"a\": 1 /* m/s */,\n  \"b\": 2\n}", "a", "7.5", "{\n  // speed\n  \"a\": 7.5 /* m/s */,\n  \"b\": 2\n}")]
    // Added on the same line as the last member, or on a line of its own with the same indent.
    [InlineData("{ \"a\": 1 }", "z", "true", "{ \"a\": 1, \"z\": true }")]
    [InlineData("{\n    \"a\": 1,\n    \"b\": \"x\"\n}", "z", "null", "{\n    \"a\": 1,\n    \"b\": \"x\",\n    \"z\": null\n}")]
    [InlineData("{ \"a\": 1, }", "z", "2", "{ \"a\": 1, \"z\": 2, }")]
    [InlineData("{}", "z", "2", "{ \"z\": 2 }")]
    [InlineData("\uFEFF{ \"a\": \"é\", \"b\": 1 }", "b", "2", "\uFEFF{ \"a\": \"é\", \"b\": 2 }")]
    public void A_value_is_set_in_place_or_added_in_the_objects_own_layout(string json, string key, string value, string expected)
    {
        Assert.Equal(expected, Edit(json, (e, root) => e.Set(root, key, value)));
    }

    [Fact]
    public void An_item_is_appended_after_the_last_one_on_its_own_line()
    {
        string json = "{ \"list\": [\n  { \"t\": 1 },\n  { \"t\": 2 }\n] }";
        Assert.Equal("{ \"list\": [\n  { \"t\": 1 },\n  { \"t\": 2 },\n  { \"t\": 3 }\n] }", Edit(json, (e, root) => e.Append(root.Member("list")!, "{ \"t\": 3 }")));
        // An empty list has no layout to follow, so the item gets a space on either side.
        Assert.Equal("{ \"list\": [ 9 ] }", Edit("{ \"list\": [] }", (e, root) => e.Append(root.Member("list")!, "9")));
    }

    /// <summary>
    /// Removing a key that is not there leaves the text as it is.
    /// </summary>
    [Theory]
    // A member goes with the separator before it (after it, for the first), so what stays keeps its layout.
    [InlineData("{ \"a\": 1, \"b\": 2, \"c\": 3 }", "b", "{ \"a\": 1, \"c\": 3 }")]
    [InlineData("{ \"a\": 1, \"b\": 2 }", "a", "{ \"b\": 2 }")]
    [InlineData("{\n  \"a\": 1,\n  \"b\": 2\n}", "b", "{\n  \"a\": 1\n}")]
    [InlineData("{ \"a\": 1 }", "a", "{}")]
    [InlineData("{ \"a\": 1 }", "z", "{ \"a\": 1 }")]
    public void A_member_is_removed_with_its_separator(string json, string key, string expected)
    {
        Assert.Equal(expected, Edit(json, (e, root) => e.Remove(root, key)));
    }

    [Fact]
    public void Items_are_inserted_and_removed_in_the_lists_own_layout_and_the_two_undo_each_other()
    {
        string json = "{ \"list\": [\n  { \"t\": 1 },\n  { \"t\": 2 }\n] }";
        string inserted = Edit(json, (e, root) => e.Insert(root.Member("list")!, 1, "{ \"t\": 9 }"));
        Assert.Equal("{ \"list\": [\n  { \"t\": 1 },\n  { \"t\": 9 },\n  { \"t\": 2 }\n] }", inserted);
        // The item is removed at the index where it was inserted, which has to give back the very
        // text from the start.
        Assert.Equal(json, Edit(inserted, (e, root) => e.RemoveItem(root.Member("list")!, 1)));
        // In front of the first item the new one takes its comma behind it.
        Assert.Equal("{ \"list\": [ 9, 1 ] }", Edit("{ \"list\": [ 1 ] }", (e, root) => e.Insert(root.Member("list")!, 0, "9")));
        // When the last item goes, the spaces inside the brackets go too.
        Assert.Equal("{ \"list\": [] }", Edit("{ \"list\": [ 1 ] }", (e, root) => e.RemoveItem(root.Member("list")!, 0)));
    }
}
