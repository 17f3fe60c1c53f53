using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Pooling;

namespace Lifeline.Kit.Effects;

/// <summary>
/// What the two pooled particle steps share: after <see cref="SpawnDelay"/> seconds of game time an
/// instance of the template comes from the pool, is placed (and optionally parented), and goes back
/// <see cref="DespawnTime"/> + 0.1 seconds later. Overlapping plays each run their own spawn.
/// </summary>
public abstract class PooledParticleStep : FeedbackStep
{
    public PoolTemplate ParticlesTemplate = new();

    public float DespawnTime = 3f;

    public float SpawnDelay = 0.1f;

    public Transform? InstantiatedPosition;

    public Vector3 TargetWorldPosition;

    public Vector3 Offset;

    public bool SetParent;

    private readonly Stack<StepRoutine> _routines = new();

    /// <summary>The placement mode as its number; both steps number their modes alike.</summary>
    protected abstract int Mode { get; }

    /// <summary>Spawn routines made with the pool's instances, so a step's first plays in a level make none.</summary>
    internal const int RoutinesAhead = 2;

    public override void WarmPool(ObjectPool pool)
    {
        pool.Reserve(ParticlesTemplate);
        // Room for every routine back home at once: a routine going home must not grow the stack either.
        int ahead = Math.Max(RoutinesAhead, ParticlesTemplate.Warm);
        _routines.EnsureCapacity(ahead * 2);
        while (_routines.Count < ahead)
        {
            _routines.Push(new SpawnRoutine(_routines, this));
        }
    }

    public override void Play(Vector3 position, float intensity)
    {
        if (Active)
        {
            StartSequence(InstantiateParticleSystem(position));
        }
    }

    /// <summary>The spawn sequence for one play.</summary>
    protected IEnumerator<Wait> InstantiateParticleSystem(Vector3 position)
    {
        var r = _routines.Count > 0 ? (SpawnRoutine)_routines.Pop() : new SpawnRoutine(_routines, this);
        r.Position = position;
        return r.Arm();
    }

    private void Spawn(Vector3 position)
    {
        if (Owner == null)
        {
            return;
        }
        var pool = ObjectPool.Of(Owner.Engine);
        var instance = pool.Spawn(ParticlesTemplate);
        Spawned(instance);
        if (instance == null)
        {
            return;
        }
        PositionParticleSystem(instance, position);
        Placed(instance);
        pool.Despawn(instance, DespawnTime + 0.1f);
    }

    /// <summary>Called with each spawn's instance (null when the pool gave none), before it is placed.</summary>
    protected abstract void Spawned(GameObject? instance);

    /// <summary>Called once the instance is placed, before its return to the pool is timed.</summary>
    protected virtual void Placed(GameObject instance)
    {
    }

    public virtual void PositionParticleSystem(GameObject instance, Vector3 FeedbackPos) =>
        PooledPlacement.Place(this, instance, FeedbackPos, Mode, SetParent, InstantiatedPosition, GetPosition(FeedbackPos));

    public virtual Vector3 GetPosition(Vector3 position) =>
        PooledPlacement.Position(this, position, Mode, InstantiatedPosition, TargetWorldPosition, Offset);

    private sealed class SpawnRoutine(Stack<StepRoutine> home, PooledParticleStep step) : StepRoutine(home)
    {
        public Vector3 Position;

        protected override int Step(int state)
        {
            if (state == 0)
            {
                Current = Wait.ForSeconds(step.SpawnDelay);
                return 1;
            }
            step.Spawn(Position);
            return -1;
        }
    }
}

/// <summary>Shows a pooled particle effect where something happened.</summary>
public class OrvFeedbackPooledSpawnPFX : PooledParticleStep
{
    public enum PositionModes
    {
        FeedbackPosition = 0,
        Transform = 1,
        WorldPosition = 2,
        Script = 3,
    }

    /// <summary>The instance spawned last.</summary>
    public GameObject? SpawnedObject { get; protected set; }

    public PositionModes PositionMode = PositionModes.FeedbackPosition;

    protected override int Mode => (int)PositionMode;

    protected override void Spawned(GameObject? instance) => SpawnedObject = instance;
}

/// <summary>
/// Like <see cref="OrvFeedbackPooledSpawnPFX"/>, and tints every instance from the scene palette:
/// the next colour by the palette's rule from the step's cursor, or a colour fixed from outside.
/// </summary>
public class OrvFeedbackPooledPFXCustomColor : PooledParticleStep
{
    public enum PositionModes
    {
        FeedbackPosition = 0,
        Transform = 1,
        WorldPosition = 2,
        Script = 3,
    }

