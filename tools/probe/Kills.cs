using System.Diagnostics;
using Lifeline.Platform.Storage;

namespace Lifeline.Tools;

/// <summary>Kills a program while it saves progress, again and again, and checks what it leaves.</summary>
public static class Kills
{
    private const string Key = "Counter";

    public static bool Run(int count)
    {
        string dir = Path.Combine(Path.GetTempPath(), "lifeline-kills-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "progress.json");
        var rng = new Random(7);
        int broken = 0, wentBack = 0, leftBeforeStart = 0, leftAfterStart = 0, last = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            using var p = Program.Child("writer", file);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? ready = p.StandardOutput.ReadLine();
            if (ready != "ready")
            {
                Console.Error.WriteLine($"the writer did not start: {ready}");
                return false;
            }
            Thread.Sleep(rng.Next(1, 40));
            p.Kill();
            p.WaitForExit();
            leftBeforeStart += Directory.GetFiles(dir, "*.tmp").Length;
            var reports = new List<string>();
            var s = new SettingsStore(file, reports.Add);
            if (reports.Count > 0)
            {
                broken++;
                foreach (string aside in Directory.GetFiles(dir, "*.broken-*"))
                {
                    File.Delete(aside);
                }
            }
            int v = s.GetInt(Key, 0);
            if (v < last)
            {
                wentBack++;
            }
            last = v;
            leftAfterStart += Directory.GetFiles(dir, "*.tmp").Length;
        }
        Directory.Delete(dir, recursive: true);
        Console.WriteLine($"kills during saves: {count} in {sw.Elapsed.TotalSeconds:0} s, last value saved {last}");
        Console.WriteLine($"  broken settings files {broken}, progress gone back {wentBack}");
        Console.WriteLine($"  temporary files found after a kill {leftBeforeStart}, still there after the next start {leftAfterStart}");
        return broken == 0 && wentBack == 0 && leftAfterStart == 0;
    }

    /// <summary>
    /// Kills a program while it saves a level file as the inspector does, again and again; the next
    /// inspection must leave no temporary file beside the level files, and the level must load.
    /// </summary>
    public static bool RunLevelSaves(int count)
    {
        string root = Path.Combine(Path.GetTempPath(), "lifeline-kills-" + Guid.NewGuid().ToString("N")[..8]);
        Program.CopyDir(Path.Combine(Program.RepoRoot(), "content"), root);
        string scenes = Path.Combine(root, "scenes");
        var rng = new Random(11);
        int left = 0, leftAfter = 0, broken = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            using var p = Program.Child("scenewriter", root);
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            if (p.StandardOutput.ReadLine() != "ready")
            {
                Console.Error.WriteLine("the level writer did not start");
                return false;
            }
            Thread.Sleep(rng.Next(1, 40));
            p.Kill();
            p.WaitForExit();
            left += Directory.GetFiles(scenes, "*.tmp").Length;
            var e = new Lifeline.Platform.Core.Engine(new Lifeline.Platform.Core.EngineOptions { ContentRoot = root, Registry = Lifeline.Game.GameContent.Registry, Log = new Lifeline.Platform.Core.Log { WriteToStandardError = false } });
            _ = new Lifeline.Platform.Scenes.Inspection(e);
            leftAfter += Directory.GetFiles(scenes, "*.tmp").Length;
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(Lifeline.Platform.Content.ContentText.ReadFile(Path.Combine(scenes, "level03.json"), "scenes/level03.json"));
            }
            catch (Exception x) when (x is System.Text.Json.JsonException or Lifeline.Platform.Content.SceneFileException)
            {
                broken++;
            }
        }
        Directory.Delete(root, recursive: true);
        Console.WriteLine($"kills during level saves: {count} in {sw.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"  broken level files {broken}, temporary files found after a kill {left}, still there after the next inspection {leftAfter}");
        return broken == 0 && leftAfter == 0;
    }

    /// <summary>The victim of <see cref="RunLevelSaves"/>: writes level03.json whole, again and again, until it is killed.</summary>
    public static int LevelWriter(string root)
    {
        string file = Path.Combine(root, "scenes", "level03.json");
        byte[] bytes = File.ReadAllBytes(file);
        Console.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            AtomicFile.Write(file, bytes);
        }
    }

    /// <summary>The victim: saves a growing counter as fast as it can until it is killed.</summary>
    public static int Writer(string file)
    {
        var s = new SettingsStore(file, Console.Error.WriteLine);
        int v = s.GetInt(Key, 0);
        Console.WriteLine("ready");
        Console.Out.Flush();
        while (true)
        {
            v++;
            s.SetInt(Key, v);
            s.SetInt("HighestIndex", v % 12 + 1);
        }
    }
}
