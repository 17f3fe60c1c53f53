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
    [InlineData(14, "the levels after it are never reached")]
    [InlineData(16, "NEXT LEVEL would ask for a scene the list does not have")]
    public void A_last_level_index_that_disagrees_with_the_build_list_is_named(int last, string says)
    {
        string root = ContentCopy.Make();
        string boot = Path.Combine(root, "scenes", "boot.json");
        File.WriteAllText(boot, File.ReadAllText(boot).Replace("\"LastLevelIndex\": 15", $"\"LastLevelIndex\": {last}"));
        Assert.EndsWith(says, LevelList.Check(root));
    }
}
