/*
 * Checks the object pool's reuse, delayed returns, scene changes, failed templates and allocations
 * against a small content folder on disk. xUnit makes a new instance of the class for each test
 * case, so the constructor writes a fresh folder and Dispose removes it. Each test calls Make for
 * an engine reading that folder and the pool that belongs to it, then lets delays pass by running
 * frames of 0.02 s.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Scenes;

namespace Lifeline.Tests.Platform.Pooling;

public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// The Guid gives each test case its own folder, so cases running at once cannot delete each
    /// other's files.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "lifeline-pool-" + Guid.NewGuid().ToString("N"));

    public PoolTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "prefabs"));
        File.WriteAllText(Path.Combine(_content, "build.json"), """{ "scenes": [] }""");
        File.WriteAllText(Path.Combine(_content, "prefabs", "spark.json"), """
            { "objects": [ { "id": "root", "scale": [2, 2, 2], "components": [ { "type": "ParticleSystem", "fields": { "Burst": 5 } } ] } ] }
            """);
        // Cut off in the middle of an object, so parsing it fails; a prefab with no file at all is
        // the separate "missing" case.
        File.WriteAllText(Path.Combine(_content, "prefabs", "broken.json"), "{ \"objects\": [ { \"id\": ");
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private (Engine E, ObjectPool Pool, List<string> Errors) Make(bool expectErrors = false)
    {
        var errors = new List<string>();
        var e = TestWorld.Create(contentRoot: _content, expectedErrors: expectErrors ? errors : null);
        return (e, ObjectPool.Of(e), errors);
    }

    [Fact]
    public void Instances_are_reused_after_despawning_and_come_back_with_their_made_scale()
    {
        var (e, pool, _) = Make();
        var parent = e.CreateObject("parent").Transform;
        var a = pool.Spawn("spark", new Vector3(1, 2, 3), Quaternion.Identity, parent)!;
        Assert.Same(parent, a.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // Differs from the prefab's scale of 2, so the later check proves that a respawn puts the
        // made scale back.
        a.Transform.LocalScale = new Vector3(9);
        pool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Root, a.Transform.Parent);
        var b = pool.Spawn("spark", new Vector3(5, 0, 0), Quaternion.Identity)!;
        Assert.Same(a, b);
        Assert.Equal(new Vector3(2), b.Transform.LocalScale);
        Assert.Same(pool.Root, b.Transform.Parent);
        Assert.Equal(1, pool.LiveCount);
    }

    [Fact]
    public void A_delayed_despawn_from_an_earlier_life_leaves_the_respawned_instance_alone()
    {
        var (e, pool, _) = Make();
        var a = pool.Spawn("spark", Vector3.Zero, Quaternion.Identity)!;
        // This 0.5 s return is still pending when the next line ends the same life at once. The 40
        // frames below cover 0.8 s, well past it, so a timer not tied to its own life would switch
        // the respawned instance off.
        pool.Despawn(a, 0.5f);
        pool.Despawn(a);
        var again = pool.Spawn("spark", Vector3.Zero, Quaternion.Identity)!;
        Assert.Same(a, again);
        for (int i = 0; i < 40; i++)
        {
            e.RunFrame(0.02f);
        }
        Assert.True(again.ActiveSelf);
    }

    [Fact]
    public void A_scene_load_takes_every_instance_home_and_drops_templates_of_the_old_scene()
    {
        var (e, pool, _) = Make();
        e.Scenes.SetBuildList(new[] { SceneSource.FromCode("a", _ => { }), SceneSource.FromCode("b", _ => { }) });
        e.Scenes.LoadNow(0);
        var holder = e.CreateObject("holder");
        var template = e.CreateObject("template");
        template.SetActive(false);
        // Three fates are set up: this one hangs under a scene object and dies with it, the loose
        // one stays under the pool's root and is only sent home, and the copy is idle but its
        // template belongs to the scene being left.
        var inScene = pool.Spawn("spark", Vector3.Zero, Quaternion.Identity, holder.Transform)!;
        var loose = pool.Spawn("spark", Vector3.Zero, Quaternion.Identity)!;
        var copy = pool.Spawn(template, Vector3.Zero, Quaternion.Identity)!;
        pool.Despawn(copy);
        e.Scenes.LoadNow(1);
        Assert.True(inScene.IsDestroyed);
        Assert.False(loose.IsDestroyed);
        Assert.False(loose.ActiveSelf);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, pool.LiveCount);
        Assert.Same(loose, pool.Spawn("spark", Vector3.Zero, Quaternion.Identity));
    }

    [Theory]
    [InlineData("broken", "The pool cannot make 'broken'")]
    [InlineData("missing", "The pool cannot make 'missing'")]
    [InlineData("../secret", "The pool cannot use '../secret'")]
    public void A_template_that_cannot_be_made_gives_nothing_and_one_log_line(string prefab, string expected)
    {
        var (e, pool, errors) = Make(expectErrors: true);
        Assert.Null(pool.Spawn(prefab, Vector3.Zero, Quaternion.Identity));
        // The repeat must fail too, yet the two failures together may log only one line.
        Assert.Null(pool.Spawn(prefab, Vector3.Zero, Quaternion.Identity));
        Assert.StartsWith(expected, Assert.Single(errors));
    }

    [Fact]
    public void The_first_plays_of_reserved_instances_make_nothing()
    {
        // A spawner reserves when it starts; the first time each instance plays (its particles
        // burst, it joins the view, it is timed back) happens in play and must find room made.
        var (e, pool, _) = Make();
        // Same content under another name, so playing it leaves the reserved "spark" instances
        // unplayed.
        File.Copy(Path.Combine(_content, "prefabs", "spark.json"), Path.Combine(_content, "prefabs", "other.json"));
        var template = new PoolTemplate("spark") { Warm = 6 };
        var other = new PoolTemplate("other");
        pool.Reserve(template);
        pool.Reserve(other);
        // Another effect has played before: what any first play in the process costs is paid.
        pool.Despawn(pool.Spawn(other, Vector3.Zero, Quaternion.Identity)!, 0.05f);
        for (int f = 0; f < 5; f++)
        {
            e.RunFrame(0.02f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 6; i++)
        {
            // One spawn a frame, each due back after 0.1 s, so several overlap; the six reserved
            // ones suffice even if none is back yet.
            pool.Despawn(pool.Spawn(template, new Vector3(i, 0, 0), Quaternion.Identity)!, 0.1f);
            e.RunFrame(0.02f);
        }
        // Another 0.2 s brings the last one back, so the timed returns are measured too and all
        // six end idle.
        for (int f = 0; f < 10; f++)
        {
            e.RunFrame(0.02f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(6, pool.MadeCount(template));
        Assert.Equal(6, pool.IdleCount(template));
    }

    [Fact]
    public void Spawning_and_despawning_allocates_nothing_once_warm()
    {
        var (e, pool, _) = Make();
        var template = new PoolTemplate("spark");
        pool.Prewarm(template, 20);
        var spawned = new GameObject[20];
        void Cycle()
        {
            for (int i = 0; i < spawned.Length; i++)
            {
                spawned[i] = pool.Spawn(template, new Vector3(i, 0, 0), Quaternion.Identity)!;
                // No frame runs inside this loop, so all 20 prewarmed instances are out together;
                // the five frames after it make 0.1 s and outlast the delay.
                pool.Despawn(spawned[i], 0.05f);
            }
            for (int f = 0; f < 5; f++)
            {
                e.RunFrame(0.02f);
            }
        }
        // Two unmeasured rounds absorb one-time costs such as JIT compilation, leaving the third
        // to show the steady state.
        Cycle();
        Cycle();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, pool.IdleCount(template));
    }
}
