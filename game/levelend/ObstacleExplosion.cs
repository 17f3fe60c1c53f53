using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Fracture;
using Lifeline.Platform.Pooling;

namespace Lifeline.Game.LevelEnd;

/// <summary>
/// Swaps an intact obstacle for its fragments and blows them apart. <see cref="ExplodeWall"/> is for
/// the level's events (a <see cref="HitEvents"/> on the obstacle, for example); it has no guard of
/// its own, so a second call breaks the obstacle again.
/// </summary>
public sealed class ObstacleExplosion : Component
{
    public GameObject? AliveMesh;

    public FracturableBody? FragmentedMesh;

    public FractureBlast? fractureBomb;

    public PoolTemplate DebrisFXTemplate = new();

    public Vector3 FXOffset;

    protected override void OnFirstFrame() => ObjectPool.Of(Engine).Reserve(DebrisFXTemplate);

    [Bindable]
    public void ExplodeWall()
    {
        if (FragmentedMesh != null)
        {
            FragmentedMesh.GameObject.SetActive(true);
            FragmentedMesh.PrepareForSimulation();
        }
        AliveMesh?.SetActive(false);
        fractureBomb?.Detonate(0f);
        if (FragmentedMesh != null)
        {
            var pool = ObjectPool.Of(Engine);
            var fx = pool.Spawn(DebrisFXTemplate, FragmentedMesh.Transform.Position + FXOffset, Quaternion.Identity, Transform);
            if (fx != null)
            {
                pool.Despawn(fx, 3f);
            }
        }
    }
}
