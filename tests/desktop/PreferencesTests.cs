/*
 * Pins down how Preferences reads and writes its JSON file: defaults for a missing file, a
 * lossless save and reload, strict refusal of malformed content, and limits on well-formed but
 * unusable values. Load passes its complaints to a callback, which most tests here collect in a
 * list, so an empty list means that the file was accepted. Each test works in its own temporary
 * folder and can therefore also check which files are left behind.
 */
using Lifeline.Desktop;

namespace Lifeline.Tests.Desktop;

public class PreferencesTests
{
    [Fact]
    public void Preferences_survive_a_save_and_a_reload()
    {
        using var dir = ProgramRunner.NewFolder();
        var reports = new List<string>();
        // The folder is still empty: a missing file gives the defaults and is not reported.
        var p = Preferences.Load(dir.File("prefs.json"), reports.Add);
        Assert.Equal((540, 960, 1f, false), (p.WindowWidth, p.WindowHeight, p.Volume, p.Muted));
        p.WindowWidth = 720;
        p.WindowHeight = 1280;
        p.Volume = 0.4f;
        p.Muted = true;
        p.Save(reports.Add);
        var again = Preferences.Load(dir.File("prefs.json"), reports.Add);
        Assert.Equal((720, 1280, 0.4f, true), (again.WindowWidth, again.WindowHeight, again.Volume, again.Muted));
        Assert.Empty(reports);
        // A finished save leaves no temporary file under this name beside the real one.
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void A_byte_order_mark_is_read_and_a_killed_saves_leftover_is_removed()
    {
        using var dir = ProgramRunner.NewFolder();
        File.WriteAllBytes(dir.File("prefs.json"), [.. Lifeline.Platform.Content.ContentText.Bom, .. "{\"volume\": 0.25}"u8]);
        // Cut off in the middle of a name, as an interrupted write would leave it. Load must
        // neither read it nor report it, and the folder listing at the end shows that it was
        // deleted.
        File.WriteAllText(dir.File("prefs.json.999999999-0badf00d.tmp"), "{\"vol");
        var reports = new List<string>();
        var p = Preferences.Load(dir.File("prefs.json"), reports.Add);
        Assert.Equal(0.25f, p.Volume);
        Assert.Empty(reports);
        Assert.Equal(new[] { dir.File("prefs.json") }, Directory.GetFiles(dir.Path));
    }

    /// <summary>
    /// The rows cover text that is not JSON, a top level that is not an object, fields of the wrong
    /// type, content after the object, a trailing comma, escaped lone surrogates and bytes that are
    /// not UTF-8. A bad string counts even under a name the program does not know, as in the
    /// "someday" row, and 960.5 is refused because the height must be a whole number.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"windowWidth\": \"wide\"}")]
    [InlineData("null")]
    [InlineData("{\"windowHeight\": 960.5}")]
    [InlineData("{\"volume\": \"loud\"}")]
    [InlineData("{\"muted\": 1}")]
    [InlineData("{\"vsync\": \"yes\"}")]
    [InlineData("{\"quality\": 2}")]
    [InlineData("{\"frameCap\": null}")]
    [InlineData("{\"volume\": 0.5} {}")]
    [InlineData("{\"volume\": 0.5, }")]
    [InlineData("{\"\\udc00\": 1}")]
    [InlineData("{\"quality\": \"\\ud800\"}")]
    [InlineData("{\"someday\": [\"\\udfff\"]}")]
    [InlineData("{\"quality\": \"low\xFF\"}")]
    [InlineData("{\"quality\": \"\xC0\xAF\"}")]
    public void A_broken_file_is_kept_aside_reported_once_and_defaults_are_used(string content)
    {
        using var dir = ProgramRunner.NewFolder();
        // Characters up to 0xFF stand for one byte each, so the table can hold bytes that are not UTF-8.
        File.WriteAllBytes(dir.File("prefs.json"), content.Any(c => c is >= '\x80' and <= '\xFF') ? System.Text.Encoding.Latin1.GetBytes(content) : System.Text.Encoding.UTF8.GetBytes(content));
        var reports = new List<string>();
        var p = Preferences.Load(dir.File("prefs.json"), reports.Add);
        Assert.Equal((540, 960), (p.WindowWidth, p.WindowHeight));
        Assert.Single(reports);
        Assert.Contains("kept as", reports[0]);
        // The broken content lives on under the other name, which leaves prefs.json free for the
        // next save.
        Assert.False(File.Exists(dir.File("prefs.json")));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.broken-*"));
    }

    [Fact]
    public void A_file_in_the_stored_shape_is_read_field_by_field()
    {
        using var dir = ProgramRunner.NewFolder();
        File.WriteAllText(dir.File("prefs.json"), """
            {
              "windowWidth": 600,
              "windowHeight": 1000,
              "volume": 0.25,
              "muted": true,
              "quality": "low",
              "vsync": false,
              "frameCap": 90,
              "Muted": false,
              "someday": { "nested": [1, 2] },
              "frameCap": 120
            }
            """);
        var reports = new List<string>();
        var p = Preferences.Load(dir.File("prefs.json"), reports.Add);
        // Names match as written (a capitalised one is another name), and the last of a repeated one counts.
        Assert.Equal((600, 1000, 0.25f, true, "low", false, 120), (p.WindowWidth, p.WindowHeight, p.Volume, p.Muted, p.Quality, p.VSync, p.FrameCap));
        Assert.Empty(reports);

        // A null quality means "auto" and goes unreported, unlike a null frameCap, which makes the
        // whole file broken.
        File.WriteAllText(dir.File("prefs.json"), "{\"quality\": null}");
        Assert.Equal("auto", Preferences.Load(dir.File("prefs.json"), reports.Add).Quality);
        Assert.Empty(reports);
    }

    /// <summary>
    /// The window size is taken or dropped as a pair: a width of 700 is lost when the height beside
    /// it is 100000. The volume is clamped instead, so 7 becomes 1 and -2 becomes 0. Since 1 is
    /// also the default, only the -2 row tells clamping from falling back.
    /// </summary>
    [Theory]
    [InlineData("{\"windowWidth\": 10, \"windowHeight\": 960}", 540, 960, 1f)]
    [InlineData("{\"windowWidth\": 700, \"windowHeight\": 100000}", 540, 960, 1f)]
    [InlineData("{\"volume\": 7}", 540, 960, 1f)]
    [InlineData("{\"volume\": -2, \"windowWidth\": 600, \"windowHeight\": 900}", 600, 900, 0f)]
    public void Hand_edited_values_are_held_to_what_the_window_and_mixer_take(string content, int w, int h, float volume)
    {
        using var dir = ProgramRunner.NewFolder();
        File.WriteAllText(dir.File("prefs.json"), content);
        var p = Preferences.Load(dir.File("prefs.json"), _ => { });
        Assert.Equal((w, h, volume), (p.WindowWidth, p.WindowHeight, p.Volume));
    }
}
