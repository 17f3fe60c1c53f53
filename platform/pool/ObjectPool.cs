using System.Numerics;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Scenes;

namespace Lifeline.Platform.Pooling;

/// <summary>
/// What a pool makes instances of, as authored: a prefab by name (<c>{ "Prefab": "fx_hit_particles" }</c>)
/// or a template object of the scene that is kept inactive (<c>{ "Object": { "ref": "spark" } }</c>).
/// </summary>
public sealed class PoolTemplate
{
    public string Prefab = "";

    public GameObject? Object;

    public PoolTemplate()
    {
    }

    public PoolTemplate(string prefab) => Prefab = prefab;

    public PoolTemplate(GameObject template) => Object = template;

    /// <summary>
    /// How many instances one user of the template may have out at once (an effect played again
    /// before its last play went back). Users reserve this many when they start, so play itself
    /// makes none.
    /// </summary>
    public int Warm = 1;

    public bool IsSet => Object != null || Prefab.Length > 0;

    public override string ToString() => Object != null ? Object.Name : Prefab;
}

/// <summary>Marks an instance that a pool made; the pool keeps its bookkeeping here.</summary>
public sealed class PoolMember : Component
{
    internal ObjectPool.Bucket? Bucket;
    internal int Life;
    internal int LiveIndex = -1;
    internal Vector3 MadeScale = Vector3.One;

    /// <summary>Out of the pool, in play.</summary>
    public bool IsSpawned => LiveIndex >= 0;

    /// <summary>How many times this instance has been spawned.</summary>
    public int Spawns => Life;
}

/// <summary>
/// Instances of templates, reused instead of made and destroyed: spawning takes an idle instance
/// (or makes one), despawning switches it off and keeps it for the next spawn, at once or after a
/// delay of game time (or real time). Idle instances, and spawned ones without a parent, hang under
/// a pool object that outlives scene loads; a scene load takes back every instance still out.
/// One pool per engine; nothing is allocated per spawn once each template has enough instances.
/// </summary>
public sealed class ObjectPool
{
    internal sealed class Bucket
    {
        public string? Prefab;
        public GameObject? Template;
        public readonly Stack<PoolMember> Idle = new();
        public int Made;
        public int Live;
        public int Reserved;
        public bool Broken;
    }

    private struct Pending
    {
        public GameObject Object;
        public PoolMember? Member;
        public int Life;
        public double Due;
        public bool Unscaled;
    }

    private readonly Engine _engine;
    private readonly Dictionary<string, Bucket> _byPrefab = new(StringComparer.Ordinal);
    private readonly Dictionary<GameObject, Bucket> _byObject = new();
    private readonly List<PoolMember> _live = new();
    private readonly List<Pending> _pending = new();
    private readonly List<GameObject> _dropScratch = new();
    private int _reservedTotal;
    private GameObject? _root;

    private ObjectPool(Engine engine)
    {
        _engine = engine;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.Loop.Plug(FrameOrder.Pool, new PoolReturnsSystem(this));
    }

    /// <summary>The pool of an engine.</summary>
    public static ObjectPool Of(Engine engine) => engine.Services.GetOrAdd(static e => new ObjectPool(e));

    /// <summary>Instances out of the pool.</summary>
    public int LiveCount => _live.Count;

    /// <summary>Despawns waiting for their time.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>The object idle instances hang under.</summary>
    public Transform Root
    {
        get
        {
            if (!_root.IsAlive())
            {
                _root = _engine.CreateObject("[Pool]");
                _engine.KeepAcrossLoads(_root);
                // Whatever hung under a lost root is gone with it.
                foreach (var b in _byPrefab.Values)
                {
                    b.Idle.Clear();
                }
                foreach (var b in _byObject.Values)
                {
                    b.Idle.Clear();
                }
            }
            return _root!.Transform;
        }
    }

    // ---- Spawning ------------------------------------------------------------------------

    /// <summary>An instance without a place: under the pool object, at its origin, switched on.</summary>
    public GameObject? Spawn(PoolTemplate? template) => Spawn(template, Vector3.Zero, Quaternion.Identity, null);

    /// <summary>An instance at a world position and rotation, under <paramref name="parent"/> if given. Null (and one log line) when the template cannot be made.</summary>
    public GameObject? Spawn(PoolTemplate? template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (template == null || !template.IsSet)
        {
            return null;
        }
        var b = template.Object != null ? BucketFor(template.Object) : BucketFor(template.Prefab);
        return b == null ? null : Take(b, position, rotation, parent);
    }

    public GameObject? Spawn(string prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var b = BucketFor(prefab);
        return b == null ? null : Take(b, position, rotation, parent);
    }

