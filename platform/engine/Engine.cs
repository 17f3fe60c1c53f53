using System.Reflection;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Device;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;
using Lifeline.Platform.Tween;
using Lifeline.Platform.UI;

namespace Lifeline.Platform.Core;

public sealed class EngineOptions
{
    /// <summary>The content folder (build list, scenes, prefabs, settings); none for scenes built in code.</summary>
    public string? ContentRoot { get; init; }

    public SettingsStore? Settings { get; init; }

    public IDevice? Device { get; init; }

    public IAudio? Audio { get; init; }

    public ComponentRegistry? Registry { get; init; }

    public ulong RandomSeed { get; init; } = 20261223;

    public Log? Log { get; init; }
}

/// <summary>
/// The running game: its objects, clock, input, physics, sequences and scenes. The host runs its
/// frames (<see cref="RunFrame"/>) through <see cref="Loop"/>, in the order of <see cref="FrameOrder"/>.
/// Components added during a frame join their tick lists at the start of the next tick pass, where
/// each gets its before-first-frame call just before its first tick.
/// </summary>
public sealed partial class Engine
{
    private readonly List<GameObject> _roots = new();
    private readonly List<Component?> _frameTicks = new();
    private readonly List<Component?> _physicsTicks = new();
    private readonly List<Component?> _afterTicks = new();
    private readonly List<Component> _pendingTicks = new();
    private readonly List<Component> _pendingStart = new();

    // Components on switched-off objects that have never been created (a pool's idle instances, a
    // level's hidden parts): the frame's lists keep room for them all, so switching one on in play
    // grows none of them.
    private int _dormant;
    private readonly List<GameObject> _destroyQueue = new();
    // Which ticks a class has, for classes the component registry does not know (made by code only).
    private readonly Dictionary<Type, TickKinds> _unlistedTicks = new();
    private int _serial;
    private bool _ticksDirty;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        RuntimeCaches.Prepare();
        Log = options.Log ?? new Log();
        Services = new EngineServices(this);
        Time = new GameTime();
        Input = new InputState();
        Sequences = new Sequencer(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderWorld();
        Interface = new InterfaceWorld();
        Tweens = new Tweens(this);
        Pointer = new PointerEvents(this);
        Router = new InputRouter { Layer = Interface };
        Settings = options.Settings ?? new SettingsStore();
        Device = options.Device ?? new HeadlessDevice();
        Audio = options.Audio ?? new SilentAudio();
        Random = new GameRandom(options.RandomSeed);
        Registry = options.Registry ?? ComponentRegistry.Default;
        Scenes = new SceneManager(this, options.ContentRoot);
        Physics.EnsureSettings();
        Loop = new FrameLoop(this);
        RuntimeCaches.PrepareTypes(Registry.Assemblies);
        BecomeAmbient();
    }

    public GameTime Time { get; }

    public InputState Input { get; }

    public IInputSource? InputSource { get; set; }

    /// <summary>
    /// Splits each frame's <see cref="Input"/> between the interface and play: components read
    /// <see cref="InputRouter.Play"/>, which holds no press that landed on a button, panel or menu.
    /// </summary>
    public InputRouter Router { get; }

    public Log Log { get; }

    public Sequencer Sequences { get; }

    public PhysicsWorld Physics { get; }

    public RenderWorld Render { get; }

    public InterfaceWorld Interface { get; }

    public Tweens Tweens { get; }

    /// <summary>Presses and drags of the pointer on objects with colliders.</summary>
    public PointerEvents Pointer { get; }

    public SettingsStore Settings { get; }

    public IDevice Device { get; set; }

    public IAudio Audio { get; set; }

    public GameRandom Random { get; }

    public ComponentRegistry Registry { get; }

    public SceneManager Scenes { get; }

    /// <summary>The canvas that screen points are measured in.</summary>
    public ScreenSize Screen { get; set; } = ScreenSize.Portrait;

    /// <summary>A message for the player about something that went wrong (a broken level file); the view shows it.</summary>
    public string? Notice { get; private set; }

    public float NoticeUntil { get; private set; }

    public int RootCount => _roots.Count;

    public GameObject GetRoot(int i) => _roots[i];

    public Camera? MainCamera => Render.MainCamera;

    internal int NextSerial() => ++_serial;

    /// <summary>Shows a message on screen for a few seconds and writes it to the log, unless the caller has logged it in its own words.</summary>
    public void ShowNotice(string message, float seconds = 6f, bool logged = false)
    {
        // A message can carry names from a data file: on screen, as in the log, it is kept printable and short.
        message = Log.Printable(message);
        Notice = message;
        NoticeUntil = Time.RealTime + seconds;
        if (!logged)
        {
            Log.Error(message);
        }
    }

    /// <summary>Takes the message off the screen, if it is still the one shown.</summary>
    public void ClearNotice(string message)
    {
        if (ReferenceEquals(Notice, message) || Notice == message)
        {
            Notice = null;
        }
    }

    // ---- Objects -------------------------------------------------------------------------

