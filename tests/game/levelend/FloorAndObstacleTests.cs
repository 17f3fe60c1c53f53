/*
 * Floor tiles, exploding obstacles, hit bindings and the glass pane are tested through real
 * collisions or by calling their effect directly. Tile builds a floor tile with its meshes and
 * effect template; the other tests assemble their own obstacle or load the prefab. Timed effects
 * are watched through the pool's live count, which rises when an effect is taken and falls when it
 * goes back. Frames last 0.02 s, so the waits are set just before and just after each effect's
 * lifetime.
 */
using System.Numerics;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Core;
using Lifeline.Platform.Fracture;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Pooling;

namespace Lifeline.Tests.Game.LevelEnd;

public class FloorAndObstacleTests
{
    private static (LevelEndWorld W, FloorInteraction Tile, GameObject Fx) Tile()
    {
        var w = new LevelEndWorld();
        var fx = w.E.CreateObject("fx");
        fx.SetActive(false);
        var t = w.E.CreateObject("tile");
        t.Transform.Position = new Vector3(0, 1, 0);
        t.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
        var top = w.E.CreateObject("top", t.Transform);
        var bottom = w.E.CreateObject("bottom", t.Transform);
        var fxPos = w.E.CreateObject("fxPos", t.Transform);
        var tile = t.AddComponent<FloorInteraction>();
        tile.TopMesh = top.Transform;
        tile.BottomMesh = bottom.Transform;
        tile.FXSPawnPos = fxPos.Transform;
        tile.FloorHitFXTemplate = new PoolTemplate(fx);
        return (w, tile, fx);
    }

    [Fact]
    public void Another_tag_landing_leaves_the_tile_its_one_reaction()
    {
        var (w, tile, _) = Tile();
        // The tile spans one unit to each side. At -0.6 and 0.7 the two half-unit boxes both land
        // on it without touching each other, so the second meets the tile itself.
        w.Body("Untagged", new Vector3(-0.6f, 2, 0));
        w.Frames(60);
        // True means the reaction is still to be spent; the player's landing turns it to false.
        Assert.True(tile.doFX);
        w.Body("Player", new Vector3(0.7f, 2.5f, 0));
        w.Frames(60);
        Assert.False(tile.doFX);
    }

    [Fact]
    public void The_tile_reacts_once_its_dip_ends_where_it_began_and_its_effect_goes_back_after_two_seconds()
    {
        var (w, tile, _) = Tile();
        var pool = ObjectPool.Of(w.E);
        var start = tile.Transform.Position;
        tile.PlayHitEffects();
        Assert.Equal(1, pool.LiveCount);
        w.Frames(4);
        Assert.True(tile.Transform.Position.Y < start.Y - 0.05f, "the tile dips");
        // Called in the middle of the dip: a second reaction would take another effect from the
        // pool or disturb the return to the start position.
        tile.PlayHitEffects();
        Assert.Equal(1, pool.LiveCount);
        w.Frames(20);
        Assert.Equal(start, tile.Transform.Position);
        // 94 frames since the hit make 1.88 s, with the effect still out. Ten more make 2.08 s,
        // just past its two seconds.
        w.Frames(70);
        Assert.Equal(1, pool.LiveCount);
        w.Frames(10);
        Assert.Equal(0, pool.LiveCount);
    }

