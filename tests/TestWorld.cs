using Lifeline.Game;
using Lifeline.Platform;

namespace Lifeline.Tests;

/// <summary>Small engines for tests: in-memory settings, no content folder unless asked.</summary>
public static class TestWorld
{
    public const float Step = 0.02f;

    public static Engine Create(SettingsStore? settings = null, string? contentRoot = null)
    {
        var log = new Log { WriteToStandardError = false };
        return new Engine(new EngineOptions
        {
            Registry = GameContent.Registry,
            Settings = settings ?? new SettingsStore(),
            ContentRoot = contentRoot,
            Log = log,
        });
    }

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
