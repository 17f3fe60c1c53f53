/*
 * Puts pipes, devices, folders and oversized files where the program expects a regular file, and
 * checks that reading, scene loading, atomic writing and the settings store each cope.
 * SpecialFiles.Make creates the odd entry and WithinSeconds runs the read on a worker, so that a
 * blocked read becomes a failed test. SpecialFilesTests calls both through short private wrappers.
 * Creating the entries relies on mkfifo and /dev/zero, so the tests need a Unix-like system.
 */
using System.Diagnostics;
using Lifeline.Platform.Content;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;

namespace Lifeline.Tests.Platform.Content;

/// <summary>Names that stand for something other than a regular file: a pipe, a device, a folder, a huge file.</summary>
public static class SpecialFiles
{
    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>: "fifo", "zero" (a link to /dev/zero), "folder" or "huge".</summary>
    public static void Make(string path, string kind)
    {
        // Clears the name first, because mkfifo and the symbolic link both fail when it is taken.
        // A missing file is no error here, but an existing folder would throw.
        File.Delete(path);
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
                {
                    p.WaitForExit();
                    Assert.Equal(0, p.ExitCode);
                }
                break;
            case "zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "huge":
                using (var fs = File.Create(path))
                {
                    // One byte over the limit is the smallest size that must be refused. Setting
                    // the length avoids writing out 8 MB of content.
                    fs.SetLength(ContentFile.MaxBytes + 1L);
                }
                break;
        }
    }

    /// <summary>Runs <paramref name="read"/> on a worker and fails, rather than hangs, when it blocks.</summary>
    public static T WithinSeconds<T>(Func<T> read, int seconds = 10)
    {
        // Opening a pipe that has no writer waits forever, and /dev/zero never ends. On a timeout
        // the worker is not stopped, only abandoned. An exception inside the read comes out of
        // Wait wrapped in an AggregateException.
        var task = Task.Run(read);
        Assert.True(task.Wait(TimeSpan.FromSeconds(seconds)), "the read blocked");
        return task.Result;
    }
}

public class SpecialFilesTests
{
    private static void Make(string path, string kind) => SpecialFiles.Make(path, kind);

    private static T WithinSeconds<T>(Func<T> read) => SpecialFiles.WithinSeconds(read);

    [Theory]
    [InlineData("fifo", "is a named pipe, not a regular file")]
    [InlineData("zero", "is a character device, not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("huge", "is larger than 8 MB")]
    public void Only_a_regular_file_of_bounded_size_is_read_and_the_refusal_names_it(string kind, string reason)
    {
        string path = Path.Combine(TestWorld.TempDir(), "level03.json");
        Make(path, kind);
        // The exception is recorded inside the worker, so its own type and message arrive
        // unwrapped. The message must carry the name given as second argument, not the temporary
        // path.
        var e = WithinSeconds(() => Record.Exception(() => ContentText.ReadFile(path, "scenes/level03.json")));
        Assert.Equal($"scenes/level03.json: cannot be read ({reason})", Assert.IsType<SceneFileException>(e).Message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("huge")]
    public void A_level_file_in_place_of_a_regular_one_is_refused_at_load_and_the_game_goes_on(string kind)
    {
        string root = TestWorld.TempDir();
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [ \"yard\" ] }");
        Make(Path.Combine(root, "scenes", "yard.json"), kind);
        var errors = new List<string>();
        var e = TestWorld.Create(contentRoot: root, expectedErrors: errors);
        // Loading and the frames after it both run under the time limit, since either could be
        // where a read blocks. The 0 is there only because WithinSeconds needs a result.
        WithinSeconds(() =>
        {
            e.Scenes.LoadScene(0);
            e.Frames(3);
            return 0;
        });
        Assert.Equal(-1, e.Scenes.ActiveSceneIndex);
        Assert.Contains(errors, m => m.Contains("scenes/yard.json: cannot be read (is ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_never_puts_a_file_in_place_of_a_pipe_or_a_device_and_replaces_a_link_not_its_target()
    {
        string dir = TestWorld.TempDir();
        string pipe = Path.Combine(dir, "out.input");
        Make(pipe, "fifo");
        Assert.Contains("is a named pipe, not a regular file; it is not replaced", Assert.Throws<IOException>(() => AtomicFile.Write(pipe, "x"u8)).Message);
        Assert.Equal("a named pipe", ContentFile.Kind(pipe));
        // Only the pipe is left in the folder, so the refused write leaves no temporary file
        // behind.
        Assert.Single(Directory.GetFiles(dir));

        string target = Path.Combine(dir, "target.txt"), link = Path.Combine(dir, "link.txt");
        File.WriteAllText(target, "kept");
        File.CreateSymbolicLink(link, target);
        AtomicFile.Write(link, "new"u8);
        // The link's name now holds a regular file with the new text, so LinkTarget is null, while
        // the file it pointed to keeps its old text.
        Assert.Equal(("kept", "new", null), (File.ReadAllText(target), File.ReadAllText(link), new FileInfo(link).LinkTarget));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("folder")]
    [InlineData("huge")]
    public void A_stored_file_that_is_no_regular_file_is_set_aside_and_defaults_are_used(string kind)
    {
        string dir = TestWorld.TempDir();
        string file = Path.Combine(dir, "progress.json");
        Make(file, kind);
        var reports = new List<string>();
        // The odd entry is met in the constructor, which must give one report and carry on with no
        // stored values, so GetInt returns the fallback of 1.
        var s = WithinSeconds(() => new SettingsStore(file, reports.Add));
        Assert.Equal(1, s.GetInt("HighestIndex", 1));
        Assert.Contains($"Settings file {file} could not be read (is ", Assert.Single(reports));
        s.SetInt("HighestIndex", 4);
        // A second store reads the value back from disk. This shows that SetInt saves without a
        // further call, and that the odd entry no longer occupies the path; a folder left there
        // would block the file.
        Assert.Equal(4, new SettingsStore(file).GetInt("HighestIndex", 1));
    }
}