    public GameObject? Spawn(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var b = BucketFor(template);
        return b == null ? null : Take(b, position, rotation, parent);
    }

    /// <summary>Makes idle instances ahead of need, so the first spawns in play make nothing.</summary>
    public void Prewarm(PoolTemplate template, int count)
    {
        var b = template.Object != null ? BucketFor(template.Object) : BucketFor(template.Prefab);
        if (b == null)
        {
            return;
        }
        while (b.Idle.Count < count)
        {
            var m = Make(b);
            if (m == null)
            {
                return;
            }
            b.Idle.Push(m);
        }
    }

    /// <summary>
    /// Declares that a user of the template (a spawner that has just started) may hold
    /// <see cref="PoolTemplate.Warm"/> instances at once, and makes idle ones until every user of
    /// the scene could have its share out together. Making an instance parses and builds a prefab,
    /// which is too dear for the frame an effect first plays in.
    /// </summary>
    public void Reserve(PoolTemplate? template, int uses = 1)
    {
        if (template == null || !template.IsSet || template.Warm <= 0)
        {
            return;
        }
        var b = template.Object != null ? BucketFor(template.Object) : BucketFor(template.Prefab);
        if (b == null)
        {
            return;
        }
        b.Reserved += template.Warm * Math.Max(uses, 1);
        // Every reserved instance may be out, or on its way back, at once.
        _reservedTotal += template.Warm * Math.Max(uses, 1);
        _live.EnsureCapacity(_reservedTotal);
        _pending.EnsureCapacity(_reservedTotal);
        while (b.Idle.Count + b.Live < b.Reserved)
        {
            var m = Make(b);
            if (m == null)
            {
                return;
            }
            b.Idle.Push(m);
        }
    }

    /// <summary>Instances of a template made so far.</summary>
    public int MadeCount(PoolTemplate template)
    {
        var b = template.Object != null
            ? _byObject.GetValueOrDefault(template.Object)
            : _byPrefab.GetValueOrDefault(template.Prefab);
        return b?.Made ?? 0;
    }

    /// <summary>Idle instances of a template.</summary>
    public int IdleCount(PoolTemplate template)
    {
        var b = template.Object != null
            ? _byObject.GetValueOrDefault(template.Object)
            : _byPrefab.GetValueOrDefault(template.Prefab);
        return b?.Idle.Count ?? 0;
    }

    private Bucket? BucketFor(string prefab)
    {
        if (!_byPrefab.TryGetValue(prefab, out var b))
        {
            b = new Bucket { Prefab = prefab };
            _byPrefab[prefab] = b;
            if (!SceneLoader.IsSafeName(prefab))
            {
                b.Broken = true;
                _engine.Log.Error($"The pool cannot use '{prefab}': a prefab is named by letters, digits, '_', '-' and '/'.");
            }
        }
        return b.Broken ? null : b;
    }

    private Bucket? BucketFor(GameObject template)
    {
        if (template.IsDestroyed)
        {
            return null;
        }
        if (!_byObject.TryGetValue(template, out var b))
        {
            b = new Bucket { Template = template };
            _byObject[template] = b;
        }
        return b;
    }

    private GameObject? Take(Bucket b, Vector3 position, Quaternion rotation, Transform? parent)
    {
        var root = Root;
        PoolMember? m = null;
        while (b.Idle.Count > 0)
        {
            var c = b.Idle.Pop();
            if (c.IsAlive())
            {
                m = c;
                break;
            }
        }
        m ??= Make(b);
        if (m == null)
        {
            return null;
        }
        var o = m.GameObject;
        var t = o.Transform;
        t.SetParent(parent.IsAlive() ? parent : root, keepWorld: false);
        t.LocalScale = m.MadeScale;
        t.Position = position;
        t.Rotation = rotation;
        m.Life++;
        b.Live++;
        m.LiveIndex = _live.Count;
        _live.Add(m);
        o.SetActive(true);
        return o;
    }

    private PoolMember? Make(Bucket b)
    {
        var root = Root;
        GameObject o;
        try
        {
            if (b.Template != null)
            {
                if (b.Template.IsDestroyed)
                {
                    return null;
                }
                o = ObjectCloner.Clone(_engine, b.Template, root);
            }
            else
            {
                string id = "pool_" + b.Prefab!.Replace('/', '_') + "_" + b.Made;
                o = _engine.Scenes.Loader.InstantiatePrefab(b.Prefab, id, root);
                o.SetActive(false);
            }
        }
        catch (SceneFileException e)
        {
            b.Broken = true;
            _engine.Log.Error($"The pool cannot make '{b.Prefab}': {e.Message}");
            return null;
        }
        b.Made++;
        // Room for every instance made to come back: one taken out as soon as it was made (a spool's
        // pieces) would otherwise grow the idle stack the first time it is returned in play.
        b.Idle.EnsureCapacity(b.Made);
        var m = o.GetComponent<PoolMember>() ?? o.AddComponent<PoolMember>();
        m.Bucket = b;
        m.MadeScale = o.Transform.LocalScale;
        if (!o.ActiveSelf)
        {
            _engine.MadeAhead(o);
        }
        return m;
    }

