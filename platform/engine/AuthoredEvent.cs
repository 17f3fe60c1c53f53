using System.Reflection;

namespace Lifeline.Platform.Core;

/// <summary>
/// One listener bound in a scene file: an operation of a component on some object, with at most
/// one argument. Resolved once when the scene loads; only operations of the game's own component
/// classes can be bound.
/// </summary>
public sealed class EventBinding
{
    public GameObject? Target;

    /// <summary>Component class name on <see cref="Target"/>.</summary>
    public string Component = "";

    public string Method = "";

    /// <summary>The argument, for operations that take one (bool, int, float or string).</summary>
    public string? Argument;

    internal MethodInfo? Resolved;
    internal object?[]? Args;
    internal Type? ComponentType;
}

/// <summary>An event with listeners authored in a scene file (a button's click, a state change).</summary>
public sealed class AuthoredEvent
{
    public List<EventBinding> Listeners = new();

    private Action? _code;

    public int ListenerCount => Listeners.Count + (_code == null ? 0 : _code.GetInvocationList().Length);

    /// <summary>Listeners added by code, beside the authored ones.</summary>
    public void AddListener(Action a) => _code += a;

    public void RemoveListener(Action a) => _code -= a;

    public void Invoke(Log? log = null)
    {
        for (int i = 0; i < Listeners.Count; i++)
        {
            var b = Listeners[i];
            if (b.Resolved == null || b.Target == null || b.Target.IsDestroyed)
            {
                continue;
            }
            var c = b.Target.GetComponent(b.ComponentType!);
            if (c == null)
            {
                log?.Warning($"The event listener {b.Component}.{b.Method} on '{b.Target.Name}' is gone.");
                continue;
            }
            try
            {
                b.Resolved.Invoke(c, b.Args);
            }
            catch (TargetInvocationException e)
            {
                log?.Error($"{b.Component}.{b.Method} on '{b.Target.Name}' failed: {e.InnerException}");
            }
        }
        _code?.Invoke();
    }
}

/// <summary>
/// Marks an operation a level file may bind to a button, a hit or another authored event. Only these
/// are bound: a level is outside input, and a public method is not by that alone something a level
/// may do (the debug tools' level skips and text appends are public for the overlay, not for levels).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class BindableAttribute : Attribute
{
}
