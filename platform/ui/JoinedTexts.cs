using Lifeline.Platform.Core;

namespace Lifeline.Platform.UI;

/// <summary>
/// Two texts joined, kept once made: labels that show the same few joins every level (the rescue
/// trace, a panel's prefix and its line) then make no new string in play. One engine's own
/// (<see cref="Of"/>), bounded in count and in characters, so text that keeps changing or growing
/// only stops being kept.
/// </summary>
public sealed class JoinedTexts
{
    /// <summary>The most joins kept.</summary>
    public const int MaxKept = 256;

    /// <summary>The longest join kept; a longer one is made each time it is asked for.</summary>
    public const int MaxKeptLength = 1024;

    /// <summary>The most characters kept over all joins (heads, tails and joins), about 1 MB.</summary>
    public const int MaxKeptChars = 512 * 1024;

    private readonly Dictionary<(string, string), string> _kept = new();

    /// <summary>The joins of <paramref name="engine"/>.</summary>
    public static JoinedTexts Of(Engine engine) => engine.Services.GetOrAdd(static _ => new JoinedTexts());

    /// <summary>The characters kept now, keys included.</summary>
    public long KeptChars { get; private set; }

    public string Join(string head, string tail)
    {
        if (tail.Length == 0)
        {
            return head;
        }
        if (head.Length == 0)
        {
            return tail;
        }
        if (_kept.TryGetValue((head, tail), out var known))
        {
            return known;
        }
        string s = head + tail;
        // Keys hold on to their head and tail as well as the join.
        long cost = (long)head.Length + tail.Length + s.Length;
        if (_kept.Count < MaxKept && s.Length <= MaxKeptLength && KeptChars + cost <= MaxKeptChars)
        {
            _kept[(head, tail)] = s;
            KeptChars += cost;
        }
        return s;
    }
}
