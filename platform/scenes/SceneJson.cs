using System.Text.Json;
using Lifeline.Platform.Content;

namespace Lifeline.Platform.Scenes;

/// <summary>
/// The one way scene, prefab, material and asset files are parsed: comments and a trailing comma are
/// allowed, broken JSON is refused with its line and column, and text that is not valid is refused
/// with its place. The loader, the level editor and the level tools all read through it.
/// </summary>
public static class SceneJson
{
    public static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument Parse(string json, string fileName) => Checked(() => JsonDocument.Parse(json, ReadOptions), fileName);

    /// <summary>The same for the bytes of a file, a byte order mark and all.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string fileName)
    {
        var span = utf8.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            utf8 = utf8[3..];
        }
        return Checked(() => JsonDocument.Parse(utf8, ReadOptions), fileName);
    }

    private static JsonDocument Checked(Func<JsonDocument> parse, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = parse();
        }
        catch (JsonException e)
        {
            throw new SceneFileException(fileName, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstSentence(e.Message));
        }
        try
        {
            ContentText.CheckStrings(doc.RootElement, fileName);
        }
        catch (SceneFileException)
        {
            doc.Dispose();
            throw;
        }
        return doc;
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(" LineNumber", StringComparison.Ordinal);
        return i > 0 ? m[..i].TrimEnd(' ', '.') : m;
    }
}
