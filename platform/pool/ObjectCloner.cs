/*
 * Duplicates an object tree in two passes. Copy walks the template first, making each object and a
 * bare component for each source component, and fills a map from source object to copy. Clone then
 * writes the field values, which has to wait because a field may refer to any object or component
 * of the tree, including one made late in the walk. Remap decides for each value whether to
 * redirect, copy or share it, and asks FindCounterpart to match component references by position.
 * Pool markers are left out of both passes and of that matching.
 */
using System.Collections;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;
using Lifeline.Platform.Scenes;

namespace Lifeline.Platform.Pooling;

/// <summary>
/// Copies a template object with its children and components into a new, inactive object.
/// Authored fields are copied; references into the template point to the copy's counterparts,
/// lists and our own plain classes (effect steps) are copied so copies share no state, and
/// materials and curves stay shared, as looks are.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Remap keeps no record of what it has copied, so a plain object that reaches itself would
    /// recurse forever; this limit ends it. A component field starts at 0, values at depth 16 are
    /// still copied, and from 17 on the source's own reference is used.
    /// </summary>
    private const int MaxDepth = 16;

    public static GameObject Clone(Engine engine, GameObject template, Transform parent)
    {
        var map = new Dictionary<GameObject, GameObject>();
        var root = Copy(engine, template, map);
        // Copy repeats the template's active flag, so the root is switched off here whatever it
        // was; children keep their own flags.
        root.SetActive(false);
        root.Transform.SetParent(parent, keepWorld: false);
        foreach (var (src, dst) in map)
        {
            for (int i = 0; i < src.ComponentCount; i++)
            {
                var sc = src.GetComponentAt(i);
                if (sc is PoolMember)
                {
                    continue;
                }
                var dc = FindCounterpart(sc, map);
                if (dc == null)
                {
                    continue;
                }
                foreach (var f in ComponentRegistry.AuthoredFields(sc.GetType()).Values)
                {
                    f.SetValue(dc, Remap(engine, f.GetValue(sc), map, 0));
                }
            }
        }
        // Registered last, when the tree is parented and its fields are filled.
        engine.Register(root);
        return root;
    }

    /// <summary>
    /// Recurses through the children, so the map holds the whole tree when the outermost call
    /// returns.
    /// </summary>
    private static GameObject Copy(Engine engine, GameObject src, Dictionary<GameObject, GameObject> map)
    {
        var o = engine.CreateDetached(src.Name);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        var t = src.Transform;
        o.SetPose(t.LocalPosition, t.LocalRotation, t.LocalScale);
        if (!src.ActiveSelf)
        {
            o.SetActive(false);
        }
        map[src] = o;
        for (int i = 0; i < src.ComponentCount; i++)
        {
            var c = src.GetComponentAt(i);
            if (c is PoolMember)
            {
                continue;
            }
            // Needs a public parameterless constructor. Until the second pass the fields hold what
            // that constructor gave them.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            engine.Attach(o, copy);
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = Copy(engine, t.GetChild(i).GameObject, map);
            child.Transform.SetParent(o.Transform, keepWorld: false);
        }
        return o;
    }

    /// <summary>
    /// Matches by position among components that are not pool markers: with A, PoolMember, B on the
    /// source, B has k = 1 and is found second on the copy. Null when the owner lies outside the
    /// template.
    /// </summary>
    private static Component? FindCounterpart(Component c, Dictionary<GameObject, GameObject> map)
    {
        if (!map.TryGetValue(c.GameObject, out var dst))
        {
            return null;
        }
        // Components are copied in order, skipping pool markers.
        int k = 0;
        var src = c.GameObject;
        for (int i = 0; i < src.ComponentCount; i++)
        {
            var sc = src.GetComponentAt(i);
            if (sc is PoolMember)
            {
                continue;
            }
            if (sc == c)
            {
                int n = 0;
                for (int j = 0; j < dst.ComponentCount; j++)
                {
                    if (dst.GetComponentAt(j) is PoolMember)
                    {
                        continue;
                    }
                    if (n == k)
                    {
                        return dst.GetComponentAt(j);
                    }
                    n++;
                }
                return null;
            }
            k++;
        }
        return null;
    }

    private static object? Remap(Engine engine, object? v, Dictionary<GameObject, GameObject> map, int depth)
    {
        switch (v)
        {
            case null:
                return null;
            case string or Material or Curve:
                return v;
            case GameObject g:
                return map.TryGetValue(g, out var mg) ? mg : g;
            case Transform t:
                return map.TryGetValue(t.GameObject, out var mt) ? mt.Transform : t;
            case Component c:
                // A component outside the template has no counterpart, so the copy refers to the
                // same one.
                return FindCounterpart(c, map) ?? c;
            // Event and bindings are new objects, so adding a listener to the copy leaves the
            // template's list alone. Only Target is redirected; other members are carried over.
            case AuthoredEvent e:
            {
                var copy = new AuthoredEvent();
                foreach (var b in e.Listeners)
                {
                    copy.Listeners.Add(new EventBinding
                    {
                        Target = b.Target != null && map.TryGetValue(b.Target, out var bt) ? bt : b.Target,
                        Component = b.Component,
                        Method = b.Method,
                        Argument = b.Argument,
                        Resolved = b.Resolved,
                        Args = b.Args,
                        ComponentType = b.ComponentType,
                        Call = b.Call,
                    });
                }
                return copy;
            }
        }
        var type = v.GetType();
        // A struct is returned whole, without looking at references inside it.
        if (type.IsValueType || depth > MaxDepth)
        {
            return v;
        }
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++)
            {
                copy.SetValue(Remap(engine, arr.GetValue(i), map, depth + 1), i);
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < src.Count; i++)
            {
                copy.Add(Remap(engine, src[i], map, depth + 1));
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && v is IDictionary dict)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            // Values are remapped, but keys are reused as they are.
            foreach (DictionaryEntry kv in dict)
            {
                copy[kv.Key] = Remap(engine, kv.Value, map, depth + 1);
            }
            return copy;
        }
        // Uses the runtime type, so a subclass held in a base-typed field stays that subclass.
        // Fields that are not authored keep their constructor values.
        if (type.IsClass && engine.Registry.IsOurs(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var f in ComponentRegistry.AuthoredFields(type).Values)
            {
                f.SetValue(copy, Remap(engine, f.GetValue(v), map, depth + 1));
            }
            return copy;
        }
        // Anything else, such as a library class or another kind of collection, is shared with the
        // template.
        return v;
    }
}