    /// <summary>A new active object in the running game, at the origin or under <paramref name="parent"/>.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var o = new GameObject(this, name);
        if (parent != null)
        {
            o.Transform.SetParent(parent, keepWorld: false);
        }
        Register(o);
        return o;
    }

    /// <summary>An object that is not yet part of the game; <see cref="Register"/> brings it in with its children.</summary>
    internal GameObject CreateDetached(string name) => new(this, name);

    internal void Register(GameObject root)
    {
        if (root.Registered)
        {
            return;
        }
        MarkRegistered(root);
        if (root.Transform.Parent == null)
        {
            _roots.Add(root);
        }
        root.RefreshActive();
    }

    private static void MarkRegistered(GameObject o)
    {
        o.Registered = true;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            MarkRegistered(o.Transform.GetChild(i).GameObject);
        }
    }

    internal void Attach(GameObject o, Component c)
    {
        if (c.GameObject != null)
        {
            throw new InvalidOperationException($"{c.GetType().Name} is already on '{c.GameObject.Name}'.");
        }
        c.GameObject = o;
        o.Components.Add(c);
        if (o.ActiveInHierarchy)
        {
            Activate(c);
        }
        else
        {
            c.Dormant = true;
            _dormant++;
            ReserveForDormant();
        }
    }

    /// <summary>Gives every component of an object made ahead of need, and of its children, its made-ahead call.</summary>
    internal void MadeAhead(GameObject o)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (!c.IsDestroyed)
            {
                Call(c, OnMadeAheadHook);
            }
        }
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            MadeAhead(o.Transform.GetChild(i).GameObject);
        }
    }

    private void ReserveForDormant()
    {
        // Every dormant component may be switched on in one frame: room in the pending lists for
        // them all, and in each tick list.
        _pendingTicks.EnsureCapacity(_pendingTicks.Count + _dormant);
        _pendingStart.EnsureCapacity(_pendingStart.Count + _dormant);
        _frameTicks.EnsureCapacity(_frameTicks.Count + _dormant);
        _physicsTicks.EnsureCapacity(_physicsTicks.Count + _dormant);
        _afterTicks.EnsureCapacity(_afterTicks.Count + _dormant);
    }

    private void ForgetDormant(Component c)
    {
        if (c.Dormant)
        {
            c.Dormant = false;
            _dormant--;
        }
    }

    /// <summary>Keeps a root object alive when another scene loads.</summary>
    public void KeepAcrossLoads(GameObject o)
    {
        var root = o.Transform.Root.GameObject;
        root.KeepAcrossLoads = true;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject o)
    {
        if (!o.IsDestroyed && !_destroyQueue.Contains(o))
        {
            _destroyQueue.Add(o);
        }
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        for (int i = o.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyNow(o.Transform.GetChild(i).GameObject);
        }
        if (o.ActiveInHierarchy)
        {
            o.SetActive(false);
        }
        Sequences.StopAllOn(o);
        for (int i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (c.Created)
            {
                Call(c, OnDestroyedHook);
            }
            ForgetDormant(c);
            c.IsDestroyed = true;
            _ticksDirty = true;
        }
        o.MarkDestroyed();
        o.Transform.SetParent(null, keepWorld: true);
        _roots.Remove(o);
    }

    public void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, OnDisabledHook);
        }
        Sequences.StopAll(c);
        if (c.Created)
        {
            Call(c, OnDestroyedHook);
        }
        ForgetDormant(c);
        c.IsDestroyed = true;
        c.GameObject.Components.Remove(c);
        _ticksDirty = true;
    }

    /// <summary>The first switched-on component of a type anywhere in the game.</summary>
    public T? FindFirst<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i].GetComponentInChildren<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public GameObject? FindObject(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i].Name == name)
            {
                return _roots[i];
            }
            var t = _roots[i].Transform.Find(name);
            if (t != null)
            {
                return t.GameObject;
            }
        }
        return null;
    }

    // ---- Lifecycle -----------------------------------------------------------------------

    internal void OnActiveChanged(GameObject o, bool active)
    {
        for (int i = 0; i < o.Components.Count; i++)
        {
            var c = o.Components[i];
            if (active)
            {
                Activate(c);
            }
            else if (c.EnabledCalled)
            {
                c.EnabledCalled = false;
                Call(c, OnDisabledHook);
            }
        }
        if (!active)
        {
            // An inactive object runs no sequences; a switched-off component keeps its own.
            Sequences.StopAllOn(o);
        }
    }

    internal void OnEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
        {
            return;
        }
        if (c.Enabled)
        {
            Activate(c);
        }
        else if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Call(c, OnDisabledHook);
        }
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (!c.Created)
        {
            ForgetDormant(c);
            c.Created = true;
            c.Ticks = TicksOf(c.GetType());
            if (c.Ticks != TickKinds.None)
            {
                _pendingTicks.Add(c);
            }
            _pendingStart.Add(c);
            Call(c, OnCreatedHook);
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Call(c, OnEnabledHook);
        }
    }

    // The registry answers for every class a scene may name (read when it was built, so a panel that
    // waits switched off until the win looks nothing up in the frame it opens); the rest are this engine's.
    private TickKinds TicksOf(Type t)
    {
        if (Registry.TryGetTicks(t, out var k) || _unlistedTicks.TryGetValue(t, out k))
        {
            return k;
        }
        k = ReadTicks(t);
        _unlistedTicks[t] = k;
        return k;
    }

    /// <summary>Which of the ticks <paramref name="t"/> overrides.</summary>
    internal static TickKinds ReadTicks(Type t)
    {
        var k = TickKinds.None;
        if (Overrides(t, "Tick"))
        {
            k |= TickKinds.Frame;
        }
        if (Overrides(t, "PhysicsTick"))
        {
            k |= TickKinds.Physics;
        }
        if (Overrides(t, "AfterTick"))
        {
            k |= TickKinds.After;
        }
        return k;
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    /// <summary>Brings components added since the last pass into the tick lists and gives the due ones their before-first-frame call.</summary>
    private void Flush()
    {
        if (_ticksDirty)
        {
            Compact(_frameTicks);
            Compact(_physicsTicks);
            Compact(_afterTicks);
            _ticksDirty = false;
        }
        for (int i = 0; i < _pendingTicks.Count; i++)
        {
            var c = _pendingTicks[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if ((c.Ticks & TickKinds.Frame) != 0)
            {
                _frameTicks.Add(c);
            }
            if ((c.Ticks & TickKinds.Physics) != 0)
            {
                _physicsTicks.Add(c);
            }
            if ((c.Ticks & TickKinds.After) != 0)
            {
                _afterTicks.Add(c);
            }
        }
        _pendingTicks.Clear();
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Before-first-frame calls can start more components; those wait for the next pass.
        int n = _pendingStart.Count;
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            if (!c.IsActiveAndEnabled)
            {
                _pendingStart[kept++] = c;
                continue;
            }
            c.Started = true;
            Call(c, OnFirstFrameHook);
        }
        for (int i = n; i < _pendingStart.Count; i++)
        {
            _pendingStart[kept++] = _pendingStart[i];
        }
        _pendingStart.RemoveRange(kept, _pendingStart.Count - kept);
    }

    private static void Compact(List<Component?> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c != null && !c.IsDestroyed)
            {
                list[kept++] = c;
            }
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    // The component hooks as delegates made once: a lambda is made the first time it runs, and some
    // first run in play (the first object switched off in a run was at the win).
    private static readonly Action<Component> OnCreatedHook = static x => x.RunOnCreated();
    private static readonly Action<Component> OnDestroyedHook = static x => x.RunOnDestroyed();
    private static readonly Action<Component> OnDisabledHook = static x => x.RunOnDisabled();
    private static readonly Action<Component> OnEnabledHook = static x => x.RunOnEnabled();
    private static readonly Action<Component> OnFirstFrameHook = static x => x.RunOnFirstFrame();
    private static readonly Action<Component> OnMadeAheadHook = static x => x.RunOnMadeAhead();

    private void Call(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.GameObject?.Name}' failed: {e}");
        }
    }

    private void RunTicks(List<Component?> list, TickKinds kind)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case TickKinds.Frame:
                        c.RunTick();
                        break;
                    case TickKinds.Physics:
                        c.RunPhysicsTick();
                        break;
                    default:
                        c.RunAfterTick();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed: {e}");
            }
        }
    }

    // ---- The frame -----------------------------------------------------------------------
    // The order of a frame is written once, in FrameOrder; the loop runs it. What follows are the
    // engine's own steps its systems call.

    /// <summary>The frame's phases and the systems that fill them; hosts plug theirs in here.</summary>
    public FrameLoop Loop { get; }

    /// <summary>Runs the phases before the picture, for a frame that lasted <paramref name="realSeconds"/>.</summary>
    public void Update(float realSeconds)
    {
        BecomeAmbient();
        Loop.RunBeforeDraw(realSeconds);
    }

    /// <summary>Runs the picture's phases, if the host plugged any, and the rest of the frame after them.</summary>
    public void EndFrame()
    {
        BecomeAmbient();
        Loop.RunFromDraw();
    }

    /// <summary>A whole frame: every phase of <see cref="FrameOrder"/> that this engine's host has filled.</summary>
    public void RunFrame(float realSeconds)
    {
        Update(realSeconds);
        EndFrame();
    }

    /// <summary>Components added since the last pass join the tick lists; the due ones get their before-first-frame call.</summary>
    internal void JoinNewComponents() => Flush();

    internal void RunPhysicsTicks() => RunTicks(_physicsTicks, TickKinds.Physics);

    internal void RunFrameTicks() => RunTicks(_frameTicks, TickKinds.Frame);

    internal void RunAfterTicks() => RunTicks(_afterTicks, TickKinds.After);

    /// <summary>The objects destroyed during the frame go.</summary>
    internal void DestroyQueued()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
    }

    internal void DestroySceneObjects()
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i < _roots.Count && !_roots[i].KeepAcrossLoads)
            {
                DestroyNow(_roots[i]);
            }
        }
        _destroyQueue.RemoveAll(o => o.IsDestroyed);
    }
}