    // ---- Despawning ----------------------------------------------------------------------

    /// <summary>
    /// Takes an instance back, at once or after <paramref name="delay"/> seconds of game time (real
    /// time with <paramref name="unscaled"/>). A delayed despawn is forgotten when the instance comes
    /// back sooner and is spawned again. An object that no pool made is destroyed instead.
    /// </summary>
    public void Despawn(GameObject instance, float delay = 0f, bool unscaled = false)
    {
        if (!instance.IsAlive())
        {
            return;
        }
        var m = instance.GetComponent<PoolMember>();
        if (!(delay > 0f) || !float.IsFinite(delay))
        {
            if (m?.Bucket != null)
            {
                Return(m);
            }
            else
            {
                _engine.Destroy(instance);
            }
            return;
        }
        var time = _engine.Time;
        _pending.Add(new Pending
        {
            Object = instance,
            Member = m?.Bucket != null ? m : null,
            Life = m?.Life ?? 0,
            Due = (unscaled ? time.RealTimeAsDouble : time.TimeAsDouble) + delay,
            Unscaled = unscaled,
        });
        _ = Root;
    }

    /// <summary>Takes back every instance that is out.</summary>
    public void DespawnAll()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (i < _live.Count)
            {
                Return(_live[i]);
            }
        }
    }

    private void Return(PoolMember m)
    {
        if (!m.IsSpawned)
        {
            return;
        }
        RemoveLive(m);
        if (m.IsDestroyed || m.GameObject.IsDestroyed)
        {
            return;
        }
        var o = m.GameObject;
        o.SetActive(false);
        o.Transform.SetParent(Root, keepWorld: false);
        m.Bucket!.Idle.Push(m);
    }

    private void RemoveLive(PoolMember m)
    {
        int i = m.LiveIndex;
        int last = _live.Count - 1;
        if (i < 0 || i > last || _live[i] != m)
        {
            m.LiveIndex = -1;
            return;
        }
        if (m.Bucket != null)
        {
            m.Bucket.Live--;
        }
        _live[i] = _live[last];
        _live[i].LiveIndex = i;
        _live.RemoveAt(last);
        m.LiveIndex = -1;
    }

    internal void Update()
    {
        var time = _engine.Time;
        double now = time.TimeAsDouble;
        double real = time.RealTimeAsDouble;
        int i = 0;
        while (i < _pending.Count)
        {
            var p = _pending[i];
            if ((p.Unscaled ? real : now) < p.Due)
            {
                i++;
                continue;
            }
            int last = _pending.Count - 1;
            _pending[i] = _pending[last];
            _pending.RemoveAt(last);
            if (p.Member != null)
            {
                if (p.Member.IsAlive() && p.Member.Life == p.Life)
                {
                    Return(p.Member);
                }
            }
            else if (p.Object.IsAlive())
            {
                _engine.Destroy(p.Object);
            }
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Instances parented into the old scene went with it; the rest come home.
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            if (i >= _live.Count)
            {
                continue;
            }
            var m = _live[i];
            if (!m.IsAlive())
            {
                RemoveLive(m);
            }
            else
            {
                Return(m);
            }
        }
        _pending.Clear();
        // The new scene's spawners reserve again as they start; idle instances already made count.
        _reservedTotal = 0;
        foreach (var b in _byPrefab.Values)
        {
            b.Reserved = 0;
        }
        foreach (var b in _byObject.Values)
        {
            b.Reserved = 0;
        }
        // Templates that lived in the old scene take their idle instances with them.
        _dropScratch.Clear();
        foreach (var kv in _byObject)
        {
            if (kv.Key.IsDestroyed)
            {
                _dropScratch.Add(kv.Key);
            }
        }
        for (int i = 0; i < _dropScratch.Count; i++)
        {
            var b = _byObject[_dropScratch[i]];
            while (b.Idle.Count > 0)
            {
                var m = b.Idle.Pop();
                if (m.IsAlive())
                {
                    _engine.DestroyNow(m.GameObject);
                }
            }
            _byObject.Remove(_dropScratch[i]);
        }
    }
}
