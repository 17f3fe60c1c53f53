using Lifeline.Platform.Core;

namespace Lifeline.Game.Flow;

/// <summary>Checks on the stored progress that reading the file alone cannot make.</summary>
public static class StoredProgress
{
    /// <summary>
    /// A highest level that is no level of the build list (hand-edited, or from another build) would
    /// keep the loader loading nothing, or itself, for ever; the progress is treated as damaged instead.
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
        if (highest < 1 || highest >= count)
        {
            s.SetAside($"{SettingKeys.HighestIndex} {highest} is not a level of the build list, 1 to {count - 1}");
        }
    }
}
