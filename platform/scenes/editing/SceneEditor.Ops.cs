using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Scenes.Editing;

/// <summary>The edits: each checked first, then run live and written into the text.</summary>
public sealed partial class SceneEditor
{
    /// <summary>One edit. Prepare checks it and, for a value, sets it live; ApplyText writes it into the text.</summary>
    private abstract class Op
    {
        public abstract string? Prepare(SceneEditor ed);

        public abstract void ApplyText(SceneEditor ed, bool replay = false);

        /// <summary>Sets it live again (a value in a drag is set live by Prepare already).</summary>
        public virtual void ApplyLive(SceneEditor ed)
        {
        }

        public virtual bool SameTarget(Op other) => false;
    }

    /// <summary>An edit that changes which objects there are or how they hang together: the held scene is built again from the text.</summary>
    private abstract class StructuralOp : Op
    {
    }

    // ---- Pose ----------------------------------------------------------------------------------

    private sealed class PoseOp(string id, string key, Vector3 value) : Op
    {
        public readonly string Id = id;
        public readonly string Key = key;
        public readonly Vector3 Value = value;
        private Baseline? _base;

        public override string? Prepare(SceneEditor ed)
        {
            if (!ed._doc.Contains(Top(Id)))
            {
                return $"this level has no object '{Id}'";
            }
            var o = ed.Live(Id);
            if (o == null)
            {
                return $"'{Id}' is not in the running level";
            }
            if (!float.IsFinite(Value.X) || !float.IsFinite(Value.Y) || !float.IsFinite(Value.Z))
            {
                return $"{Key}: takes finite numbers";
            }
            string? refused = Key switch
            {
                "position" => Inspection.PoseLimits(Value, null),
                "scale" => Inspection.PoseLimits(null, Value),
                _ => MathF.Max(MathF.Abs(Value.X), MathF.Max(MathF.Abs(Value.Y), MathF.Abs(Value.Z))) > AuthoredLimits.MaxMagnitude
                    ? $"rotation: is too large: a number in a level file is within ±{AuthoredLimits.MaxMagnitude:N0}" : null,
            };
            if (refused != null)
            {
                return refused;
            }
            _base = ed.BaselineOf(ValuePath.Own(Id, Key), Current(o));
            ApplyLive(ed);
            return null;
        }

        private Vector3 Current(GameObject o) => Key switch
        {
            "position" => o.Transform.LocalPosition,
            "scale" => o.Transform.LocalScale,
            _ => o.Transform.LocalEulerAngles,
        };

        public override void ApplyLive(SceneEditor ed)
        {
            if (ed.Live(Id) is not { } o)
            {
                return;
            }
            switch (Key)
            {
                case "position":
                    o.Transform.LocalPosition = Value;
                    break;
                case "scale":
                    o.Transform.LocalScale = Value;
                    break;
                default:
                    o.Transform.LocalRotation = Mathx.Euler(Value);
                    break;
            }
        }

        public override void ApplyText(SceneEditor ed, bool replay = false)
        {
            var path = ValuePath.Own(Id, Key);
            var b = _base!;
            var was = (Vector3)b.Value!;
            if (was == Value)
            {
                if (!replay)
                {
                    ed.WriteValue(path, Value, SceneDocument.List(Value));
                }
                return;
            }
            // Only the parts that moved are written, each where it stands: a part changed meanwhile
            // on disk keeps its new value when the edits are put on top of the file again.
            bool all = true;
            for (int i = 0; i < 3; i++)
            {
                float v = i == 0 ? Value.X : i == 1 ? Value.Y : Value.Z;
                float w = i == 0 ? was.X : i == 1 ? was.Y : was.Z;
                if (v == w)
                {
                    continue;
                }
                all &= ed._doc.SetItem(path, i, Num(v));
            }
            if (!all)
            {
                ed._doc.SetValue(path, SceneDocument.List(Value));
            }
        }

        public override bool SameTarget(Op other) => other is PoseOp p && p.Id == Id && p.Key == Key;
    }

    /// <summary>Moves an object to a local place; the file takes the parts that changed.</summary>
    public string? Move(string id, Vector3 localPosition) => Run(new PoseOp(id, "position", localPosition), "move " + id);

