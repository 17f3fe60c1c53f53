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
    private readonly string _what = "Settings";

    /// <summary>Keeps settings in memory only (tests, benchmarks).</summary>
    public SettingsStore()
    {
    }

    /// <param name="what">What the file holds, as its reports name it ("Progress file ... could not be read").</param>
    /// <param name="writeBehind">
    /// Write the file on a thread of its own: a save asked for in play (a win) then costs the frame
    /// neither the disk's wait nor the bytes of encoding it. <see cref="Flush"/> waits for the writes.
    /// </param>
    public SettingsStore(string filePath, Action<string>? report = null, bool writeBehind = false, string what = "Settings")
    {
        FilePath = filePath;
        _report = report;
        _what = what;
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
        bool read = StoredFile.Read(FilePath, _what, (name, value) =>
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

    private void KeepAside(string reason) => StoredFile.SetAside(FilePath!, _what, reason, _report);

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
