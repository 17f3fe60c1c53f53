/*
 * Feeds out-of-range values to the inspector of a running game and expects each one to be refused.
 * Inspect is the frame around every case: it starts level 1 on a copy of the content, runs ten
 * frames, calls the check it was given, runs sixty more, then looks for numbers that are not
 * finite and for logged errors. The checks are Refused for one named field, EveryNumber for a
 * sweep over the level, and Poses for positions and scales. Each returns null when it is
 * satisfied, or the text of what went wrong.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Scenes;
namespace Lifeline.Tools;

/// <summary>Inspector edits out of range: refused, the component left as it was.</summary>
public static partial class Cases
{
    private static void InspectorLimits(List<Case> list)
    {
        var named = new (string Object, string Component, string Field, object Value)[]
        {
            ("ground", "BoxCollider", "Size", new Vector3(1e30f, 1, 1)),
            ("ground", "BoxCollider", "Size", new Vector3(1e15f, 1, 1)),
            ("ground", "BoxCollider", "Size", new Vector3(30, -1, 6)),
            ("hero/hero", "RigidBody", "Mass", -1f),
            ("hero/hero", "RigidBody", "Mass", 0f),
            ("hero/rope", "Rope", "Length", 3e38f),
            ("hero/rope", "Rope", "MaxLength", 0f),
            ("hero/rope", "Rope", "Thickness", 5f),
        };
        foreach (var (obj, comp, field, value) in named)
        {
            list.Add(new("inspector limits", $"{obj} {comp}.{field} = {value}", () => Inspect(s => Refused(s, obj, comp, field, value))));
        }
        // The values are boxed and later unboxed with (float), which needs an exact float: an int
        // or double literal added here would throw in the cast.
        foreach (object value in new object[] { 1e30f, -1e30f, 2e6f, float.NaN })
        {
            list.Add(new("inspector limits", $"every number of level 1 = {value}", () => Inspect(s => EveryNumber(s, (float)value))));
        }
        list.Add(new("inspector limits", "poses far out and negative", () => Inspect(Poses)));
    }

    private static string? Inspect(Func<GameSession, string?> check)
    {
        var (e, errors) = NewEngine(ContentCopy());
        var s = new GameSession(e, 1);
        for (int i = 0; i < 10; i++)
        {
            s.Frame(Program.Dt);
        }
        string? fault = check(s);
        for (int i = 0; i < 60; i++)
        {
            s.Frame(Program.Dt);
        }
        // Tested before the check's own result, so a world with numbers that are not finite is
        // reported even when the check also found a fault.
        if (Program.AnyNotFinite(e))
        {
            return "NaN in the world after the edits";
        }
        return fault ?? (errors.Count > 0 ? "errors: " + errors[0] : null);
    }

    private static string? Refused(GameSession s, string obj, string comp, string field, object value)
    {
        var o = s.Engine.Scenes.FindInActiveFile(obj);
        Component? c = null;
        // Stops at the first component whose type name matches; an object that was not found
        // leaves c null and is reported below.
        for (int i = 0; o != null && i < o.ComponentCount && c == null; i++)
        {
            c = o.GetComponentAt(i).GetType().Name == comp ? o.GetComponentAt(i) : null;
        }
        if (c == null)
        {
            return $"no {comp} on {obj}";
        }
        var inspect = s.Inspect();
        var f = inspect.Field(c, field)!;
        object? before = inspect.Get(c, f);
        string? why = inspect.Set(c, field, value);
        // A null answer from Set means the value was taken, which fails the case. After a refusal
        // the field is read again and compared by value with what it held before.
        return why == null ? "taken" : Equals(before, inspect.Get(c, f)) ? null : "refused but changed";
    }

    /// <summary>Sets every number and vector part of every inspectable component of the level to <paramref name="v"/>; each must be refused.</summary>
    private static string? EveryNumber(GameSession s, float v)
    {
        var inspect = s.Inspect();
        int tried = 0;
        foreach (var c in Components(s.Engine))
        {
            foreach (var f in inspect.Fields(c))
            {
                // Only one part of a vector carries v and the others are 1: 1e30 in a Vector3
                // field gives (1, 1e30, 1). Fields of other kinds give null and are skipped.
                object? value = f.Kind switch
                {
                    FieldKind.Number => v,
                    FieldKind.Vector2 => new Vector2(v, 1),
                    FieldKind.Vector3 => new Vector3(1, v, 1),
                    FieldKind.Vector4 => new Vector4(1, 1, 1, v),
                    _ => null,
                };
                if (value == null)
                {
                    continue;
                }
                tried++;
                if (inspect.Set(c, f.Name, value) == null)
                {
                    return $"{c.GetType().Name}.{f.Name} took {v}";
                }
            }
        }
        // Without this floor the sweep would pass when it found no fields at all.
        return tried > 50 ? null : $"only {tried} fields found";
    }

    private static IEnumerable<Component> Components(Engine e)
    {
        var all = new List<Component>();
        void Walk(Transform t)
        {
            t.GameObject.GetComponents(all);
            for (int i = 0; i < t.ChildCount; i++)
            {
                Walk(t.GetChild(i));
            }
        }
        for (int i = 0; i < e.RootCount; i++)
        {
            Walk(e.GetRoot(i).Transform);
        }
        return all;
    }

    private static string? Poses(GameSession s)
    {
        var inspect = s.Inspect();
        var o = s.Engine.Scenes.FindInActiveFile("ground")!;
        var at = o.Transform.LocalPosition;
        // Each pair sets a position or a scale, not both, so a refusal points at that one value.
        foreach (var (p, sc) in new (Vector3?, Vector3?)[] { (new(1e6f, 0, 0), null), (new(0, -3e38f, 0), null), (null, new(-1, 1, 1)), (null, new(1e5f, 1, 1)), (new(float.NaN, 0, 0), null) })
        {
            if (inspect.SetPose(o, localPosition: p, localScale: sc) == null)
            {
                return $"took position {p} scale {sc}";
            }
        }
        return o.Transform.LocalPosition == at ? null : "moved";
    }
}
