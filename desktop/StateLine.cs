using Lifeline.Platform;

namespace Lifeline.Desktop;

/// <summary>
/// The last line the program prints on standard output, read by scripts and tests:
/// <c>state: level N frame F</c>. What follows the level number is one place to extend: a game
/// layer that knows how a headless run ended (won, lost, still playing) sets <see cref="Suffix"/>.
/// </summary>
public static class StateLine
{
    /// <summary>Replaces "frame F" after the level number; null keeps the frame count.</summary>
    public static Func<Engine, bool, string>? Suffix { get; set; }

    /// <param name="engine">The engine at the end of the run.</param>
    /// <param name="framesRun">Frames the program ran.</param>
    /// <param name="headless">Whether the run had no window.</param>
    public static string Describe(Engine engine, long framesRun, bool headless)
    {
        string tail = Suffix?.Invoke(engine, headless) ?? $"frame {framesRun}";
        return $"state: level {engine.Scenes.ActiveSceneIndex} {tail}";
    }
}