    /// <summary>Moves an object by a step in the plane of play, as the arrow keys nudge it.</summary>
    public string? Nudge(string id, Vector2 by) =>
        Live(id) is { } o ? Move(id, o.Transform.LocalPosition + new Vector3(by, 0f)) : $"'{id}' is not in the running level";

    /// <summary>Turns an object about the view axis to <paramref name="zDegrees"/>, keeping its other turns.</summary>
    public string? Rotate(string id, float zDegrees)
    {
        if (Live(id) is not { } o)
        {
            return $"'{id}' is not in the running level";
        }
        var e = o.Transform.LocalEulerAngles;
        // Angles read back as 0 to 360: a turn with no tilt keeps the sign the designer sees.
        return Run(new PoseOp(id, "rotation", new Vector3(Near0(e.X), Near0(e.Y), zDegrees)), "rotate " + id);
    }

    private static float Near0(float deg)
    {
        float r = MathF.Round(deg * 1000f) / 1000f;
        return r is 0f or 360f ? 0f : r;
    }

    public string? Scale(string id, Vector3 localScale) => Run(new PoseOp(id, "scale", localScale), "scale " + id);

    /// <summary>Any of place, turn (Euler degrees) and scale at once, as one step.</summary>
    public string? SetPose(string id, Vector3? localPosition = null, Vector3? localEuler = null, Vector3? localScale = null)
    {
        bool mine = _open == null;
        if (mine)
        {
            BeginContinuous("pose " + id);
        }
        string? why = null;
        if (localPosition is { } p)
        {
            why ??= Run(new PoseOp(id, "position", p), "");
        }
        if (localEuler is { } r && why == null)
        {
            why = Run(new PoseOp(id, "rotation", r), "");
        }
        if (localScale is { } s && why == null)
        {
            why = Run(new PoseOp(id, "scale", s), "");
        }
        if (mine)
        {
            if (why != null)
            {
                Cancel();
            }
            else
            {
                Commit();
            }
        }
        return why;
    }

    /// <summary>Where a point of the plane of play lands: on the grid, or free.</summary>
    public static Vector3 Snapped(Vector2 point, bool free) => free ? new Vector3(point, 0f) : new Vector3(Snap(point.X), Snap(point.Y), 0f);

    // ---- Own keys: name, active --------------------------------------------------------------

    private sealed class OwnOp(string id, string key, object value, string json) : Op
    {
        private Baseline? _base;

        public override string? Prepare(SceneEditor ed)
        {
            if (!ed._doc.Contains(Top(id)))
            {
                return $"this level has no object '{id}'";
            }
            var o = ed.Live(id);
            if (o == null)
            {
                return $"'{id}' is not in the running level";
            }
            _base = ed.BaselineOf(ValuePath.Own(id, key), key == "name" ? o.Name : o.ActiveSelf);
            ApplyLive(ed);
            return null;
        }

        public override void ApplyLive(SceneEditor ed)
        {
            if (ed.Live(id) is { } o)
            {
                if (key == "name")
                {
                    o.Name = (string)value;
                }
                else
                {
                    o.SetActive((bool)value);
                }
            }
        }

        public override void ApplyText(SceneEditor ed, bool replay = false)
        {
            if (replay && Equals(_base!.Value, value))
            {
                return;
            }
            ed.WriteValue(ValuePath.Own(id, key), value, json);
        }

        public override bool SameTarget(Op other) => other is OwnOp o && o.Key == key && o.Id == id;

        private string Id => id;

        private string Key => key;
    }

    /// <summary>Gives an object the name shown in lists and found by name; its id, which references use, stays.</summary>
    public string? Rename(string id, string name)
    {
        name = name.Trim();
        if (name.Length == 0 || name.Length > 64)
        {
            return "a name is 1 to 64 characters";
        }
        foreach (char ch in name)
        {
            if (char.IsControl(ch))
            {
                return "a name has no control characters";
            }
        }
        return Run(new OwnOp(id, "name", name, Quote(name)), "rename " + id);
    }

    /// <summary>Switches an object on or off in the level.</summary>
    public string? SetActive(string id, bool active) => Run(new OwnOp(id, "active", active, active ? "true" : "false"), (active ? "switch on " : "switch off ") + id);

