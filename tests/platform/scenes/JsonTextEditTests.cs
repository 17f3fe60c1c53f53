using System.Text;
using Lifeline.Platform.Scenes;

namespace Lifeline.Tests.Platform.Scenes;

public class JsonTextEditTests
{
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
        Assert.Equal("{ \"list\": [ 9 ] }", Edit("{ \"list\": [] }", (e, root) => e.Append(root.Member("list")!, "9")));
    }
}
