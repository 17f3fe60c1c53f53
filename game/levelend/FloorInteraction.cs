/*
 * Plays a floor tile's landing reaction, started by a collision with an object tagged Player or by
 * a direct call to PlayHitEffects. The doFX flag is set on creation and cleared by the first run,
 * so later landings do nothing unless other code sets it again.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Pooling;

namespace Lifeline.Game.LevelEnd;

/// <summary>A floor tile that dips, hops and wobbles once, the first time the hero lands on it.</summary>
public sealed class FloorInteraction : Component
{
    public bool doFX;

    public Transform? TopMesh;

    public Transform? BottomMesh;

    public Transform? FXSPawnPos;

    public PoolTemplate FloorHitFXTemplate = new();

    protected override void OnCreated() => doFX = true;

    protected override void OnFirstFrame() => ObjectPool.Of(Engine).Reserve(FloorHitFXTemplate);

    protected override void OnCollisionBegin(Collision collision)
    {
        if (doFX && collision.GameObject.CompareTag("Player"))
        {
            PlayHitEffects();
        }
    }

    public void PlayHitEffects()
    {
        // Checked again here because this method is public and can be called without a collision.
        if (!doFX)
        {
            return;
        }
        doFX = false;
        var tweens = Engine.Tweens;
        // The jump's target is the tile's current position, so it ends where it began.
        tweens.Jump(Transform, Transform.Position, -0.3f, 1, 0.15f).SetSnapping(false);
        if (TopMesh != null)
        {
            tweens.Jump(TopMesh, Vector3.Zero, -0.2f, 1, 0.2f, local: true).SetSnapping(false);
        }
        if (BottomMesh != null)
        {
            tweens.ShakeScale(BottomMesh, new Vector3(0.25f, 0f, 0f), 0.4f, 10);
        }
        if (FXSPawnPos != null)
        {
            var pool = ObjectPool.Of(Engine);
            var fx = pool.Spawn(FloorHitFXTemplate, FXSPawnPos.Position, Quaternion.Identity, Transform);
            if (fx != null)
            {
                // Handed back to the pool with a delay of 2, leaving the effect time to show.
                pool.Despawn(fx, 2f);
            }
        }
    }
}
