using Lifeline.Platform.Core;

namespace Lifeline.Game.Flow.Menus;

/// <summary>
/// What the menus need of the stored progress beside the game manager's own rules: which levels are
/// open, the number a level is shown with, the level to start a run at, and where a completed game
/// resumes. The manager's rules stay as they are: opening an earlier level never lowers the highest.
/// </summary>
public static class LevelProgress
{
    public static bool Completed(Engine engine) => engine.Settings.GetInt(SettingKeys.GameCompleted, 0) == 1;

    public static int Highest(Engine engine) => engine.Settings.GetInt(SettingKeys.HighestIndex, 1);

    /// <summary>A level is open once reached (the stored highest and all below it), and every level is once the game is completed.</summary>
    public static bool IsUnlocked(Engine engine, int buildIndex) =>
        buildIndex >= 1 && (Completed(engine) || buildIndex <= Highest(engine));

    /// <summary>
    /// The number the level screen shows for <paramref name="buildIndex"/> if it were opened now: its
    /// index, and once the game is completed the rounds after the last level count on from it. A round
    /// starts at index 2, so the level after the last (highest) one is its number plus one, not plus
    /// two; level 1 is never part of a round and keeps its own number.
    /// </summary>
    public static int ShownNumber(Engine engine, int buildIndex) =>
        Completed(engine) && buildIndex >= 2 ? buildIndex + Highest(engine) - 1 : buildIndex;

    /// <summary>The level a run opens: the highest reached; once completed, the level the player was on (or the next after a win).</summary>
    public static int StartIndex(Engine engine)
    {
        var s = engine.Settings;
        int highest = Highest(engine);
        if (Completed(engine) && s.HasKey(SettingKeys.ResumeIndex))
        {
            int resume = s.GetInt(SettingKeys.ResumeIndex, highest);
            // A value from another build (or typed by hand) that names no level falls back to the rule.
            if (resume >= 1 && resume < engine.Scenes.SceneCount)
            {
                return resume;
            }
        }
        return highest;
    }

    /// <summary>After each scene load: a completed game remembers the level in play for the next start.</summary>
    public static void SceneLoaded(Engine engine, int buildIndex)
    {
        if (buildIndex >= 1 && Completed(engine))
        {
            engine.Settings.SetInt(SettingKeys.ResumeIndex, buildIndex);
        }
    }

    /// <summary>At a win: the next start opens the level that comes next, as NEXT LEVEL would.</summary>
    public static void Won(Engine engine, int next) => engine.Settings.SetInt(SettingKeys.ResumeIndex, next);
}
