/*
 * Holds the components of one scene object and works out whether that object is active, from its
 * own flag, its parent's state and whether it has been registered with the engine. Changes of the
 * flag, the parent or the registration end in RefreshActive, which compares the new result with
 * the stored one, has the engine run the component hooks, then goes down to the children. Adding a
 * component hands it to the engine, which attaches it and creates it at once if the object is
 * active. The lookups walk the component list and the transform tree, passing over destroyed
 * components.
 */
using System.Numerics;

namespace Lifeline.Platform.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform and its components.
/// Created through <see cref="Engine.CreateObject"/> or by loading a scene file.
/// </summary>
public sealed class GameObject
{
    internal readonly List<Component> Components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Stored result of RefreshActive, which alone writes it. It starts false, so components added
    /// before registration stay dormant until the object becomes active.
    /// </summary>
    private bool _activeInHierarchy;

    internal GameObject(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
        Serial = engine.NextSerial();
    }

    public Engine Engine { get; }

    public Transform Transform { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }
            // Setting the same layer again raises no event, so listeners run only on a real
            // change.
            if (_layer != value)
            {
                _layer = value;
                LayerChanged?.Invoke(this);
            }
        }
    }

    private int _layer;

    /// <summary>Raised when <see cref="Layer"/> changes, so physics can refilter the object's colliders.</summary>
    public event Action<GameObject>? LayerChanged;

    /// <summary>The id the object has in its scene file, if it came from one.</summary>
    public string? FileId { get; internal set; }

    /// <summary>A number unique in the run, for ordering and for physics back references.</summary>
    public int Serial { get; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept alive when another scene loads (root objects only).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    internal bool Registered { get; set; }

    public int ComponentCount => Components.Count;

    public Component GetComponentAt(int i) => Components[i];

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool active)
    {
        // A destroyed object can't be switched on again.
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }
        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        // On an active object the created and enabled hooks run inside this call, so values the
        // caller sets on the returned component come too late for them.
        Engine.Attach(this, c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        Engine.Attach(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < Components.Count; i++)
        {
            // DestroyNow marks components destroyed but leaves them in the list, so the type match
            // alone is not enough.
            if (Components[i] is T t && !Components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < Components.Count; i++)
        {
            if (type.IsInstanceOfType(Components[i]) && !Components[i].IsDestroyed)
            {
                return Components[i];
            }
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it; a caller that reuses a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        for (int i = 0; i < Components.Count; i++)
        {
            if (Components[i] is T t && !Components[i].IsDestroyed)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>On this object or a descendant, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An unregistered object is never active yet, so it is searched anyway; otherwise a tree
        // still being built would find nothing.
        if (!includeInactive && !_activeInHierarchy && Registered)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Registered)
        {
            return;
        }
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
        }
    }

    /// <summary>On this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and does not check activity, so components on inactive ancestors
        // are found too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public override string ToString() => Name;

    internal void OnParentChanged() => RefreshActive();

    internal void RefreshActive()
    {
        // A root counts as having an active parent once registered. A child reads its parent's
        // stored flag, so the parent must be refreshed first: under an inactive parent, a child
        // with its own flag on still gets false.
        bool parentActive = Transform.Parent == null ? Registered : Transform.Parent.GameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        // Children depend on this object only through the stored flag, so when it is unchanged the
        // walk can stop here.
        if (now == _activeInHierarchy)
        {
            return;
        }
        // Stored before the hooks run, because the engine and the components read it during those
        // calls.
        _activeInHierarchy = now;
        Engine.OnActiveChanged(this, now);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).GameObject.RefreshActive();
        }
    }

    /// <summary>
    /// DestroyNow switches the object off before calling this, since SetActive does nothing once
    /// the mark is set and the disabled hooks would be missed.
    /// </summary>
    internal void MarkDestroyed() => IsDestroyed = true;

    internal void SetPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Transform.LocalPosition = position;
        Transform.LocalRotation = rotation;
        Transform.LocalScale = scale;
    }
}
