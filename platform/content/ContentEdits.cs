using System.Collections.Concurrent;

namespace Lifeline.Platform.Content;

/// <summary>
/// How many times the files of a content folder were declared edited (a live reload declares it
/// before it reads them again). What is read once and kept for the whole program, beyond any one
/// engine (animation files), keeps the count it was read at and is read again once the count has
/// moved on, so an edited file is seen from the next reload on by every engine reading that folder.
/// </summary>
public static class ContentEdits
{
    private static readonly ConcurrentDictionary<string, int> Counts = new(StringComparer.Ordinal);

    /// <summary>The edits declared so far for <paramref name="contentRoot"/> (as an engine names its content folder).</summary>
    public static int Count(string contentRoot) => Counts.TryGetValue(contentRoot, out int n) ? n : 0;

    /// <summary>Declares that files under <paramref name="contentRoot"/> may have changed.</summary>
    public static void Declare(string contentRoot) => Counts.AddOrUpdate(contentRoot, 1, static (_, n) => n + 1);
}
