using System.Text.Json;

namespace Lifeline.Platform;

/// <summary>
/// Stored integer settings by key, in one JSON file. Every write replaces the file atomically, so a
/// crash never leaves it broken; a file that cannot be read is kept aside, reported once, and play
/// goes on from defaults.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string>? _report;

    /// <summary>Keeps settings in memory only (tests, benchmarks).</summary>
    public SettingsStore()
    {
    }

    public SettingsStore(string filePath, Action<string>? report = null)
    {
        FilePath = filePath;
        _report = report;
        Load();
    }

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out int old) && old == value && FilePath != null && File.Exists(FilePath))
        {
            return;
        }
        _values[key] = value;
        Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold an object of settings");
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    throw new JsonException($"'{p.Name}' is not a whole number");
                }
                _values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                _report?.Invoke($"Settings file {FilePath} could not be read ({e.Message}); it was kept as {aside} and defaults are used.");
            }
            catch (IOException)
            {
                _report?.Invoke($"Settings file {FilePath} could not be read ({e.Message}); defaults are used.");
            }
        }
    }

    private void Save()
    {
        if (FilePath == null)
        {
            return;
        }
        try
        {
            AtomicFile.Write(FilePath, JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _report?.Invoke($"Settings could not be saved to {FilePath}: {e.Message}");
        }
    }
}

/// <summary>Replace-on-write: a temporary file beside the target, flushed to disk, then moved over it.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        string tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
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
        Directory.CreateDirectory(dir);
        return dir;
    }
}
