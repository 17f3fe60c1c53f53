namespace Lifeline.Platform.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine's debug log: kept for the debug overlay and written to standard error.</summary>
public sealed class Log
{
    private readonly string[] _lines = new string[64];
    private int _next;

    public bool WriteToStandardError { get; set; } = true;

    /// <summary>
    /// The least level written to standard error. A player's terminal shows warnings and errors; the
    /// debug lines stay in the log (the overlay) unless more is asked for.
    /// </summary>
    public LogLevel TerminalLevel { get; set; } = LogLevel.Warning;

    /// <summary>The longest line kept or printed; content can put names of any length into a message.</summary>
    public const int MaxLineLength = 4000;

    /// <summary>Called for every line, for tests and tools.</summary>
    public event Action<LogLevel, string>? Written;

    public int Count { get; private set; }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message = Printable(message);
        _lines[_next] = message;
        _next = (_next + 1) % _lines.Length;
        Count++;
        if (WriteToStandardError && level >= TerminalLevel)
        {
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}");
        }
        Written?.Invoke(level, message);
    }

    /// <summary>
    /// The message with control characters other than line feeds and tabs shown as '?', so an escape
    /// sequence or a carriage return in a content name cannot drive or overwrite the terminal, and cut
    /// at <see cref="MaxLineLength"/>.
    /// </summary>
    public static string Printable(string message)
    {
        bool clean = message.Length <= MaxLineLength;
        for (int i = 0; clean && i < message.Length; i++)
        {
            char c = message[i];
            clean = !char.IsControl(c) || c is '\n' or '\t';
        }
        if (clean)
        {
            return message;
        }
        int n = Math.Min(message.Length, MaxLineLength);
        var chars = new char[n + (message.Length > MaxLineLength ? 1 : 0)];
        for (int i = 0; i < n; i++)
        {
            char c = message[i];
            chars[i] = char.IsControl(c) && c is not ('\n' or '\t') ? '?' : c;
        }
        if (message.Length > MaxLineLength)
        {
            chars[n] = '…';
        }
        return new string(chars);
    }

    /// <summary>The newest lines, oldest first, at most <paramref name="max"/>.</summary>
    public IEnumerable<string> Recent(int max)
    {
        int n = Math.Min(Math.Min(max, Count), _lines.Length);
        for (int i = n; i > 0; i--)
        {
            yield return _lines[(_next - i + _lines.Length) % _lines.Length];
        }
    }
}
