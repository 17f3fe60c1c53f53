using System.Diagnostics;
using System.Globalization;

namespace Lifeline.Tests.Desktop.Editor;

/// <summary>A window test that also needs xdotool, to drive the window with real pointer and key events.</summary>
public sealed class PointerWindowFactAttribute : FactAttribute
{
    public PointerWindowFactAttribute()
    {
        Skip = new WindowFactAttribute().Skip;
        if (Skip == null && !HasXdotool && !WindowFactAttribute.DisplayRequired)
        {
            Skip = "xdotool is not installed: the editor's pointer test is skipped (CI installs it; LIFELINE_REQUIRE_DISPLAY=1 makes this a failure).";
        }
    }

    public static bool HasXdotool =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "xdotool")));
}

/// <summary>
/// The level editor in the real window, driven as a designer drives it: pointer presses, drags and
/// keys through the X server, on a copy of the content (the editor saves into the content it finds).
/// It runs alone: the pointer is the display's, and another test's window opened over this one
/// would take its clicks.
/// </summary>
[Collection(RunsAlone.Name)]
public class EditorWindowTests
{
    // Where the editor lays things out in a 1180 × 960 window: the palette's column at the left,
    // the level's canvas at 1:1 between it and the inspector.
    private const int CanvasLeft = 238;
    private static readonly (int X, int Y) LedgeInPalette = (55, 225);
    private static readonly (int X, int Y) PersonInPalette = (150, 660);
    private static readonly (int X, int Y) SaveAsNew = (174, 89);
    private static readonly (int X, int Y) DiscardInPrompt = (590, 441);
    private static readonly (int X, int Y) CancelInPrompt = (735, 441);

    /// <summary>The last level of the shipped build list: the new level is the one numbered after it.</summary>
    private static int ShippedLast =>
        Lifeline.Game.Flow.LevelList.ReadLastLevel(TestWorld.ContentRoot, out _, out int last) == null ? last : throw new InvalidOperationException("the shipped boot scene names no last level");

