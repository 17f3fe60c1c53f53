using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Ropes;

/// <summary>
/// Settings shared by the ropes that use it (the ropes under it, else the scene's first solver).
/// <see cref="PinsEnabled"/> off lets go of every pin of those ropes at once (the hero's death does so).
/// </summary>
public sealed class RopeSolver : Component
{
    public bool PinsEnabled = true;

    /// <summary>Rope substeps inside each of the physics world's substeps.</summary>
    public int SubstepsPerWorldSubstep = 5;

    /// <summary>Gravity on the rope as a share of the world's.</summary>
    public float GravityScale = 1f;
}

/// <summary>Runs every rope in the world inside the physics step; one per engine.</summary>
internal sealed class RopeSystem : IPhysicsStepHook
{
    private readonly List<Rope> _ropes = new();

    public static RopeSystem Of(Engine engine) => engine.Services.GetOrAdd(static e =>
    {
        var ropes = new RopeSystem();
        e.Physics.AddHook(ropes);
        return ropes;
    });

    public int Count => _ropes.Count;

    public void Add(Rope rope)
    {
        if (!_ropes.Contains(rope))
        {
            _ropes.Add(rope);
        }
    }

    public void Remove(Rope rope) => _ropes.Remove(rope);

    public void BeforeStep(float dt)
    {
        for (int i = 0; i < _ropes.Count; i++)
        {
            _ropes[i].BeginStep(dt);
        }
    }

    public void SubStep(float h, int index, int count)
    {
        for (int i = 0; i < _ropes.Count; i++)
        {
            _ropes[i].WorldSubstep(h, index, count);
        }
    }

    public void AfterStep(float dt)
    {
        for (int i = 0; i < _ropes.Count; i++)
        {
            _ropes[i].EndStep();
        }
    }
}
