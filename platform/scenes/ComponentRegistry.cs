using System.Reflection;
using Lifeline.Platform.Core;

namespace Lifeline.Platform.Scenes;

/// <summary>
/// The component classes a scene file may name, by class name. Built from our own assemblies
/// only: a file never names a .NET type, and nothing is resolved outside this table. A registry
/// never changes once made (<see cref="Add"/> makes another), so engines on several threads share one.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types;
    private readonly HashSet<Assembly> _assemblies;
    private readonly Dictionary<Type, TickKinds> _ticks;
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> FieldCache = new();

    /// <summary>The platform's own components.</summary>
    public static ComponentRegistry Default { get; } = new ComponentRegistry().Add(typeof(Engine).Assembly);

    /// <summary>A registry of no classes; <see cref="Add"/> makes one with an assembly's.</summary>
    public ComponentRegistry()
    {
        _types = new(StringComparer.Ordinal);
        _assemblies = new();
        _ticks = new();
    }

    private ComponentRegistry(ComponentRegistry from)
    {
        _types = new(from._types, StringComparer.Ordinal);
        _assemblies = new(from._assemblies);
        _ticks = new(from._ticks);
    }

    public IReadOnlyCollection<string> Names => _types.Keys;

    /// <summary>The assemblies the component classes were taken from.</summary>
    public IReadOnlyCollection<Assembly> Assemblies => _assemblies;

    /// <summary>The component classes, by name.</summary>
    public IReadOnlyCollection<Type> Types => _types.Values;

    /// <summary>A registry of these classes and those of <paramref name="assembly"/>; this one stays as it is.</summary>
    public ComponentRegistry Add(Assembly assembly)
    {
        if (_assemblies.Contains(assembly))
        {
            return this;
        }
        var made = new ComponentRegistry(this);
        made._assemblies.Add(assembly);
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null)
            {
                continue;
            }
            if (made._types.TryGetValue(t.Name, out var existing) && existing != t)
            {
                throw new InvalidOperationException($"Two component classes are named {t.Name}: {existing.FullName} and {t.FullName}.");
            }
            made._types[t.Name] = t;
            made._ticks[t] = Engine.ReadTicks(t);
        }
        return made;
    }

    public bool TryGet(string name, out Type type) => _types.TryGetValue(name, out type!);

    /// <summary>Which ticks a class of this registry overrides, read once when the registry was made.</summary>
    internal bool TryGetTicks(Type t, out TickKinds ticks) => _ticks.TryGetValue(t, out ticks);

    private readonly Dictionary<(Type, string), Type?> _subclasses = new();

    /// <summary>
    /// A non-abstract class named <paramref name="name"/> that derives from <paramref name="baseType"/>,
    /// among our assemblies only: how a list of an abstract step type is authored.
    /// </summary>
    public bool TryGetSubclass(Type baseType, string name, out Type type)
    {
        lock (_subclasses)
        {
            if (!_subclasses.TryGetValue((baseType, name), out var found))
            {
                foreach (var a in _assemblies)
                {
                    foreach (var t in a.GetTypes())
                    {
                        if (t.Name == name && t.IsClass && !t.IsAbstract && baseType.IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                        {
                            found = t;
                        }
                    }
                }
                _subclasses[(baseType, name)] = found;
            }
            type = found!;
            return found != null;
        }
    }

    /// <summary>Whether a plain authored class (not a component) comes from one of our assemblies.</summary>
    internal bool IsOurs(Type t) => _assemblies.Contains(t.Assembly);

    /// <summary>The authored fields of a class: public instance fields and fields marked <see cref="AuthoredAttribute"/>.</summary>
    public static Dictionary<string, FieldInfo> AuthoredFields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var map))
            {
                return map;
            }
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            for (var k = t; k != null && k != typeof(object) && k != typeof(Component); k = k.BaseType)
            {
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral)
                    {
                        continue;
                    }
                    var authored = f.GetCustomAttribute<AuthoredAttribute>();
                    string name = authored?.Name ?? f.Name;
                    if ((f.IsPublic || authored != null) && !map.ContainsKey(name))
                    {
                        map[name] = f;
                    }
                }
            }
            FieldCache[t] = map;
            return map;
        }
    }
}