    // ---- Fields --------------------------------------------------------------------------------

    private sealed class FieldOp(GameObject o, Component c, string field, object? value) : Op
    {
        private readonly List<(ValuePath Path, object? Now, string Json, Baseline Base)> _writes = new();
        private readonly string _id = o.FileId ?? "";
        private readonly string _type = c.GetType().Name;
        private readonly string _field = field;

        public bool Rebuilds { get; private set; }

        public override string? Prepare(SceneEditor ed)
        {
            if (o.FileId == null || !ed._doc.Contains(Top(o.FileId)) || !ReferenceEquals(ed.Live(o.FileId), o))
            {
                return $"'{o.Name}' is not an object of this level's file";
            }
            var changed = new List<(InspectedField Field, object? Before, object? Now)>();
            if (ed._inspection.Apply(c, _field, value, changed) is { } why)
            {
                return why;
            }
            // A bent copy is made from the renderer's shape when the level loads: the level is built
            // again so the view shows the new shape (or size) at once.
            Rebuilds = c is MeshRenderer && o.GetComponent<LatticeDeformer>() != null;
            int ordinal = Inspection.Ordinal(c);
            bool hex = ed._doc.WritesHexColours;
            foreach (var (f, before, now) in changed)
            {
                var path = new ValuePath(o.FileId, c.GetType().Name, ordinal, f.Name);
                var b = ed.BaselineOf(path, before);
                string json = now is Color col && (hex || b.Text?.StartsWith("\"#", StringComparison.Ordinal) == true)
                    ? SceneDocument.Hex(col) : Inspection.ToJson(now, f.Type);
                _writes.Add((path, now, json, b));
            }
            return null;
        }

        public override void ApplyText(SceneEditor ed, bool replay = false)
        {
            foreach (var (path, now, json, b) in _writes)
            {
                if (replay && Equals(b.Value, now))
                {
                    continue;
                }
                ed.WriteValue(path, now, json);
            }
        }

        public override bool SameTarget(Op other) => other is FieldOp f && f._id == _id && f._type == _type && f._field == _field && ReferenceEquals(f.Component, Component);

        private Component Component => c;
    }

    /// <summary>
    /// Sets an authored field of a component of the level, live and in the file. Refused at once, with
    /// the reason to show beside the field, when the value is not one the field takes or lies outside
    /// what a level file may hold; a refused value never runs.
    /// </summary>
    public string? SetField(Component c, string field, object? value) =>
        Run(new FieldOp(c.GameObject, c, field, value), $"set {field}");

    // ---- Placing, duplicating, deleting, reparenting -----------------------------------------

    private sealed class InsertOp(List<string> entries, int index, string what) : StructuralOp
    {
        public override string? Prepare(SceneEditor ed) => null;

        public override void ApplyText(SceneEditor ed, bool replay = false)
        {
            int at = Math.Min(index, ed._doc.Ids.Count);
            for (int i = 0; i < entries.Count; i++)
            {
                ed._doc.InsertObject(at + i, entries[i]);
            }
        }

        public override string ToString() => what;
    }

    private sealed class RemoveOp(List<string> ids) : StructuralOp
    {
        public override string? Prepare(SceneEditor ed) => null;

        public override void ApplyText(SceneEditor ed, bool replay = false)
        {
            foreach (string id in ids)
            {
                if (ed._doc.Contains(id))
                {
                    ed._doc.RemoveObject(id);
                }
                else if (!replay)
                {
                    throw new KeyNotFoundException($"no object '{id}'");
                }
            }
        }
    }

    private sealed class OwnTextOp(string id, List<(string Key, string? Json)> keys) : StructuralOp
    {
        public override string? Prepare(SceneEditor ed) => null;

        public override void ApplyText(SceneEditor ed, bool replay = false)
        {
            foreach (var (key, json) in keys)
            {
                ed._doc.SetOwn(id, key, json);
            }
        }
    }

