using System.Collections;
using Lifeline.Platform.Input;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Core;

/// <summary>
/// A behaviour on a scene object. Override the hooks you need; ticks run only for components
/// that override them, and only while the component is switched on and its object is active.
/// <list type="bullet">
/// <item><see cref="OnCreated"/>: once, when the object is first active in the scene, after every component of the same load is attached.</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: on switching on or off, and with the object's activation.</item>
/// <item><see cref="OnFirstFrame"/>: once, just before the component's first tick of any kind.</item>
/// <item><see cref="PhysicsTick"/>, <see cref="Tick"/>, <see cref="AfterTick"/>: see the order of a frame on <see cref="Engine"/>.</item>
/// <item>Contact hooks: after each physics step, for the colliders of the object.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public GameTime Time => GameObject.Engine.Time;

    /// <summary>The input play sees: presses that landed on a button, panel or menu are not in it (<see cref="InputRouter"/>).</summary>
    public InputState Input => GameObject.Engine.Router.Play;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    /// <summary>Attached to a switched-off object and not yet created; the engine keeps room for it.</summary>
    internal bool Dormant { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    internal TickKinds Ticks { get; set; }

    /// <summary>Switched on or off; a switched-off component gets no ticks but its sequences go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            GameObject?.Engine.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    /// <summary>
    /// Called once on each component of an object made ahead of need and kept switched off (a pool's
    /// idle instance), before it is ever created or enabled: the place to make what its first play
    /// would otherwise make in the frame it plays. It must change nothing that play can see.
    /// </summary>
    protected virtual void OnMadeAhead()
    {
    }

    protected virtual void Tick()
    {
    }

    protected virtual void PhysicsTick()
    {
    }

    protected virtual void AfterTick()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>A trigger of or around this object began touching <paramref name="other"/>.</summary>
    protected virtual void OnTriggerBegin(Collider other)
    {
    }

    /// <summary>Once per physics step while a trigger contact lasts (not in the step it began).</summary>
    protected virtual void OnTriggerContinue(Collider other)
    {
    }

    protected virtual void OnTriggerEnd(Collider other)
    {
    }

    protected virtual void OnCollisionBegin(Collision collision)
    {
    }

    protected virtual void OnCollisionContinue(Collision collision)
    {
    }

    protected virtual void OnCollisionEnd(Collision collision)
    {
    }

    /// <summary>The pointer went down over a collider of this object (or of a body on it).</summary>
    protected virtual void OnPointerDown()
    {
    }

    /// <summary>Every frame after <see cref="OnPointerDown"/> while the pointer stays held, wherever it goes.</summary>
    protected virtual void OnPointerDrag()
    {
    }

    /// <summary>The pointer that went down on this object was released.</summary>
    protected virtual void OnPointerUp()
    {
    }

    /// <summary>Editor hook: called when an authored value changes while editing. The game never calls it.</summary>
    protected virtual void OnAuthoredValueChanged()
    {
    }

    internal void RunOnCreated() => OnCreated();

    internal void RunOnEnabled() => OnEnabled();

    internal void RunOnDisabled() => OnDisabled();

    internal void RunOnFirstFrame() => OnFirstFrame();

    internal void RunOnMadeAhead() => OnMadeAhead();

    internal void RunTick() => Tick();

    internal void RunPhysicsTick() => PhysicsTick();

    internal void RunAfterTick() => AfterTick();

    internal void RunOnDestroyed() => OnDestroyed();

    internal void RunTriggerBegin(Collider other) => OnTriggerBegin(other);

    internal void RunTriggerContinue(Collider other) => OnTriggerContinue(other);

    internal void RunTriggerEnd(Collider other) => OnTriggerEnd(other);

    internal void RunCollisionBegin(Collision c) => OnCollisionBegin(c);

    internal void RunCollisionContinue(Collision c) => OnCollisionContinue(c);

    internal void RunCollisionEnd(Collision c) => OnCollisionEnd(c);

    internal void RunAuthoredValueChanged() => OnAuthoredValueChanged();

    internal void RunPointerDown() => OnPointerDown();

    internal void RunPointerDrag() => OnPointerDrag();

    internal void RunPointerUp() => OnPointerUp();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed sequence on this component; it runs at once up to its first wait.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) => Engine.Sequences.Start(this, routine);

    public void StopSequence(SequenceHandle handle) => Engine.Sequences.Stop(handle);

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}

[Flags]
internal enum TickKinds
{
    None = 0,
    Frame = 1,
    Physics = 2,
    After = 4,
}

/// <summary>Marks a private or protected field as authored in scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute(string? name = null) : Attribute
{
    /// <summary>The name the field is authored under, when it differs from the field's own (a property's backing field).</summary>
    public string? Name { get; } = name;
}

/// <summary>Help text shown beside an authored field in tools.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HelpAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

public static class ComponentExtensions
{
    /// <summary>True for a reference that is set and whose object has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && !c.GameObject.IsDestroyed;

    public static bool IsAlive(this GameObject? o) => o != null && !o.IsDestroyed;

    public static bool IsAlive(this Transform? t) => t != null && !t.GameObject.IsDestroyed;
}
