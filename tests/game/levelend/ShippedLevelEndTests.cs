/*
 * Runs shipped levels and a demo scene through the engine and checks what they show at the end:
 * the rope spool, the floor tiles, the breakable crates and panes, and the win panel. Some tests
 * step a GameSession by hand at 60 frames a second; others let LevelReplayTests.Play run a
 * recorded input file and then inspect the engine it hands back. The managers and the meter are
 * reached through static members, so the tests read them after the level has loaded and run some
 * frames.
 */
using Lifeline.Game;
using Lifeline.Game.Hero;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Ropes;
using Lifeline.Tests.Levels;

namespace Lifeline.Tests.Game.LevelEnd;

/// <summary>The level screen's meter, spool and praise, and the blocks, as the shipped levels use them.</summary>
public class ShippedLevelEndTests
{
    [Fact]
    public void The_spool_takes_each_new_levels_rope_and_shows_its_share()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, 3);
        for (int i = 0; i < 10; i++)
        {
            s.Frame(1 / 60f);
        }
        var spool = e.FindFirst<RopeSpawnerVisual>()!;
        var firstRope = ReferenceManager.rm!.ropeBrain!.GetComponent<Rope>();
        Assert.True(spool.isInitialized);
        Assert.Same(firstRope, spool.rope);
        // ActualRopesCount works from the current progress, so equality here also means no piece
        // is still waiting to be removed.
        Assert.Equal(spool.ActualRopesCount(), spool.WrappedRopes.Count);
        Assert.EndsWith("<size=80%>%", spool.PercentageDisplay!.Text);
        // The spool found above is used again after this load, so the checks below hold only if
        // that same object outlives the scene change and swaps its rope.
        e.Scenes.LoadScene(4);
        for (int i = 0; i < 10; i++)
        {
            s.Frame(1 / 60f);
        }
        var rope = ReferenceManager.rm!.ropeBrain!.GetComponent<Rope>();
        Assert.NotSame(firstRope, rope);
        Assert.Same(rope, spool.rope);
        Assert.Equal(spool.ActualRopesCount(), spool.WrappedRopes.Count);
        Assert.All(spool.WrappedRopes, t => Assert.True(t.GameObject.ActiveInHierarchy));
        Assert.NotNull(InteractivityManager.im);
        Assert.NotNull(FeverBar.Current);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(14)]
    public void The_spool_reads_full_until_the_first_flick_then_the_share_of_the_rope_left(int level)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, level);
        e.InputSource = Lifeline.Platform.Input.InputScript.Parse(File.ReadAllText(Path.Combine(LevelReplayTests.ReplayFolder, $"level-{level}.input")), "replay");
        var firstPress = 0L;
        RopeSpawnerVisual? spool = null;
        for (int i = 0; i < 400; i++)
        {
            s.Frame(1 / 60f);
            spool ??= e.FindFirst<RopeSpawnerVisual>();
            var move = ReferenceManager.rm?.playerBrain?.GetComponent<PlayerMovement>();
            if (move == null || spool == null || !spool.isInitialized)
            {
                continue;
            }
            if (move.Flicks == 0)
            {
                Assert.Equal("100<size=80%>%", spool.PercentageDisplay!.Text);
                Assert.Equal(spool.max, spool.WrappedRopes.Count);
                // Overwritten on every frame until the first flick, so it ends as the last frame
                // without one. If it is still 0 after the loop, the spool was never ready before a
                // flick.
                firstPress = s.Frames;
            }
            else if (spool.Progress <= 97f || s.Frames > firstPress + 180)
            {
                // Stops once at least 3 percent is paid out, or 180 frames (three seconds) after
                // the last frame without a flick. In the second case progress may still be above
                // 97, and the range check below then fails.
                break;
            }
        }
        Assert.True(firstPress > 0, "the level never started");
        // Out in flight, the rope paid out shows.
        Assert.InRange(spool!.Progress, 1f, 97f);
    }

    [Fact]
    public void A_dipping_floor_tile_keeps_its_top_over_its_base_all_the_way()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, startScene: "levelend_demo");
        s.Frame(1 / 60f);
        s.Frame(1 / 60f);
        var tile = e.FindFirst<FloorInteraction>()!;
        var top = tile.TopMesh!.GameObject.GetComponent<Lifeline.Platform.Render.MeshRenderer>()!;
        var bottom = tile.BottomMesh!.GameObject.GetComponent<Lifeline.Platform.Render.MeshRenderer>()!;
        // World height of a mesh's lower face (side -1) or upper face (side 1). With position 1,
        // centre 0, size 2 and scale 0.5, the upper face is at 1 + (0 + 1) * 0.5 = 1.5. Rotation
        // is not taken into account.
        static float Y(Lifeline.Platform.Render.MeshRenderer m, float side) =>
            m.Transform.Position.Y + (m.Center.Y + side * m.Size.Y * 0.5f) * m.Transform.LossyScale.Y;
        // The gap between the two meshes before the hit. Later frames are measured against it, not
        // against zero, so a tile authored with a slight overlap would still pass.
        float rest = Y(top, -1f) - Y(bottom, 1f);
        tile.PlayHitEffects();
        for (int f = 0; f < 40; f++)
        {
            s.Frame(1 / 60f);
            Assert.True(Y(top, -1f) - Y(bottom, 1f) >= rest - 1e-4f, $"frame {f}: the top sank {rest - (Y(top, -1f) - Y(bottom, 1f)):0.000} into the base");
            // Half widths in world units. The absolute value keeps a mirrored, negative scale from
            // turning a width negative.
            float halfTop = top.Size.X * 0.5f * MathF.Abs(top.Transform.LossyScale.X);
            float halfBase = bottom.Size.X * 0.5f * MathF.Abs(bottom.Transform.LossyScale.X);
            Assert.True(halfBase <= halfTop + 0.02f, $"frame {f}: the base's wobble stands out past the top");
        }
    }

    [Fact]
    public void Winning_level_13_breaks_its_crates_and_the_win_panel_names_the_highest_block()
    {
        var (outcome, _, e) = LevelReplayTests.Play(13, Path.Combine(LevelReplayTests.ReplayFolder, "level-13.input"));
        Assert.Equal("won", outcome);
        // A second and a half more on the engine after the win, before the panel and the crates
        // are read.
        for (int i = 0; i < 90; i++)
        {
            e.RunFrame(1 / 60f);
        }
        // The grab, the blocks and the win bumped the meter past full, and praised the hero.
        Assert.True(FeverBar.Current!.reachedMax);
        // The praise is one of a set of texts, so the test checks membership and not a fixed
        // string.
        Assert.Contains(InteractivityManager.im!.LastBigText, InteractivityManager.im.RandomTexts);
        var row = e.FindFirst<LevelEndMechanic>()!;
        Assert.True(row.AnyBlockEntered);
        var label = e.FindFirst<BlockReachedLabel>()!.Label!;
        Assert.Equal("BLOCK " + row.ReachedText(), label.Text);
        var crates = new List<ObstacleExplosion>();
        for (int i = 0; i < e.RootCount; i++)
        {
            // Inactive objects are searched too; a crate switched off by its own breaking could
            // otherwise drop out of the count.
            e.GetRoot(i).GetComponentsInChildren(crates, includeInactive: true);
        }
        Assert.Equal(2, crates.Count);
        Assert.All(crates, c => Assert.False(c.AliveMesh!.ActiveSelf));
    }

    [Fact]
    public void Winning_level_15_smashes_the_friends_glass_cage_open()
    {
        // The friend is shut in; a win that slipped round the glass would mean a gap in the cage.
        var (outcome, _, e) = LevelReplayTests.Play(15, Path.Combine(LevelReplayTests.ReplayFolder, "level-15.input"));
        Assert.Equal("won", outcome);
        var panes = new List<ObstacleExplosion>();
        for (int i = 0; i < e.RootCount; i++)
        {
            e.GetRoot(i).GetComponentsInChildren(panes, includeInactive: true);
        }
        // Two walls and a roof.
        Assert.Equal(3, panes.Count);
        // One broken pane is enough, since the hero may go in through a wall or the roof.
        Assert.Contains(panes, p => !p.AliveMesh!.ActiveSelf);
    }
}
