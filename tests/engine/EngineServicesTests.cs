/*
 * Checks that static lookups such as ColorsManager.cm resolve to the engine in use on the calling
 * thread and not to one value for the process. Creating an engine or running one of its frames
 * makes it the one that answers, so the tests switch between two engines on one thread, then run
 * two side by side on separate threads.
 */
using Lifeline.Game.Flow;
using Lifeline.Kit.Effects;

namespace Lifeline.Tests.EngineCore;

/// <summary>The static names of the level screen, the manager and the palette answer for one engine each.</summary>
public class EngineLocalTests
{
    [Fact]
    public void Each_engine_sees_its_own_instances_and_a_destroyed_one_is_gone()
    {
        var a = TestWorld.Create();
        var paletteA = a.CreateObject("palette").AddComponent<ColorsManager>();
        var managerA = a.CreateObject("game").AddComponent<GameManager>();
        a.RunFrame(0.02f);
        Assert.Same(paletteA, ColorsManager.cm);
        Assert.Same(managerA, GameManager.GameManagerInstance);

        var b = TestWorld.Create();
        // Creating b made it current, so the palette that still lives in a is no longer seen.
        Assert.Null(ColorsManager.cm);
        // The first manager wins within its engine only: another engine's does not remove b's.
        var managerB = b.CreateObject("game").AddComponent<GameManager>();
        Assert.False(managerB.GameObject.IsDestroyed);
        Assert.Same(managerB, GameManager.GameManagerInstance);
        var second = b.CreateObject("game2").AddComponent<GameManager>();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(managerB, GameManager.GameManagerInstance);

        // Running a frame of a brings its instances back without creating anything anew.
        a.RunFrame(0.02f);
        Assert.Same(paletteA, ColorsManager.cm);
        Assert.Same(managerA, GameManager.GameManagerInstance);
        a.Destroy(paletteA.GameObject);
        a.RunFrame(0.02f);
        Assert.Null(ColorsManager.cm);
    }

    [Fact]
    public void Engines_on_two_threads_at_once_do_not_see_each_others_level_screen()
    {
        var seen = new LevelUI?[2];
        var made = new LevelUI?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            var e = TestWorld.Create();
            made[i] = e.CreateObject("screen").AddComponent<LevelUI>();
            for (int f = 0; f < 50; f++)
            {
                e.RunFrame(0.02f);
            }
            // The static is read on the engine's own thread, since that is where it answers for
            // that engine; each thread writes just its own array slot, and Join comes before the
            // reads.
            seen[i] = LevelUI.ui;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Same(made[0], seen[0]);
        Assert.Same(made[1], seen[1]);
        Assert.NotSame(seen[0], seen[1]);
    }
}
