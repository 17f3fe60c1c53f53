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

    /// <summary>The operation bound as a call, made when the binding is resolved (see <see cref="Bind"/>).</summary>
    internal Action<Component>? Call;

    /// <summary>
    /// Binds <paramref name="method"/> of <paramref name="componentType"/> with its argument, if it takes
    /// one. A call through reflection makes its own invoker the first time and compiles a faster one
    /// the second, so the first press of a button or the first blast of a level allocated; a bound
    /// call costs a delegate call and nothing else.
    /// </summary>
    internal void Bind(MethodInfo method, Type componentType, object? argument)
    {
        Resolved = method;
        ComponentType = componentType;
        Args = method.GetParameters().Length == 1 ? new[] { argument } : null;
        var parameters = method.GetParameters();
        var maker = method.IsStatic
            ? (parameters.Length == 0 ? StaticCallMethod : StaticCallWithMethod.MakeGenericMethod(parameters[0].ParameterType))
            : (parameters.Length == 0
                ? CallMethod.MakeGenericMethod(method.DeclaringType!)
                : CallWithMethod.MakeGenericMethod(method.DeclaringType!, parameters[0].ParameterType));
        Call = (Action<Component>)maker.Invoke(null, new object?[] { method, argument })!;
    }

    private static readonly MethodInfo StaticCallMethod = typeof(EventBinding).GetMethod(nameof(StaticCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo StaticCallWithMethod = typeof(EventBinding).GetMethod(nameof(StaticCallWith), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CallMethod = typeof(EventBinding).GetMethod(nameof(InstanceCall), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CallWithMethod = typeof(EventBinding).GetMethod(nameof(InstanceCallWith), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> StaticCall(MethodInfo m, object? _)
    {
        var call = m.CreateDelegate<Action>();
        return _ => call();
    }

    private static Action<Component> StaticCallWith<TArg>(MethodInfo m, object? argument)
    {
        var call = m.CreateDelegate<Action<TArg>>();
        var value = (TArg)argument!;
        return _ => call(value);
    }

    // The component handed in is always the one looked up by the binding's own class, which declares
    // or inherits the method.
    private static Action<Component> InstanceCall<TComponent>(MethodInfo m, object? _)
        where TComponent : class
    {
        var call = m.CreateDelegate<Action<TComponent>>();
        return c => call(System.Runtime.CompilerServices.Unsafe.As<TComponent>(c));
    }

    private static Action<Component> InstanceCallWith<TComponent, TArg>(MethodInfo m, object? argument)
        where TComponent : class
    {
        var call = m.CreateDelegate<Action<TComponent, TArg>>();
        var value = (TArg)argument!;
        return c => call(System.Runtime.CompilerServices.Unsafe.As<TComponent>(c), value);
    }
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
            if (b.Call == null || b.Target == null || b.Target.IsDestroyed)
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
                b.Call(c);
            }
            catch (Exception e)
            {
                log?.Error($"{b.Component}.{b.Method} on '{b.Target.Name}' failed: {e}");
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
