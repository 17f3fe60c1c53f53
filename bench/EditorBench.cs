using System.Globalization;
using System.Text.Json.Nodes;

namespace Lifeline.Bench;

/// <summary>
/// The level editor's frame in the window, idle (with nothing selected, and with one object
/// selected), on a level of 300 placed objects: the program as
/// built for release, opened with <c>--edit</c> on a copy of the content that holds such a level,
/// reading back its own <c>--stats</c>. The frame is the whole held frame the editor draws (the
/// level, the interface, the palette, the inspector, the handles), so the figure is the one a
/// designer waits on.
/// </summary>
public static class EditorBench
{
    public const string Prefix = "editor.frame";

    /// <summary>Objects the measured level places, beside what a level needs.</summary>
    public const int Objects = 300;

    /// <summary>"Well inside" a 60 Hz frame: half of it, on the software renderer.</summary>
    public const double TargetFrameUs = 8000;

    private const int Frames = 900;

    public static IEnumerable<(string, double, string)> QuickFigures()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("editor figures skipped: no display (DISPLAY is not set; run under xvfb-run to measure them).");
            return [];
        }
        string? root = WindowBench.RepositoryRoot();
        if (root == null)
        {
            Console.Error.WriteLine("editor figures skipped: the repository was not found.");
            return [];
        }
        string scratch = Path.Combine(Path.GetTempPath(), "lifeline-editor-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            return Measure(root, scratch);
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // A scratch folder left behind is no fault of the figures.
            }
        }
    }

    private static List<(string, double, string)> Measure(string root, string scratch)
    {
        var figures = new List<(string, double, string)>();
        string game = Path.Combine(scratch, "game");
        if (!WindowBench.Build(["publish", Path.Combine(root, "desktop"), "-c", "Release", "-o", game], out string? failure))
        {
            Console.Error.WriteLine($"editor figures skipped: the game did not build: {failure}");
            return figures;
        }
        // The editor saves into the content it finds above its working folder: a copy, never the repository's.
        string content = Path.Combine(scratch, "content");
        Copy(Path.Combine(root, "content"), content);
        int index = AddBusyLevel(content);
        string data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        // Wide enough for the palette, the level and the inspector side by side, as a designer has it.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"windowWidth\": 1180, \"windowHeight\": 960}");
        string program = File.Exists(Path.Combine(game, "Lifeline")) ? Path.Combine(game, "Lifeline") : Path.Combine(game, "Lifeline.dll");
        int missed = 0;
        // Idle with nothing chosen, and idle with the ledge chosen: its inspector rows (five components'
        // fields) are drawn every frame, and must not be read again, nor allocate, while nothing changes.
        foreach (var (name, select) in new[] { ("", (string?)null), ("_selected", "ledge") })
        {
            string[] args = ["--edit", index.ToString(CultureInfo.InvariantCulture), "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats", "--uncapped", "--data-dir", data];
            if (select != null)
            {
                args = [.. args, "--inspect", select];
            }
            var g = WindowBench.Run(program, args, null, "", out failure, workingDirectory: scratch);
            if (failure != null || !g.ContainsKey("window.frame_ms_p50"))
            {
                Console.Error.WriteLine($"editor figures skipped: the editor did not run: {failure ?? "no frame figures"}");
                return figures;
            }
            double us = g["window.frame_ms_p50"] * 1000.0;
            double p99 = g.GetValueOrDefault("window.frame_ms_p99", double.NaN) * 1000.0;
            double bytes = g.GetValueOrDefault("window.alloc_bytes_per_frame", double.NaN);
            double selected = g.GetValueOrDefault("editor.selected", double.NaN);
            figures.Add((Prefix + name + "_us", us, "us"));
            figures.Add((Prefix + name + "_us_p99", p99, "us"));
            figures.Add((Prefix + name + "_alloc_bytes_per_frame", bytes, "bytes"));
            string what = select == null ? "the idle frame" : $"the idle frame with '{select}' selected";
            if (!(selected == (select == null ? 0 : 1)))
            {
                // A figure of the wrong frame would pass for the right one.
                missed++;
                Console.Error.WriteLine($"editor target missed: {what} was not what ran: {selected} objects were selected at the end");
            }
            if (!(us <= TargetFrameUs))
            {
                missed++;
                Console.Error.WriteLine($"editor target missed: {what} takes {us:F0} us, more than {TargetFrameUs:F0} us");
            }
            if (!(bytes == 0))
            {
                missed++;
                Console.Error.WriteLine($"editor target missed: {what} allocates {bytes:F1} bytes");
            }
        }
        figures.Add((Prefix + "_targets_missed", missed, "targets"));
        return figures;
    }

    /// <summary>A level with <see cref="Objects"/> more objects than level 4, put at the end of the build list; its build index.</summary>
    private static int AddBusyLevel(string content)
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", "level04.json")))!;
        var objects = level["objects"]!.AsArray();
        string[] kinds = ["ledge", "spikes", "crate", "deco_a_bush", "deco_b_rock", "floor_tile", "deco_a_cloud", "saw", "wall", "deco_b_flowers"];
        for (int i = 0; i < Objects; i++)
        {
            // A grid over the stage and behind it, so most of them are in view, as in a crowded level.
            float x = -4.5f + (i % 15) * 0.65f;
            float y = -4f + (i / 15 % 20) * 0.6f;
            float z = i % 3 == 0 ? 0f : 1.5f + (i % 5);
            objects.Add(new JsonObject
            {
                ["id"] = "busy" + i.ToString(CultureInfo.InvariantCulture),
                ["prefab"] = kinds[i % kinds.Length],
                ["position"] = new JsonArray(x, y, z),
                ["scale"] = new JsonArray(0.4f, 0.4f, 0.4f),
            });
        }
        File.WriteAllText(Path.Combine(content, "scenes", "editor_busy.json"), level.ToJsonString());
        string buildPath = Path.Combine(content, "build.json");
        var build = JsonNode.Parse(File.ReadAllText(buildPath))!;
        var scenes = build["scenes"]!.AsArray();
        scenes.Add("editor_busy");
        File.WriteAllText(buildPath, build.ToJsonString());
        return scenes.Count - 1;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.EnumerateFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (string d in Directory.EnumerateDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
