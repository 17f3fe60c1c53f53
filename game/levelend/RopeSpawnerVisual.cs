using System.Globalization;
using System.Numerics;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Ropes;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Tween;
using Lifeline.Platform.UI;

namespace Lifeline.Game.LevelEnd;

/// <summary>
/// The rope spool in the corner: wrapped pieces and a percentage of the rope not yet paid out. As
/// the share falls through its bands, pieces shrink away one at a time. Idle until <see cref="Init"/>
/// (called by <see cref="RopeSpoolLink"/> when a level starts).
/// </summary>
public sealed class RopeSpawnerVisual : Component
{
    public RopeSettings? rs;

    public Rope? rope;

    public bool isInitialized;

    public int max = 5;

    public List<Transform> SpawnerPos = new();

    public List<Transform> WrappedRopes = new();

    public PoolTemplate WrappedRopeTemplate = new();

    public FeedbackPlayer? RemoveFeedbacks;

    public float Progress;

    public TextLabel? PercentageDisplay;

    public bool isRemoving;

    public int CorrectNumberOfWR;

    public int CurrentNumberOfWR;

    /// <summary>
    /// While set (before the level's first flick), the rope hanging out now counts as none paid out,
    /// so the spool reads full; from then on the share is of the rope left when the hero set off.
    /// </summary>
    public bool HoldFull;

    /// <summary>The rope out when the level's play began: the spool's zero.</summary>
    public float StartRopeSize { get; private set; }

    // "57<size=80%>%" for every whole percentage, made once: the label is written every frame.
    private static readonly string[] Labels = MakeLabels();

    private Action? _onDespawned;

    // Made at load: the first piece taken off the spool in play would otherwise make it.
    protected override void OnCreated() => _onDespawned = OnDespawned;

    public float MaxRopeSize => isInitialized && rs != null ? rs.tension_MaxRopeLength : -1f;

    public float CurrentRopeSize => !isInitialized || rope == null ? -1f : rope.ParticleCount > 1 ? rope.MeasuredLength : rope.RestLength;

