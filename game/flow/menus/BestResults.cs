using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Core;

namespace Lifeline.Game.Flow.Menus;

/// <summary>
/// The best result of each level, kept beside the progress in the same stored settings (one key per
/// build index, "BestMarks3"): the highest achievement block the hero reached in a win, as one to five
/// marks. A file without these keys loads as it did (no level has a best yet); a damaged file is set
/// aside with the progress.
/// </summary>
public static class BestResults
{
    public const int MaxMarks = 5;

    public static string Key(int buildIndex) => SettingKeys.BestMarksPrefix + buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // One spelling per index, made once: the win records its best in a frame of play.
    private static readonly string[] Keys = Enumerable.Range(0, 64).Select(Key).ToArray();

    private static string KeyOf(int buildIndex) => (uint)buildIndex < (uint)Keys.Length ? Keys[buildIndex] : Key(buildIndex);

    /// <summary>The level's best, 0 (never won) to 5; a stored value out of that range reads as the nearest end.</summary>
    public static int Best(Engine engine, int buildIndex) => Math.Clamp(engine.Settings.GetInt(KeyOf(buildIndex), 0), 0, MaxMarks);

    /// <summary>Stores <paramref name="marks"/> for the level when it beats the best; true when it did.</summary>
    public static bool Record(Engine engine, int buildIndex, int marks)
    {
        marks = Math.Clamp(marks, 1, MaxMarks);
        if (marks <= Best(engine, buildIndex))
        {
            return false;
        }
        engine.Settings.SetInt(KeyOf(buildIndex), marks);
        return true;
    }

    /// <summary>The marks of a win in the level running now: the highest block reached, counted from one; one where no block was entered.</summary>
    public static int MarksNow(Engine engine)
    {
        var row = engine.FindFirst<LevelEndMechanic>();
        if (row == null || !row.AnyBlockEntered)
        {
            return 1;
        }
        return Math.Clamp(row.lastEnteredBlockInt + 1, 1, MaxMarks);
    }

    /// <summary>The best marks of build indices 1 to <paramref name="lastLevel"/> together.</summary>
    public static int Total(Engine engine, int lastLevel)
    {
        int sum = 0;
        for (int i = 1; i <= lastLevel; i++)
        {
            sum += Best(engine, i);
        }
        return sum;
    }

    /// <summary>Marks as a row of stars: filled for the marks, hollow for the rest of five.</summary>
    public static string Stars(int marks)
    {
        marks = Math.Clamp(marks, 0, MaxMarks);
        return StarRows[marks];
    }

    private static readonly string[] StarRows = Enumerable.Range(0, MaxMarks + 1)
        .Select(m => new string('★', m) + new string('☆', MaxMarks - m)).ToArray();
}
