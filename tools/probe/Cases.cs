using System.Diagnostics;
using System.Globalization;
using Lifeline.Game;
using Lifeline.Platform.Core;

namespace Lifeline.Tools;

/// <summary>
/// Hand-picked hard cases, each in a worker process so that a crash or a hang is counted: damaged
/// stored files, content files that are not regular files, inspector edits out of range, bindings a
/// level may not make, and delays typed into the runner's field. Each must be refused (or set aside)
/// with its reason, and leave the game as it was.
/// </summary>
public static partial class Cases
{
    private const int TimeoutSeconds = 30;

    /// <summary>One case: its group, its name, and the check, which returns null when the game behaved or what went wrong.</summary>
    private sealed record Case(string Group, string Name, Func<string?> Check);

    private static List<Case>? _all;

    private static List<Case> All => _all ??= Build();

    public static bool Run()
    {
        var sw = Stopwatch.StartNew();
        var cases = All;
        var results = Workers.Run(
            cases.Count,
            TimeSpan.FromSeconds(TimeoutSeconds),
            (from, to) => Program.Child("caseworker", from.ToString(CultureInfo.InvariantCulture), to.ToString(CultureInfo.InvariantCulture)),
            (what, index) => what);
        Console.WriteLine($"hard cases: {cases.Count} in {sw.Elapsed.TotalSeconds:0} s");
        int bad = 0;
        foreach (var group in cases.Select((c, i) => (c, r: results[i] ?? "crash")).GroupBy(x => x.c.Group))
        {
            int ok = group.Count(x => x.r == "ok");
            int crash = group.Count(x => x.r.StartsWith("crash", StringComparison.Ordinal));
            int hang = group.Count(x => x.r.StartsWith("hang", StringComparison.Ordinal));
            int wrong = group.Count() - ok - crash - hang;
            bad += group.Count() - ok;
            Console.WriteLine($"  {group.Key}: {group.Count()} tried, {ok} handled, crashed {crash}, hung {hang}, mishandled {wrong}");
            foreach (var (c, r) in group.Where(x => x.r != "ok").Take(6))
            {
                Console.WriteLine($"    {c.Name}: {r.ReplaceLineEndings(" ")[..Math.Min(240, r.Length)]}");
            }
        }
        return bad == 0;
    }

    public static int Worker(int from, int to)
    {
        var cases = All;
        for (int i = from; i < to; i++)
        {
            string verdict;
            try
            {
                verdict = cases[i].Check() is { } fault ? "wrong: " + fault : "ok";
            }
            catch (Exception e)
            {
                verdict = $"crash: {e.GetType().Name}: {e.Message}";
            }
            Console.WriteLine($"{i}\t{verdict}");
            Console.Out.Flush();
        }
        return 0;
    }

    private static List<Case> Build()
    {
        var list = new List<Case>();
        StoredFiles(list);
        SpecialFiles(list);
        InspectorLimits(list);
        Bindings(list);
        Delays(list);
        return list;
    }

    // ---- What every case starts from: an engine that keeps its errors, scratch folders ---------

    private static (Engine E, List<string> Errors) NewEngine(string root)
    {
        var errors = new List<string>();
        var log = new Log { WriteToStandardError = false };
        log.Written += (level, m) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(m);
            }
        };
        return (new Engine(new EngineOptions { ContentRoot = root, Registry = GameContent.Registry, Log = log }), errors);
    }

    private static string Scratch()
    {
        string dir = Path.Combine(Path.GetTempPath(), "lifeline-cases-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static string ContentCopy()
    {
        string root = Scratch();
        Program.CopyDir(Path.Combine(Program.RepoRoot(), "content"), root);
        return root;
    }
}
