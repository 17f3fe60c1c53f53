using System.Diagnostics;
using System.Globalization;

namespace Lifeline.Tools;

/// <summary>
/// Runs numbered items in worker processes, several at once. A worker prints "index TAB result" for
/// each item it finishes; one that goes quiet for too long is killed and its item counted as a hang,
/// one that dies has its item counted as a crash, and a new worker takes up the rest.
/// </summary>
public static class Workers
{
    /// <param name="start">Starts a worker for items [from, to).</param>
    /// <param name="lost">The result line for an item that hung ("hang") or whose worker died ("crash").</param>
    public static string?[] Run(int count, TimeSpan timeout, Func<int, int, Process> start, Func<string, int, string> lost)
    {
        var results = new string?[count];
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        var threads = Enumerable.Range(0, workers)
            .Select(w => new Thread(() => Drive(count * w / workers, count * (w + 1) / workers, timeout, start, lost, results)))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        return results;
    }

    private static void Drive(int from, int to, TimeSpan timeout, Func<int, int, Process> start, Func<string, int, string> lost, string?[] results)
    {
        int next = from;
        while (next < to)
        {
            using var p = start(next, to);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var lines = new System.Collections.Concurrent.BlockingCollection<string?>();
            p.OutputDataReceived += (_, e) => lines.Add(e.Data);
            p.BeginOutputReadLine();
            while (next < to)
            {
                if (!lines.TryTake(out string? line, timeout))
                {
                    results[next] = lost("hang", next);
                    next++;
                    break;
                }
                if (line == null)
                {
                    results[next] = lost("crash", next) + $"\tthe worker died (exit {(p.WaitForExit(2000) ? p.ExitCode : -1)})";
                    next++;
                    break;
                }
                int tab = line.IndexOf('\t');
                if (tab > 0 && int.TryParse(line.AsSpan(0, tab), CultureInfo.InvariantCulture, out int idx))
                {
                    results[idx] = line[(tab + 1)..];
                    next = idx + 1;
                }
            }
            Kill(p);
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
    }
}
