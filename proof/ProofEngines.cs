using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Storage;

namespace Lifeline.Proof;

/// <summary>The errors one proof engine logged.</summary>
internal sealed class LoggedErrors
{
    public int Count;
    public string? First;
}

/// <summary>
/// Engines for headless proof runs: in-memory settings (a proof never touches a player's progress)
/// and a quiet log whose errors are counted, because a flick that only wins while the engine
/// swallows an error is no proof of anything.
/// </summary>
internal static class ProofEngines
{
    public static Engine New(string contentRoot, out LoggedErrors errors)
    {
        var seen = errors = new LoggedErrors();
        var log = new Log { WriteToStandardError = false };
        log.Written += (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                seen.First ??= message;
                seen.Count++;
            }
        };
        return new Engine(new EngineOptions { ContentRoot = contentRoot, Registry = GameContent.Registry, Settings = new SettingsStore(), Log = log });
    }
}
