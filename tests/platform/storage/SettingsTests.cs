/*
 * Checks that SettingsStore keeps its integers in a JSON file from one instance to the next, goes
 * on with defaults or memory when that file can't be read or written, and that saves replace the
 * file whole through AtomicFile. Tests work in a folder from TestWorld.TempDir() and often open a
 * second store on the same path, because the first could answer from memory and prove nothing
 * about the disk. Faults are seen through the optional report callback, collected in a list so
 * that a repeated report fails the test as surely as a missing one. Directory listings then show
 * which temporary or set-aside files remain.
 */
using Lifeline.Platform.Content;
using Lifeline.Platform.Storage;

namespace Lifeline.Tests.Platform.Storage;

public class SettingsTests
{
    [Fact]
    public void Values_survive_a_new_store_on_the_same_file()
    {
        string file = Path.Combine(TestWorld.TempDir(), "progress.json");
        var a = new SettingsStore(file);
        a.SetInt("HighestIndex", 7);
        a.SetInt("CurrentIndex", 3);
        var b = new SettingsStore(file);
        Assert.Equal(7, b.GetInt("HighestIndex", 1));
        Assert.Equal(3, b.GetInt("CurrentIndex", 0));
        Assert.Equal(42, b.GetInt("Missing", 42));
    }

