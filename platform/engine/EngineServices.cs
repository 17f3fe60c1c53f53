namespace Lifeline.Platform.Core;

public sealed partial class Engine
{
    // The engine this thread last made or ran a frame of: the game's static names (the level screen,
    // the manager, the palette...) answer for it, so two engines, one after the other or side by
    // side on two threads, never see each other's objects. The one thread-wide value of the platform.
    [ThreadStatic]
    private static Engine? _ambient;

    /// <summary>The engine whose frame this thread runs, or the last one it made or ran.</summary>
    public static Engine? Ambient => _ambient;

    private void BecomeAmbient() => _ambient = this;

    /// <summary>
    /// Everything this engine keeps by type beyond its own subsystems: the parts' per-engine systems
    /// (the pool, the ropes, the breakables), the services the host hands in (haptics), and the
    /// components the game reaches through a static name.
    /// </summary>
    public EngineServices Services { get; }
}

/// <summary>
/// One engine's table of state by type, at most one value of each type: the one way per-engine state
/// is kept. A part of the platform or the game keeps its own here without the engine knowing its
/// type, and it goes with the engine. A component kept here answers only while its object lives.
/// Read and written on the engine's own thread, like everything else of it; a look-up is an array
/// read and never allocates, so a frame may ask as often as it likes.
/// </summary>
public sealed class EngineServices
{
    // Each type kept in any engine gets its slot number once for the process, so every engine's table
    // reads the same place for it. Numbers only ever count up; nothing else is shared between engines.
    private static int _slotsTaken;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotsTaken) - 1;
    }

    private readonly Engine _engine;
    private object?[] _slots = new object?[32];

    internal EngineServices(Engine engine) => _engine = engine;

    /// <summary>This engine's <typeparamref name="T"/>, or null when none is kept (or the kept component's object is gone).</summary>
    public T? Get<T>() where T : class
    {
        int i = Slot<T>.Index;
        var slots = _slots;
        if ((uint)i >= (uint)slots.Length)
        {
            return null;
        }
        var v = slots[i];
        if (v is Component c && !c.IsAlive())
        {
            return null;
        }
        return (T?)v;
    }

    /// <summary>
    /// This engine's <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked
    /// for. Pass a static lambda: it is then made once for the program, not at each call.
    /// </summary>
    public T GetOrAdd<T>(Func<Engine, T> make) where T : class
    {
        if (Get<T>() is { } known)
        {
            return known;
        }
        var made = make(_engine);
        Set(made);
        return made;
    }

    /// <summary>Keeps <paramref name="value"/> as this engine's <typeparamref name="T"/>; null forgets it.</summary>
    public void Set<T>(T? value) where T : class
    {
        int i = Slot<T>.Index;
        if (i >= _slots.Length)
        {
            if (value == null)
            {
                return;
            }
            Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        }
        _slots[i] = value;
    }

    /// <summary>Forgets this engine's <typeparamref name="T"/> if it is <paramref name="value"/> (a component going away).</summary>
    public void Release<T>(T value) where T : class
    {
        int i = Slot<T>.Index;
        if (i < _slots.Length && ReferenceEquals(_slots[i], value))
        {
            _slots[i] = null;
        }
    }

    /// <summary>The <typeparamref name="T"/> of the engine this thread runs (<see cref="Engine.Ambient"/>): what a static name reads.</summary>
    public static T? OfAmbient<T>() where T : class => Engine.Ambient?.Services.Get<T>();

    /// <summary>
    /// What a static name's setter does: <paramref name="value"/> becomes its own engine's
    /// <typeparamref name="T"/>; null forgets the ambient engine's.
    /// </summary>
    public static void SetForItsEngine<T>(T? value) where T : Component
    {
        if (value != null)
        {
            value.Engine.Services.Set(value);
        }
        else
        {
            Engine.Ambient?.Services.Set<T>(null);
        }
    }
}
