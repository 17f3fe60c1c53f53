/*
 * Checks the frame's phases: their order against a pinned text and the architecture document, who
 * fills which place, and what still runs while the game is held. The order is compared as text,
 * through Lines and Diff, so a failure shows just the changed lines. Ownership is checked by
 * comparing the places filled in an engine's loop with the phases an owner is named for, both
 * listed in frame order by AllPhases. Count is a system that only counts its runs, plugged in
 * where a test needs to see a phase happen.
 */
using System.Text;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Pooling;
using Xunit.Abstractions;

namespace Lifeline.Tests.Platform.Frames;

/// <summary>
/// The frame's order is how the game plays: a phase moved is a change every recording would
/// replay differently. The list is pinned here; run with detailed output to see it whole.
/// </summary>
public class FrameOrderTests(ITestOutputHelper output)
{
    private const string Pinned = """
        1        window.settings     [host, window, while held]
        2        host.keys           [host, window, while held]
        3        design.tools        [host, window, while held]
        4        window.layout       [host, window, while held]
        5        device.shake        [host, window, while held]
        6        hold                [game, while held]
        7        editor.held         [host, window, while held]
        8        replay.interval     [host]
        9        live.reload         [game]
        10       clock               [engine]
        11       input.sample        [engine]
        12       input.route         [engine]
        13       scene.load          [engine]
        14       physics             [engine]
           14.1  physics.ticks       [engine]
           14.2  physics.step        [engine]
           14.3  physics.contacts    [engine]
           14.4  physics.sequences   [engine]
        15       tick.pass           [engine]
        16       pointer             [engine]
        17       pool                [engine]
        18       ticks               [engine]
        19       sequences           [engine]
        20       tweens              [engine]
        21       after.ticks         [engine]
        22       messages            [engine]
        23       record              [host]
        24       draw                [host, window, while held]
        25       present             [host, window, while held]
        26       end.sequences       [engine]
        27       destroy             [engine]
        28       start.level         [game]
        29       pace                [host, window, while held]

        """;

    [Fact]
    public void The_frame_runs_in_the_pinned_order()
    {
        output.WriteLine(FrameOrder.Describe());
        // Both sides pass through Lines, so line endings and trailing spaces cannot fail the test,
        // while the indentation at the start of a line still counts.
        string diff = Diff(Lines(Pinned), Lines(FrameOrder.Describe()));
        Assert.True(diff.Length == 0, "The frame's order changed (- pinned, + now):\n" + diff);
    }

    [Fact]
    public void The_architecture_doc_shows_the_frame_as_it_runs()
    {
        // A checkout may hold Windows line endings, and the table is searched for as one block, so
        // they are made plain first.
        string doc = File.ReadAllText(Path.Combine(Repository.Root, "docs", "architecture.md")).Replace("\r\n", "\n");
        string listed = FrameOrder.MarkdownTable();
        Assert.True(doc.Contains(listed, StringComparison.Ordinal),
            "docs/architecture.md's frame list is not the frame's; paste this in its place:\n" + listed);
    }

    [Fact]
    public void Each_owner_fills_its_own_places_and_a_run_without_a_window_leaves_the_windows_empty()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        Assert.Equal(Named(PhaseOwner.Engine).Where(p => p != FrameOrder.Pool), Filled(e));

        // The pool's place is filled once the engine's pool is in use.
        ObjectPool.Of(e);
        Assert.Equal(Named(PhaseOwner.Engine), Filled(e));

