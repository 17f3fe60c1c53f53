using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Lifeline.Tests.Levels;

/// <summary>
/// The first play of every shipped level in a new process (what a player meets who starts the game
/// on it) allocates nothing from the frame the level is in play to past the win screen: whatever
/// play needs is made while the level loads. Each level is played by the bench's
/// <c>--first-play</c> in a process of its own, since this one has long since made everything.
/// </summary>
public class FirstPlayAllocationTests
{
    [Fact]
    public void Every_level_s_first_play_in_a_new_process_allocates_nothing_the_win_included()
    {
        var levels = Directory.GetFiles(LevelReplayTests.ReplayFolder, "level-*.input")
            .Select(f => Regex.Match(Path.GetFileName(f), @"^level-(\d+)\.input$"))
            .Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
            .OrderBy(l => l)
            .ToArray();
        Assert.NotEmpty(levels);
        var outputs = new string[levels.Length];
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => outputs[i] = FirstPlay(levels[i]));

        var faults = new List<string>();
        for (int i = 0; i < levels.Length; i++)
        {
            var m = Regex.Match(outputs[i], @"first play: level \d+ (\w+) frames (\d+) bytes (\d+) win (\d+)");
            if (!m.Success)
            {
                faults.Add($"level {levels[i]} gave no figures:\n{outputs[i]}");
            }
            else if (m.Groups[1].Value != "won" || m.Groups[3].Value != "0" || m.Groups[4].Value != "0")
            {
                faults.Add($"level {levels[i]}: {outputs[i].Trim()}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n\n", faults));
    }

    /// <summary>The bench's output for one level's first play, with each frame that allocated.</summary>
    private static string FirstPlay(int level)
    {
        // tests/bin/<configuration>/<framework>/ → bench/bin/<configuration>/<framework>/
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string bench = Path.Combine(Repository.Root, "bench", "bin", baseDir.Parent!.Name, baseDir.Name, "Lifeline.Bench.dll");
        Assert.True(File.Exists(bench), $"The bench has not been built: {bench} is missing.");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { bench, "--first-play", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames" })
        {
            psi.ArgumentList.Add(a);
        }
        using var child = Process.Start(psi)!;
        var error = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(120_000))
        {
            child.Kill(entireProcessTree: true);
            return $"did not end within two minutes\n{output}";
        }
        return output + error.Result;
    }
}
