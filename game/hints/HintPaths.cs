using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Lifeline.Game.Hero;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Scenes;

namespace Lifeline.Game.Hints;

/// <summary>
/// Level hints made from the level's winning recording rather than placed by hand: the recording
/// is played headless, the hero's flight from the last release before the grab to the grab is
/// kept, and points at even steps along it become the hint path. The block of hint objects is
/// written at the end of the level file and replaced as a whole when it is made again, so the
/// rest of the file (and other people's changes to it) stays as it was.
/// </summary>
public static class HintPaths
{
    /// <summary>Ids of the objects the hint block owns in a level file; nothing else is touched.</summary>
    public const string HinterId = "hinter";
    public const string DrawerId = "hintDrawer";
    public const string LineId = "hintLine";
    public const string PointIdPrefix = "hintPoint";

    /// <summary>Points closer than this along the path are merged into one step.</summary>
    public const float Spacing = 0.8f;

    public const int MinPoints = 4;

    public const int MaxPoints = 16;

    /// <summary>The frame interval recordings are played at (the desktop's and the replay tests').</summary>
    public const float FrameInterval = 1f / 60f;

    /// <summary>The longest recording played, in frames.</summary>
    public const int MaxFrames = 1800;

    /// <summary>What one winning recording shows: the hero's flight to the friend, frame by frame.</summary>
    public sealed record Flight(IReadOnlyList<Vector3> Path, string Outcome, long Frames);

    /// <summary>
    /// Plays <paramref name="script"/> on build index <paramref name="level"/> of a fresh engine and
    /// keeps the hero's positions from the last release of the pointer before the grab to the grab.
    /// </summary>
    public static Flight Record(Engine engine, int level, InputScript script)
    {
        engine.InputSource = script;
        var session = new GameSession(engine, level);
        var path = new List<Vector3>();
        bool grabbed = false;
        for (int f = 0; f < MaxFrames; f++)
        {
            session.Frame(FrameInterval);
            if (engine.Scenes.ActiveSceneIndex != level)
            {
                continue;
            }
            var hero = ReferenceManager.rm?.playerBrain;
            if (!grabbed && hero != null)
            {
                if (engine.Router.Play.PointerReleased)
                {
                    path.Clear();
                }
                // The flight starts at the release; before the first one there is nothing to keep.
                if (path.Count > 0 || engine.Router.Play.PointerReleased)
                {
                    path.Add(hero.Transform.Position);
                }
                grabbed = hero.hasStack;
            }
            if (f > 2 && session.Outcome != "playing")
            {
                break;
            }
        }
        return new Flight(grabbed ? path : Array.Empty<Vector3>(), session.Outcome, session.Frames);
    }

    /// <summary>Points at even steps of arc length along <paramref name="path"/>, both ends included.</summary>
    public static List<Vector3> PointsAlong(IReadOnlyList<Vector3> path)
    {
        var result = new List<Vector3>();
        if (path.Count == 0)
        {
            return result;
        }
        var along = new float[path.Count];
        for (int i = 1; i < path.Count; i++)
        {
            along[i] = along[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        }
        float length = along[^1];
        if (length <= 1e-4f)
        {
            result.Add(Round(path[0]));
            return result;
        }
        int n = Math.Clamp((int)MathF.Round(length / Spacing) + 1, MinPoints, MaxPoints);
        int seg = 1;
        for (int k = 0; k < n; k++)
        {
            float s = length * k / (n - 1);
            while (seg < path.Count - 1 && along[seg] < s)
            {
                seg++;
            }
            float span = along[seg] - along[seg - 1];
            float t = span > 0f ? (s - along[seg - 1]) / span : 0f;
            result.Add(Round(Vector3.Lerp(path[seg - 1], path[seg], Math.Clamp(t, 0f, 1f))));
        }
        return result;
    }

    // Millimetres are plenty for a hint and keep the written file stable from run to run.
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    /// <summary>The hint block's objects, one line each, in the level files' own style.</summary>
    public static List<string> BlockLines(IReadOnlyList<Vector3> points, bool showAtStart)
    {
        var lines = new List<string>();
        var schedule = showAtStart ? "\"ShowAtStart\": true" : "\"ShowAtStart\": false";
        lines.Add($"{{ \"id\": \"{HinterId}\", \"prefab\": \"hinter\", \"components\": [ {{ \"type\": \"HintSchedule\", \"fields\": {{ {schedule} }} }} ] }}");
        var refs = new StringBuilder();
        for (int i = 0; i < points.Count; i++)
        {
            refs.Append(i == 0 ? "" : ", ").Append("{ \"ref\": \"").Append(PointIdPrefix).Append(i + 1).Append("\" }");
        }
        lines.Add($"{{ \"id\": \"{DrawerId}\", \"name\": \"Hint Drawer 1\", \"parent\": \"{HinterId}\", \"components\": [ {{ \"type\": \"HintDrawer\", \"fields\": {{ \"HintReady\": {(points.Count > 0 ? "true" : "false")}, \"lr\": {{ \"ref\": \"{LineId}\" }},\n      \"HintPoints\": [ {refs} ] }} }} ] }}");
        var pos = new StringBuilder();
        for (int i = 0; i < points.Count; i++)
        {
            pos.Append(i == 0 ? "" : ", ").Append(Vec(points[i]));
        }
        lines.Add($"{{ \"id\": \"{LineId}\", \"parent\": \"{HinterId}/tint\", \"prefab\": \"hint_line\",\n      \"components\": [ {{ \"type\": \"LineRenderer\", \"fields\": {{ \"Positions\": [ {pos} ] }} }} ] }}");
        for (int i = 0; i < points.Count; i++)
        {
            lines.Add($"{{ \"id\": \"{PointIdPrefix}{i + 1}\", \"parent\": \"{DrawerId}\", \"prefab\": \"hint_point\", \"position\": {Vec(points[i])} }}");
        }
        return lines;
    }

    private static string Vec(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}]");

