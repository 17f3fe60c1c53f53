
namespace Lifeline.Platform.Core;

public sealed partial class Engine
{
    // The engine this thread last made or ran a frame of: the game's static names (the level screen,
    // the manager, the palette...) answer for it, so two engines, one after the other or side by
    // side on two threads, never see each other's objects.
    [ThreadStatic]
    private static Engine? _ambient;

    private readonly Dictionary<Type, Component> _locals = new();

    // Per-engine services of the layers above (haptics): the engine keeps them without knowing their types.
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The engine whose frame this thread runs, or the last one it made or ran.</summary>
    public static Engine? Ambient => _ambient;

    private void BecomeAmbient() => _ambient = this;

    /// <summary>This engine's own <typeparamref name="T"/>, when one was set.</summary>
    public T? Service<T>() where T : class => _services.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void SetService<T>(T value) where T : class => _services[typeof(T)] = value;

    internal T? Local<T>() where T : Component => _locals.TryGetValue(typeof(T), out var c) ? (T)c : null;

    internal void SetLocal<T>(T? value) where T : Component
    {
        if (value == null)
        {
            _locals.Remove(typeof(T));
        }
        else
        {
            _locals[typeof(T)] = value;
        }
    }
}

/// <summary>
/// One instance of <typeparamref name="T"/> per engine, for a component the game reaches through a
/// static name. It belongs to the engine of the object it sits on, and goes when that object does.
/// </summary>
public static class EngineLocal<T> where T : Component
{
    /// <summary>The ambient engine's instance, if it is alive.</summary>
    public static T? Get() => Of(Engine.Ambient);

    /// <summary><paramref name="engine"/>'s instance, if it is alive.</summary>
    public static T? Of(Engine? engine) => engine?.Local<T>() is { } v && v.IsAlive() ? v : null;

    /// <summary>Makes <paramref name="value"/> its engine's instance; null clears the ambient engine's.</summary>
    public static void Set(T? value)
    {
        if (value != null)
        {
            value.Engine.SetLocal(value);
        }
        else
        {
            Engine.Ambient?.SetLocal<T>(null);
        }
    }

    /// <summary>Clears <paramref name="value"/>'s engine's instance if it is <paramref name="value"/>.</summary>
    public static void Release(T value)
    {
        if (value.Engine.Local<T>() == value)
        {
            value.Engine.SetLocal<T>(null);
        }
    }
}
