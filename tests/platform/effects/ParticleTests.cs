/*
 * Checks what particle systems and trails hold after a known number of frames. Each test sets
 * rates and lifetimes, steps the engine at 0.02 s and compares counts and positions with what
 * those numbers predict. Counts depend on the frame step, so changing one means working out the
 * other again.
 */
using System.Numerics;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Pooling;
using Lifeline.Tests.Kit.Effects;

namespace Lifeline.Tests.Platform.Effects;

public class ParticleTests
{
    [Fact]
    public void A_pooled_effect_bursts_where_it_was_placed_after_spawning_not_where_it_came_to_life()
    {
        var f = new EffectsFixture(0);
        var pool = ObjectPool.Of(f.Engine);
        var o = pool.Spawn(new PoolTemplate(f.Template))!;
        // Moved between Spawn and the first frame: the burst has to wait for that frame, or its
        // particles would appear at the old place.
        o.Transform.Position = new Vector3(5, 5, 0);
        f.Engine.RunFrame(0.02f);
        var ps = o.GetComponentInChildren<ParticleSystem>()!;
        Assert.Equal(20, ps.AliveParticles);
        for (int i = 0; i < ps.ParticleCount; i++)
        {
            Assert.InRange(Vector3.Distance(ps.GetParticle(i).Position, new Vector3(5, 5, 0)), 0f, 0.5f);
        }
        Assert.Contains(ps, f.Engine.Render.Particles);
        pool.Despawn(o);
        Assert.DoesNotContain(ps, f.Engine.Render.Particles);
        Assert.Equal(0, ps.AliveParticles);
    }

    [Fact]
    public void Particles_fall_fade_and_die_and_a_stopped_system_emits_no_more()
    {
        var f = new EffectsFixture(0);
        var ps = f.Engine.CreateObject("fx").AddComponent<ParticleSystem>();
        ps.Burst = 10;
        ps.RateOverTime = 50f;
        ps.Duration = 0.5f;
        ps.LifetimeMin = ps.LifetimeMax = 0.4f;
        ps.SpeedMin = ps.SpeedMax = 0f;
        ps.TrailPoints = 2;
        f.Run(0.02f, 0.02f);
        Assert.Equal(10, ps.AliveParticles);
        // Each of the 10 particles is drawn with 2 trail points, so 10 × 3 = 30 entries.
        Assert.Equal(30, ps.ParticleCount);
        f.Run(0.28f, 0.02f);
        // The burst of 10 plus roughly 14 more at 50 a second; at 0.3 s none has reached its 0.4 s
        // lifetime.
        Assert.InRange(ps.AliveParticles, 20, 26);
        var p = ps.GetParticle(0);
        Assert.True(p.Position.Y < 0f, "gravity pulls particles down");
        Assert.True(p.Color.A < 1f, "old particles fade");
        ps.Stop();
        f.Run(0.5f, 0.02f);
        Assert.Equal(0, ps.AliveParticles);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_trail_follows_its_object_newest_first_and_forgets_old_points()
    {
        var f = new EffectsFixture(0);
        var o = f.Engine.CreateObject("comet");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.1f;
        for (int i = 0; i < 20; i++)
        {
            o.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            f.Engine.RunFrame(0.02f);
        }
        Assert.Contains(trail, f.Engine.Render.Trails);
        Assert.Equal(new Vector3(9.5f, 0, 0), trail.GetTrailPoint(0));
        // A 0.1 s lifetime at 0.02 s a frame keeps about five points besides the newest.
        Assert.InRange(trail.TrailPointCount, 5, 7);
        Assert.True(trail.GetTrailPoint(1).X < trail.GetTrailPoint(0).X);
        // Standing still for twice the lifetime leaves only the point at the object itself.
        f.Run(0.2f, 0.02f);
        Assert.Equal(1, trail.TrailPointCount);
    }
}