    /// <summary>True for the ids of objects that a hint block writes.</summary>
    public static bool OwnsId(string id) =>
        id is HinterId or DrawerId or LineId
        || (id.StartsWith(PointIdPrefix, StringComparison.Ordinal) && id.Length > PointIdPrefix.Length
            && int.TryParse(id.AsSpan(PointIdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out _));

    /// <summary>
    /// The level file's text with its hint block replaced by <paramref name="lines"/> (or added at
    /// the end of its objects); every other object keeps its text, spacing and place.
    /// </summary>
    public static string Splice(string levelJson, IReadOnlyList<string> lines, string fileName)
    {
        var bytes = Encoding.UTF8.GetBytes(levelJson);
        var spans = ObjectSpans(bytes, fileName, out int arrayStart);
        var kept = new List<(int Start, int End)>();
        foreach (var s in spans)
        {
            if (!OwnsId(s.Id))
            {
                kept.Add((s.Start, s.End));
            }
        }
        string indent = spans.Count > 0 ? IndentBefore(bytes, spans[0].Start) : "    ";
        var sb = new StringBuilder();
        sb.Append(Encoding.UTF8.GetString(bytes, 0, arrayStart + 1));
        for (int i = 0; i < kept.Count; i++)
        {
            // What stood before a kept object (its comma, blank lines, indent) stays with it.
            string sep;
            if (i == 0)
            {
                sep = kept[0].Start == spans[0].Start ? Encoding.UTF8.GetString(bytes, arrayStart + 1, kept[0].Start - arrayStart - 1) : "\n" + indent;
            }
            else
            {
                int from = PrecedingSeparatorStart(bytes, kept[i].Start);
                sep = Encoding.UTF8.GetString(bytes, from, kept[i].Start - from);
                if (!sep.Contains(','))
                {
                    sep = ",\n" + indent;
                }
            }
            sb.Append(sep);
            sb.Append(Encoding.UTF8.GetString(bytes, kept[i].Start, kept[i].End - kept[i].Start));
        }
        for (int i = 0; i < lines.Count; i++)
        {
            sb.Append(kept.Count == 0 && i == 0 ? "\n" : i == 0 ? ",\n\n" : ",\n").Append(indent).Append(lines[i]);
        }
        // The array closes as the file had it: the text after its last object.
        int tailFrom = spans.Count > 0 ? spans[^1].End : arrayStart + 1;
        string tail = Encoding.UTF8.GetString(bytes, tailFrom, bytes.Length - tailFrom);
        if (spans.Count == 0)
        {
            tail = "\n" + tail.TrimStart();
        }
        sb.Append(tail);
        return sb.ToString();
    }

    private readonly record struct Span(int Start, int End, string Id);

    private static List<Span> ObjectSpans(byte[] bytes, string fileName, out int arrayStart)
    {
        SceneDocument doc;
        try
        {
            doc = SceneDocument.Parse(bytes, fileName);
        }
        catch (SceneFileException e)
        {
            throw new FormatException(e.Message, e);
        }
        arrayStart = doc.ObjectsStart;
        return doc.Entries.Select(e => new Span(e.Start, e.End, e.Id)).ToList();
    }

    private static int PrecedingSeparatorStart(byte[] bytes, int start)
    {
        int i = start - 1;
        while (i >= 0 && bytes[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)',')
        {
            i--;
        }
        return i + 1;
    }

    private static string IndentBefore(byte[] bytes, int start)
    {
        int i = start - 1;
        while (i >= 0 && bytes[i] is (byte)' ' or (byte)'\t')
        {
            i--;
        }
        return Encoding.UTF8.GetString(bytes, i + 1, start - i - 1);
    }

    /// <summary>The hint points a level file holds now, in the drawer's order (empty without a hint block).</summary>
    public static List<Vector3> PointsInFile(string levelJson)
    {
        var result = new List<Vector3>();
        using var doc = SceneJson.Parse(levelJson, "level");
        var positions = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        List<string>? order = null;
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
        {
            string id = o.TryGetProperty("id", out var idEl) ? idEl.GetString() ?? "" : "";
            if (o.TryGetProperty("position", out var p) && p.GetArrayLength() == 3)
            {
                positions[id] = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
            }
            if (id == DrawerId && o.TryGetProperty("components", out var comps))
            {
                foreach (var c in comps.EnumerateArray())
                {
                    if (c.TryGetProperty("fields", out var fields) && fields.TryGetProperty("HintPoints", out var hp))
                    {
                        order = hp.EnumerateArray().Select(r => r.GetProperty("ref").GetString() ?? "").ToList();
                    }
                }
            }
        }
        if (order != null)
        {
            foreach (string id in order)
            {
                result.Add(positions.TryGetValue(id, out var v) ? v : new Vector3(float.NaN));
            }
        }
        return result;
    }
}
