using System.Text;
using System.Text.Json;

namespace Lifeline.Platform.Content;

/// <summary>
/// Reading data files as text. A file must be UTF-8 (a byte order mark is allowed) and every string in
/// it, keys included, must be real text: the JSON reader accepts an escape such as "\udc00" (half of a
/// surrogate pair) and only fails when the string is read, deep in the loader, long after the file
/// could have been refused with its place.
/// </summary>
public static class ContentText
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a file's text strictly; <paramref name="file"/> names it in a refusal.</summary>
    public static string ReadFile(string path, string file)
    {
        byte[] bytes;
        try
        {
            bytes = ContentFile.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneFileException(file, "", $"cannot be read ({e.Message})");
        }
        return Decode(bytes, file);
    }

    /// <summary>The text of UTF-8 bytes, without a byte order mark; bytes that are not UTF-8 are refused with their line.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, string file)
    {
        int start = bytes.StartsWith(Bom) ? Bom.Length : 0;
        try
        {
            return Strict.GetString(bytes[start..]);
        }
        catch (DecoderFallbackException)
        {
            int bad = FirstInvalidByte(bytes, start);
            int line = 1;
            int lineStart = start;
            for (int i = start; i < bad; i++)
            {
                if (bytes[i] == (byte)'\n')
                {
                    line++;
                    lineStart = i + 1;
                }
            }
            throw new SceneFileException(file, $"line {line}, byte {bad - lineStart + 1}", "is not UTF-8 text");
        }
    }

    /// <summary>The UTF-8 byte order mark.</summary>
    public static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private static int FirstInvalidByte(ReadOnlySpan<byte> bytes, int start)
    {
        var rest = bytes[start..];
        while (rest.Length > 0)
        {
            var status = System.Text.Rune.DecodeFromUtf8(rest, out _, out int used);
            if (status != System.Buffers.OperationStatus.Done)
            {
                return bytes.Length - rest.Length;
            }
            rest = rest[used..];
        }
        return bytes.Length;
    }

    /// <summary>Refuses the first string or key under <paramref name="root"/> that is not valid text, with its place.</summary>
    public static void CheckStrings(JsonElement root, string file) => Check(root, file, "");

    private static void Check(JsonElement e, string file, string place)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                if (!IsText(e))
                {
                    throw new SceneFileException(file, place.Length == 0 ? "the top" : place, "is not valid text (an unpaired surrogate escape)");
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    Check(x, file, $"{place}[{i}]");
                    i++;
                }
                break;
            case JsonValueKind.Object:
                int k = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new SceneFileException(file, $"{(place.Length == 0 ? "the top" : place)}, key {k + 1}", "is not valid text (an unpaired surrogate escape)");
                    }
                    Check(p.Value, file, place.Length == 0 ? name : $"{place}.{name}");
                    k++;
                }
                break;
        }
    }

    private static bool IsText(JsonElement e)
    {
        string s;
        try
        {
            s = e.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Refuses a key of the object <paramref name="e"/> that is not one of <paramref name="keys"/>, with its place.</summary>
    public static void OnlyKeys(JsonElement e, string file, string place, params string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            return;
        }
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(keys, p.Name) < 0)
            {
                throw new SceneFileException(file, place.Length == 0 ? p.Name : $"{place}.{p.Name}", $"unknown key (known here: {string.Join(", ", keys)})");
            }
        }
    }

    /// <summary>
    /// A content name or text fit for one line of a terminal or log: control characters (escape
    /// sequences among them) shown as '?', and at most <paramref name="max"/> characters.
    /// </summary>
    public static string ForLog(string? s, int max = 80)
    {
        if (s == null)
        {
            return "";
        }
        bool clean = s.Length <= max;
        for (int i = 0; clean && i < s.Length; i++)
        {
            clean = !char.IsControl(s[i]) && !char.IsSurrogate(s[i]);
        }
        if (clean)
        {
            return s;
        }
        var sb = new StringBuilder(Math.Min(s.Length, max) + 1);
        for (int i = 0; i < s.Length && sb.Length < max; i++)
        {
            sb.Append(char.IsControl(s[i]) || char.IsSurrogate(s[i]) ? '?' : s[i]);
        }
        if (s.Length > max)
        {
            sb.Append('…');
        }
        return sb.ToString();
    }
}
