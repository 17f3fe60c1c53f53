/*
 * Checks the path that RouteGrid plans from a grab point to a rectangular home zone. A test fills
 * Obstacles first and then calls Plan, whose result says whether a way was found. It then reads
 * Path, PathLength and TouchesDeadlyRing from the same grid. Clearance and Inside measure the
 * planned path independently of the grid's own flags.
 */
using System.Numerics;
using Lifeline.Game.Hero;

namespace Lifeline.Tests.Game.Hero;

/// <summary>The way home the pull takes: round deadly things and walls, into the zone, short.</summary>
public class PullRouteTests
{
    private static readonly Vector2 ZoneMin = new(-1f, 0f);
    private static readonly Vector2 ZoneMax = new(1f, 10f);

    /// <summary>The nearest the route's polyline comes to an obstacle, sampled finely.</summary>
    private static float Clearance(RouteGrid g, RouteGrid.Obstacle o)
    {
        float best = float.PositiveInfinity;
        for (int i = 1; i < g.Path.Count; i++)
        {
            // Both ends of the segment are sampled, 51 points in all, so a 7 unit segment is
            // checked about every 0.14 units.
            for (int k = 0; k <= 50; k++)
            {
                best = MathF.Min(best, o.Distance(Vector2.Lerp(g.Path[i - 1], g.Path[i], k / 50f)));
            }
        }
        return best;
    }

    private static bool Inside(Vector2 p) => p.X >= ZoneMin.X && p.X <= ZoneMax.X && p.Y >= ZoneMin.Y && p.Y <= ZoneMax.Y;

    [Fact]
    public void With_nothing_in_the_way_the_route_is_the_straight_line_into_the_zone()
    {
        var g = new RouteGrid();
        Assert.True(g.Plan(new Vector2(8, 3), ZoneMin, ZoneMax));
        Assert.True(Inside(g.Path[^1]));
        // The zone's near edge is at x = 1 and the grab at x = 8, so 7 is the shortest possible
        // way. The rest lets the route end a little inside.
        Assert.InRange(g.PathLength, 7f, 8.5f);
        Assert.InRange(g.Path.Count, 2, 3);
        Assert.False(g.TouchesDeadlyRing);
    }

    [Theory]
    // A saw straight between the grab and home, a spike pillar in the way, a wall standing in the line.
    [InlineData("disc", RouteGrid.Kind.Deadly)]
    [InlineData("box", RouteGrid.Kind.Deadly)]
    [InlineData("box", RouteGrid.Kind.Solid)]
    public void A_thing_on_the_straight_line_is_gone_round_at_its_margin_and_the_way_stays_short(string shape, RouteGrid.Kind kind)
    {
        var g = new RouteGrid();
        // Both shapes are crossed by the line y = 3: the disc through its centre, the box midway
        // between its edges at y = 1 and y = 5.
        var o = shape == "disc"
            ? RouteGrid.Obstacle.Disc(new Vector2(4.5f, 3f), 0.75f, kind)
            : RouteGrid.Obstacle.Box(new Vector2(4f, 1f), new Vector2(5f, 5f), kind);
        g.Obstacles.Add(o);
        Assert.True(g.Plan(new Vector2(8, 3), ZoneMin, ZoneMax));
        Assert.True(Inside(g.Path[^1]));
        float margin = kind == RouteGrid.Kind.Deadly ? g.DeadlyMargin : g.SolidMargin;
        // The path may come up to one cell nearer than the margin, so the bound scales with the
        // grid's resolution.
        Assert.True(Clearance(g, o) >= margin - g.Cell, $"passed {Clearance(g, o):0.00} from it");
        Assert.True(g.PathLength < 14f, $"a detour of {g.PathLength:0.0}");
        Assert.False(g.TouchesDeadlyRing);
    }

    [Fact]
    public void A_grab_made_beside_a_saw_leaves_it_the_shortest_way_and_says_it_could_not_keep_clear()
    {
        var g = new RouteGrid();
        var saw = RouteGrid.Obstacle.Disc(new Vector2(8f, 2f), 0.75f, RouteGrid.Kind.Deadly);
        g.Obstacles.Add(saw);
        // The grab is 1.8 from the saw's centre, so 1.05 from its rim. That is already inside the
        // ring, yet Plan succeeds and reports it through TouchesDeadlyRing; clearance is then held
        // to DeadlyCore instead of DeadlyMargin.
        Assert.True(g.Plan(new Vector2(8, 3.8f), ZoneMin, ZoneMax));
        Assert.True(g.TouchesDeadlyRing);
        Assert.True(Clearance(g, saw) >= g.DeadlyCore - g.Cell);
        Assert.True(Inside(g.Path[^1]));
    }

    [Fact]
    public void A_way_walled_off_from_the_zone_falls_back_to_the_straight_line()
    {
        var g = new RouteGrid();
        // A closed box of walls round the grab.
        g.Obstacles.Add(RouteGrid.Obstacle.Box(new Vector2(5, 0), new Vector2(11, 0.5f), RouteGrid.Kind.Solid));
        g.Obstacles.Add(RouteGrid.Obstacle.Box(new Vector2(5, 6), new Vector2(11, 6.5f), RouteGrid.Kind.Solid));
        g.Obstacles.Add(RouteGrid.Obstacle.Box(new Vector2(5, 0), new Vector2(5.5f, 6.5f), RouteGrid.Kind.Solid));
        g.Obstacles.Add(RouteGrid.Obstacle.Box(new Vector2(10.5f, 0), new Vector2(11, 6.5f), RouteGrid.Kind.Solid));
        // The grab sits in a sealed room from (5.5, 0.5) to (10.5, 6). Plan returns false but
        // still leaves a usable two point path starting at the grab.
        Assert.False(g.Plan(new Vector2(8, 3), ZoneMin, ZoneMax));
        Assert.Equal(2, g.Path.Count);
        Assert.Equal(new Vector2(8, 3), g.Path[0]);
    }

    [Fact]
    public void A_route_far_across_a_large_level_still_fits_the_grid()
    {
        var g = new RouteGrid();
        // The nearest zone corner is (1, 0), about 71 units away.
        Assert.True(g.Plan(new Vector2(60, -40), ZoneMin, ZoneMax));
        Assert.True(Inside(g.Path[^1]));
        Assert.True(g.Cell > 0f);
        // A start that is not a number is refused with false, not an exception, even on a grid
        // that has just planned successfully.
        Assert.False(g.Plan(new Vector2(float.NaN, 0), ZoneMin, ZoneMax));
    }
}
