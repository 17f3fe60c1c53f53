using System.Numerics;
using Lifeline.Platform.Assets;
using Lifeline.Platform.Core;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Render;

namespace Lifeline.Game.LevelEnd;

/// <summary>One block's look: its material and the text it shows.</summary>
public sealed class LevelEndValue
{
    public Material? mat;

    public string DisplayValue = "";
}

/// <summary>The row of achievement blocks a level lays out: the step between blocks and what each block shows, by its place in the row.</summary>
public sealed class SOLevelEndSettings : AuthoredAsset
{
    public Vector3 SpawnOffset;

    /// <summary>Kept with the table; the row owner lays blocks out from its own template.</summary>
    public PoolTemplate AchievementBlockTemplate = new();

    public Dictionary<int, LevelEndValue> LevelEndValues = new();
}

/// <summary>Marks the root of a wall so that picking any of its parts in a level tool picks the whole wall.</summary>
public sealed class LevelEndWall : Component
{
}