    [PointerWindowFact]
    public void A_designer_places_a_ledge_and_a_person_moves_them_saves_a_new_level_plays_it_comes_back_undoes_renames_and_removes_both_at_once()
    {
        WindowFactAttribute.EnsureDisplay();
        Assert.True(PointerWindowFactAttribute.HasXdotool, "xdotool is needed to drive the editor's window");
        using var dir = ProgramRunner.NewFolder();
        CopyFolder(Path.Combine(Repository.Root, "content"), dir.File("content"));
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/prefs.json"), "{\"windowWidth\": 1180, \"windowHeight\": 960}");
        string shot = dir.File("shot.png");

        using var game = Start(dir, ["--edit", "4", "--frames", "1000000", "--verbose", "--screenshot", shot, "--data-dir", dir.File("data")]);
        string log;
        try
        {
            log = Drive(game);
        }
        finally
        {
            // A failed step must not leave the window open for the next test to click into.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
        }

        // Saved as the level after the last, in the build list, and reached in play.
        string scenes = dir.File("content/scenes");
        string? made = Directory.GetFiles(scenes, "level*.json").Select(Path.GetFileNameWithoutExtension)
            .Where(n => n != null && int.TryParse(n[5..], NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k > ShippedLast).SingleOrDefault();
        Assert.True(made != null, "no new level file was written\n" + log);
        string level = File.ReadAllText(Path.Combine(scenes, made + ".json"));
        Assert.Contains("\"prefab\": \"ledge\"", level);
        Assert.Contains("\"prefab\": \"person\"", level);
        Assert.Contains($"\"{made}\"", File.ReadAllText(dir.File("content/build.json")));

        // The person went where it was dragged before the save; play came and went; the undo took the move back.
        Assert.Contains("editor: Moved.", log);
        Assert.Contains("editor: Saved as scenes/" + made, log);
        Assert.Contains("editor: Playing the level from its start", log);
        Assert.Contains("editor: Back to the edit.", log);
        Assert.Contains("editor: Undone: move person1", log);
        Assert.Contains("inspector: Renamed 'Lookout'", log);
        Assert.Contains("editor: Undone: delete 2 objects", log);
        Assert.DoesNotContain("Not placed", log);
        Assert.True(File.Exists(shot), "the screenshot was not written\n" + log);
    }

    [PointerWindowFact]
    public void Shift_Enter_types_a_line_break_into_a_text_field_and_Enter_keeps_the_text()
    {
        WindowFactAttribute.EnsureDisplay();
        Assert.True(PointerWindowFactAttribute.HasXdotool, "xdotool is needed to drive the editor's window");
        using var dir = ProgramRunner.NewFolder();
        CopyFolder(Path.Combine(Repository.Root, "content"), dir.File("content"));
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/prefs.json"), "{\"windowWidth\": 1180, \"windowHeight\": 960}");
        using var game = Start(dir, ["--edit", "1", "--frames", "1000000", "--verbose", "--data-dir", dir.File("data")]);
        string log;
        try
        {
            string window = WaitForWindow(game);
            WaitFor(game, "editor: the palette holds");
            Thread.Sleep(1500);
            // Level 1's two-line tip, found by its id in the list; its Text field in the inspector.
            Click(window, (979, 76));
            Xdotool("type", "--delay", "60", "hint");
            Key("Return");
            Click(window, (819, 142));
            Click(window, (1058, 708));
            Xdotool("type", "--delay", "60", "One");
            Key("shift+Return");
            Xdotool("type", "--delay", "60", "Two");
            Key("Return");
            Key("ctrl+s");
            WaitFor(game, "editor: Saved into scenes/level01.json.");
        }
        finally
        {
            log = Stop(game);
        }
        Assert.Contains("\"Text\": \"One\\nTwo\"", File.ReadAllText(dir.File("content/scenes/level01.json")));
        Assert.DoesNotContain("Not saved", log);
    }

    /// <summary>The designer's steps, each waited for until the editor says it is done; what the program logged.</summary>
    private static string Drive(Process game)
    {
        string window = WaitForWindow(game);
        // Each step waits for the editor to say it is done: on a loaded machine a frame can take long.
        WaitFor(game, "editor: the palette holds");
        // The first frames after it draw the whole level afresh and come slowly.
        Thread.Sleep(1500);

        // A ledge, then a person on it, each placed with a click in the view (Esc ends placing).
        Click(window, LedgeInPalette);
        WaitFor(game, "editor: Click in the view to place ledge");
        Click(window, (CanvasLeft + 200, 300));
        WaitFor(game, "editor: Placed ledge");
        Key("Escape");
        Click(window, PersonInPalette);
        WaitFor(game, "editor: Click in the view to place person");
        Click(window, (CanvasLeft + 200, 280));
        WaitFor(game, "editor: Placed person");
        Key("Escape");
        WaitFor(game, "editor: Placing stopped.", after: "editor: Placed person");
        // The person is selected: a drag on it moves it to the right.
        Drag(window, (CanvasLeft + 200, 268), (CanvasLeft + 260, 268));
        WaitFor(game, "editor: Moved.");
        Click(window, SaveAsNew);
        WaitFor(game, "editor: Saved as scenes/");
        Key("F9");
        WaitFor(game, "editor: Playing the level from its start");
        Thread.Sleep(1000);
        Key("F9");
        WaitFor(game, "editor: Back to the edit.");
        Key("ctrl+z");
        WaitFor(game, "editor: Undone:");

        // The person (still selected) renamed in the list, and the rename taken back.
        Key("F2");
        Xdotool("type", "--delay", "60", "Lookout");
        Key("Return");
        WaitFor(game, "inspector: Renamed 'Lookout'");
        Key("ctrl+z");
        WaitFor(game, "editor: Undone: rename", after: "inspector: Renamed 'Lookout'");

        // A box round the ledge and the person: removed together, and one undo brings both back.
        Drag(window, (CanvasLeft + 290, 215), (CanvasLeft + 150, 345));
        WaitFor(game, "editor: 2 selected.");
        Key("Delete");
        WaitFor(game, "editor: 2 removed");
        Key("ctrl+z");
        WaitFor(game, "editor: Undone: delete 2 objects");

        // A polite kill with an edit unsaved asks first; Cancel keeps the run, Discard ends it.
        Click(window, LedgeInPalette);
        Click(window, (CanvasLeft + 120, 500));
        WaitFor(game, "editor: Placed ledge", after: "editor: Undone: delete 2 objects");
        Key("Escape");
        Signal(game);
        WaitFor(game, "editor: asks: Quit?");
        Click(window, CancelInPrompt);
        Thread.Sleep(2500);
        Assert.False(game.HasExited, "the program ended though the quit was cancelled:\n" + LogOf(game));
        Signal(game);
        WaitFor(game, "editor: asks: Quit?", after: "editor: asks: Quit?");
        Click(window, DiscardInPrompt);
        Assert.True(game.WaitForExit(30_000), "the program did not end after Discard:\n" + LogOf(game));
        return Stop(game);
    }

    private static Process Start(TempFolder dir, string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // The content is found above the working folder: the copy, never the repository's.
            WorkingDirectory = dir.Path,
        };
        psi.ArgumentList.Add(ProgramRunner.ProgramPath);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment.Remove("LIFELINE_DATA_DIR");
        var p = new Process { StartInfo = psi };
        var log = new System.Text.StringBuilder();
        _logs[p] = log;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (log)
                {
                    log.Append(e.Data).Append('\n');
                }
            }
        };
        p.Start();
        p.BeginErrorReadLine();
        p.StandardOutput.ReadToEndAsync();
        return p;
    }

    private static readonly Dictionary<Process, System.Text.StringBuilder> _logs = new();

    private static string LogOf(Process p)
    {
        var log = _logs[p];
        lock (log)
        {
            return log.ToString();
        }
    }

    /// <summary>Waits until the program's log holds <paramref name="line"/> (after the last <paramref name="after"/>, if given).</summary>
    private static void WaitFor(Process game, string line, string? after = null)
    {
        var until = DateTime.UtcNow.AddSeconds(90);
        while (DateTime.UtcNow < until)
        {
            string log = LogOf(game);
            int from = after == null ? 0 : Math.Max(0, log.LastIndexOf(after, StringComparison.Ordinal));
            if (log.IndexOf(line, from, StringComparison.Ordinal) >= 0)
            {
                return;
            }
            Assert.False(game.HasExited, $"the program ended before saying '{line}':\n{log}");
            Thread.Sleep(100);
        }
        Assert.Fail($"the editor did not say '{line}' within 90 s:\n{LogOf(game)}");
    }

    private static void Signal(Process p)
    {
        using var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private static string Stop(Process p)
    {
        if (p.HasExited)
        {
            p.WaitForExit();
            return LogOf(p);
        }
        // A polite stop: the program ends its run, writes its screenshot and prints its state.
        using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        return LogOf(p);
    }

    private static string WaitForWindow(Process game)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            Assert.False(game.HasExited, "the program ended before its window opened: " + LogOf(game));
            // This program's own window: another test's may be open on the same display.
            string found = Xdotool("search", "--all", "--onlyvisible", "--pid", Num(game.Id), "--name", "^Lifeline$").Trim();
            if (found.Length > 0)
            {
                return found.Split('\n')[0];
            }
            Thread.Sleep(300);
        }
        Assert.Fail("the window did not open within a minute");
        return "";
    }

    private static void Click(string window, (int X, int Y) at)
    {
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, Num(at.X), Num(at.Y));
        Thread.Sleep(150);
        // Held for several frames: a press and release inside one frame is not seen as a click.
        Xdotool("mousedown", "1");
        Thread.Sleep(250);
        Xdotool("mouseup", "1");
        Thread.Sleep(400);
    }

    private static void Drag(string window, (int X, int Y) from, (int X, int Y) to)
    {
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, Num(from.X), Num(from.Y));
        Thread.Sleep(150);
        Xdotool("mousedown", "1");
        Thread.Sleep(250);
        for (int i = 1; i <= 4; i++)
        {
            Xdotool("mousemove", "--window", window, Num(from.X + (to.X - from.X) * i / 4), Num(from.Y + (to.Y - from.Y) * i / 4));
            Thread.Sleep(120);
        }
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        Thread.Sleep(400);
    }

    /// <summary>A key held for a few frames, as a hand presses it (a tap inside one frame is not seen by the window).</summary>
    private static void Key(string combination)
    {
        var keys = combination.Split('+');
        foreach (string k in keys)
        {
            Xdotool("keydown", k);
            Thread.Sleep(40);
        }
        Thread.Sleep(250);
        foreach (string k in keys.Reverse())
        {
            Xdotool("keyup", k);
        }
        Thread.Sleep(400);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.EnumerateFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (string d in Directory.EnumerateDirectories(from))
        {
            CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
