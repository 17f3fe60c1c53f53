using System.Text.Json;
using Lifeline.Platform.Content;

namespace Lifeline.Platform.Storage;

/// <summary>
/// The one way a file the game stored for the player (progress, preferences) is read back. A file that
/// cannot be used, whatever is wrong with it (not UTF-8, an unpaired surrogate in a key or a value, not
/// an object, a value of the wrong kind, a pipe or a huge file in its place), is moved aside as
/// <c>NAME.broken-&lt;time&gt;</c>, said once in one line, and the caller goes on from its defaults.
/// </summary>
public static class StoredFile
{
    /// <summary>Far above any file the game writes; a bigger one was not written by it.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Reads the JSON object stored at <paramref name="path"/> and hands each of its members, in the
    /// file's order, to <paramref name="member"/>, which throws <see cref="JsonException"/> for a value
    /// it cannot take. Returns false when there is no file, or when it was set aside (then the members
    /// handed over so far must be forgotten). <paramref name="what"/> names the file in the report
    /// ("Settings", "Preferences").
    /// </summary>
    public static bool Read(string path, string what, Action<string, JsonElement> member, Action<string>? report)
    {
        AtomicFile.RemoveLeftovers(path);
        if (!Path.Exists(path))
        {
            return false;
        }
        string name = Path.GetFileName(path);
        try
        {
            string text = ContentText.Decode(ContentFile.ReadAllBytes(path, MaxBytes), name);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the file does not hold an object of {what.ToLowerInvariant()}");
            }
            // Keys and strings are checked before any is read: the reader throws on a lone surrogate
            // only when the string is taken, and that fault is not a JSON one.
            ContentText.CheckStrings(doc.RootElement, name);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                member(p.Name, p.Value);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or SceneFileException
            or InvalidOperationException or FormatException or NotSupportedException)
        {
            SetAside(path, what, Reason(e), report);
            return false;
        }
    }

    private static string Reason(Exception e) => e switch
    {
        // The parser's own faults carry a line; the callers' say what is wrong in words.
        JsonException { LineNumber: { } line } => $"not valid JSON at line {line + 1}",
        SceneFileException s => s.Message,
        _ => ContentText.ForLog(e.Message, 200),
    };

    /// <summary>Moves a stored file that cannot be right aside and says so once; the caller uses its defaults.</summary>
    public static void SetAside(string path, string what, string reason, Action<string>? report)
    {
        string aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside, overwrite: true);
            }
            report?.Invoke($"{what} file {path} could not be read ({reason}); it was kept as {aside} and defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report?.Invoke($"{what} file {path} could not be read ({reason}); defaults are used.");
        }
    }
}
