/*
 * Each instance owns one engine and offers builders that add objects to it, so tests do not share
 * a scene. Row combines the settings with a fresh block template and returns a row that is
 * configured but still empty; the caller must call SetValues before Blocks has anything to find.
 * Body and Floor supply the colliders for the physics tests, and Frames moves the world forward.
 */
using System.Numerics;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Render;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Game.LevelEnd;

/// <summary>Small worlds for the level-end pieces, and a few builders.</summary>
internal sealed class LevelEndWorld
{
    public readonly Lifeline.Platform.Core.Engine E;
    public readonly List<string> Errors = new();

    /// <summary>An error in the log fails the test, unless it says it expects some: then they are kept in <see cref="Errors"/>.</summary>
    public LevelEndWorld(string? contentRoot = null, bool expectErrors = false)
    {
        E = TestWorld.Create(contentRoot: contentRoot, expectedErrors: expectErrors ? Errors : null);
    }

    public void Frames(int n, float dt = TestWorld.Step) => E.Frames(n, dt);

    /// <summary>A block template kept inactive in the scene, as a designer would author one.</summary>
    public GameObject BlockTemplate()
    {
        var t = E.CreateObject("blockTemplate");
        var panel = E.CreateObject("panel", t.Transform);
        var mesh = panel.AddComponent<MeshRenderer>();
        var title = E.CreateObject("title", t.Transform);
        var text = E.CreateObject("text", title.Transform);
        var wl = title.AddComponent<WorldLabel>();
        wl.Label = text.AddComponent<TextLabel>();
        var block = t.AddComponent<AchievementBlock>();
        block.Mesh = mesh;
        block.TitleDisplay = wl;
        // Switched off only after everything is attached, so the template itself does not act as a
        // block in the scene.
        t.SetActive(false);
        return t;
    }

    public static SOLevelEndSettings Settings(int entries, Vector3 offset)
    {
        var s = new SOLevelEndSettings { SpawnOffset = offset };
        for (int i = 0; i < entries; i++)
        {
            // The text runs one ahead of the key: key 0 shows "x1". Tests rely on this to tell an
            // entry's key from its displayed value.
            s.LevelEndValues[i] = new LevelEndValue { mat = new Material { Name = "m" + i }, DisplayValue = "x" + (i + 1) };
        }
        return s;
    }

    public LevelEndMechanic Row(int spawnNumber, SOLevelEndSettings settings)
    {
        var o = E.CreateObject("row");
        // Away from the origin, so a block's local position and its world position differ and a
        // mix-up of the two shows.
        o.Transform.Position = new Vector3(10, 0, 0);
        var row = o.AddComponent<LevelEndMechanic>();
        row.LevelEndSettings = settings;
        row.SpawnNumber = spawnNumber;
        row.AchievementBlockTemplate = new PoolTemplate(BlockTemplate());
        row.InitialStartDistance = new Vector3(0, 2, 0);
        return row;
    }

    /// <summary>
    /// Looks at direct children only and skips those without a block, such as a sign. The list is
    /// new on each call and follows child order, so look a block up by KeyIndex rather than by its
    /// place.
    /// </summary>
    public static List<AchievementBlock> Blocks(LevelEndMechanic row)
    {
        var list = new List<AchievementBlock>();
        for (int i = 0; i < row.Transform.ChildCount; i++)
        {
            if (row.Transform.GetChild(i).GameObject.GetComponent<AchievementBlock>() is { } b)
            {
                list.Add(b);
            }
        }
        return list;
    }

    /// <summary>A dynamic body with a box collider, tagged, at a place.</summary>
    public RigidBody Body(string tag, Vector3 at, Vector3? velocity = null, bool gravity = true)
    {
        var o = E.CreateObject(tag + " body");
        o.Tag = tag;
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = gravity;
        // A cube with edges of 0.5, so its faces lie 0.25 from the given position. The distances
        // in the collision tests depend on this.
        o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        // With no velocity given, the body keeps the one it was created with.
        if (velocity is { } v)
        {
            rb.Velocity = v;
        }
        return rb;
    }

    public GameObject Floor(float top = 0f)
    {
        var o = E.CreateObject("floor");
        // The slab is one unit thick, so its centre goes half a unit below the wanted surface: a
        // top of 0 puts it at -0.5.
        o.Transform.Position = new Vector3(0, top - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 10);
        return o;
    }
}
