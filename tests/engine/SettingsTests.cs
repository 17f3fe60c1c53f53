/*
 * Exercises SettingsStore against real files in temporary folders: values must reach the disk as
 * they are set, a damaged file must be moved aside and replaced by defaults, and writing must
 * leave nothing but the file itself. A second store on the same path shows what was really saved.
 */
using Lifeline.Platform;

namespace Lifeline.Tests.EngineCore;

public class SettingsTests
{
    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        string file = Path.Combine(TestWorld.TempDir(), "progress.json");
        var a = new SettingsStore(file);
        a.SetInt("HighestIndex", 7);
        a.SetInt("CurrentIndex", 3);
        // The first store is never closed or told to save, so each SetInt must have written the
        // file by itself.
        var b = new SettingsStore(file);
        Assert.Equal(7, b.GetInt("HighestIndex", 1));
        Assert.Equal(3, b.GetInt("CurrentIndex", 0));
        Assert.Equal(42, b.GetInt("Missing", 42));
    }

    /// <summary>
    /// The cases are broken JSON, valid JSON that is not an object, a value of the wrong type, and
    /// an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"HighestIndex\": \"seven\"}")]
    [InlineData("")]
    public void A_corrupted_file_gives_defaults_is_kept_aside_and_reported_once(string content)
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        File.WriteAllText(file, content);
        var reports = new List<string>();
        var s = new SettingsStore(file, reports.Add);
        Assert.Equal(1, s.GetInt("HighestIndex", 1));
        Assert.Single(reports);
        var aside = Directory.GetFiles(dir, "progress.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        s.SetInt("HighestIndex", 2);
        Assert.Equal(2, new SettingsStore(file).GetInt("HighestIndex", 1));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        var s = new SettingsStore(file);
        for (int i = 0; i < 20; i++)
        {
            s.SetInt("K" + i, i);
        }
        // The listing after 20 writes would show any leftover beside the file.
        Assert.Equal(new[] { file }, Directory.GetFiles(dir));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(20, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Data_folder_override_is_used_and_created()
    {
        // Neither level of this path exists beforehand, so both must be created.
        string dir = Path.Combine(TestWorld.TempDir(), "nested", "data");
        Assert.Equal(dir, DataFolders.Progress(dir));
        Assert.True(Directory.Exists(dir));
    }
}
