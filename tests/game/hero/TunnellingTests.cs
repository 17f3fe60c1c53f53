using System.Numerics;
using Lifeline.Game.LevelEnd;
using Lifeline.Platform.Animation;
using Lifeline.Platform.Fracture;

namespace Lifeline.Tests.Game.Hero;

/// <summary>
/// Fragments and the ragdoll's trunk are not swept, and a step looks twice for what swept bodies
/// meet: nothing of that may let a body through a wall or a floor at the speeds play reaches.
/// </summary>
public class TunnellingTests
{
    private const string ThinWall = """
        { "objects": [
          { "id": "stage", "prefab": "stage" },
          { "id": "home", "prefab": "home", "position": [-3, 2, 0],
            "components": [ { "type": "EndTrigger", "fields": { "PlayerBrain": { "ref": "hero/hero" }, "Rope": { "ref": "hero/rope" } } } ] },
          { "id": "hero", "prefab": "hero", "position": [-3, 2, 0] },
          { "id": "wall", "position": [2, 2, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [0.5, 12, 3] } } ] },
          { "id": "crate", "prefab": "crate", "position": [0, -3.9, 0] },
          { "id": "ground", "position": [0, -5.2, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [30, 1, 6] } } ] }
        ] }
        """;

    [Theory]
    // The hardest flick the drag limit gives, and a wild one; alive (pinned) and dead (limp), at a
    // wall as thin as the levels' thinnest solid (a ledge).
    [InlineData(105f, false)]
    [InlineData(60f, false)]
    [InlineData(60f, true)]
    [InlineData(30f, true)]
    public void A_flung_hero_stops_at_a_thin_wall(float speed, bool dead)
    {
        var f = new HeroFixture(levelJson: ThinWall);
        if (dead)
        {
            f.Brain.KillPlayer();
            f.Frames(1);
        }
        // Alive, the pins carry the limbs with his body; dead, every limb flies on its own.
        f.HeroBody.Velocity = new Vector3(speed, 1f, 0f);
        for (int b = 0; b < 11 && dead; b++)
        {
            if (f.Brain.pm!.GetBody((HumanBone)b) is { } body)
            {
                body.Velocity = new Vector3(speed, 1f, 0f);
            }
        }
        float furthest = float.NegativeInfinity;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            furthest = MathF.Max(furthest, f.Obj("Hero").Transform.Position.X);
            for (int b = 0; b < 11; b++)
            {
                if (f.Brain.pm!.GetBody((HumanBone)b) is { } body)
                {
                    furthest = MathF.Max(furthest, body.Position.X);
                }
            }
        }
        Assert.True(furthest < 2f, $"a body reached x = {furthest:0.00}, past the middle of the wall at 2");
    }

    [Fact]
    public void A_smashed_crate_s_fragments_stay_on_the_floor()
    {
        var f = new HeroFixture(levelJson: ThinWall);
        var crate = f.Obj("Crate").GetComponent<ObstacleExplosion>()!;
        var pieces = f.Obj("Crate").GetComponentInChildren<FracturableBody>(includeInactive: true)!;
        crate.fractureBomb!.Strength = 40f;
        crate.ExplodeWall();
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 150; i++)
        {
            f.Frames(1);
            for (int k = 0; k < pieces.LiveFragmentCount; k++)
            {
                lowest = MathF.Min(lowest, pieces.GetFragmentBody(k).Position.Y);
            }
        }
        Assert.True(pieces.FragmentCount > 0);
        // The floor's top is at -4.7; a fragment resting on it has its centre above that.
        Assert.True(lowest > -4.9f, $"a fragment sank to y = {lowest:0.00}");
    }
}
