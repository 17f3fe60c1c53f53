using System.Text.Json;
using Lifeline.Platform.Content;

namespace Lifeline.Platform.Storage;

/// <summary>
/// Stored integer settings by key, in one JSON file. Every write replaces the file atomically, so a
/// crash never leaves it broken; a file that cannot be read is kept aside, reported once, and play
/// goes on from defaults.
/// </summary>
public sealed class SettingsStore
{
    // Room for every key a run writes (progress, a best per level, flags): a key first written in
    // play, as a level's first best is at its win, then never grows the table inside a frame.
    private readonly Dictionary<string, int> _values = new(128, StringComparer.Ordinal);
    private readonly Action<string>? _report;

    /// <summary>Keeps settings in memory only (tests, benchmarks).</summary>
    public SettingsStore()
    {
    }

    /// <param name="writeBehind">
    /// Write the file on a thread of its own: a save asked for in play (a win) then costs the frame
    /// neither the disk's wait nor the bytes of encoding it. <see cref="Flush"/> waits for the writes.
    /// </param>
    public SettingsStore(string filePath, Action<string>? report = null, bool writeBehind = false)
    {
        FilePath = filePath;
        _report = report;
        if (writeBehind)
        {
            _wake = new SemaphoreSlim(0);
            var writer = new Thread(WriteBehind) { IsBackground = true, Name = "Settings writer" };
            writer.Start();
            // A run that ends without Flush (a return from Main past it) still gets its last write.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (dir != null && File.Exists(dir))
        {
            // Said once here; the saves that fail after it stay quiet.
            _saveFailed = true;
            _report?.Invoke($"The data folder {dir} is a file, not a folder: progress will not be saved this session.");
            return;
        }
        Load();
    }

    public string? FilePath { get; }

    /// <summary>A store with the same values, kept in memory only: what it is told is never written.</summary>
    public SettingsStore CopyInMemory()
    {
        var copy = new SettingsStore();
        foreach (var (key, value) in _values)
        {
            copy._values[key] = value;
        }
        return copy;
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value && FilePath != null && File.Exists(FilePath))
        {
            return;
        }
        lock (_gate)
        {
            _values[key] = value;
        }
        Save();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
        }
        Save();
    }

    /// <summary>
    /// Treats the stored settings as damaged for <paramref name="reason"/>: the file is kept aside, the
    /// fault reported, and play goes on from defaults. For values that read well but cannot be right.
    /// </summary>
    public void SetAside(string reason)
    {
        _values.Clear();
        if (FilePath == null || !File.Exists(FilePath))
        {
            _report?.Invoke($"Settings are damaged ({reason}); defaults are used.");
            return;
        }
        KeepAside(reason);
    }

    private bool _saveFailed;

    private void Load()
    {
        if (FilePath == null)
        {
            return;
        }
        bool read = StoredFile.Read(FilePath, "Settings", (name, value) =>
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int v))
            {
                throw new JsonException($"'{ContentText.ForLog(name)}' is not a whole number");
            }
            _values[name] = v;
        }, _report);
        if (!read)
        {
            _values.Clear();
        }
    }

    private void KeepAside(string reason) => StoredFile.SetAside(FilePath!, "Settings", reason, _report);

    // Written value by value: the reflecting serializer compiles its machinery at run time, and the
    // first save comes with the first scene, on the way to the first frame.
    private static byte[] Encode(Dictionary<string, int> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in values)
            {
                w.WriteNumber(key, value);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // The values are changed on the owner's thread and encoded on the writer's, each under the gate.
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim? _wake;
    private int _asked;
    private int _written;
    private string? _unsaid;

    private void Save()
    {
        if (FilePath == null)
        {
            return;
        }
        if (_wake == null)
        {
            string? failure = Write(Encode(_values));
            if (failure != null)
            {
                _report?.Invoke(failure);
            }
            return;
        }
        lock (_gate)
        {
            _asked++;
        }
        _wake.Release();
        SayUnsaid();
    }

    /// <summary>Waits until every save asked for so far is on disk (or has failed, and been said).</summary>
    public void Flush()
    {
        if (_wake == null)
        {
            return;
        }
        while (true)
        {
            lock (_gate)
            {
                if (_written == _asked)
                {
                    break;
                }
            }
            Thread.Sleep(1);
        }
        SayUnsaid();
    }

    private void WriteBehind()
    {
        while (true)
        {
            _wake!.Wait();
            int asked;
            byte[] bytes;
            lock (_gate)
            {
                if (_written == _asked)
                {
                    continue;
                }
                // Saves asked for meanwhile are one write: the latest values stand for them all.
                asked = _asked;
                bytes = Encode(_values);
            }
            string? failure = Write(bytes);
            lock (_gate)
            {
                _written = asked;
                _unsaid ??= failure;
            }
        }
    }

    /// <summary>A failure the writer met, said on the owner's thread, where the report expects to be called.</summary>
    private void SayUnsaid()
    {
        string? failure;
        lock (_gate)
        {
            failure = _unsaid;
            _unsaid = null;
        }
        if (failure != null)
        {
            _report?.Invoke(failure);
        }
    }

    /// <summary>Replaces the file; the failure to say, once until a write succeeds again, or null.</summary>
    private string? Write(byte[] bytes)
    {
        try
        {
            AtomicFile.Write(FilePath!, bytes);
            _saveFailed = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bool first = !_saveFailed;
            _saveFailed = true;
            return first ? $"Settings could not be saved to {FilePath}: {e.Message}" : null;
        }
    }
}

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

/// <summary>Where the game keeps its files on this machine.</summary>
public static class DataFolders
{
    /// <summary>Overrides both folders, for tests.</summary>
    public const string OverrideVariable = "LIFELINE_DATA_DIR";

    /// <summary>Progress: $XDG_DATA_HOME/lifeline, else ~/.local/share/lifeline.</summary>
    public static string Progress(string? overrideDir = null) =>
        Resolve(overrideDir, "XDG_DATA_HOME", Environment.SpecialFolder.LocalApplicationData, Path.Combine(".local", "share"));

    /// <summary>Preferences: $XDG_CONFIG_HOME/lifeline, else ~/.config/lifeline.</summary>
    public static string Preferences(string? overrideDir = null) =>
        Resolve(overrideDir, "XDG_CONFIG_HOME", Environment.SpecialFolder.ApplicationData, ".config");

    private static string Resolve(string? overrideDir, string xdgVar, Environment.SpecialFolder fallback, string homeRelative)
    {
        string? dir = overrideDir ?? Environment.GetEnvironmentVariable(OverrideVariable);
        if (string.IsNullOrEmpty(dir))
        {
            string? xdg = Environment.GetEnvironmentVariable(xdgVar);
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                dir = Path.Combine(xdg, "lifeline");
            }
            else
            {
                string special = Environment.GetFolderPath(fallback, Environment.SpecialFolderOption.DoNotVerify);
                if (string.IsNullOrEmpty(special))
                {
                    special = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), homeRelative);
                }
                dir = Path.Combine(special, "lifeline");
            }
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be made (a file in its place, no rights) is reported by the stores
            // that use it, which go on without saving.
        }
        return dir;
    }
}
