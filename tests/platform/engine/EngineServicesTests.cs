using System.Text.RegularExpressions;
using Lifeline.Game.Flow;
using Lifeline.Kit.Effects;
using Lifeline.Platform.Core;

namespace Lifeline.Tests.Platform.Core;

/// <summary>
/// Per-engine state lives in one table (<see cref="EngineServices"/>); the static names of the level
/// screen, the manager and the palette answer for one engine each.
/// </summary>
public class EngineServicesTests
{
    private sealed class Ropes;

    private sealed class Scores;

    [Fact]
    public void Each_type_has_one_slot_per_engine_made_once_and_forgotten_only_by_its_own_value()
    {
        var a = TestWorld.Create();
        var b = TestWorld.Create();
        var ropes = a.Services.GetOrAdd(static _ => new Ropes());
        Assert.Same(ropes, a.Services.GetOrAdd(static _ => new Ropes()));
        Assert.Null(b.Services.Get<Ropes>());
        Assert.Null(a.Services.Get<Scores>());

        // A component going away forgets only itself, not a successor that took its slot.
        a.Services.Release(new Ropes());
        Assert.Same(ropes, a.Services.Get<Ropes>());
        a.Services.Release(ropes);
        Assert.Null(a.Services.Get<Ropes>());
        a.Services.Set<Ropes>(null);
        Assert.NotSame(ropes, a.Services.GetOrAdd(static _ => new Ropes()));
    }

    [Fact]
    public void The_shared_component_registry_never_changes_a_host_s_own_classes_make_another()
    {
        // Engines of every thread share the game's registry: a host's own classes (the window's
        // viewing aids, here the tests') must not become nameable in the scenes of engines that never asked for them.
        var shared = Lifeline.Game.GameContent.Registry;
        int names = shared.Names.Count;
        var more = shared.Add(typeof(Blinker).Assembly);
        Assert.True(more.TryGet(nameof(Blinker), out _));
        Assert.True(more.TryGet(nameof(LevelUI), out _));
        Assert.False(shared.TryGet(nameof(Blinker), out _));
        Assert.Equal(names, shared.Names.Count);
    }

    /// <summary>
    /// Per-engine state is kept one way: nothing outside the registry's own file keeps state per
    /// engine or per thread beside it (a weak table keyed by engine, a thread's own value).
    /// </summary>
    [Fact]
    public void No_source_keeps_per_engine_or_per_thread_state_outside_the_registry()
    {
        var ways = new Regex(@"\bConditionalWeakTable\b|\[ThreadStatic\]|\bThreadLocal<|\bAsyncLocal<|\bEngineLocal\b|\bHook<");
        string registry = Path.Combine("platform", "engine", "EngineServices.cs");
        var found = new List<string>();
        foreach (string folder in new[] { "platform", "kit", "game", "desktop", "tools" })
        {
            foreach (string path in Directory.EnumerateFiles(Path.Combine(Repository.Root, folder), "*.cs", SearchOption.AllDirectories))
            {
                string file = Path.GetRelativePath(Repository.Root, path);
                if (file == registry || file.Split(Path.DirectorySeparatorChar).Contains("obj"))
                {
                    continue;
                }
                var lines = File.ReadAllLines(path);
                for (int i = 0; i < lines.Length; i++)
                {
                    // What a comment says is no state.
                    string code = lines[i].Split("//")[0];
                    if (ways.IsMatch(code))
                    {
                        found.Add($"{file}:{i + 1}: {lines[i].Trim()}");
                    }
                }
            }
        }
        Assert.True(found.Count == 0, "kept beside the engine's services:\n" + string.Join("\n", found));
        // And the registry itself keeps exactly one thread's value: which engine the thread runs.
        Assert.Single(Regex.Matches(File.ReadAllText(Path.Combine(Repository.Root, registry)), @"\[ThreadStatic\]"));
    }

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
        Assert.Null(ColorsManager.cm);
        // The first manager wins within its engine only: another engine's does not remove b's.
        var managerB = b.CreateObject("game").AddComponent<GameManager>();
        Assert.False(managerB.GameObject.IsDestroyed);
        Assert.Same(managerB, GameManager.GameManagerInstance);
        var second = b.CreateObject("game2").AddComponent<GameManager>();
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(managerB, GameManager.GameManagerInstance);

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
            seen[i] = LevelUI.ui;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Same(made[0], seen[0]);
        Assert.Same(made[1], seen[1]);
        Assert.NotSame(seen[0], seen[1]);
    }
}
