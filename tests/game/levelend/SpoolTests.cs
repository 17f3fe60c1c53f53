/*
 * Checks how RopeSpawnerVisual turns a rope's length into a percentage label and a number of
 * wrapped pieces. The Spool helper builds a small world with five slots, a pool template and an
 * inactive rope, spawns the pieces and runs some frames. A test then sets the length, calls Init,
 * and runs frames to see the label and pieces respond. The length at the moment of Init decides
 * what counts as a full spool, so the order of those steps matters.
 */
using System.Numerics;
using Lifeline.Game.Hero;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Pooling;
using Lifeline.Platform.Ropes;
using Lifeline.Platform.UI;

namespace Lifeline.Tests.Game.LevelEnd;

public class SpoolTests
{
    private static (LevelEndWorld W, RopeSpawnerVisual S, Rope Rope, RopeSettings Rs) Spool(int pieces = 5)
    {
        var w = new LevelEndWorld();
        // A rope that is not simulated: its length is what the test sets.
        var ropeObj = w.E.CreateObject("rope");
        ropeObj.SetActive(false);
        var rope = ropeObj.AddComponent<Rope>();
        var rs = ropeObj.AddComponent<RopeSettings>();
        // The shares in these tests are worked out from this maximum of 20.
        rs.tension_MaxRopeLength = 20f;
        var piece = w.E.CreateObject("piece");
        piece.AddComponent<UIImage>();
        piece.SetActive(false);
        var o = w.E.CreateObject("spool");
        var s = o.AddComponent<RopeSpawnerVisual>();
        s.WrappedRopeTemplate = new PoolTemplate(piece);
        for (int i = 0; i < 5; i++)
        {
            var slot = w.E.CreateObject("slot" + i, o.Transform);
            slot.Transform.Position = new Vector3(50, 40 + i * 20, 0);
            s.SpawnerPos.Add(slot.Transform);
        }
        s.PercentageDisplay = w.E.CreateObject("label").AddComponent<TextLabel>();
        for (int i = 0; i < pieces; i++)
        {
            s.SpawnRope();
        }
        w.Frames(20);
        return (w, s, rope, rs);
    }

    [Fact]
    public void Before_Init_the_label_and_the_pieces_are_left_alone()
    {
        var (w, s, rope, _) = Spool();
        rope.Length = 30f;
        w.Frames(30);
        Assert.Equal("", s.PercentageDisplay!.Text);
        Assert.Equal(5, s.WrappedRopes.Count);
        // Both sizes stay at -1 until Init, so an unset spool can be told from one whose rope has
        // length zero.
        Assert.Equal(-1f, s.MaxRopeSize);
        Assert.Equal(-1f, s.CurrentRopeSize);
    }

    /// <summary>
    /// The values sit on both sides of each edge: 100 gives five pieces, 86 to 99 four, 61 to 85
    /// three, 41 to 60 two, 20 to 40 one, and less than 20 none.
    /// </summary>
    [Theory]
    [InlineData(100f, 5)]
    [InlineData(99f, 4)]
    [InlineData(86f, 4)]
    [InlineData(85f, 3)]
    [InlineData(61f, 3)]
    [InlineData(60f, 2)]
    [InlineData(41f, 2)]
    [InlineData(40f, 1)]
    [InlineData(20f, 1)]
    [InlineData(19f, 0)]
    [InlineData(0f, 0)]
    public void The_bands_give_the_pieces(float progress, int pieces)
    {
        // Built without a world, as the count depends on Progress alone.
        var s = new RopeSpawnerVisual { Progress = progress };
        Assert.Equal(pieces, s.ActualRopesCount());
    }

    [Fact]
    public void A_full_rope_shows_zero_and_empties_the_spool_one_piece_at_a_time()
    {
        var (w, s, rope, rs) = Spool();
        // Longer than the maximum of 20, so nothing is left at Init. The label has to read 0, not
        // a negative share.
        rope.Length = 25f;
        s.Init(rs, rope);
        w.Frames(1);
        Assert.Equal("0<size=80%>%", s.PercentageDisplay!.Text);
        Assert.True(s.isRemoving);
        // Removal has begun, but a piece stays in the list while it shrinks.
        Assert.Equal(5, s.WrappedRopes.Count);
        var counts = new List<int>();
        for (int f = 0; f < 120; f++)
        {
            w.Frames(1);
            counts.Add(s.WrappedRopes.Count);
        }
        Assert.Empty(s.WrappedRopes);
        // Each shrink takes 0.3 s: never two pieces gone within one shrink.
        for (int k = 4; k >= 1; k--)
        {
            int first = counts.IndexOf(k);
            int next = counts.IndexOf(k - 1);
            // A count that was skipped makes IndexOf return -1, so the difference turns negative
            // and this fails as well.
            Assert.True(next - first >= 14, $"piece {k} went {next - first} frames after the one before");
        }
    }

    /// <summary>
    /// With 5 out at Init, 20 - 5 = 15 is the full share. At 12.5 out, 7.5 is left and 7.5 / 15
    /// shows 50; at 4 out, 16 / 15 would pass 100 and is held there.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "100")]
    [InlineData(5f, 5f, "100")]   // what hangs out at the start is not counted as paid out
    [InlineData(5f, 12.5f, "50")] // half of the 15 left at the start paid out
    [InlineData(5f, 20f, "0")]
    [InlineData(5f, 4f, "100")]   // reeled in past the start
    public void The_share_is_of_the_rope_left_when_the_level_began(float atStart, float now, string shown)
    {
        var (w, s, rope, rs) = Spool();
        rope.Length = atStart;
        s.Init(rs, rope);
        // Changed after Init on purpose, so that the starting length stays the reference.
        rope.Length = now;
        w.Frames(1);
        Assert.Equal(shown + "<size=80%>%", s.PercentageDisplay!.Text);
    }

    [Fact]
    public void An_empty_rope_shows_a_hundred_and_keeps_every_piece()
    {
        var (w, s, rope, rs) = Spool();
        rope.Length = 0f;
        s.Init(rs, rope);
        w.Frames(30);
        Assert.Equal("100<size=80%>%", s.PercentageDisplay!.Text);
        Assert.Equal(5, s.WrappedRopes.Count);
    }

    [Fact]
    public void Pieces_fill_the_slots_in_order_never_past_the_full_spool_and_return_at_full_scale()
    {
        var (w, s, rope, rs) = Spool(pieces: 0);
        s.SpawnRope();
        Assert.Equal(s.SpawnerPos[0].Position, s.WrappedRopes[0].Position);
        // With the one above this makes seven spawns for five slots; the last two must add
        // nothing.
        for (int i = 0; i < 6; i++)
        {
            s.SpawnRope();
        }
        Assert.Equal(5, s.WrappedRopes.Count);
        w.Frames(20);
        var last = s.WrappedRopes[^1];
        rope.Length = 0f;
        s.Init(rs, rope);
        // 2 of 20 paid out leaves 90 percent, which falls in the band of four pieces, so the last
        // piece has to go.
        rope.Length = 2f;
        w.Frames(25);
        Assert.Equal(4, s.WrappedRopes.Count);
        Assert.False(last.GameObject.ActiveSelf);
        // The shrink must be undone before the piece goes back to the pool, or the next spawn
        // would get a piece with no size.
        Assert.Equal(Vector3.One, last.LocalScale);
        Assert.False(last.GameObject.GetComponent<PoolMember>()!.IsSpawned);
    }
}
