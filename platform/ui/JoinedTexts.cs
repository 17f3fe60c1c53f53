namespace Lifeline.Platform.UI;

/// <summary>
/// Two texts joined, kept once made: labels that show the same few joins every level (the rescue
/// trace, a panel's prefix and its line) then make no new string in play. Bounded in count and in
/// characters, so text that keeps changing or growing only stops being kept.
/// </summary>
public static class JoinedTexts
{
    /// <summary>The most joins kept.</summary>
    public const int MaxKept = 256;

    /// <summary>The longest join kept; a longer one is made each time it is asked for.</summary>
    public const int MaxKeptLength = 1024;

    /// <summary>The most characters kept over all joins (heads, tails and joins), about 1 MB.</summary>
    public const int MaxKeptChars = 512 * 1024;

    private static long _keptChars;

    /// <summary>The characters kept now, keys included.</summary>
    public static long KeptChars
    {
        get
        {
            lock (_kept)
            {
                return _keptChars;
            }
        }
    }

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
            // Keys hold on to their head and tail as well as the join.
            long cost = (long)head.Length + tail.Length + s.Length;
            if (_kept.Count < MaxKept && s.Length <= MaxKeptLength && _keptChars + cost <= MaxKeptChars)
            {
                _kept[(head, tail)] = s;
                _keptChars += cost;
            }
            return s;
        }
    }
}
