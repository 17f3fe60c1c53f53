using Lifeline.Platform.Core;

namespace Lifeline.Game.Flow;

/// <summary>Checks on the stored progress that reading the file alone cannot make.</summary>
public static class StoredProgress
{
    /// <summary>
    /// A highest level that is no level of the build list (hand-edited, or from another build) would
    /// keep the loader loading nothing, or itself, for ever; the progress is treated as damaged instead,
    /// except for one past the last level, which is held to the last.
    /// </summary>
    public static void Check(Engine engine)
    {
        var s = engine.Settings;
        if (!s.HasKey(SettingKeys.HighestIndex))
        {
            return;
        }
        int highest = s.GetInt(SettingKeys.HighestIndex, 1);
        int count = engine.Scenes.SceneCount;
        if (highest == count && count > 1)
        {
            // One past the last level is what a build with one level more left behind: the player
            // keeps the last level here rather than starting again from the first.
            s.SetInt(SettingKeys.HighestIndex, count - 1);
            return;
        }
        if (highest < 1 || highest >= count)
        {
            s.SetAside($"{SettingKeys.HighestIndex} {highest} is not a level of the build list, 1 to {count - 1}");
        }
    }
}
