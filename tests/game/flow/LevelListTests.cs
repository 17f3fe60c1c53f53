/*
 * Checks that LastLevelIndex in the boot scene matches the build list, first on the shipped
 * content and then on a copy with the number changed. LevelList.Check returns null when they agree
 * and otherwise a message.
 */
using Lifeline.Game.Flow;
using Lifeline.Tests.Platform.Scenes;

namespace Lifeline.Tests.Game.Flow;

public class LevelListTests
{
    [Fact]
    public void The_shipped_build_list_and_the_last_level_index_agree()
    {
        Assert.Null(LevelList.Check(TestWorld.ContentRoot));
    }

    [Theory]
    [InlineData(-1, "the levels after it are never reached")]
    [InlineData(1, "NEXT LEVEL would ask for a scene the list does not have")]
    public void A_last_level_index_that_disagrees_with_the_build_list_is_named(int off, string says)
    {
        string root = ContentCopy.Make();
        Assert.Null(LevelList.ReadLastLevel(root, out _, out int shipped));
        string boot = Path.Combine(root, "scenes", "boot.json");
        string text = File.ReadAllText(boot);
        // The field is matched as exact text and asserted first, because a Replace that finds
        // nothing would leave the copy unchanged without an error.
        string field = $"\"LastLevelIndex\": {shipped}";
        Assert.Contains(field, text);
        File.WriteAllText(boot, text.Replace(field, $"\"LastLevelIndex\": {shipped + off}"));
        Assert.EndsWith(says, LevelList.Check(root));
    }
}
