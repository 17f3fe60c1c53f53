using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Lifeline.Desktop;
using Lifeline.Game;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;
using Lifeline.Platform.UI;

namespace Lifeline.Tools;

/// <summary>
/// Hand-picked hard cases, each in a worker process so that a crash or a hang is counted: damaged
/// stored files, content files that are not regular files, inspector edits out of range, bindings a
/// level may not make, and delays typed into the runner's field. Each must be refused (or set aside)
/// with its reason, and leave the game as it was.
/// </summary>
public static class Cases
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

    // ---- Stored files ------------------------------------------------------------------------

    private static readonly (string Name, byte[] Bytes)[] DamagedBytes =
    [
        ("lone surrogate key", "{\"\\udc00\": 1}"u8.ToArray()),
        ("lone surrogate value", "{\"quality\": \"\\ud800\"}"u8.ToArray()),
        ("lone surrogate deep", "{\"x\": [{\"y\": \"a\\udfffb\"}]}"u8.ToArray()),
        ("byte FF", [.. "{\"quality\": \"lo"u8, 0xFF, .. "w\"}"u8]),
        ("overlong C0 AF", [.. "{\"quality\": \""u8, 0xC0, 0xAF, .. "\"}"u8]),
        ("bare FF", [0xFF]),
        ("BOM then FE", [0xEF, 0xBB, 0xBF, 0xFE]),
        ("truncated", "{\"windowWidth\": 6"u8.ToArray()),
        ("not an object", "[1, 2, 3]"u8.ToArray()),
        ("null", "null"u8.ToArray()),
        ("wrong kinds", "{\"windowWidth\": \"wide\", \"volume\": true}"u8.ToArray()),
        ("huge number", "{\"windowWidth\": 1e400}"u8.ToArray()),
        ("deep nesting", Encoding.ASCII.GetBytes(new string('[', 5000))),
    ];

    private static void StoredFiles(List<Case> list)
    {
        foreach (var (name, bytes) in DamagedBytes)
        {
            list.Add(new("prefs bytes", "prefs.json " + name, () => Prefs(dir => File.WriteAllBytes(dir, bytes))));
            list.Add(new("prefs bytes", "progress.json " + name, () => Progress(file => File.WriteAllBytes(file, bytes))));
        }
        foreach (string kind in SpecialKinds)
        {
            list.Add(new("prefs bytes", "prefs.json as " + kind, () => Prefs(file => Make(file, kind))));
            list.Add(new("prefs bytes", "progress.json as " + kind, () => Progress(file => Make(file, kind))));
        }
    }

    private static string? Prefs(Action<string> damage)
    {
        string dir = Scratch();
        string file = Path.Combine(dir, "prefs.json");
        damage(file);
        var reports = new List<string>();
        var p = Preferences.Load(file, reports.Add);
        if (p.WindowWidth != Preferences.DefaultWidth || reports.Count != 1 || !reports[0].Contains(file, StringComparison.Ordinal))
        {
            return $"width {p.WindowWidth}, reports: {string.Join(" / ", reports)}";
        }
        p.Save(reports.Add);
        return Preferences.Load(file, reports.Add).WindowWidth == Preferences.DefaultWidth && reports.Count == 1 ? null : "the next save did not read back";
    }

    private static string? Progress(Action<string> damage)
    {
        string dir = Scratch();
        string file = Path.Combine(dir, "progress.json");
        damage(file);
        var reports = new List<string>();
        var s = new SettingsStore(file, reports.Add);
        if (s.GetInt("HighestIndex", 1) != 1 || reports.Count != 1 || !reports[0].Contains(file, StringComparison.Ordinal))
        {
            return $"reports: {string.Join(" / ", reports)}";
        }
        s.SetInt("HighestIndex", 3);
        return new SettingsStore(file).GetInt("HighestIndex", 1) == 3 ? null : "the next save did not read back";
    }

    // ---- Content files that are not regular files ----------------------------------------

    private static readonly string[] SpecialKinds = ["fifo", "zero", "folder", "huge"];

    private static void Make(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    p.WaitForExit();
                }
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                using (var fs = File.Create(path))
                {
                    fs.SetLength(64L << 20);
                }
                break;
        }
    }

    private static void Remove(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path);
        }
        File.Delete(path);
    }

    private static void SpecialFiles(List<Case> list)
    {
        foreach (string kind in SpecialKinds)
        {
            foreach (string file in new[] { "scenes/level03.json", "prefabs/hero.json", "materials.json", "physics.json", "assets/level_end_row.json" })
            {
                if (kind == "folder" && file.StartsWith("scenes", StringComparison.Ordinal))
                {
                    continue;
                }
                list.Add(new("special files", $"{file} as {kind} at start", () => AtStart(file, kind)));
            }
            foreach (string file in new[] { "scenes/level03.json", "prefabs/hero.json", "materials.json", "physics.json" })
            {
                list.Add(new("special files", $"{file} as {kind} under --watch", () => UnderWatch(file, kind)));
            }
        }
    }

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

    private static string? AtStart(string file, string kind)
    {
        string root = ContentCopy();
        string path = Path.Combine(root, file);
        Remove(path);
        Make(path, kind);
        var (e, errors) = NewEngine(root);
        // Level 13 is the one with a row of blocks, the one level that reads the asset.
        var s = new GameSession(e, file.StartsWith("assets", StringComparison.Ordinal) ? 13 : 3);
        for (int i = 0; i < 30; i++)
        {
            s.Frame(Program.Dt);
        }
        return errors.Any(m => m.Contains(file, StringComparison.Ordinal) && m.Contains("cannot be read (is ", StringComparison.Ordinal))
            ? null
            : "not refused with its name: " + string.Join(" / ", errors.Take(2));
    }

    private static string? UnderWatch(string file, string kind)
    {
        string root = ContentCopy();
        var (e, errors) = NewEngine(root);
        var s = new GameSession(e, 3);
        var watch = s.WatchFiles();
        for (int i = 0; i < 10; i++)
        {
            s.Frame(Program.Dt);
        }
        var before = e.Scenes.ActiveScene;
        string path = Path.Combine(root, file);
        Remove(path);
        Make(path, kind);
        var sw = Stopwatch.StartNew();
        while (watch.Error == null && sw.Elapsed.TotalSeconds < 5)
        {
            s.Frame(Program.Dt);
            Thread.Sleep(10);
        }
        if (watch.Error is not { } fault || !fault.Message.Contains(file, StringComparison.Ordinal))
        {
            return $"not refused with its name within 5 s ({watch.Error?.Message ?? "no error"}, {watch.Reloads} reloads)";
        }
        return ReferenceEquals(before, e.Scenes.ActiveScene) ? null : "the running level was replaced";
    }

    // ---- Inspector edits -------------------------------------------------------------------

    private static void InspectorLimits(List<Case> list)
    {
        var named = new (string Object, string Component, string Field, object Value)[]
        {
            ("ground", "BoxCollider", "Size", new Vector3(1e30f, 1, 1)),
            ("ground", "BoxCollider", "Size", new Vector3(1e15f, 1, 1)),
            ("ground", "BoxCollider", "Size", new Vector3(30, -1, 6)),
            ("hero/hero", "RigidBody", "Mass", -1f),
            ("hero/hero", "RigidBody", "Mass", 0f),
            ("hero/rope", "Rope", "Length", 3e38f),
            ("hero/rope", "Rope", "MaxLength", 0f),
            ("hero/rope", "Rope", "Thickness", 5f),
        };
        foreach (var (obj, comp, field, value) in named)
        {
            list.Add(new("inspector limits", $"{obj} {comp}.{field} = {value}", () => Inspect(s => Refused(s, obj, comp, field, value))));
        }
        foreach (object value in new object[] { 1e30f, -1e30f, 2e6f, float.NaN })
        {
            list.Add(new("inspector limits", $"every number of level 1 = {value}", () => Inspect(s => EveryNumber(s, (float)value))));
        }
        list.Add(new("inspector limits", "poses far out and negative", () => Inspect(Poses)));
    }

    private static string? Inspect(Func<GameSession, string?> check)
    {
        var (e, errors) = NewEngine(ContentCopy());
        var s = new GameSession(e, 1);
        for (int i = 0; i < 10; i++)
        {
            s.Frame(Program.Dt);
        }
        string? fault = check(s);
        for (int i = 0; i < 60; i++)
        {
            s.Frame(Program.Dt);
        }
        if (Program.AnyNotFinite(e))
        {
            return "NaN in the world after the edits";
        }
        return fault ?? (errors.Count > 0 ? "errors: " + errors[0] : null);
    }

    private static string? Refused(GameSession s, string obj, string comp, string field, object value)
    {
        var o = s.Engine.Scenes.FindInActiveFile(obj);
        Component? c = null;
        for (int i = 0; o != null && i < o.ComponentCount && c == null; i++)
        {
            c = o.GetComponentAt(i).GetType().Name == comp ? o.GetComponentAt(i) : null;
        }
        if (c == null)
        {
            return $"no {comp} on {obj}";
        }
        var inspect = s.Inspect();
        var f = inspect.Field(c, field)!;
        object? before = inspect.Get(c, f);
        string? why = inspect.Set(c, field, value);
        return why == null ? "taken" : Equals(before, inspect.Get(c, f)) ? null : "refused but changed";
    }

    /// <summary>Sets every number and vector part of every inspectable component of the level to <paramref name="v"/>; each must be refused.</summary>
    private static string? EveryNumber(GameSession s, float v)
    {
        var inspect = s.Inspect();
        int tried = 0;
        foreach (var c in Components(s.Engine))
        {
            foreach (var f in inspect.Fields(c))
            {
                object? value = f.Kind switch
                {
                    FieldKind.Number => v,
                    FieldKind.Vector2 => new Vector2(v, 1),
                    FieldKind.Vector3 => new Vector3(1, v, 1),
                    FieldKind.Vector4 => new Vector4(1, 1, 1, v),
                    _ => null,
                };
                if (value == null)
                {
                    continue;
                }
                tried++;
                if (inspect.Set(c, f.Name, value) == null)
                {
                    return $"{c.GetType().Name}.{f.Name} took {v}";
                }
            }
        }
        return tried > 50 ? null : $"only {tried} fields found";
    }

    private static IEnumerable<Component> Components(Engine e)
    {
        var all = new List<Component>();
        void Walk(Transform t)
        {
            t.GameObject.GetComponents(all);
            for (int i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }
        for (int i = 0; i < e.RootCount; i++)
        {
            Walk(e.GetRoot(i).Transform);
        }
        return all;
    }

    private static string? Poses(GameSession s)
    {
        var inspect = s.Inspect();
        var o = s.Engine.Scenes.FindInActiveFile("ground")!;
        var at = o.Transform.LocalPosition;
        foreach (var (p, sc) in new (Vector3?, Vector3?)[] { (new(1e6f, 0, 0), null), (new(0, -3e38f, 0), null), (null, new(-1, 1, 1)), (null, new(1e5f, 1, 1)), (new(float.NaN, 0, 0), null) })
        {
            if (inspect.SetPose(o, localPosition: p, localScale: sc) == null)
            {
                return $"took position {p} scale {sc}";
            }
        }
        return o.Transform.LocalPosition == at ? null : "moved";
    }

    // ---- Bindings ----------------------------------------------------------------------------

    private static void Bindings(List<Case> list)
    {
        list.Add(new("bindings", "HitEvents to Orv_DebugManager.nextScene", () => Bind("HitEvents", "OnHit", "Orv_DebugManager", "nextScene", null)));
        list.Add(new("bindings", "button to Orv_DebugManagerExtension.Append 100 kB", () => Bind("UIButton", "OnClick", "Orv_DebugManagerExtension", "Append", "\"" + new string('x', 100_000) + "\"")));
        list.Add(new("bindings", "every public operation not marked bindable", EveryUnmarked));
        list.Add(new("bindings", "200 joins of a growing 100 kB text", GrowingJoins));
    }

    private static string Scene(string source, string field, string component, string method, string? arg) =>
        $$"""
        { "objects": [
          { "id": "tools", "components": [ { "type": "{{component}}" } ] },
          { "id": "b", "components": [ { "type": "{{source}}", "fields": {
            "{{field}}": [ { "target": { "ref": "tools" }, "component": "{{component}}", "method": "{{method}}"{{(arg == null ? "" : ", \"arg\": " + arg)}} } ] } } ] }
        ] }
        """;

    private static string? Bind(string source, string field, string component, string method, string? arg)
    {
        var (e, errors) = NewEngine(Program.RepoRoot() + "/content");
        e.Scenes.SetBuildList([SceneSource.FromJson("probe.json", Scene(source, field, component, method, arg))]);
        e.Scenes.LoadScene(0);
        e.RunFrame(Program.Dt);
        return errors.Any(m => m.Contains("probe.json: at objects[1]", StringComparison.Ordinal) && m.Contains("is not an operation a level may bind", StringComparison.Ordinal))
            ? null
            : "bound: " + string.Join(" / ", errors.Take(1));
    }

    private static string? EveryUnmarked()
    {
        var registry = GameContent.Registry;
        int tried = 0;
        foreach (string name in registry.Names.Order(StringComparer.Ordinal))
        {
            registry.TryGet(name, out var t);
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public)
                .Where(m => m.ReturnType == typeof(void) && m.DeclaringType != typeof(object) && !m.IsSpecialName && m.GetParameters().Length == 0
                    && !m.IsDefined(typeof(BindableAttribute), true))
                .Select(m => m.Name).Distinct().Take(4))
            {
                if (t.IsAbstract || t.GetConstructor(Type.EmptyTypes) == null)
                {
                    break;
                }
                tried++;
                if (Bind("UIButton", "OnClick", name, m, null) is { } bound)
                {
                    return $"{name}.{m} {bound}";
                }
            }
        }
        return tried > 100 ? null : $"only {tried} operations tried";
    }

    private static string? GrowingJoins()
    {
        string piece = new('x', 100_000), text = "log:";
        var texts = new JoinedTexts();
        for (int i = 0; i < 200; i++)
        {
            text = texts.Join(text, piece);
            if (text.Length > 2_000_000)
            {
                text = "log:";
            }
        }
        return texts.KeptChars <= JoinedTexts.MaxKeptChars ? null : $"{texts.KeptChars} characters kept";
    }

    // ---- The runner's delay field --------------------------------------------------------

    private static void Delays(List<Case> list)
    {
        foreach (string typed in new[] { "1e30", "999999", "-1", "10.001", "NaN", "Infinity", "abc", "", "1e-50", "0", "10" })
        {
            list.Add(new("delay field", $"delay \"{typed}\"", () => Delay(typed)));
        }
    }

    private static string? Delay(string typed)
    {
        var (e, errors) = NewEngine(Program.RepoRoot() + "/content");
        var target = e.CreateObject("target");
        var f = e.CreateObject("follower").AddComponent<Orv_SmoothDelayedFollower>();
        f.CanFollow = true;
        f.AssignToFollowObject(target.Transform);
        for (int i = 0; i < 10; i++)
        {
            e.RunFrame(Program.Dt);
        }
        var field = e.CreateObject("field").AddComponent<TextInputField>();
        field.Text = typed;
        long heap = GC.GetTotalMemory(true);
        string? refused = f.resetPositionBufferSize(field);
        for (int i = 0; i < 30; i++)
        {
            e.RunFrame(Program.Dt);
        }
        long grew = GC.GetTotalMemory(true) - heap;
        bool valid = float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out float d) && d >= 0 && d <= Orv_SmoothDelayedFollower.MaxDelay;
        if (valid != (refused == null))
        {
            return refused == null ? $"took it (ring of {f.bufferSize})" : $"refused a good delay: {refused}";
        }
        return grew < 16 << 20 && f.bufferSize <= Orv_SmoothDelayedFollower.MaxBufferSize ? null : $"ring of {f.bufferSize}, heap grew {grew >> 20} MB";
    }

    // ---- Folders ------------------------------------------------------------------------------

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
