namespace Lifeline.Desktop.Inspector;

/// <summary>
/// A panel's status line. A refusal stands until the designer's next action (a click, a key):
/// whatever that same action brings about afterwards (the field its click commits, the edit the
/// refused save was about) says nothing over it, so a refused save is never hidden by the edit
/// that came with it.
/// </summary>
public sealed class StatusLine(string first = "")
{
    private long _saidAt = -1;

    public string Text { get; private set; } = first;

    public bool Refusal { get; private set; }

    /// <summary>Shows <paramref name="hint"/> while nothing has been said yet: a hint never covers a message.</summary>
    public void Hint(string hint)
    {
        if (_saidAt < 0)
        {
            Text = hint;
        }
    }

    /// <summary>Says <paramref name="message"/> for action number <paramref name="action"/>; false when a refusal of the same action keeps the line.</summary>
    public bool Say(string message, bool refusal, long action)
    {
        if (!refusal && Refusal && _saidAt == action)
        {
            return false;
        }
        Text = message;
        Refusal = refusal;
        _saidAt = action;
        return true;
    }
}
