using System.Numerics;
using Lifeline.Platform.Assets;
using Lifeline.Platform.Core;
using Lifeline.Platform.Pooling;

namespace Lifeline.Game.LevelEnd;

/// <summary>
/// Owns the row of achievement blocks at the end of a level and remembers the highest one the hero
/// entered. <see cref="SetValues"/> and <see cref="ClearAll"/> lay the row out while a level is
/// authored (tools/blockrow runs them on a level file); in play the row already stands.
/// </summary>
public sealed class LevelEndMechanic : Component, IAuthoredCheck
{
    public SOLevelEndSettings? LevelEndSettings;

    public int SpawnNumber;

    public PoolTemplate AchievementBlockTemplate = new();

    public Vector3 InitialStartDistance;

    public int lastEnteredBlockInt;

    /// <summary>Whether the hero has entered any block yet (block 0 and "none" both read 0 otherwise).</summary>
    public bool AnyBlockEntered { get; private set; }

    public void SetValues()
    {
        var settings = LevelEndSettings;
        for (int key = 0; key < SpawnNumber; key++)
        {
            // Looked up before the block is made, so a missing entry leaves no unlabelled block behind.
            if (settings == null || !settings.LevelEndValues.TryGetValue(key, out var entry))
            {
                Engine.Log.Error($"LevelEndMechanic on '{Name}': the settings '{settings}' have no entry for key {key}; the row stops there.");
                return;
            }
            var spawned = ObjectPool.Of(Engine).Spawn(AchievementBlockTemplate, Vector3.Zero, Quaternion.Identity, Transform);
            var block = spawned?.GetComponent<AchievementBlock>();
            if (block == null)
            {
                Engine.Log.Error($"LevelEndMechanic on '{Name}': the block template '{AchievementBlockTemplate}' makes no AchievementBlock.");
                return;
            }
            block.SetData(entry.mat, entry.DisplayValue, key, this);
            block.Transform.LocalPosition = InitialStartDistance + (settings.SpawnOffset * key);
        }
    }

    public void ClearAll()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = Transform.GetChild(i).GameObject;
            if (child.GetComponent<AchievementBlock>() != null)
            {
                Engine.DestroyNow(child);
            }
        }
    }

    public void LastEnteredBlock(int EnterendBlockInt)
    {
        AnyBlockEntered = true;
        if (lastEnteredBlockInt < EnterendBlockInt)
        {
            lastEnteredBlockInt = EnterendBlockInt;
        }
    }

    public void PlayerFinishedEndSequence()
    {
    }

    /// <summary>The text of the highest block entered, from the table; empty before any block.</summary>
    public string ReachedText()
    {
        if (!AnyBlockEntered || LevelEndSettings == null || !LevelEndSettings.LevelEndValues.TryGetValue(lastEnteredBlockInt, out var v))
        {
            return "";
        }
        return v.DisplayValue;
    }

    public (string Field, string Message)? CheckAuthored()
    {
        if (LevelEndSettings == null)
        {
            return SpawnNumber > 0 ? ("LevelEndSettings", "a row of blocks needs its settings asset") : null;
        }
        for (int key = 0; key < SpawnNumber; key++)
        {
            if (!LevelEndSettings.LevelEndValues.ContainsKey(key))
            {
                return ("LevelEndSettings", $"asset '{LevelEndSettings.AssetName}' has no entry for key {key} (SpawnNumber is {SpawnNumber})");
            }
        }
        return null;
    }
}