    /// <summary>A free id made of <paramref name="stem"/> and a number.</summary>
    public string FreeId(string stem)
    {
        stem = new string(stem.Where(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-').ToArray());
        if (stem.Length == 0)
        {
            stem = "object";
        }
        var ids = new HashSet<string>(_doc.Ids, StringComparer.Ordinal);
        for (int n = 1; ; n++)
        {
            string id = stem + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!ids.Contains(id))
            {
                return id;
            }
        }
    }

    /// <summary>The prefabs of content/prefabs a level may place, by name.</summary>
    public IReadOnlyList<string> Prefabs()
    {
        string dir = Path.Combine(_engine.Scenes.ContentRoot ?? "", "prefabs");
        if (!Directory.Exists(dir))
        {
            return Array.Empty<string>();
        }
        return Directory.GetFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Where(n => n != null && SceneLoader.IsSafeName(n)).Select(n => n!).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Places an instance of a prefab at a point of the plane of play (z = 0), on the grid unless
    /// <paramref name="free"/>. The new object's id comes back in <paramref name="id"/>.
    /// </summary>
    public string? Place(string prefab, Vector2 point, bool free, out string id)
    {
        id = "";
        if (!SceneLoader.IsSafeName(prefab) || !System.IO.File.Exists(Path.Combine(_engine.Scenes.ContentRoot ?? "", "prefabs", prefab + ".json")))
        {
            return $"there is no prefab '{prefab}' in content/prefabs";
        }
        var p = Snapped(point, free);
        if (Inspection.PoseLimits(p, null) is { } refused)
        {
            return refused;
        }
        id = FreeId(prefab.Replace('/', '_'));
        string entry = "{ \"id\": " + Quote(id) + ", \"prefab\": " + Quote(prefab) + ", \"position\": " + SceneDocument.List(p) + " }";
        string? why = Run(new InsertOp(new List<string> { entry }, _doc.Ids.Count, "place " + prefab), "place " + id);
        if (why != null)
        {
            id = "";
        }
        return why;
    }

    /// <summary>
    /// Copies an object and the objects under it, under new ids, moved by <paramref name="offset"/>;
    /// references among the copies point at the copies. The copy's id comes back in <paramref name="copyId"/>.
    /// </summary>
    public string? Duplicate(string id, Vector2 offset, out string copyId)
    {
        string? why = Duplicate(new[] { id }, offset, out var copies);
        copyId = why == null ? copies[0] : "";
        return why;
    }

    /// <summary>
    /// Copies several objects (a box selection) as one step: each with the objects under it, moved by
    /// <paramref name="offset"/>, and references among all the copies point at the copies. The copies'
    /// ids come back in <paramref name="copyIds"/>, in the order of <paramref name="ids"/>.
    /// </summary>
    public string? Duplicate(IReadOnlyList<string> ids, Vector2 offset, out List<string> copyIds)
    {
        copyIds = new List<string>();
        if (ids.Count == 0)
        {
            return "nothing is chosen to copy";
        }
        foreach (string id in ids)
        {
            if (id.Contains('/'))
            {
                return "a part of a prefab instance is copied with its instance";
            }
            if (!_doc.Contains(id))
            {
                return $"this level has no object '{id}'";
            }
        }
        // An object under another chosen one comes along with it, once.
        var all = new List<string>();
        var roots = new List<string>();
        foreach (string id in ids)
        {
            if (all.Contains(id))
            {
                continue;
            }
            var under = _doc.Subtree(id);
            roots.RemoveAll(r => under.Contains(r));
            roots.Add(id);
            foreach (string s in under)
            {
                if (!all.Contains(s))
                {
                    all.Add(s);
                }
            }
        }
        var rename = new Dictionary<string, string>(StringComparer.Ordinal);
        var taken = new HashSet<string>(_doc.Ids, StringComparer.Ordinal);
        foreach (string s in all)
        {
            string stem = s.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
            string to;
            int n = 1;
            do
            {
                to = (stem.Length == 0 ? "object" : stem) + (n++).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            while (taken.Contains(to));
            taken.Add(to);
            rename[s] = to;
        }
        var entries = new List<string>();
        foreach (string s in all.OrderBy(_doc.IndexOf))
        {
            string text = _doc.CopyEntry(s, rename);
            if (roots.Contains(s) && Live(s) is { } o)
            {
                var copy = SceneDocument.Parse("{ \"objects\": [ " + text + " ] }", _doc.FileName);
                var at = o.Transform.LocalPosition + new Vector3(offset, 0f);
                copy.SetOwn(rename[s], "position", SceneDocument.List(at));
                text = copy.EntryText(rename[s]);
            }
            entries.Add(text);
        }
        int last = all.Max(_doc.IndexOf);
        string what = roots.Count == 1 ? "duplicate " + roots[0] : $"duplicate {roots.Count} objects";
        string? why = Run(new InsertOp(entries, last + 1, what), what);
        if (why == null)
        {
            foreach (string id in ids)
            {
                copyIds.Add(rename[id]);
            }
        }
        return why;
    }

    /// <summary>Removes an object and the objects under it; refused while another object names one of them.</summary>
    public string? Delete(string id) => Delete(new[] { id });

    /// <summary>
    /// Removes several objects (a box selection) and the objects under them as one step; refused
    /// while an object that stays names one of them.
    /// </summary>
    public string? Delete(IReadOnlyList<string> ids)
    {
        if (ids.Count == 0)
        {
            return "nothing is chosen to remove";
        }
        var gone = new List<string>();
        foreach (string id in ids)
        {
            if (id.Contains('/'))
            {
                return "a part of a prefab instance cannot be removed alone: switch it off instead";
            }
            if (!_doc.Contains(id))
            {
                return $"this level has no object '{id}'";
            }
            foreach (string s in _doc.Subtree(id))
            {
                if (!gone.Contains(s))
                {
                    gone.Add(s);
                }
            }
        }
        var refs = new List<string>();
        foreach (string s in gone)
        {
            refs.AddRange(_doc.ReferencesTo(s, gone));
        }
        if (refs.Count > 0)
        {
            string named = ids.Count == 1 ? $"'{ids[0]}'" : "a chosen object";
            refs = refs.Distinct().ToList();
            return $"{named} is still named by {string.Join(", ", refs.Take(3))}{(refs.Count > 3 ? ", ..." : "")}";
        }
        return Run(new RemoveOp(gone), ids.Count == 1 ? "delete " + ids[0] : $"delete {ids.Count} objects");
    }

    /// <summary>Hangs an object under another (or at the top, for null), keeping where it stands in the world.</summary>
    public string? Reparent(string id, string? parent)
    {
        if (id.Contains('/'))
        {
            return "a part of a prefab instance stays where the prefab puts it";
        }
        if (!_doc.Contains(id) || Live(id) is not { } o)
        {
            return $"this level has no object '{id}'";
        }
        GameObject? p = null;
        if (parent != null)
        {
            p = Live(parent);
            if (p == null || !_doc.Contains(Top(parent)))
            {
                return $"this level has no object '{parent}'";
            }
            for (var t = p.Transform; t != null; t = t.Parent)
            {
                if (t == o.Transform)
                {
                    return $"'{parent}' hangs under '{id}': an object cannot hang under itself";
                }
            }
        }
        if (_doc.OwnText(id, "parent") == parent)
        {
            return null;
        }
        var world = o.Transform.LocalToWorld;
        var inverse = Matrix4x4.Identity;
        if (p != null && !Matrix4x4.Invert(p.Transform.LocalToWorld, out inverse))
        {
            return $"'{parent}' is scaled to nothing: nothing can hang under it";
        }
        var local = world * inverse;
        if (!Matrix4x4.Decompose(local, out var scale, out var turn, out var place))
        {
            return $"'{id}' cannot keep its shape under '{parent}' (it would be sheared)";
        }
        var keys = new List<(string, string?)>
        {
            ("parent", parent == null ? null : Quote(parent)),
            ("position", SceneDocument.List(place)),
            ("rotation", SceneDocument.List(Round(Mathx.ToEuler(turn)))),
            ("scale", SceneDocument.List(Round(scale))),
        };
        return Run(new OwnTextOp(id, keys), $"reparent {id}");
    }

    private static Vector3 Round(Vector3 v)
    {
        static float R(float x) => MathF.Round(x * 10000f) / 10000f;
        return new Vector3(R(v.X), R(v.Y), R(v.Z));
    }
}
