using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Storage;

namespace Lifeline.Tests;

/// <summary>
/// The engine logs and carries on when a hook, sequence, tween or contact handler throws, which keeps a
/// player's game going but would let a test pass over a fault. In a test, an error in the log is thrown
/// where it is logged, unless the test hands in a list to receive the errors it expects.
/// </summary>
public sealed class LoggedErrorException(string message) : Exception("logged error: " + message);

/// <summary>Small engines for tests: in-memory settings, no content folder unless asked.</summary>
public static class TestWorld
{
    public const float Step = 0.02f;

    /// <summary>A quiet log that fails the test on an error, or collects errors into <paramref name="expectedErrors"/>.</summary>
    public static Log NewLog(List<string>? expectedErrors = null)
    {
        var log = new Log { WriteToStandardError = false };
        log.Written += (level, message) =>
        {
            if (level != LogLevel.Error)
            {
                return;
            }
            if (expectedErrors == null)
            {
                throw new LoggedErrorException(message);
            }
            expectedErrors.Add(message);
        };
        return log;
    }

    /// <summary>Options for a test engine; a test that means to see errors passes a list for them.</summary>
    public static EngineOptions Options(string? contentRoot = null, SettingsStore? settings = null, List<string>? expectedErrors = null) => new()
    {
        Registry = GameContent.Registry,
        Settings = settings ?? new SettingsStore(),
        ContentRoot = contentRoot,
        Log = NewLog(expectedErrors),
    };

    public static Engine Create(SettingsStore? settings = null, string? contentRoot = null, List<string>? expectedErrors = null) =>
        new(Options(contentRoot, settings, expectedErrors));

    /// <summary>Runs frames of one physics step each.</summary>
    public static void Frames(this Engine e, int n, float dt = Step)
    {
        for (int i = 0; i < n; i++)
        {
            e.RunFrame(dt);
        }
    }

    public static string ContentRoot => GameContent.FindContentRoot();

    public static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "lifeline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
