/*
 * Reports the hero's pass through one block to its row and plays the block's celebration. SetData
 * gives the block its look, key and row; a collider tagged Player then leads from OnTriggerBegin
 * to PlayerEntered, which hands KeyIndex to the row. That path does not itself start doBlockFX,
 * which runs when it is called or bound to and draws on the confetti reserved at the first frame.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Render;
using Lifeline.Platform.Tween;
using Lifeline.Platform.UI;

namespace Lifeline.Game.LevelEnd;

/// <summary>One block of the row: a trigger the hero swings through, with its material and its sign.</summary>
public sealed class AchievementBlock : Component
{
    public int KeyIndex;

    public MeshRenderer? Mesh;

    public WorldLabel? TitleDisplay;

    public LevelEndMechanic? lem;

    public PoolTemplate Confetti = new();

    private static readonly Vector3 ConfettiLeft = new(-3f, 2f, 0f);
    private static readonly Vector3 ConfettiRight = new(3f, 2f, 0f);

    public void SetData(Material? Mat, string DisplayText, int Key, LevelEndMechanic Endbrain)
    {
        if (Mesh != null)
        {
            Mesh.Material = Mat;
        }
        if (TitleDisplay != null)
        {
            TitleDisplay.Text = DisplayText;
        }
        KeyIndex = Key;
        lem = Endbrain;
    }

    // One burst on each side.
    protected override void OnFirstFrame() => ObjectPool.Of(Engine).Reserve(Confetti, uses: 2);

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.CompareTag("Player"))
        {
            PlayerEntered();
        }
    }

    public void PlayerEntered()
    {
        // A pass made while rewards are closed is dropped, not kept for later.
        if (!Lifeline.Game.Flow.PlayRules.RewardsOpen(Engine))
        {
            return;
        }
        // A block with no row set looks for one among its parents and keeps what it finds; if
        // there is none, the pass goes unreported.
        if (lem == null)
        {
            lem = GetComponentInParent<LevelEndMechanic>();
        }
        lem?.LastEnteredBlock(KeyIndex);
    }

    [Bindable]
    public void doBlockFX()
    {
        if (TitleDisplay != null)
        {
            var t = TitleDisplay.Transform;
            // The grown sign is news: where it comes to cover the next block's sign, it stays and that one gives way.
            TitleDisplay.Label?.BeginMessage(MessageKind.Sign);
            var tweens = Engine.Tweens;
            // The delays matter: the shake works on the scale from 0.4 to 0.7 s and the growth to
            // 2 starts at 0.9 s, so within one run they do not fight over it.
            tweens.Rotate(t, Vector3.Zero, 0.5f, local: true).SetEase(Ease.OutQuad).SetRelative(false);
            tweens.ShakeScale(t, new Vector3(0.2f), 0.3f, 10).SetDelay(0.4f);
            tweens.Scale(t, new Vector3(2f), 0.4f).SetEase(Ease.OutBack).SetRelative(false).SetDelay(0.9f);
            tweens.Move(t, t.LocalPosition with { Y = 4f }, 0.5f, local: true).SetEase(Ease.OutBack).SetSnapping(false);
        }
        var pool = ObjectPool.Of(Engine);
        var at = Transform.Position;
        var left = pool.Spawn(Confetti, at + ConfettiLeft, Quaternion.Identity, Transform);
        if (left != null)
        {
            pool.Despawn(left, 3f);
        }
        var right = pool.Spawn(Confetti, at + ConfettiRight, Quaternion.Identity, Transform);
        if (right != null)
        {
            pool.Despawn(right, 3f);
        }
    }
}
