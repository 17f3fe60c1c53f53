namespace Lifeline.Platform.UI;

/// <summary>
/// Two texts joined, kept once made: labels that show the same few joins every level (the rescue
/// trace, a panel's prefix and its line) then make no new string in play. Bounded, so text that
/// keeps changing only stops being kept.
/// </summary>
public static class JoinedTexts
{
    /// <summary>The most joins kept.</summary>
    public const int MaxKept = 256;

    private static readonly Dictionary<(string, string), string> _kept = new();

    public static string Join(string head, string tail)
    {
        if (tail.Length == 0)
        {
            return head;
        }
        if (head.Length == 0)
        {
            return tail;
        }
        // Tests run engines side by side on several threads.
        lock (_kept)
        {
            if (_kept.TryGetValue((head, tail), out var known))
            {
                return known;
            }
            string s = head + tail;
            if (_kept.Count < MaxKept)
            {
                _kept[(head, tail)] = s;
            }
            return s;
        }
    }
}
