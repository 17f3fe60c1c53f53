/*
 * These tests drive a row of achievement blocks through its own calls: SetValues lays the blocks
 * out under the row, ClearAll removes them, and entering a block records how far the player got.
 * LevelEndWorld builds the engine, the settings and the row, and its Blocks helper reads the
 * result back from the row's children. Most checks need no frames, because layout and entry take
 * effect within the call. Frames are run where physics triggers or timed effects have to play out.
 */
using System.Numerics;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Pooling;

namespace Lifeline.Tests.Game.LevelEnd;

public class BlockRowTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void No_block_is_laid_out_for_a_count_of_zero_or_below(int count)
    {
        var w = new LevelEndWorld();
        // Three entries exist, so an empty row can only come from the count and not from missing
        // settings.
        var row = w.Row(count, LevelEndWorld.Settings(3, Vector3.UnitY));
        row.SetValues();
        Assert.Empty(LevelEndWorld.Blocks(row));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Blocks_stand_at_the_start_plus_their_key_times_the_offset_with_their_entry()
    {
        var w = new LevelEndWorld();
        var row = w.Row(4, LevelEndWorld.Settings(4, new Vector3(0.5f, 1.5f, 0)));
        row.SetValues();
        var blocks = LevelEndWorld.Blocks(row);
        Assert.Equal(4, blocks.Count);
        for (int k = 0; k < 4; k++)
        {
            var b = blocks.Single(x => x.KeyIndex == k);
            // The 2 is the row's InitialStartDistance height. Block 3, for example, stands at
            // (1.5, 6.5, 0) in the row's local space.
            Assert.Equal(new Vector3(0.5f * k, 2 + 1.5f * k, 0), b.Transform.LocalPosition);
            Assert.Equal("m" + k, b.Mesh!.Material!.Name);
            Assert.Equal("x" + (k + 1), b.TitleDisplay!.Text);
            Assert.Same(row, b.lem);
        }
    }

    [Fact]
    public void A_missing_entry_stops_the_row_there_and_keeps_the_blocks_before_it()
    {
        var w = new LevelEndWorld(expectErrors: true);
        var settings = LevelEndWorld.Settings(5, Vector3.UnitY);
        // Keys 3 and 4 still have entries, yet their blocks must not appear: the row ends at the
        // gap instead of skipping over it.
        settings.LevelEndValues.Remove(2);
        var row = w.Row(5, settings);
        row.SetValues();
        Assert.Equal(new[] { 0, 1 }, LevelEndWorld.Blocks(row).Select(b => b.KeyIndex).Order());
        Assert.Contains(w.Errors, e => e.Contains("no entry for key 2", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearAll_takes_the_blocks_at_once_and_leaves_other_children()
    {
        var w = new LevelEndWorld();
        var row = w.Row(3, LevelEndWorld.Settings(3, Vector3.UnitY));
        var sign = w.E.CreateObject("sign", row.Transform);
        row.SetValues();
        row.ClearAll();
        // No frame runs after ClearAll, so a removal put off to the end of a frame would fail
        // here.
        Assert.Empty(LevelEndWorld.Blocks(row));
        Assert.Equal(1, row.Transform.ChildCount);
        Assert.Same(sign.Transform, row.Transform.GetChild(0));
    }

    [Theory]
    [InlineData(new[] { 3, 1, 2 }, 3)]
    [InlineData(new[] { 0 }, 0)]
    [InlineData(new[] { 1, 4, 4, 0 }, 4)]
    public void The_highest_block_entered_is_kept_whatever_the_order(int[] entered, int expected)
    {
        var w = new LevelEndWorld();
        var row = w.Row(5, LevelEndWorld.Settings(5, Vector3.UnitY));
        row.SetValues();
        var blocks = LevelEndWorld.Blocks(row);
        foreach (int k in entered)
        {
            blocks.Single(b => b.KeyIndex == k).PlayerEntered();
        }
        // Entering 1, 4, 4, 0 leaves 4: neither a repeat nor a later, lower block changes it. The
        // text comes from that block's entry, so key 4 reads "x5".
        Assert.Equal(expected, row.lastEnteredBlockInt);
        Assert.Equal("x" + (expected + 1), row.ReachedText());
    }

    [Fact]
    public void Only_the_player_entering_a_block_counts_and_a_hand_placed_block_finds_its_row()
    {
        var w = new LevelEndWorld();
        var rowObj = w.E.CreateObject("row");
        var row = rowObj.AddComponent<LevelEndMechanic>();
        var blockObj = w.E.CreateObject("block", rowObj.Transform);
        blockObj.Transform.Position = new Vector3(0, 5, 0);
        blockObj.AddComponent<BoxCollider>().IsTrigger = true;
        var block = blockObj.AddComponent<AchievementBlock>();
        block.KeyIndex = 2;
        // The body starts inside the trigger and has no gravity, so it stays there and only its
        // tag decides whether it counts.
        w.Body("Untagged", new Vector3(0, 5, 0), gravity: false);
        w.Frames(3);
        Assert.Equal(0, row.lastEnteredBlockInt);
        // lastEnteredBlockInt is 0 both before any entry and after entering block 0;
        // AnyBlockEntered tells the two apart.
        Assert.False(row.AnyBlockEntered);
        // This block was not laid out by SetValues, so nothing has given it a row yet. It gets one
        // when the player enters.
        Assert.Null(block.lem);
        w.Body("Player", new Vector3(0, 5, 0), gravity: false);
        w.Frames(3);
        Assert.Equal(2, row.lastEnteredBlockInt);
        Assert.Same(row, block.lem);
    }

    [Fact]
    public void The_block_celebration_lifts_its_sign_and_its_confetti_go_back_after_three_seconds()
    {
        var w = new LevelEndWorld();
        var confetti = w.E.CreateObject("confetti");
        confetti.SetActive(false);
        var row = w.Row(1, LevelEndWorld.Settings(1, Vector3.UnitY));
        row.SetValues();
        var block = LevelEndWorld.Blocks(row)[0];
        block.Confetti = new PoolTemplate(confetti);
        var pool = ObjectPool.Of(w.E);
        int before = pool.LiveCount;
        block.doBlockFX();
        Assert.Equal(before + 2, pool.LiveCount);
        // At 0.02 s a frame this is 1.5 s, when the sign has finished rising and growing. The 80
        // frames further down bring the total to 3.1 s, just past the confetti's three seconds.
        w.Frames(75);
        var sign = block.TitleDisplay!.Transform;
        Assert.Equal(4f, sign.LocalPosition.Y, 3);
        Assert.Equal(2f, sign.LocalScale.X, 3);
        w.Frames(80);
        Assert.Equal(before, pool.LiveCount);
    }
}
