using System.Diagnostics;
using System.Globalization;
using Lifeline.Game;
using Lifeline.Proof;

namespace Lifeline.Bench;

/// <summary>
/// Proving each shipped level as the editor's Prove button does, from nothing: a copy of the content
/// with no recordings, so the search, the recording, the hint and the difficulty figure are all made
/// afresh. Minutes of work, so only on request:
/// <code>
/// --prove [--levels 2,5] [--runs 3] [--workers 8]    or    --quick --only editor.prove
/// </code>
/// Prints <c>editor.prove_s.levelNN</c> (the median of the runs), the flicks the search needed, the
/// difficulty figure, and how long a cancel takes to stop a running proof.
/// </summary>
public static class ProveBench
{
    public const string Prefix = "editor.prove";

    /// <summary>A shipped level is proven within this on eight cores.</summary>
    public const double TargetSeconds = 60;

    /// <summary>A cancel stops a running proof within this.</summary>
    public const double CancelTargetMs = 500;

    public const int DefaultWorkers = 8;

    public static int Run(string[] args)
    {
        bool met = true;
        foreach (var (name, value, unit) in Figures(args))
        {
            Console.WriteLine($"{name}: {value.ToString("0.###", CultureInfo.InvariantCulture)} {unit}");
            if ((name.StartsWith(Prefix + "_s.", StringComparison.Ordinal) && value >= TargetSeconds)
                || (name.StartsWith(Prefix + "_cancel_ms", StringComparison.Ordinal) && value >= CancelTargetMs)
                || name.StartsWith(Prefix + "_unproven.", StringComparison.Ordinal))
            {
                Console.WriteLine($"{Prefix}.fault: {name} misses its target");
                met = false;
            }
        }
        Console.WriteLine($"{Prefix}.targets: {(met ? "met" : "missed")}");
        return met ? 0 : 1;
    }

    public static IEnumerable<(string, double, string)> QuickFigures() => Figures(Array.Empty<string>());

    private static IEnumerable<(string, double, string)> Figures(string[] args)
    {
        int runs = Math.Max(1, SoakBench.IntArg(args, "--runs", 3));
        int workers = Math.Max(1, SoakBench.IntArg(args, "--workers", DefaultWorkers));
        var proof = Fresh(out string scratch);
        var scenes = proof.BuildList();
        var levels = SoakBench.StringArg(args, "--levels") is string list
            ? list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : Enumerable.Range(1, scenes.Count - 1).ToArray();
        Directory.Delete(scratch, recursive: true);
        yield return ($"{Prefix}.workers", workers, "threads");
        foreach (int level in levels)
        {
            string scene = scenes[level];
            var seconds = new List<double>();
            ProofResult? last = null;
            for (int i = 0; i < runs; i++)
            {
                var fresh = Fresh(out scratch);
                var sw = Stopwatch.StartNew();
                last = fresh.Prove(scene, new ProofOptions { Workers = workers });
                seconds.Add(sw.Elapsed.TotalSeconds);
                Directory.Delete(scratch, recursive: true);
                if (last.Outcome != ProofOutcome.Proven)
                {
                    break;
                }
            }
            if (last!.Outcome != ProofOutcome.Proven)
            {
                Console.Error.WriteLine(last.Line);
                yield return ($"{Prefix}_unproven.{scene}", 1, "");
                continue;
            }
            seconds.Sort();
            yield return ($"{Prefix}_s.{scene}", seconds[seconds.Count / 2], "s");
            yield return ($"{Prefix}_flicks.{scene}", last.FlicksNeeded, "flicks");
            yield return ($"{Prefix}_difficulty_pct.{scene}", last.Difficulty!.WinPct, "%");
        }
        yield return ($"{Prefix}_cancel_ms.max", CancelMilliseconds(workers, runs), "ms");
    }

    /// <summary>
    /// The longest of <paramref name="runs"/> waits from Cancel to the run's end, each cancelled while
    /// its search plays flicks of a level that none can win (its friends taken out).
    /// </summary>
    private static double CancelMilliseconds(int workers, int runs)
    {
        double worst = 0;
        for (int i = 0; i < runs; i++)
        {
            var proof = Fresh(out string scratch);
            string file = Path.Combine(proof.ContentRoot, "scenes", "level02.json");
            var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!;
            var objects = level["objects"]!.AsArray();
            foreach (var o in objects.Where(o => o?["prefab"]?.GetValue<string>() == "person").ToList())
            {
                objects.Remove(o);
            }
            File.WriteAllText(file, level.ToJsonString());
            using var run = proof.Start("level02", new ProofOptions { Workers = workers });
            // Into the search proper, then a little further, so every worker is inside a flick.
            while (run.Fraction == 0f && !run.IsDone)
            {
                Thread.Sleep(10);
            }
            Thread.Sleep(300 + 97 * i);
            var sw = Stopwatch.StartNew();
            run.Cancel();
            var r = run.Task.GetAwaiter().GetResult();
            double ms = sw.Elapsed.TotalMilliseconds;
            Directory.Delete(scratch, recursive: true);
            if (r.Outcome != ProofOutcome.Cancelled)
            {
                throw new InvalidOperationException("the proof to cancel ended before its cancel: " + r.Line);
            }
            worst = Math.Max(worst, ms);
        }
        return worst;
    }

    /// <summary>A copy of the content with an empty recordings folder beside it.</summary>
    private static LevelProof Fresh(out string scratch)
    {
        string source = GameContent.FindContentRoot();
        scratch = Path.Combine(Path.GetTempPath(), "lifeline-prove-bench", Guid.NewGuid().ToString("N"));
        string content = Path.Combine(scratch, "content");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string replays = Path.Combine(scratch, "tests", "replays");
        Directory.CreateDirectory(replays);
        return new LevelProof(content, replays);
    }
}
