/*
 * Converts authored JSON by the declared .NET type of the destination, not by the shape of the
 * JSON. Instantiate calls ConvertValue for a component field once the objects of the load exist,
 * are parented and have their components, which is why references can be resolved during
 * conversion. ConvertValue tests the type branch by branch and calls itself again, through ListOf
 * and PlainObject, for nested values. A Ctx travels down with the call and grows a path, so a
 * SceneFileException names the exact spot. The converters set nothing on the component: the caller
 * does that after a limit check.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Lifeline.Platform.Assets;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.Scenes;

// Turning a JSON value into the type of the field it sets: numbers, vectors, enums, lists, references, events.
public sealed partial class SceneLoader
{
    /// <summary>
    /// Where a value was written and how ids in it resolve. Scope is the prefab instance tried
    /// first by Lookup: with scope "p1", the id "arm" is sought as "p1/arm", then as "arm". When
    /// Objects is null, Reference refuses the value.
    /// </summary>
    private readonly record struct Ctx(string File, string Place, string Scope, Result? Objects)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write it in a throw
        /// expression, inside a switch arm or after ??.
        /// </summary>
        public SceneFileException Fail(string message) => new(File, Place, message);

        /// <summary>
        /// Makes a copy, so a loop can call it on the same ctx for each element: from "a" it gives
        /// "a[0]", then "a[1]", not "a[0][1]".
        /// </summary>
        public Ctx At(string suffix) => this with { Place = Place + suffix };
    }

    private static float Finite(JsonElement e, string file, string place)
    {
        // A literal such as 1e999 can parse to infinity, hence the test after a successful parse.
        // The float range is tested on the double, before the cast at the end could turn 1e39 into
        // infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            throw new SceneFileException(file, place, "expected a finite number");
        }
        if (Math.Abs(d) > AuthoredLimits.MaxMagnitude)
        {
            throw new SceneFileException(file, place, $"is too large: a number in a data file is within ±{AuthoredLimits.MaxMagnitude:0}");
        }
        return (float)d;
    }

    /// <summary>
    /// The result's length is one of the given lengths, so callers index it without checking again.
    /// A bad element is reported with its own index, such as "position[1]".
    /// </summary>
    private float[] Numbers(JsonElement e, Ctx ctx, params int[] lengths)
    {
        if (e.ValueKind != JsonValueKind.Array || !lengths.Contains(e.GetArrayLength()))
        {
            throw ctx.Fail($"expected a list of {string.Join(" or ", lengths)} numbers");
        }
        var a = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            a[i] = Finite(x, ctx.File, $"{ctx.Place}[{i}]");
            i++;
        }
        return a;
    }

    /// <summary>
    /// The order of the branches matters: exact types come first, then null, then references and
    /// assets, and last the general class branches, which accept by broad traits. A new special
    /// type has to be tested before a broader branch that would also match it.
    /// </summary>
    private object? ConvertValue(JsonElement e, Type t, Ctx ctx)
    {
        if (t == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw ctx.Fail("expected true or false"),
            };
        }
        if (t == typeof(int))
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
            {
                throw ctx.Fail("expected a whole number");
            }
            // Widened to long first, because Math.Abs on int.MinValue throws an OverflowException.
            if (Math.Abs((long)i) > AuthoredLimits.MaxMagnitude)
            {
                throw ctx.Fail($"is too large: a number in a data file is within ±{AuthoredLimits.MaxMagnitude:0}");
            }
            return i;
        }
        if (t == typeof(float))
        {
            return Finite(e, ctx.File, ctx.Place);
        }
        if (t == typeof(double))
        {
            // Goes through float, so a double field holds float precision: 0.1 arrives as about
            // 0.100000001.
            return (double)Finite(e, ctx.File, ctx.Place);
        }
        if (t == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw ctx.Fail("expected text"),
            };
        }
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n))
            {
                var member = Enum.ToObject(t, n);
                // A number that matches no member is refused, except for a [Flags] enum, where a
                // combination such as 1 + 4 = 5 need not have a name.
                if (!Enum.IsDefined(t, member) && !t.IsDefined(typeof(FlagsAttribute), false))
                {
                    throw ctx.Fail($"{n} is not one of {string.Join(", ", Enum.GetNames(t))}");
                }
                return member;
            }
            // TryParse also accepts "A, B" and digits in quotes, so IsDefined is needed to hold
            // the result to a declared member. A flags combination without a member of its own is
            // therefore written as a number.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: false, out var v) && Enum.IsDefined(t, v!))
            {
                return v;
            }
            throw ctx.Fail($"expected one of {string.Join(", ", Enum.GetNames(t))} (or its number)");
        }
        if (t == typeof(Vector2))
        {
            var a = Numbers(e, ctx, 2);
            return new Vector2(a[0], a[1]);
        }
        if (t == typeof(Vector3))
        {
            var a = Numbers(e, ctx, 3);
            return new Vector3(a[0], a[1], a[2]);
        }
        if (t == typeof(Vector4))
        {
            var a = Numbers(e, ctx, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (t == typeof(Quaternion))
        {
            var a = Numbers(e, ctx, 3, 4);
            // The count decides the meaning: three numbers are Euler angles, four are the
            // quaternion's components.
            return a.Length == 3 ? Mathx.Euler(a[0], a[1], a[2]) : AuthoredLimits.Rotation(a[0], a[1], a[2], a[3], ctx.File, ctx.Place);
        }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return Color.TryParseHex(e.GetString()!, out var c) ? c : throw ctx.Fail("expected a colour as \"#rrggbb\" or \"#rrggbbaa\"");
            }
            var a = Numbers(e, ctx, 3, 4);
            // With three numbers the alpha is 1, fully opaque.
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        if (t == typeof(Curve))
        {
            // Takes both a bare list of keys and an object holding it under "keys". Faults are
            // placed at ".keys[i]" in either form.
            var keys = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("keys", out var k) ? k : e;
            if (keys.ValueKind != JsonValueKind.Array)
            {
                throw ctx.Fail("expected a curve: a list of keys [time, value] or [time, value, in tangent, out tangent]");
            }
            var list = new List<CurveKey>();
            int i = 0;
            foreach (var key in keys.EnumerateArray())
            {
                // Two numbers or four; three are refused, since one tangent without the other fits
                // neither constructor.
                var a = Numbers(key, ctx.At($".keys[{i}]"), 2, 4);
                list.Add(a.Length == 2 ? new CurveKey(a[0], a[1]) : new CurveKey(a[0], a[1], a[2], a[3]));
                i++;
            }
            return new Curve(list.ToArray());
        }
        // The types handled above never get here, so null for a number, vector or curve has
        // already failed, and string deals with null itself. From here on, null clears a field of
        // any reference type, lists and events included.
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            return null;
        }
        // Has to precede the class branches: a component class can be constructed without
        // arguments, so it could otherwise be built as a new, unattached object instead of being
        // looked up.
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            return Reference(e, t, ctx);
        }
        if (t == typeof(Material))
        {
            return MaterialValue(e, ctx);
        }
        if (t == typeof(AuthoredEvent))
        {
            return EventValue(e, ctx);
        }
        if (t.IsArray)
        {
            // The length of an array is fixed at creation, so the elements are gathered in a list
            // first and then copied into an array of the exact element type, which the field
            // needs.
            var list = ListOf(e, t.GetElementType()!, ctx);
            var arr = Array.CreateInstance(t.GetElementType()!, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ListOf(e, t.GetGenericArguments()[0], ctx);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(int))
        {
            return IntKeyedTable(e, t, ctx);
        }
        if (typeof(AuthoredAsset).IsAssignableFrom(t))
        {
            return AssetValue(e, t, ctx);
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw ctx.Fail("expected an object of named values");
            }
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            foreach (var p in e.EnumerateObject())
            {
                // The indexer replaces where Add would throw, so if a name occurred twice the
                // later value would stand.
                dict[p.Name] = ConvertValue(p.Value, t.GetGenericArguments()[1], ctx.At("." + p.Name));
            }
            return dict;
        }
        // Remembers that "type" was used to choose the class, so PlainObject skips it. For a field
        // declared with a concrete class, "type" is looked up like any other field name.
        bool typed = false;
        if (t.IsClass && t.IsAbstract && _engine.Registry.IsOurs(t) && !typeof(Component).IsAssignableFrom(t))
        {
            // An abstract authored class (an effect step): the object names its class with "type",
            // looked up only among that class's own subclasses in our assemblies.
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                throw ctx.Fail($"expected an object with \"type\": the name of a {t.Name} class");
            }
            if (!_engine.Registry.TryGetSubclass(t, tn.GetString()!, out var concrete))
            {
                throw ctx.At(".type").Fail($"unknown {t.Name} type '{tn.GetString()}'");
            }
            // Replacing t lets the next branch build the chosen subclass. If that has no public
            // parameterless constructor, the value ends at the final refusal.
            t = concrete;
            typed = true;
        }
        if (t.IsClass && !t.IsAbstract && _engine.Registry.IsOurs(t) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            return PlainObject(e, t, ctx, skipType: typed);
        }
        throw ctx.Fail($"a field of type {t.Name} cannot be authored");
    }

    /// <summary>An authored class that is not a component, field by field.</summary>
    private object PlainObject(JsonElement e, Type t, Ctx ctx, bool skipType = false)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw ctx.Fail($"expected an object of {t.Name} fields");
        }
        // Fields the JSON leaves out keep what the constructor gave them.
        var obj = Activator.CreateInstance(t)!;
        var fields = ComponentRegistry.AuthoredFields(t);
        foreach (var p in e.EnumerateObject())
        {
            if (skipType && p.Name == "type")
            {
                continue;
            }
            if (!fields.TryGetValue(p.Name, out var fi))
            {
                throw ctx.At("." + p.Name).Fail($"{t.Name} has no authored field '{p.Name}'");
            }
            var converted = ConvertValue(p.Value, fi.FieldType, ctx.At("." + p.Name));
            // Checked after conversion and before the value is set. The declaring type is passed
            // because the field may be inherited, in which case it differs from t.
            AuthoredLimits.CheckField(fi.DeclaringType!, p.Name, converted, LastBuildIndex, ctx.File, ctx.Place + "." + p.Name);
            fi.SetValue(obj, converted);
        }
        return obj;
    }

    private IList ListOf(JsonElement e, Type element, Ctx ctx)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Fail("expected a list");
        }
        // Built through reflection as a real List of the element type, since a List<object> could
        // not be assigned to the field.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            list.Add(ConvertValue(x, element, ctx.At($"[{i}]")));
            i++;
        }
        return list;
    }

    /// <summary>
    /// A JSON null ends at the id check here. ConvertValue turns null into a null field before
    /// calling, whereas EventValue calls directly, so a listener must have a target.
    /// </summary>
    private object? Reference(JsonElement e, Type t, Ctx ctx)
    {
        string? id = e.ValueKind switch
        {
            JsonValueKind.Object when e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String => r.GetString(),
            _ => null,
        };
        if (id == null)
        {
            throw ctx.Fail("expected a reference { \"ref\": \"object id\" } or null");
        }
        ContentText.OnlyKeys(e, ctx.File, ctx.Place, "ref");
        if (ctx.Objects == null)
        {
            throw ctx.Fail("references cannot be used here");
        }
        var o = Lookup(ctx.Objects, id, ctx.Scope) ?? throw ctx.Fail($"there is no object '{id}'");
        if (t == typeof(GameObject))
        {
            return o;
        }
        if (t == typeof(Transform))
        {
            return o.Transform;
        }
        // If the object came from another file than the reference, the message names that file
        // too, as the missing component belongs there.
        return o.GetComponent(t) ?? throw ctx.Fail(ctx.Objects.FileOf.TryGetValue(o, out string? made) && made != ctx.File
            ? $"object '{id}', made by {made}, has no {t.Name}"
            : $"object '{id}' has no {t.Name}");
    }

    /// <summary>
    /// Resolves target, component and method while loading, so a misspelt name stops the load
    /// instead of surfacing when the event is raised.
    /// </summary>
    private AuthoredEvent EventValue(JsonElement e, Ctx ctx)
    {
        var ev = new AuthoredEvent();
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw ctx.Fail("expected a list of listeners { \"target\": { \"ref\": id }, \"component\": type, \"method\": name, \"arg\": value }");
        }
        int i = 0;
        foreach (var l in e.EnumerateArray())
        {
            var lc = ctx.At($"[{i}]");
            if (l.ValueKind != JsonValueKind.Object || !l.TryGetProperty("target", out var target)
                || !l.TryGetProperty("component", out var comp) || comp.ValueKind != JsonValueKind.String
                || !l.TryGetProperty("method", out var method) || method.ValueKind != JsonValueKind.String)
            {
                throw lc.Fail("a listener needs \"target\", \"component\" and \"method\"");
            }
            ContentText.OnlyKeys(l, lc.File, lc.Place, "target", "component", "method", "arg");
            var b = new EventBinding
            {
                Target = (GameObject?)Reference(target, typeof(GameObject), lc.At(".target")),
                Component = comp.GetString()!,
                Method = method.GetString()!,
            };
            if (!_engine.Registry.TryGet(b.Component, out var ct))
            {
                throw lc.At(".component").Fail($"unknown component type '{b.Component}'");
            }
            if (b.Target!.GetComponent(ct) == null)
            {
                throw lc.At(".target").Fail($"object '{b.Target.FileId}' has no {b.Component}");
            }
            var candidates = ct.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public)
                .Where(m => m.Name == b.Method && m.ReturnType == typeof(void) && m.GetParameters().Length <= 1 && m.DeclaringType != typeof(object))
                .ToList();
            bool hasArg = l.TryGetProperty("arg", out var arg);
            // The presence of "arg" picks the overload: given Open() and Open(int), a listener
            // with "arg" gets Open(int). Even "arg": null counts as present. Among several
            // one-argument overloads the first that reflection lists is taken.
            var chosen = candidates.FirstOrDefault(m => m.GetParameters().Length == (hasArg ? 1 : 0));
            if (chosen == null)
            {
                throw lc.At(".method").Fail($"{b.Component} has no public operation {b.Method} with {(hasArg ? "one argument" : "no arguments")}");
            }
            // Tested after the choice, so that a method that exists but lacks the attribute gets a
            // different message from one that is not there.
            if (!chosen.IsDefined(typeof(BindableAttribute), inherit: true))
            {
                throw lc.At(".method").Fail($"{b.Component}.{b.Method} is not an operation a level may bind");
            }
            object? argument = null;
            if (hasArg)
            {
                var pt = chosen.GetParameters()[0].ParameterType;
                // Limits arguments to plain values, so the conversion below stays in
                // ConvertValue's first branches and cannot yield an object reference, list or
                // asset.
                if (pt != typeof(bool) && pt != typeof(int) && pt != typeof(float) && pt != typeof(string) && !pt.IsEnum)
                {
                    throw lc.At(".method").Fail($"{b.Method} takes a {pt.Name}, which an event cannot pass");
                }
                argument = ConvertValue(arg, pt, lc.At(".arg"));
                // Keeps the argument as text beside the converted value, which goes to Bind.
                b.Argument = arg.ToString();
            }
            b.Bind(chosen, ct, argument);
            ev.Listeners.Add(b);
            i++;
        }
        return ev;
    }
}
