/*
 * Rebuilds rows of achievement blocks inside the text of a level file. LayOut finds the byte span
 * of each object, then has Run build every row alone in a headless engine and turn the resulting
 * blocks into JSON entries. Once all rows have run it stitches the output: old blocks are skipped,
 * other objects are copied as they stand, and new blocks follow their row. Nothing is saved here;
 * the caller gets the new text or an exception.
 */
using System.Globalization;
using System.Text;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;

namespace Lifeline.Game.LevelEnd;

/// <summary>
/// The level designer's command for rows of achievement blocks: in a level file, every object with a
/// <see cref="LevelEndMechanic"/> (or an instance of a prefab that has one) gets its blocks cleared
/// (<see cref="LevelEndMechanic.ClearAll"/>) and laid out again (<see cref="LevelEndMechanic.SetValues"/>),
/// run by the game itself on the row, and the blocks are written back into the file as objects
/// under the row. Everything else in the file stays as it was.
/// </summary>
public static class BlockRowAuthoring
{
    /// <summary>
    /// Rewrites a level file's text; throws <see cref="SceneFileException"/> for a broken file or row.
    /// Only the rows' blocks change: every other object keeps its text and the spacing before it, so
    /// other tools that keep blocks of their own in the file (the hint path) still find them as they were.
    /// </summary>
    public static string LayOut(string contentRoot, string sceneJson, string fileName, out int blocks)
    {
        // The spans are byte offsets, so all slicing is done on the UTF-8 bytes; a character such
        // as × takes two bytes and would shift indexes into the string.
        var bytes = Encoding.UTF8.GetBytes(sceneJson);
        var spans = ObjectSpans(bytes, fileName, out int arrayStart);
        var nodes = new List<JsonObject>();
        foreach (var sp in spans)
        {
            nodes.Add(JsonNode.Parse(bytes.AsSpan(sp.Start, sp.End - sp.Start)) as JsonObject
                ?? throw new SceneFileException(fileName, "objects", "an object entry must be a JSON object"));
        }
        // Keyed by the row's place among the entries, so the copying loop knows where to put the
        // new blocks. All rows are found before copying starts, because an old block may stand
        // ahead of its row.
        var rows = new Dictionary<int, List<JsonObject>>();
        var rowIds = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < nodes.Count; i++)
        {
            // An object without an id is passed over, since its blocks could not name it as their
            // parent.
            if (nodes[i]["id"]?.GetValue<string>() is { } id && IsRow(contentRoot, nodes[i]))
            {
                rows[i] = Run(contentRoot, nodes[i], fileName);
                rowIds.Add(id);
            }
        }
        blocks = rows.Values.Sum(r => r.Count);
        string indent = spans.Count > 0 ? IndentBefore(bytes, spans[0].Start) : "    ";
        var sb = new StringBuilder();
        sb.Append(Encoding.UTF8.GetString(bytes, 0, arrayStart + 1));
        bool any = false;
        // The relaxed encoder writes a sign like "×3" as it is instead of as an escape code.
        var compact = new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        for (int i = 0; i < spans.Count; i++)
        {
            // ClearAll: the rows' children that carry a block go (they come back below, laid out anew).
            if (nodes[i]["parent"]?.GetValue<string>() is { } parent && rowIds.Contains(parent) && IsBlock(contentRoot, nodes[i]))
            {
                continue;
            }
            // Measured from the previous entry even if that one was dropped, so a dropped block
            // takes only its own leading space with it.
            int prevEnd = i == 0 ? arrayStart + 1 : spans[i - 1].End;
            // The old comma is removed and a new one set only after something has been written;
            // otherwise dropping the first entry would leave a comma right after the bracket.
            string sep = Encoding.UTF8.GetString(bytes, prevEnd, spans[i].Start - prevEnd).Replace(",", "", StringComparison.Ordinal);
            sb.Append(any ? "," : "").Append(sep.Length > 0 ? sep : "\n" + indent);
            sb.Append(Encoding.UTF8.GetString(bytes, spans[i].Start, spans[i].End - spans[i].Start));
            any = true;
            if (rows.TryGetValue(i, out var laid))
            {
                foreach (var b in laid)
                {
                    sb.Append(",\n").Append(indent).Append(b.ToJsonString(compact));
                }
            }
        }
        // Starts after the last entry, kept or dropped, so the closing bracket and all that
        // follows are copied unchanged.
        int tailFrom = spans.Count > 0 ? spans[^1].End : arrayStart + 1;
        sb.Append(Encoding.UTF8.GetString(bytes, tailFrom, bytes.Length - tailFrom));
        return sb.ToString();
    }

    /// <summary>
    /// Byte offsets of one object entry; End is the first byte after it.
    /// </summary>
    private readonly record struct Span(int Start, int End);

    private static List<Span> ObjectSpans(byte[] bytes, string fileName, out int arrayStart)
    {
        var doc = SceneDocument.Parse(bytes, fileName);
        arrayStart = doc.ObjectsStart;
        return doc.Entries.Select(e => new Span(e.Start, e.End)).ToList();
    }

    /// <summary>
    /// Walks back over spaces and tabs only: an entry on its own line indented by four spaces gives
    /// those four, one directly after the bracket gives an empty string.
    /// </summary>
    private static string IndentBefore(byte[] bytes, int start)
    {
        int i = start;
        while (i > 0 && bytes[i - 1] is (byte)' ' or (byte)'\t')
        {
            i--;
        }
        return Encoding.UTF8.GetString(bytes, i, start - i);
    }

    private static bool IsRow(string contentRoot, JsonObject o) => Has(contentRoot, o, nameof(LevelEndMechanic));

    private static bool IsBlock(string contentRoot, JsonObject o) => Has(contentRoot, o, nameof(AchievementBlock));

    /// <summary>
    /// Looks at the object's own components first, then at its prefab, following prefabs of
    /// prefabs. An unusable name or a missing prefab counts as no.
    /// </summary>
    private static bool Has(string contentRoot, JsonObject o, string type)
    {
        if (o["components"] is JsonArray comps && comps.Any(c => c?["type"]?.GetValue<string>() == type))
        {
            return true;
        }
        string? prefab = o["prefab"]?.GetValue<string>();
        if (prefab == null || !SceneLoader.IsSafeName(prefab))
        {
            return false;
        }
        string path = Path.Combine(contentRoot, "prefabs", prefab + ".json");
        if (!File.Exists(path) || JsonNode.Parse(File.ReadAllText(path), documentOptions: SceneJson.ReadOptions)?["objects"] is not JsonArray pobjs)
        {
            return false;
        }
        // Only the prefab's parentless objects count, so a prefab that merely holds a block deeper
        // down is not itself taken for a block.
        return pobjs.Any(p => p is JsonObject po && po["parent"] == null && Has(contentRoot, po, type));
    }

    /// <summary>Builds the row alone in a headless engine, lets it lay itself out, and reads the blocks back as scene objects.</summary>
    private static List<JsonObject> Run(string contentRoot, JsonObject rowEntry, string fileName)
    {
        string id = rowEntry["id"]!.GetValue<string>();
        // A copy is stripped, leaving the caller's entry whole. The parent has to go because the
        // one-object scene does not contain it.
        var alone = (JsonObject)rowEntry.DeepClone();
        alone.Remove("parent");
        alone.Remove("position");
        alone.Remove("rotation");
        var scene = new JsonObject { ["objects"] = new JsonArray(alone) };
        var log = new Log { WriteToStandardError = false };
        var errors = new List<string>();
        // Logged errors do not stop the run by themselves; they are gathered here and the first
        // one is thrown at the end, before any block reaches the caller.
        log.Written += (level, message) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(message);
            }
        };
        var engine = new Engine(new EngineOptions { ContentRoot = contentRoot, Registry = GameContent.Registry, Log = log });
        engine.Scenes.SetBuildList(new[] { SceneSource.FromJson(fileName, scene.ToJsonString()) });
        if (!engine.Scenes.LoadNow(0))
        {
            throw new SceneFileException(fileName, id, engine.Notice ?? "the row cannot be built");
        }
        // The name is tried first; an unnamed row, or a name that leads to an object without the
        // component, falls back to the first row in the scene.
        var row = engine.FindObject(rowEntry["name"]?.GetValue<string>() ?? "")?.GetComponent<LevelEndMechanic>()
            ?? engine.FindFirst<LevelEndMechanic>()
            ?? throw new SceneFileException(fileName, id, "the object has no LevelEndMechanic");
        // The loop below takes every direct child that carries a block, so old ones must be gone
        // before the new ones are read.
        row.ClearAll();
        row.SetValues();
        var prefab = row.AchievementBlockTemplate.Prefab;
        if (prefab.Length == 0)
        {
            throw new SceneFileException(fileName, id, "a row written to a file needs a block template named by prefab");
        }
        var result = new List<JsonObject>();
        for (int i = 0; i < row.Transform.ChildCount; i++)
        {
            var block = row.Transform.GetChild(i).GameObject.GetComponent<AchievementBlock>();
            if (block == null)
            {
                continue;
            }
            // Holds what this block changes against its prefab, keyed by the id of the object
            // inside the prefab.
            var overrides = new JsonObject();
            if (block.Mesh != null && block.Mesh.Material != null)
            {
                overrides[LocalId(block.Mesh.GameObject)] = Fields("MeshRenderer", new JsonObject { ["Material"] = block.Mesh.Material.Name });
            }
            if (block.TitleDisplay?.Label != null)
            {
                overrides[LocalId(block.TitleDisplay.Label.GameObject)] = Fields("TextLabel", new JsonObject { ["Text"] = block.TitleDisplay.Text });
            }
            // Local, because the entry is written as a child of the row.
            var p = block.Transform.LocalPosition;
            // Row "end" with key 3 gives the id "end_block3", so keys must differ within a row for
            // the ids to be unique.
            var entry = new JsonObject
            {
                ["id"] = $"{id}_block{block.KeyIndex.ToString(CultureInfo.InvariantCulture)}",
                ["prefab"] = prefab,
                ["parent"] = id,
                ["position"] = new JsonArray(Round(p.X), Round(p.Y), Round(p.Z)),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = nameof(AchievementBlock),
                    ["fields"] = new JsonObject { ["KeyIndex"] = block.KeyIndex, ["lem"] = new JsonObject { ["ref"] = id } },
                }),
            };
            if (overrides.Count > 0)
            {
                entry["overrides"] = overrides;
            }
            result.Add(entry);
        }
        if (errors.Count > 0)
        {
            throw new SceneFileException(fileName, id, errors[0]);
        }
        return result;
    }

    private static JsonObject Fields(string type, JsonObject fields) =>
        new() { ["components"] = new JsonArray(new JsonObject { ["type"] = type, ["fields"] = fields }) };

    /// <summary>
    /// Widening a float shows its error, 0.1 becoming 0.10000000149; four decimals bring back 0.1.
    /// </summary>
    private static double Round(float v) => Math.Round(v, 4);

    /// <summary>
    /// Cuts the instance's part off the id: "a/b" gives "b" and "a/b/c" gives "b/c", as only the
    /// first slash counts. Without a file id the object's name is used.
    /// </summary>
    private static string LocalId(GameObject o)
    {
        string id = o.FileId ?? o.Name;
        int slash = id.IndexOf('/');
        return slash < 0 ? id : id[(slash + 1)..];
    }
}
