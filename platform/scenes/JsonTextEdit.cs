using System.Text;
using System.Text.Json;

namespace Lifeline.Platform.Scenes;

/// <summary>
/// Changes single values in JSON text in place, leaving every other byte as it was: the order of
/// keys, the spacing, the comments. A designer's file diff then shows exactly the edit. Values are
/// replaced where they stand; a missing key is added after the object's last member, in the
/// object's own layout (one line or one member per line).
/// </summary>
internal sealed class JsonTextEdit
{
    internal sealed class Node
    {
        public JsonTokenType Kind;
        public int Start;
        public int End;
        public readonly List<(string Key, int KeyStart, Node Value)> Members = new();
        public readonly List<Node> Items = new();

        public Node? Member(string key)
        {
            for (int i = 0; i < Members.Count; i++)
            {
                if (Members[i].Key == key)
                {
                    return Members[i].Value;
                }
            }
            return null;
        }

        public string? Text(byte[] utf8) =>
            Kind == JsonTokenType.String ? JsonSerializer.Deserialize<string>(utf8.AsSpan(Start, End - Start)) : null;
    }

    private byte[] _text;

    public JsonTextEdit(byte[] utf8) => _text = utf8;

    public byte[] Bytes => _text;

    public Node Root => Parse();

    /// <summary>Reads the text into nodes that know where they stand in it.</summary>
    public Node Parse()
    {
        int bom = _text.Length >= 3 && _text[0] == 0xEF && _text[1] == 0xBB && _text[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(_text.AsSpan(bom), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read())
        {
            throw new JsonException("empty file");
        }
        return Read(ref reader, bom);
    }

    private static Node Read(ref Utf8JsonReader r, int offset)
    {
        var n = new Node { Kind = r.TokenType, Start = (int)r.TokenStartIndex + offset };
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    string key = r.GetString()!;
                    int keyStart = (int)r.TokenStartIndex + offset;
                    r.Read();
                    n.Members.Add((key, keyStart, Read(ref r, offset)));
                }
                n.End = (int)r.TokenStartIndex + offset + 1;
                break;
            case JsonTokenType.StartArray:
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                {
                    n.Items.Add(Read(ref r, offset));
                }
                n.End = (int)r.TokenStartIndex + offset + 1;
                break;
            default:
                n.End = (int)r.BytesConsumed + offset;
                break;
        }
        return n;
    }

    public void Replace(Node value, string json) => Splice(value.Start, value.End, json);

    /// <summary>Sets <paramref name="key"/> of an object: in place when it is there, else added at its end.</summary>
    public void Set(Node obj, string key, string json)
    {
        var existing = obj.Member(key);
        if (existing != null)
        {
            Replace(existing, json);
            return;
        }
        Add(obj, obj.Members.Count == 0 ? -1 : obj.Members[^1].KeyStart, obj.Members.Count == 0 ? 0 : obj.Members[^1].Value.End,
            JsonSerializer.Serialize(key) + ": " + json);
    }

    /// <summary>Adds an item at the end of an array, in the array's own layout.</summary>
    public void Append(Node array, string json) =>
        Add(array, array.Items.Count == 0 ? -1 : array.Items[^1].Start, array.Items.Count == 0 ? 0 : array.Items[^1].End, json);

    private void Add(Node container, int lastStart, int lastEnd, string entry)
    {
        if (lastStart < 0)
        {
            // An empty object or list: the entry goes between the brackets.
            Splice(container.Start + 1, container.End - 1, " " + entry + " ");
            return;
        }
        Splice(lastEnd, lastEnd, Separator(lastStart) + entry);
    }

    /// <summary>What goes between two entries laid out like the one at <paramref name="entryStart"/>: a new line at its indent when it stands on a line of its own.</summary>
    private string Separator(int entryStart)
    {
        int lineStart = entryStart;
        while (lineStart > 0 && _text[lineStart - 1] != (byte)'\n')
        {
            lineStart--;
        }
        for (int i = lineStart; i < entryStart; i++)
        {
            if (_text[i] != (byte)' ' && _text[i] != (byte)'\t')
            {
                return ", ";
            }
        }
        return ",\n" + Encoding.UTF8.GetString(_text, lineStart, entryStart - lineStart);
    }

    /// <summary>Takes <paramref name="key"/> out of an object with its separator, leaving the rest of the layout.</summary>
    public bool Remove(Node obj, string key)
    {
        for (int i = 0; i < obj.Members.Count; i++)
        {
            if (obj.Members[i].Key == key)
            {
                CutEntry(obj, i, obj.Members[i].KeyStart, obj.Members[i].Value.End, obj.Members.Count,
                    j => obj.Members[j].KeyStart, j => obj.Members[j].Value.End);
                return true;
            }
        }
        return false;
    }

    /// <summary>Takes the <paramref name="index"/>-th item out of an array with its separator.</summary>
    public void RemoveItem(Node array, int index) =>
        CutEntry(array, index, array.Items[index].Start, array.Items[index].End, array.Items.Count, j => array.Items[j].Start, j => array.Items[j].End);

    private void CutEntry(Node container, int index, int start, int end, int count, Func<int, int> startOf, Func<int, int> endOf)
    {
        if (count == 1)
        {
            // The last entry: the brackets close up as an empty pair.
            Splice(container.Start + 1, container.End - 1, "");
            return;
        }
        if (index > 0)
        {
            // From the end of the entry before: the separator and whatever layout led into this one.
            Splice(endOf(index - 1), end, "");
            return;
        }
        Splice(start, startOf(1), "");
    }

    /// <summary>Puts an item into an array before its <paramref name="index"/>-th (at the end for the count), in the array's own layout.</summary>
    public void Insert(Node array, int index, string json)
    {
        if (index >= array.Items.Count)
        {
            Append(array, json);
            return;
        }
        var before = array.Items[index];
        Splice(before.Start, before.Start, json + Separator(before.Start));
    }

    private void Splice(int start, int end, string json)
    {
        var insert = Encoding.UTF8.GetBytes(json);
        var result = new byte[_text.Length - (end - start) + insert.Length];
        Buffer.BlockCopy(_text, 0, result, 0, start);
        Buffer.BlockCopy(insert, 0, result, start, insert.Length);
        Buffer.BlockCopy(_text, end, result, start + insert.Length, _text.Length - end);
        _text = result;
    }
}