    private static string[] MakeLabels()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++)
        {
            a[i] = i.ToString(CultureInfo.InvariantCulture) + "<size=80%>%";
        }
        return a;
    }

    public void Init(RopeSettings ropeSettings, Rope Rope)
    {
        rs = ropeSettings;
        rope = Rope;
        isInitialized = true;
        StartRopeSize = CurrentRopeSize;
    }

    protected override void Tick() => UpdateProgress();

    public void UpdateProgress()
    {
        if (!isInitialized)
        {
            return;
        }
        float maxSize = MaxRopeSize;
        float current = CurrentRopeSize;
        if (HoldFull && current > StartRopeSize)
        {
            StartRopeSize = current;
        }
        // The level's rope is what can still be paid out from where the hero hangs at the start; a
        // share of the whole maximum would open every level well short of full.
        float room = maxSize - MathF.Max(0f, StartRopeSize);
        float share = room > 0f ? (maxSize - current) / room * 100f : 0f;
        Progress = MathF.Floor(Math.Clamp(float.IsFinite(share) ? share : 0f, 0f, 100f));
        if (PercentageDisplay != null)
        {
            PercentageDisplay.Text = Labels[(int)Progress];
        }
        CurrentNumberOfWR = WrappedRopes.Count;
        CorrectNumberOfWR = ActualRopesCount();
        if (MaxRopeSize >= 0f && CurrentRopeSize >= 0f && CurrentNumberOfWR > CorrectNumberOfWR && !isRemoving)
        {
            RemoveRope();
        }
    }

    /// <summary>
    /// Pieces for the current share. At exactly 20 % the bands above and below disagree; the spool
    /// keeps its last piece there and empties only below 20.
    /// </summary>
    public int ActualRopesCount()
    {
        float p = Progress;
        if (p >= 100f)
        {
            return max;
        }
        if (p > 85f)
        {
            return max - 1;
        }
        if (p > 60f)
        {
            return max - 2;
        }
        if (p > 40f)
        {
            return max - 3;
        }
        if (p >= 20f)
        {
            return max - 4;
        }
        return 0;
    }

    public void SpawnRope()
    {
        int n = WrappedRopes.Count;
        if (n >= max || n >= SpawnerPos.Count || SpawnerPos[n] == null)
        {
            return;
        }
        var o = ObjectPool.Of(Engine).Spawn(WrappedRopeTemplate, SpawnerPos[n].Position, Quaternion.Identity, Transform);
        if (o == null)
        {
            return;
        }
        WrappedRopes.Add(o.Transform);
        Engine.Tweens.Scale(o.Transform, Vector3.One, 0.3f).SetEase(Ease.OutBack);
        RemoveFeedbacks?.Play(o.Transform.Position, 1f);
    }

    public void RemoveRope()
    {
        if (WrappedRopes.Count == 0)
        {
            return;
        }
        var last = WrappedRopes[^1];
        _onDespawned ??= OnDespawned;
        Engine.Tweens.Scale(last, Vector3.Zero, 0.3f).SetEase(Ease.InBack).OnComplete(_onDespawned);
        isRemoving = true;
    }

    public void OnDespawned()
    {
        if (WrappedRopes.Count == 0)
        {
            return;
        }
        var last = WrappedRopes[^1];
        RemoveFeedbacks?.Play(last.Position, 1f);
        WrappedRopes.RemoveAt(WrappedRopes.Count - 1);
        last.LocalScale = Vector3.One;
        ObjectPool.Of(Engine).Despawn(last.GameObject);
        isRemoving = false;
    }

    /// <summary>Takes every piece back at once and fills the spool again (a new level's full rope).</summary>
    public void Refill()
    {
        for (int i = WrappedRopes.Count - 1; i >= 0; i--)
        {
            var t = WrappedRopes[i];
            if (t.IsAlive())
            {
                Engine.Tweens.Kill(t);
                t.LocalScale = Vector3.One;
                ObjectPool.Of(Engine).Despawn(t.GameObject);
            }
        }
        WrappedRopes.Clear();
        isRemoving = false;
        // As many pieces as the rope already out leaves, so a level does not open with pieces vanishing.
        UpdateProgress();
        int want = isInitialized ? ActualRopesCount() : max;
        for (int i = 0; i < want; i++)
        {
            SpawnRope();
        }
    }
}

/// <summary>
/// Hands the spool the level's rope and its settings when a level starts: the spool lives on the
/// level screen, across levels, while each level brings its own rope.
/// </summary>
public sealed class RopeSpoolLink : Component
{
    public RopeSpawnerVisual? Spool;

    /// <summary>Whether a level without a spool-worthy rope hides the spool.</summary>
    public bool HideWithoutRope = true;

    private bool _pending = true;
    private Action<Scene, LoadSceneMode>? _loaded;

    protected override void OnEnabled()
    {
        // The old level's rope goes with its scene: the spool stops reading it at once, and the pool
        // has already taken its pieces back; the next tick hands over the new rope.
        _loaded ??= (_, _) =>
        {
            _pending = true;
            if (Spool != null)
            {
                Spool.isInitialized = false;
            }
        };
        Engine.Scenes.SceneLoaded += _loaded;
    }

    protected override void OnDisabled()
    {
        if (_loaded != null)
        {
            Engine.Scenes.SceneLoaded -= _loaded;
        }
    }

    private PlayerMovement? _movement;

    protected override void Tick()
    {
        if (Spool == null)
        {
            return;
        }
        if (!_pending)
        {
            Spool.HoldFull = _movement.IsAlive() && _movement!.Flicks == 0;
            return;
        }
        _pending = false;
        var rm = ReferenceManager.rm;
        var rope = rm.IsAlive() ? rm!.ropeBrain?.GetComponent<Rope>() : null;
        var settings = rope?.GetComponent<RopeSettings>();
        bool usable = rope != null && settings != null && settings.tension_MaxRopeLength > 0f;
        if (HideWithoutRope)
        {
            Spool.GameObject.SetActive(usable);
        }
        if (!usable)
        {
            Spool.isInitialized = false;
            return;
        }
        _movement = rm!.playerBrain?.GetComponent<PlayerMovement>();
        Spool.HoldFull = true;
        Spool.Init(settings!, rope!);
        Spool.Refill();
    }
}
