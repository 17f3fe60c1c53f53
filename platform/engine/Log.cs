namespace Lifeline.Platform;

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

    /// <summary>Called for every line, for tests and tools.</summary>
    public event Action<LogLevel, string>? Written;

    public int Count { get; private set; }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        _lines[_next] = message;
        _next = (_next + 1) % _lines.Length;
        Count++;
        if (WriteToStandardError)
        {
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}");
        }
        Written?.Invoke(level, message);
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