        _ = new GameSession(e);
        // Concat puts the game's phases after the engine's, but Filled lists them in frame order.
        // Sorting by Index puts live.reload, for one, back before clock.
        Assert.Equal(Named(PhaseOwner.Engine).Concat(Named(PhaseOwner.Game)).OrderBy(Index), Filled(e));
        Assert.DoesNotContain(Filled(e), p => p.WindowOnly);
    }

    [Fact]
    public void A_place_takes_one_system()
    {
        var e = TestWorld.Create();
        var ex = Assert.Throws<InvalidOperationException>(() => e.Loop.Plug(FrameOrder.Ticks, new Count()));
        Assert.Contains("'ticks' already runs", ex.Message, StringComparison.Ordinal);

        // A host's own place can be emptied and filled again.
        var drawn = new Count();
        e.Loop.Plug(FrameOrder.Draw, drawn);
        // Unplugging with a system that does not hold the place leaves the holder in, so one owner
        // cannot clear another's system by mistake.
        e.Loop.Unplug(FrameOrder.Draw, new Count());
        Assert.Same(drawn, e.Loop.SystemIn(FrameOrder.Draw));
        e.Loop.Unplug(FrameOrder.Draw, drawn);
        Assert.Null(e.Loop.SystemIn(FrameOrder.Draw));
    }

    [Fact]
    public void A_held_game_runs_only_the_phases_that_run_while_held_and_steps_by_one_frame_or_one_physics_step()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, 1);
        var drawn = new Count();
        var recorded = new Count();
        e.Loop.Plug(FrameOrder.Draw, drawn);
        e.Loop.Plug(FrameOrder.Record, recorded);
        for (int i = 0; i < 5; i++)
        {
            s.Frame(1f / 60f);
        }

        s.Control.Paused = true;
        // Taken after the pause is set and before any held frame, so the comparisons below measure
        // from the moment of holding.
        var (frames, steps, now) = (s.Frames, e.Time.PhysicsStepCount, e.Time.Now);
        for (int i = 0; i < 4; i++)
        {
            s.Frame(1f / 60f);
        }
        Assert.Equal((frames, steps, now), (s.Frames, e.Time.PhysicsStepCount, e.Time.Now));
        // Draw runs while held and record does not: 5 + 4 = 9 draws against 5 records. The two
        // single steps further down add one to each, giving 11 and 7.
        Assert.Equal((9, 5), (drawn.Runs, recorded.Runs));

        s.Control.StepPhysics();
        // The host reports 0.3 s, yet just one physics step may run: the request sets the amount,
        // not the measured time.
        s.Frame(0.3f);
        Assert.Equal((frames + 1, steps + 1), (s.Frames, e.Time.PhysicsStepCount));

        // One frame of a sixtieth of a second, whatever the host measured.
        s.Control.StepFrame();
        float before = e.Time.RealTime;
        s.Frame(0.3f);
        Assert.Equal(frames + 2, s.Frames);
        Assert.Equal(1f / 60f, e.Time.RealTime - before, 5);
        Assert.Equal((11, 7), (drawn.Runs, recorded.Runs));
    }

    private sealed class Count : IFrameSystem
    {
        public int Runs;

        public void Run(FrameState frame) => Runs++;
    }

    private static int Index(FramePhase p) => AllPhases().IndexOf(p);

    /// <summary>
    /// Puts each phase ahead of its own sub-phases, as in physics, physics.ticks, physics.step,
    /// which matches the pinned numbering 14, 14.1, 14.2. It goes one level deep.
    /// </summary>
    private static List<FramePhase> AllPhases() => FrameOrder.Phases.SelectMany(p => p.EachStep.Prepend(p)).ToList();

    private static IEnumerable<FramePhase> Named(PhaseOwner owner) => AllPhases().Where(p => p.Owner == owner);

    private static List<FramePhase> Filled(Engine e) => AllPhases().Where(p => e.Loop.SystemIn(p) != null).ToList();

    private static string[] Lines(string text) => text.Replace("\r\n", "\n").TrimEnd('\n').Split('\n').Select(l => l.TrimEnd()).ToArray();

    /// <summary>The lines that differ, with a line of context either side: "-" only pinned, "+" only now.</summary>
    private static string Diff(string[] was, string[] now)
    {
        // Longest common run of lines, then walked from the start.
        var common = new int[was.Length + 1, now.Length + 1];
        for (int i = was.Length - 1; i >= 0; i--)
        {
            for (int j = now.Length - 1; j >= 0; j--)
            {
                common[i, j] = was[i] == now[j] ? common[i + 1, j + 1] + 1 : Math.Max(common[i + 1, j], common[i, j + 1]);
            }
        }
        var marked = new List<(char Mark, string Line)>();
        int a = 0, b = 0;
        // With A B C pinned and A C B now, A matches, then dropping B or adding C keeps one common
        // line either way. The tie goes to "-", giving A, -B, C, +B, so a moved phase shows up
        // once under each mark. Testing b == now.Length first keeps common[a, b + 1] inside the
        // table.
        while (a < was.Length || b < now.Length)
        {
            if (a < was.Length && b < now.Length && was[a] == now[b])
            {
                marked.Add((' ', was[a++]));
                b++;
            }
            else if (a < was.Length && (b == now.Length || common[a + 1, b] >= common[a, b + 1]))
            {
                marked.Add(('-', was[a++]));
            }
            else
            {
                marked.Add(('+', now[b++]));
            }
        }
        var text = new StringBuilder();
        for (int i = 0; i < marked.Count; i++)
        {
            // The window is the line and its two neighbours. The first line has no neighbour
            // before it, so it takes two, since three would reach a line too far. With no
            // difference nothing is near, and the empty result is what the order test checks for.
            bool near = marked.Skip(Math.Max(0, i - 1)).Take(i == 0 ? 2 : 3).Any(m => m.Mark != ' ');
            if (near)
            {
                text.Append(marked[i].Mark).Append(' ').Append(marked[i].Line).Append('\n');
            }
        }
        return text.ToString();
    }
}
