/*
 * Turns a seed and an index into one damaged content file, the same one each time as long as the
 * content files stay the same. Make draws the file and then the kind of damage from a single
 * random sequence. Truncate cuts the raw bytes; the other kinds parse the JSON, let Walk collect
 * its values and objects, change one of them and write the tree out again. When a file has nothing
 * the kind can act on, AddUnknown adds a stray key instead. A draw added, dropped or moved changes
 * what existing seeds produce.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Lifeline.Tools;

/// <summary>Making one mutated content file from a seed: which file, which value, and what is done to it.</summary>
public static partial class Mutations
{
    /// <summary>
    /// Filled by the first call and kept for the whole process, so every call must pass the same
    /// content tree or a copy with the same files.
    /// </summary>
    private static List<string>? _files;

    /// <summary>
    /// Sorted because the file system promises no order, and a random index must always pick the
    /// same file.
    /// </summary>
    private static List<string> Files(string content) => _files ??= Directory.GetFiles(content, "*.json", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(content, f).Replace('\\', '/'))
        .Order(StringComparer.Ordinal)
        .ToList();

    private static Mutation Make(string content, int seed, int index)
    {
        // Keeps pairs apart while the index is below 1,000,003: seed 2, index 5 gives 2,000,011.
        var rng = new Random(seed * 1_000_003 + index);
        var files = Files(content);
        string file = files[rng.Next(files.Count)];
        byte[] original = File.ReadAllBytes(Path.Combine(content, file));
        // Needs the members of Kind to be numbered from 0 without gaps. Adding one changes the
        // range of the draw, and with it what old seeds make.
        var kind = (Kind)rng.Next(Enum.GetValues<Kind>().Length);
        if (kind == Kind.Truncate)
        {
            // A file of 100 bytes is cut after byte 1 to 98. Math.Max keeps the range from being
            // empty for files shorter than three bytes.
            int at = rng.Next(1, Math.Max(2, original.Length - 1));
            return new Mutation(file, kind, $"byte {at}", original[..at]);
        }
        // Comments and trailing commas are accepted in the source but do not survive into the
        // output.
        var root = JsonNode.Parse(original, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var values = new List<JsonNode>();
        var objects = new List<JsonObject>();
        Walk(root, values, objects);
        string where;
        switch (kind)
        {
            case Kind.HugeNumber or Kind.Negate or Kind.Zero or Kind.BigInt:
            {
                var nums = values.Where(v => v is JsonValue jv && jv.TryGetValue(out double _)).ToList();
                if (nums.Count == 0)
                {
                    where = AddUnknown(objects, rng, false);
                    // The kind is changed along with the damage so that the result records what
                    // was really done.
                    kind = Kind.UnknownKey;
                    break;
                }
                // The path is read before the node is replaced, because a detached node no longer
                // knows where it was.
                var n = nums[rng.Next(nums.Count)];
                where = n.GetPath();
                double d = n.GetValue<double>();
                // Negate also subtracts 1 so that zero changes too: 0 becomes -1 and 5 becomes -6.
                JsonNode nv = kind switch
                {
                    Kind.HugeNumber => JsonValue.Create(new[] { 1e30, -3.4e38, 1e8, -1e18, 3e7 }[rng.Next(5)]),
                    Kind.Negate => JsonValue.Create(-d - 1),
                    Kind.Zero => JsonValue.Create(0),
                    _ => JsonValue.Create(int.MaxValue),
                };
                n.ReplaceWith(nv);
                break;
            }
            case Kind.LoneSurrogate or Kind.NotUtf8 or Kind.StringToNumber or Kind.TypeSwap:
            {
                var strs = values.Where(v => v is JsonValue jv && jv.TryGetValue(out string? _)).ToList();
                if (strs.Count == 0)
                {
                    where = AddUnknown(objects, rng, false);
                    kind = Kind.UnknownKey;
                    break;
                }
                var n = strs[rng.Next(strs.Count)];
                where = n.GetPath();
                if (kind == Kind.NotUtf8)
                {
                    // A .NET string cannot carry invalid UTF-8 through the serializer, so an ASCII
                    // marker is added to the value and its bytes are swapped after encoding.
                    string marker = "PROBE" + rng.Next(1_000_000).ToString(CultureInfo.InvariantCulture);
                    n.ReplaceWith(JsonValue.Create(n.GetValue<string>() + marker));
                    byte[] text = Encoding.UTF8.GetBytes(root.ToJsonString());
                    byte[] mark = Encoding.UTF8.GetBytes(marker);
                    int at = text.AsSpan().IndexOf(mark);
                    // With a marker of 11 bytes found at 10, the result is bytes 0 to 9, the three
                    // bad bytes, then everything from byte 21 on.
                    var bytes = new List<byte>(text[..at]) { 0xC3, 0x28, 0xFF };
                    bytes.AddRange(text[(at + mark.Length)..]);
                    return new Mutation(file, kind, where, bytes.ToArray());
                }
                if (kind == Kind.LoneSurrogate)
                {
                    string marker = "PROBESUR";
                    n.ReplaceWith(JsonValue.Create(n.GetValue<string>() + marker));
                    // The escape goes into the finished text, since a backslash placed in the
                    // value would itself be escaped. Replace changes every match, so the marker
                    // must not occur elsewhere in the file.
                    return new Mutation(file, kind, where, Encoding.UTF8.GetBytes(root.ToJsonString().Replace(marker, "\\udc00", StringComparison.Ordinal)));
                }
                n.ReplaceWith(kind == Kind.StringToNumber ? JsonValue.Create(99) : JsonValue.Create(true));
                break;
            }
            case Kind.OutOfRange:
            {
                // A field with a documented range, given a value outside it.
                var ranged = values.Where(v => v is JsonValue jv && jv.TryGetValue(out double _) && RangedField(v.GetPath()) != null).ToList();
                if (ranged.Count == 0)
                {
                    where = AddUnknown(objects, rng, false);
                    kind = Kind.UnknownKey;
                    break;
                }
                var n = ranged[rng.Next(ranged.Count)];
                where = n.GetPath();
                // Cannot be null here: the list holds only nodes whose path gave a value.
                n.ReplaceWith(JsonValue.Create(RangedField(where)!.Value));
                break;
            }
            case Kind.ZeroRotation:
            {
                // An absent rotation and a JSON null both read as null and are passed over. Four
                // zeros have no length, so they cannot be normalised into a rotation.
                var rots = objects.Where(o => o["rotation"] != null).ToList();
                if (rots.Count == 0)
                {
                    where = AddUnknown(objects, rng, false);
                    kind = Kind.UnknownKey;
                    break;
                }
                var o = rots[rng.Next(rots.Count)];
                where = o.GetPath() + ".rotation";
                o["rotation"] = new JsonArray(0, 0, 0, 0);
                break;
            }
            case Kind.OverridesOnPlain:
            {
                // Picks array elements that have an id but name no prefab, so the overrides added
                // below have no prefab to apply to.
                var plain = objects.Where(o => o["id"] != null && o["prefab"] == null && o.Parent is JsonArray).ToList();
                if (plain.Count == 0)
                {
                    where = AddUnknown(objects, rng, false);
                    kind = Kind.UnknownKey;
                    break;
                }
                var o = plain[rng.Next(plain.Count)];
                where = o.GetPath() + ".overrides";
                o["overrides"] = new JsonObject { ["x"] = new JsonObject { ["active"] = false } };
                break;
            }
            case Kind.DollarType or Kind.UnknownKey:
                where = AddUnknown(objects, rng, kind == Kind.DollarType);
                break;
            default:
            {
                // Any kind without a case of its own lands here and loses one random key,
                // including a member added to Kind later.
                var withKeys = objects.Where(o => o.Count > 0).ToList();
                if (withKeys.Count == 0)
                {
                    where = AddUnknown(objects, rng, false);
                    kind = Kind.UnknownKey;
                    break;
                }
                var o = withKeys[rng.Next(withKeys.Count)];
                string key = o.ElementAt(rng.Next(o.Count)).Key;
                where = o.GetPath() + "." + key;
                o.Remove(key);
                break;
            }
        }
        return new Mutation(file, kind, where, Encoding.UTF8.GetBytes(root.ToJsonString()));
    }

    /// <summary>A value out of range for the field a path ends in, or null for a field without a range.</summary>
    private static double? RangedField(string path)
    {
        // Matches only a field directly under "fields", with at most a one-digit index:
        // "$.objects[2].fields.Size[1]" gives "Size" and so -1.
        var m = System.Text.RegularExpressions.Regex.Match(path, @"fields\.(\w+)(\[\d\])?$");
        return !m.Success ? null : m.Groups[1].Value switch
        {
            "Mass" or "FieldOfView" or "FontSize" or "Period" or "Thickness" or "MassPerLength" => 0,
            "Radius" or "Size" or "SizeMin" or "SizeMax" or "Height" or "ShapeRadius" => -1,
            "MaxParticles" => 20000,
            "LastLevelIndex" => 999,
            _ => null,
        };
    }

    private static string AddUnknown(List<JsonObject> objects, Random rng, bool dollarType)
    {
        // Needs at least one object in the file; with an empty list the index throws.
        var o = objects[rng.Next(objects.Count)];
        string key = dollarType ? "$type" : "probeUnknown";
        // Removing the key first means that one already present is added again at the end of the
        // object.
        o.Remove(key);
        o[key] = dollarType ? JsonValue.Create("System.IO.File, System.IO") : JsonValue.Create(1);
        return o.GetPath() + "." + key;
    }

    /// <summary>
    /// Goes depth first and adds an object before its contents, so the lists follow document order
    /// and the draws stay repeatable. A JSON null arrives as a null node, matches no case and is
    /// not collected.
    /// </summary>
    private static void Walk(JsonNode? n, List<JsonNode> values, List<JsonObject> objects)
    {
        switch (n)
        {
            case JsonObject o:
                objects.Add(o);
                foreach (var (_, v) in o)
                {
                    Walk(v, values, objects);
                }
                break;
            case JsonArray a:
                foreach (var v in a)
                {
                    Walk(v, values, objects);
                }
                break;
            case JsonValue v:
                values.Add(v);
                break;
        }
    }
}
