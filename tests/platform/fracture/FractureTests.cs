/*
 * Breaks a box of fragments with a blast in a small test world and checks where the pieces wait,
 * how they fly, where they land and what they leave behind. Obstacle builds the floor, the body
 * and the blast, and each test then adjusts them. The calls run in one order:
 * PrepareForSimulation, then Detonate, then frames for the pieces to fly in.
 */
using System.Numerics;
using Lifeline.Platform.Fracture;
using Lifeline.Tests.Game.LevelEnd;

namespace Lifeline.Tests.Platform.Fracture;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because GC.GetTotalMemory counts the heap of the whole process, not of one test.
/// </summary>
[Collection(RunsAlone.Name)]
public class FractureTests
{
    /// <summary>
    /// The body is 1.5 high around y = 0.75, so it spans 0 to 1.5 and stands on y = 0. The blast
    /// sits at the same height, 2 to the left and outside the box, with no upward bias, so its push
    /// runs along x unless a test moves it.
    /// </summary>
    private static (LevelEndWorld W, FracturableBody Body, FractureBlast Blast) Obstacle(int x = 3, int y = 3, float lifetime = 3f)
    {
        var w = new LevelEndWorld();
        w.Floor();
        var o = w.E.CreateObject("obstacle");
        o.Transform.Position = new Vector3(0, 0.75f, 0);
        var body = o.AddComponent<FracturableBody>();
        body.Size = new Vector3(1.5f, 1.5f, 1f);
        body.PiecesX = x;
        body.PiecesY = y;
        body.Lifetime = lifetime;
        var b = w.E.CreateObject("blast");
        b.Transform.Position = new Vector3(-2f, 0.75f, 0);
        var blast = b.AddComponent<FractureBlast>();
        blast.Radius = 6f;
        blast.Strength = 10f;
        blast.UpwardBias = 0f;
        blast.DepthShare = 1f;
        w.Frames(1);
        return (w, body, blast);
    }

    [Fact]
    public void Fragments_wait_hidden_inside_the_intact_shape_until_prepared()
    {
        var (w, body, _) = Obstacle();
        Assert.Equal(9, body.FragmentCount);
        Assert.False(body.IsBroken);
        w.Frames(30);
        for (int i = 0; i < body.FragmentCount; i++)
        {
            var f = body.GetFragment(i);
            Assert.Equal(FracturableBody.ParkedLayer, f.Layer);
            Assert.True(body.GetFragmentBody(i).IsKinematic);
            Assert.InRange(f.Transform.Position.Y, 0f, 1.5f);
        }
    }

    [Theory]
    [InlineData(BlastFalloff.Linear)]
    [InlineData(BlastFalloff.Quadratic)]
    public void A_blast_throws_fragments_away_from_its_centre_slower_the_farther_they_are(BlastFalloff falloff)
    {
        // One row of three gives three different distances from the blast. With more rows, pieces
        // above and below its height would be equally far, and the strict comparison of speeds
        // would fail.
        var (w, body, blast) = Obstacle(x: 3, y: 1);
        blast.Falloff = falloff;
        body.PrepareForSimulation();
        blast.Detonate();
        var speeds = new List<(float Dist, float Speed)>();
        for (int i = 0; i < body.FragmentCount; i++)
        {
            var rb = body.GetFragmentBody(i);
            var away = body.GetFragment(i).Transform.Position - blast.Transform.Position;
            Assert.True(Vector3.Dot(rb.Velocity, away) > 0f, "fragment thrown towards the blast");
            speeds.Add((away.Length(), rb.Velocity.Length()));
        }
        // Fragment indices promise no order by distance, so the pairs are sorted before neighbours
        // are compared.
        speeds.Sort((a, b) => a.Dist.CompareTo(b.Dist));
        for (int i = 1; i < speeds.Count; i++)
        {
            Assert.True(speeds[i].Speed < speeds[i - 1].Speed, $"{speeds[i].Speed} at {speeds[i].Dist} m is not slower than {speeds[i - 1].Speed} at {speeds[i - 1].Dist} m");
        }
        Assert.Equal(0f, blast.Weight(1f));
        Assert.Equal(1f, blast.Weight(0f));
    }

    [Fact]
    public void Fragments_come_to_rest_on_the_stage_and_none_falls_through_it()
    {
        // The long lifetime keeps the pieces out for the whole run. The blast then hangs above the
        // box with a negative bias, which drives them hard into the stage.
        var (w, body, blast) = Obstacle(x: 3, y: 3, lifetime: 30f);
        blast.Strength = 22f;
        blast.UpwardBias = -0.8f;
        blast.Transform.Position = new Vector3(0, 2.5f, 0);
        body.PrepareForSimulation();
        blast.Detonate();
        w.Frames(400);
        for (int i = 0; i < body.FragmentCount; i++)
        {
            var rb = body.GetFragmentBody(i);
            Assert.True(rb.Position.Y > -0.01f, $"fragment {i} is under the stage at {rb.Position.Y}");
            Assert.True(rb.Velocity.Length() < 0.05f, $"fragment {i} still moves at {rb.Velocity.Length()}");
        }
    }

    [Fact]
    public void A_hundred_explosions_leave_the_fragments_bodies_and_memory_where_they_were()
    {
        var (w, body, blast) = Obstacle(lifetime: 0.3f);
        body.ShrinkTime = 0.1f;
        void Cycle()
        {
            body.PrepareForSimulation();
            blast.Detonate();
            // The 25 frames have to outlast lifetime plus shrink time, 0.3 + 0.1 s, or the body
            // would still be broken when the next cycle prepares it.
            w.Frames(25);
        }
        // Five warm-up cycles let pools and lists reach their size before the baselines are taken.
        // They count as breaks too, hence 100 + 5 below.
        for (int i = 0; i < 5; i++)
        {
            Cycle();
        }
        int bodies = w.E.Physics.BodyCount;
        int colliders = w.E.Physics.ColliderCount;
        int roots = w.E.RootCount;
        int tweens = w.E.Tweens.Capacity;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Cycle();
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        long after = GC.GetTotalMemory(true);
        Assert.False(body.IsBroken);
        Assert.Equal(100 + 5, body.Breaks);
        Assert.Equal(9, body.FragmentCount);
        Assert.Equal(bodies, w.E.Physics.BodyCount);
        Assert.Equal(colliders, w.E.Physics.ColliderCount);
        Assert.Equal(roots, w.E.RootCount);
        Assert.Equal(tweens, w.E.Tweens.Capacity);
        Assert.True(after - before < 64 * 1024, $"memory grew by {after - before} bytes");
        Assert.True(allocated < 256 * 1024, $"{allocated} bytes allocated over 2500 frames");
        Assert.Empty(w.Errors);
    }
}
