using Lifeline.Platform.Content;

namespace Lifeline.Platform.Storage;

/// <summary>
/// Replace-on-write: a temporary file beside the target, flushed to disk, then moved over it. The
/// temporary file has a name of its own for each write, so two programs on one folder never write
/// into each other's, and it is always made new, so a link planted under its name is never followed.
/// </summary>
public static class AtomicFile
{
    /// <summary>How old a temporary file must be before a start takes it for one a killed program left.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(2);

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // A device or a pipe under the name is not the file to replace (run as root, the move would
        // put a regular file in place of /dev/null); a link is replaced itself, its target left alone.
        if (File.Exists(full) && new FileInfo(full).LinkTarget == null && ContentFile.Kind(full) is { } kind && kind != "a regular file")
        {
            throw new IOException($"{full} is {kind}, not a regular file; it is not replaced");
        }
        string tmp = $"{full}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Removes the temporary files of writes to <paramref name="path"/> that a kill cut short.</summary>
    public static void RemoveLeftovers(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            return;
        }
        string name = Path.GetFileName(full);
        try
        {
            foreach (string f in Directory.EnumerateFiles(dir, name + ".*tmp"))
            {
                var info = new FileInfo(f);
                // A fresh one of a program still running may be a write under way.
                if (info.LinkTarget != null || !WriterRunning(f[(full.Length + 1)..]) || DateTime.UtcNow - info.LastWriteTimeUtc > LeftoverAge)
                {
                    TryDelete(f);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Removes, from <paramref name="dir"/> alone, the temporary files of any write a kill cut short
    /// (<c>NAME.pid-unique.tmp</c>): for a folder whose files are written one by one, such as the level files.
    /// </summary>
    public static void RemoveLeftoversIn(string dir)
    {
        if (!Directory.Exists(dir))
        {
            return;
        }
        try
        {
            foreach (string f in Directory.EnumerateFiles(dir, "*.tmp"))
            {
                string name = Path.GetFileName(f);
                // NAME . pid - 32 hex digits . tmp
                int dot = name.Length - ".tmp".Length;
                int start = name.LastIndexOf('.', dot - 1);
                if (start <= 0 || name.AsSpan(start + 1, dot - start - 1).IndexOf('-') < 0)
                {
                    continue;
                }
                var info = new FileInfo(f);
                if (info.LinkTarget != null || !WriterRunning(name[(start + 1)..]) || DateTime.UtcNow - info.LastWriteTimeUtc > LeftoverAge)
                {
                    TryDelete(f);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Whether the program named in a temporary file's name ("pid-unique.tmp") still runs.</summary>
    private static bool WriterRunning(string suffix)
    {
        int dash = suffix.IndexOf('-');
        if (dash <= 0 || !int.TryParse(suffix.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid))
        {
            return false;
        }
        if (pid == Environment.ProcessId)
        {
            return true;
        }
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string f)
    {
        try
        {
            File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