    [Fact]
    public void Exploding_an_obstacle_swaps_it_for_moving_fragments_and_its_debris_goes_back_after_three_seconds()
    {
        var w = new LevelEndWorld();
        w.Floor();
        var debris = w.E.CreateObject("debris");
        debris.SetActive(false);
        var root = w.E.CreateObject("crate");
        root.Transform.Position = new Vector3(0, 1, 0);
        var alive = w.E.CreateObject("intact", root.Transform);
        alive.AddComponent<BoxCollider>();
        var pieces = w.E.CreateObject("pieces", root.Transform);
        var body = pieces.AddComponent<FracturableBody>();
        // Longer than the 3.2 s or so that the test runs, so the fragments do not expire while it
        // lasts.
        body.Lifetime = 10f;
        var bomb = w.E.CreateObject("bomb", root.Transform);
        bomb.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var blast = bomb.AddComponent<FractureBlast>();
        var ex = root.AddComponent<ObstacleExplosion>();
        ex.AliveMesh = alive;
        ex.FragmentedMesh = body;
        ex.fractureBomb = blast;
        ex.DebrisFXTemplate = new PoolTemplate(debris);
        w.Frames(2);
        ex.ExplodeWall();
        Assert.False(alive.ActiveSelf);
        Assert.True(body.IsBroken);
        w.Frames(2);
        Assert.All(Enumerable.Range(0, body.FragmentCount), i => Assert.True(body.GetFragmentBody(i).Velocity.Length() > 0.5f));
        var pool = ObjectPool.Of(w.E);
        Assert.Equal(1, pool.LiveCount);
        // With the two frames above this is 2.96 s after the blast; the next ten reach 3.16 s, on
        // either side of the debris' three seconds.
        w.Frames(146);
        Assert.Equal(1, pool.LiveCount);
        w.Frames(10);
        Assert.Equal(0, pool.LiveCount);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // an obstacle with a kinematic body of its own hears the hero too
    public void A_hit_binding_fires_only_for_its_tag_above_its_speed(bool kinematic)
    {
        var w = new LevelEndWorld();
        w.Floor();
        var target = w.E.CreateObject("target");
        target.Transform.Position = new Vector3(0, 0.5f, 0);
        if (kinematic)
        {
            target.AddComponent<RigidBody>().IsKinematic = true;
        }
        target.AddComponent<BoxCollider>().Size = new Vector3(3, 1, 1);
        var hits = target.AddComponent<HitEvents>();
        hits.OtherTag = "Player";
        hits.MinRelativeSpeed = 4f;
        int fired = 0;
        hits.OnHit.AddListener(() => fired++);
        // Without gravity the body arrives at its given speed. The gap of 0.35 takes 0.35 s at
        // speed 1, so it does touch within the 0.8 s but stays under the limit of 4.
        w.Body("Player", new Vector3(-1f, 1.6f, 0), new Vector3(0, -1, 0), gravity: false);
        w.Frames(40);
        Assert.Equal(0, fired);
        // Fast enough but wrongly tagged. Each body has its own X on the three-unit target, so
        // none lands on an earlier one; the 3.75 gap takes about 0.47 s.
        w.Body("Untagged", new Vector3(0f, 5, 0), new Vector3(0, -8, 0), gravity: false);
        w.Frames(40);
        Assert.Equal(0, fired);
        w.Body("Player", new Vector3(1f, 5, 0), new Vector3(0, -8, 0), gravity: false);
        w.Frames(40);
        Assert.Equal(1, fired);
    }

    [Theory]
    [InlineData("Player", 1f, false)] // brushed: the hero leaning on the pane leaves it standing
    [InlineData("Player", 3f, true)]  // a landing or a flick's swing shatters it
    [InlineData("Untagged", 6f, false)] // only the hero breaks it, not debris or the friend
    public void The_glass_pane_shatters_when_the_hero_meets_it_at_a_flicks_speed(string tag, float speed, bool shattered)
    {
        // The content root is needed because the pane is loaded from its shipped prefab and not
        // built by hand.
        var w = new LevelEndWorld(TestWorld.ContentRoot);
        var glass = w.E.Scenes.Loader.InstantiatePrefab("glass_wall", "glass");
        glass.Transform.Position = new Vector3(0, 2, 0);
        var pane = glass.GetComponent<ObstacleExplosion>()!;
        w.Frames(2);
        // At speed 1 the leading face can move from -1.95 to about -0.15 in the 1.8 s run.
        // Starting farther away or running for less time could let the brushing case pass without
        // any contact.
        w.Body(tag, new Vector3(-2.2f, 2, 0), new Vector3(speed, 0, 0), gravity: false);
        w.Frames(90);
        Assert.Equal(shattered, !pane.AliveMesh!.ActiveSelf);
        Assert.Equal(shattered, pane.FragmentedMesh!.IsBroken);
    }
}