    /// <summary>The palette; the palette singleton at the first spawn.</summary>
    public ColorsManager? colorsManager { get; set; }

    public ColorsManager.Methods Method = ColorsManager.Methods.Sequential;

    public bool AlwaysNewMaterial;

    public bool customColorSet;

    /// <summary>The cursor into the palette: the colour used last. Its authored value is the starting point.</summary>
    public int CurrentIndex;

    /// <summary>The instance spawned last.</summary>
    public Orv_ParticleSystem? SpawnedObject { get; protected set; }

    public int ColorToSet;

    public PositionModes PositionMode = PositionModes.Script;

    private const string FixedOutOfRange = "Color to set does not exist in color manager";
    private const string SetOutOfRange = "Set color does not exist in color manager";

    protected override int Mode => (int)PositionMode;

    protected override void Spawned(GameObject? instance) => SpawnedObject = instance?.GetComponent<Orv_ParticleSystem>();

    protected override void Placed(GameObject instance)
    {
        colorsManager ??= ColorsManager.cm;
        if (colorsManager.IsAlive())
        {
            colorsManager!.ChangeColors(SpawnedObject, GetValidColor());
        }
    }

    private ColorsManager? Palette => colorsManager.IsAlive() ? colorsManager : ColorsManager.cm;

    /// <summary>Fixes the colour of all following spawns, when the palette has it.</summary>
    public void SetCustomColor(int Color)
    {
        var palette = ColorsManager.cm;
        // A negative index is refused as well: no palette list can serve it.
        if (palette != null && Color >= 0 && Color < palette.ColorsList.Count)
        {
            ColorToSet = Color;
            customColorSet = true;
            return;
        }
        // It may be called before the player has prepared its steps.
        (Owner?.Engine ?? palette?.Engine)?.Log.Error(SetOutOfRange);
    }

    /// <summary>Fixes one colour picked by the palette's rule as if the previous colour were 0; the cursor does not move.</summary>
    public void SetCustomColor(ColorsManager.Methods Method, int _currentIndex, bool AlwaysNewMaterial, bool LoopSequence)
    {
        var palette = Palette;
        if (palette == null)
        {
            return;
        }
        customColorSet = true;
        int ignored = 0;
        ColorToSet = palette.GetNextColor(Method, 0, ref ignored, AlwaysNewMaterial, true);
    }

    /// <summary>The colour index for the next instance.</summary>
    public int GetValidColor()
    {
        var palette = Palette;
        if (palette == null)
        {
            return CurrentIndex;
        }
        if (!customColorSet)
        {
            return palette.GetNextColor(Method, CurrentIndex, ref CurrentIndex, AlwaysNewMaterial, true);
        }
        if (ColorToSet >= 0 && ColorToSet < palette.ColorsList.Count)
        {
            return ColorToSet;
        }
        LogError(FixedOutOfRange);
        return palette.GetNextColor(ColorsManager.Methods.Random, CurrentIndex, ref CurrentIndex, false, true);
    }
}

/// <summary>Placement shared by the pooled particle steps; modes are numbered alike in both.</summary>
internal static class PooledPlacement
{
    public static void Place(FeedbackStep step, GameObject instance, Vector3 played, int mode, bool setParent, Transform? anchor, Vector3 position)
    {
        if (setParent && step.Owner != null)
        {
            if (mode == 0)
            {
                instance.Transform.SetParent(step.Owner.Transform, keepWorld: true);
            }
            else if (mode == 1)
            {
                if (anchor.IsAlive())
                {
                    instance.Transform.SetParent(anchor, keepWorld: true);
                }
                else
                {
                    step.Owner.Engine.Log.Error("Set Parent Transform in Inspector");
                }
            }
        }
        instance.Transform.Position = position;
    }

    public static Vector3 Position(FeedbackStep step, Vector3 played, int mode, Transform? anchor, Vector3 worldPosition, Vector3 offset)
    {
        var own = step.Owner?.Transform.Position ?? Vector3.Zero;
        return mode switch
        {
            0 => own + offset,
            // Without an anchor the effect shows at the step's own object.
            1 => (anchor.IsAlive() ? anchor!.Position : own) + offset,
            2 => worldPosition + offset,
            _ => played + offset,
        };
    }
}
