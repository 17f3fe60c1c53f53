/*
 * Damages prefs.json or progress.json in a scratch folder and checks that loading falls back to
 * defaults. StoredFiles pairs every kind of damage with both files, and hands Prefs and Progress
 * an action that writes the damage to the path they choose. Each of those loads the damaged file,
 * expects exactly one report that names it, then saves and loads again to show that the store
 * still works.
 */
using System.Text;
using Lifeline.Desktop;
using Lifeline.Platform.Storage;
namespace Lifeline.Tools;

/// <summary>Damaged stored files (preferences, progress): each is set aside and play goes on from defaults.</summary>
public static partial class Cases
{
    /// <summary>
    /// The doubled backslash puts a JSON escape into the file as plain ASCII, so the bad character
    /// appears only once the JSON is decoded. Raw bytes such as 0xFF cannot be written in a u8
    /// literal and are spliced in between two.
    /// </summary>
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
        // Thirteen kinds of damage and four special kinds, for two files each, make 34 cases.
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
        // The count must still be 1: a report from the save or from the second load would raise it
        // to 2.
        return Preferences.Load(file, reports.Add).WindowWidth == Preferences.DefaultWidth && reports.Count == 1 ? null : "the next save did not read back";
    }

    private static string? Progress(Action<string> damage)
    {
        string dir = Scratch();
        string file = Path.Combine(dir, "progress.json");
        damage(file);
        var reports = new List<string>();
        var s = new SettingsStore(file, reports.Add);
        // The fallback passed here is 1, so reading 1 shows that no number was taken from the
        // damaged file.
        if (s.GetInt("HighestIndex", 1) != 1 || reports.Count != 1 || !reports[0].Contains(file, StringComparison.Ordinal))
        {
            return $"reports: {string.Join(" / ", reports)}";
        }
        s.SetInt("HighestIndex", 3);
        // A second store reads the value from disk, so SetInt must have written it without a
        // separate save call.
        return new SettingsStore(file).GetInt("HighestIndex", 1) == 3 ? null : "the next save did not read back";
    }
}