    /// <summary>
    /// The cases fail at different depths: broken syntax, valid JSON whose root is an array, a
    /// string where a number belongs, an empty file, and a key escape holding half of a surrogate
    /// pair, which is well-formed as an escape but is no valid text.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"HighestIndex\": \"seven\"}")]
    [InlineData("")]
    [InlineData("{\"\\udc00\": 1}")]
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
        // The damaged text must survive unchanged under the new name, so that a player's progress
        // could still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // After the bad file is moved aside its path is free again, so saving works and a new
        // store reads 2 rather than the default.
        s.SetInt("HighestIndex", 2);
        Assert.Equal(2, new SettingsStore(file).GetInt("HighestIndex", 1));
    }

    [Fact]
    public void An_in_memory_copy_reads_the_same_values_and_writes_nothing_back()
    {
        string file = Path.Combine(TestWorld.TempDir(), "progress.json");
        var store = new SettingsStore(file);
        store.SetInt("HighestIndex", 7);
        string before = File.ReadAllText(file);
        var copy = store.CopyInMemory();
        copy.SetInt("HighestIndex", 2);
        copy.SetInt("CurrentIndex", 2);
        copy.DeleteAll();
        Assert.Equal(before, File.ReadAllText(file));
        // Neither the copy's writes nor its DeleteAll may reach the source: 7 has not become 2 or
        // vanished, and the key set only on the copy is absent.
        Assert.Equal((7, false), (store.GetInt("HighestIndex"), store.HasKey("CurrentIndex")));
        Assert.Null(copy.FilePath);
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
        // The whole listing is compared, so one temporary file left by any of the 20 saves would
        // fail here.
        Assert.Equal(new[] { file }, Directory.GetFiles(dir));
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        Assert.Equal(20, doc.RootElement.EnumerateObject().Count());
    }

    [Fact]
    public void Data_folder_override_is_used_and_created()
    {
        // Two missing levels are asked for, so creating just the last folder would not be enough.
        string dir = Path.Combine(TestWorld.TempDir(), "nested", "data");
        Assert.Equal(dir, DataFolders.Progress(dir));
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void A_key_of_bytes_that_are_not_utf8_is_kept_aside_and_a_byte_order_mark_is_no_fault()
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        // Raw bytes are written because a string API would encode them properly; 0xFF and 0xFE
        // never occur in UTF-8. The rest of the file is well-formed, so only the decoding can
        // reject it.
        File.WriteAllBytes(file, [.. "{\""u8, 0xFF, 0xFE, .. "\": 1}"u8]);
        var reports = new List<string>();
        Assert.Equal(1, new SettingsStore(file, reports.Add).GetInt("HighestIndex", 1));
        Assert.Contains("is not UTF-8 text", Assert.Single(reports));
        Assert.Single(Directory.GetFiles(dir, "progress.json.broken-*"));

        File.WriteAllBytes(file, [.. ContentText.Bom, .. "{\"HighestIndex\": 5}"u8]);
        // Cleared so that the empty list below speaks for the second store alone.
        reports.Clear();
        Assert.Equal(5, new SettingsStore(file, reports.Add).GetInt("HighestIndex", 1));
        Assert.Empty(reports);
    }

    [Fact]
    public void A_planted_link_and_a_killed_writers_leftovers_are_removed_and_never_written_through()
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        string target = Path.Combine(dir, "precious.txt");
        File.WriteAllText(target, "keep me");
        // The link sits on a plain temporary name beside the file. A save that opened that name
        // for writing would follow the link and overwrite precious.txt.
        File.CreateSymbolicLink(file + ".tmp", target);
        // A killed program's unique temporary file: its process no longer runs.
        File.WriteAllText(file + ".999999999-0123abcd.tmp", "{\"Half");
        var s = new SettingsStore(file);
        s.SetInt("HighestIndex", 3);
        Assert.Equal("keep me", File.ReadAllText(target));
        // The link and the half-written leftover must both be gone. Both sides are sorted because
        // GetFiles promises no order.
        Assert.Equal(new[] { file, target }.Order(), Directory.GetFiles(dir).Order());
        Assert.Equal(3, new SettingsStore(file).GetInt("HighestIndex", 1));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_said_once_and_play_goes_on_without_saving()
    {
        string dir = TestWorld.TempDir();
        string notAFolder = Path.Combine(dir, "data");
        File.WriteAllText(notAFolder, "a file");
        // The path comes back as given even though no folder can be made there; the fault is left
        // for the store to report.
        Assert.Equal(notAFolder, DataFolders.Progress(notAFolder));
        var reports = new List<string>();
        var s = new SettingsStore(Path.Combine(notAFolder, "progress.json"), reports.Add);
        s.SetInt("HighestIndex", 4);
        s.SetInt("CurrentIndex", 4);
        // The value comes from memory, since nothing could be saved. Two failed writes still give
        // a single report below.
        Assert.Equal(4, s.GetInt("HighestIndex", 1));
        Assert.Contains("is a file, not a folder", Assert.Single(reports));
        Assert.Equal("a file", File.ReadAllText(notAFolder));
    }

    [Fact]
    public void A_failing_save_is_reported_once_not_at_every_write()
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        var reports = new List<string>();
        var s = new SettingsStore(file, reports.Add);
        // Made after the store is constructed, so the fault met here is in saving and not in an
        // earlier look at the path.
        Directory.CreateDirectory(file); // a folder where the file should go: every move over it fails
        s.SetInt("A", 1);
        s.SetInt("B", 2);
        Assert.Contains("could not be saved", Assert.Single(reports));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void Two_writers_on_one_file_never_trip_over_each_others_temporary_file()
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        // An exception that escapes a plain thread ends the whole test process, so file errors are
        // gathered here and asserted after the joins. The bag is concurrent because both writers
        // may add to it.
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        var writers = Enumerable.Range(0, 2).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                try
                {
                    AtomicFile.Write(file, System.Text.Encoding.UTF8.GetBytes($"{{\"W{w}\": {i}}}"));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failures.Add(e);
                }
            }
        })).ToList();
        writers.ForEach(t => t.Start());
        writers.ForEach(t => t.Join());
        Assert.Empty(failures);
        Assert.Equal(new[] { file }, Directory.GetFiles(dir));
        // Each writer ends on 199 and each write replaces the whole file, so it holds just one
        // key, that of whoever wrote last. If that was writer 1, HasKey("W0") is false and W1
        // gives 199; a torn or mixed file would give -1 or another number.
        Assert.Equal(199, new SettingsStore(file).GetInt(new SettingsStore(file).HasKey("W0") ? "W0" : "W1", -1));
    }
    [Fact]
    public void A_save_that_fails_behind_is_said_once_on_the_owners_thread()
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        var reports = new List<(string Text, int Thread)>();
        // The callback notes the thread it runs on, to tell a report made by the caller's thread
        // from one made by the background writer.
        var s = new SettingsStore(file, text => reports.Add((text, Environment.CurrentManagedThreadId)), writeBehind: true);
        Directory.CreateDirectory(file);
        s.SetInt("A", 1);
        // Flushing after each value makes two separate save attempts. Without it both values might
        // share one save, and a single report would not show that the second failure stays silent.
        s.Flush();
        s.SetInt("B", 2);
        s.Flush();
        var report = Assert.Single(reports);
        Assert.Contains("could not be saved", report.Text);
        Assert.Equal(Environment.CurrentManagedThreadId, report.Thread);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }
}
