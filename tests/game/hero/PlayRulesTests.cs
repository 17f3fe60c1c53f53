/*
 * Plays whole situations through HeroFixture and checks what the player ends up with: the outcome,
 * the panels, the effects and the moving parts. Most tests begin with Touched, because the level
 * holds its rewards and moving parts until a first tap even though the fixture has marked the game
 * as started. They then cause a grab, a death or a long wait, run frames, and read the hero's
 * brain and the scene's static managers. The last test also follows a rescue home past a saw and
 * measures time and clearance.
 */
using System.Numerics;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Game.LevelEnd;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Input;

namespace Lifeline.Tests.Game.Hero;

/// <summary>
/// The rules a player holds the game to: death is final, a dead body grabs nobody and earns no
/// praise, a level holds still and rewards nothing until the first touch, and a clean grab comes
/// home on a short way round the hazards.
/// </summary>
public class PlayRulesTests
{
    /// <summary>A press and release at the middle of the screen on one frame: a touch that flings nothing.</summary>
    private sealed class TapOnce(long frame) : IInputSource
    {
        public void Sample(long f, InputState s)
        {
            if (f == frame)
            {
                s.PressPointer(new Vector2(270, 480));
            }
            else if (f == frame + 1)
            {
                s.ReleasePointer(new Vector2(270, 480));
            }
        }
    }

    /// <summary>
    /// Three frames cover the press, the release and one more for the game to respond. The source
    /// is then removed so that no input reaches the rest of the test.
    /// </summary>
    private static void Touch(HeroFixture f)
    {
        f.Engine.InputSource = new TapOnce(f.Engine.Time.FrameCount + 1);
        f.Frames(3);
        f.Engine.InputSource = null;
    }

    /// <summary>
    /// A null level falls back to the fixture's own level, which has the friend named "First" that
    /// most tests use.
    /// </summary>
    private static HeroFixture Touched(string? level = null)
    {
        var f = new HeroFixture(levelJson: level);
        Touch(f);
        return f;
    }

    [Theory]
    // Killed with the friend in his arms, then the body dropped into the zone; or the zone's win
    // asked for directly; or the hero's own end sequence called.
    [InlineData("falls home")]
    [InlineData("zone asks")]
    [InlineData("end sequence")]
    public void Once_dead_the_level_stays_lost_and_the_win_panel_never_shows(string how)
    {
        var f = Touched();
        var person = f.Person("First");
        f.Brain.StackPickedUp(person);
        // The grab is not complete at the call; these frames let it finish, so that the hero
        // really holds the friend when he is killed.
        f.Frames(4);
        Assert.True(f.Brain.hasStack);
        f.Brain.KillPlayer();
        bool wonShown = false;
        // The attempt is repeated on every frame for 2.4 s, so a win delayed by a timer or an
        // animation would be caught as well.
        for (int i = 0; i < 120; i++)
        {
            switch (how)
            {
                case "falls home":
                    f.PutHeroAt(f.Home.Transform.Position + new Vector3(0, 1, 0));
                    break;
                case "zone asks":
                    f.Home.isAway = true;
                    f.Home.EndLevelSequence();
                    break;
                default:
                    f.Brain.EndSequence(new Vector3(0, 1, 0), new Vector3(1, 0, 0));
                    break;
            }
            f.Frames(1);
            // Accumulated over the loop, because a panel shown for one frame and hidden again
            // would escape a check made only at the end.
            wonShown |= f.Obj("won").ActiveSelf;
        }
        Assert.False(wonShown);
        Assert.False(f.Brain.HasWon);
        Assert.Equal(LevelUI.LevelOutcome.Lost, LevelUI.ui!.Outcome);
        Assert.True(f.Obj("lost").ActiveSelf);
    }

    [Fact]
    public void A_dead_body_grabs_nobody()
    {
        var f = Touched();
        f.Brain.KillPlayer();
        var person = f.Person("First");
        // Tries the grab by contact first. The direct call further down then tries the same rule
        // without relying on the trigger.
        f.PutHeroAt(person.Transform.Position);
        f.Frames(3);
        f.Brain.StackPickedUp(person);
        f.Frames(20);
        Assert.Null(f.Brain.PlayerStackPickup);
        Assert.False(person.pickedUp || f.Brain.hasStack);
    }

    [Fact]
    public void Killed_inside_the_grab_the_friend_dies_too_and_nothing_is_pulled_home()
    {
        var f = Touched();
        var person = f.Person("First");
        f.Brain.StackPickedUp(person);
        // No frame runs between the grab and the death, so the kill lands while the grab is still
        // under way. The pull home must not start afterwards from what the grab left pending.
        f.Brain.KillPlayer();
        f.Frames(30);
        Assert.True(person.isDead);
        Assert.False(f.Brain.hasStack);
        Assert.Equal(PlayerBrain.PlayerStates.NormalPinnedRagdoll, f.Brain.myState);
        Assert.False(f.RopeEnd.GetComponent<PullRoute>()!.Active);
    }

    [Fact]
    public void After_a_death_no_praise_fever_block_or_bounce_effect_plays()
    {
        var f = Touched();
        var im = InteractivityManager.im!;
        var fever = FeverBar.Current!;
        // While alive a grab's effects play: the contrast that makes the test mean something.
        f.Brain.PickUpFX!.Play(Vector3.Zero, 1f);
        Assert.NotEqual("", im.LastBigText);
        float alive = fever.CurrentProgress;
        Assert.True(alive > 0f);

        f.Brain.KillPlayer();
        // The values are read after the death has had two frames to settle, so anything the death
        // itself changes is not mistaken for a reward.
        f.Frames(2);
        string before = im.LastBigText;
        float progress = fever.CurrentProgress;
        int hits = f.Hits;
        f.Brain.PickUpFX!.Play(Vector3.Zero, 1f);
        // The wall zone would normally play the hit effect on entry, and the direct call below
        // asks for the same kind of effect without a trigger.
        f.PutHeroAt(f.Obj("wallzone").Transform.Position);
        f.Frames(3);
        f.Brain.PlayCOllisionFX();
        f.Frames(2);
        Assert.Equal(before, im.LastBigText);
        // The bar may drain with time, so the rule is only that it must not rise.
        Assert.True(fever.CurrentProgress <= progress, $"the fever rose from {progress} to {fever.CurrentProgress}");
        Assert.Equal(hits, f.Hits);
        Assert.False(PlayRules.RewardsOpen(f.Engine));
    }

    [Fact]
    public void A_hero_lying_still_with_all_the_rope_paid_out_is_told_he_is_out_of_rope_until_he_moves()
    {
        var f = Touched();
        var note = f.Obj("ropeNote");
        var brain = f.Obj("Rope").GetComponent<RopeBrain>()!;
        // Lying still for 2.4 s is not enough by itself: while there is rope left, the note stays
        // hidden.
        f.Frames(120);
        Assert.False(note.ActiveSelf);
        // One unit past the limit makes the rope count as fully paid out without having to fly the
        // hero that far.
        brain.cursor!.ChangeLength(brain.rs!.tension_MaxRopeLength + 1f);
        bool early = false;
        float start = f.Engine.Time.Now;
        // Waits on game time, with 8 s as the cap so that a note that never appears fails the test
        // instead of hanging it.
        while (!note.ActiveSelf && f.Engine.Time.Now - start < 8f)
        {
            f.Frames(1);
            // Catches the note appearing while the hero still moves faster than 0.3; the final
            // check alone could not tell when it came up.
            early |= note.ActiveSelf && f.HeroBody.Velocity.Length() > 0.3f;
        }
        Assert.True(note.ActiveSelf, "no out-of-rope note while the hero lay on the floor");
        Assert.False(early);
        f.HeroBody.Velocity = new Vector3(3, 6, 0);
        f.Frames(1);
        Assert.False(note.ActiveSelf);
    }

    /// <summary>
    /// The hammer and the saw keep their default waiting, while the sign sets WaitForTouch to
    /// false. That makes it the control which proves that time really passes before the touch.
    /// </summary>
    private const string MovingLevel = """
        { "objects": [
          { "id": "stage", "prefab": "stage" },
          { "id": "home", "prefab": "home", "position": [0, 2, 0],
            "components": [ { "type": "EndTrigger", "fields": { "PlayerBrain": { "ref": "hero/hero" }, "Rope": { "ref": "hero/rope" } } } ] },
          { "id": "hero", "prefab": "hero", "position": [0, 2, 0] },
          { "id": "hammer", "prefab": "hammer", "position": [3, 6, 0] },
          { "id": "saw", "prefab": "saw", "position": [-3, 0, 0], "components": [ { "type": "PingPongMover", "fields": { "Offset": [0, 3, 0], "Period": 2 } } ] },
          { "id": "sign", "position": [3, -3, 0], "components": [ { "type": "Swing", "fields": { "Angle": 20, "Period": 1, "WaitForTouch": false } } ] },
          { "id": "ground", "position": [0, -5.2, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [30, 1, 6] } } ] }
        ] }
        """;

    [Fact]
    public void A_later_level_holds_its_moving_parts_and_its_rewards_until_the_first_touch()
    {
        var f = new HeroFixture(levelJson: MovingLevel);
        var hammer = f.Obj("Hammer").Transform;
        var saw = f.Obj("Saw").Transform;
        var sign = f.Obj("sign").Transform;
        // Rotations and positions are value types, so the tuple keeps the starting pose while the
        // transforms go on changing.
        var rest = (hammer.Rotation, saw.Position, sign.Rotation);
        f.Frames(120);
        Assert.Equal(rest.Item1, hammer.Rotation);
        Assert.Equal(rest.Item2, saw.Position);
        // A part the level means to move from the start moves, and rewards nothing.
        Assert.NotEqual(rest.Item3, sign.Rotation);
        var fever = FeverBar.Current!;
        f.Brain.PickUpFX!.Play(Vector3.Zero, 1f);
        Assert.Equal(0f, fever.CurrentProgress);
        Assert.Equal("", InteractivityManager.im!.LastBigText);

        Touch(f);
        f.Frames(30);
        Assert.NotEqual(rest.Item1, hammer.Rotation);
        Assert.NotEqual(rest.Item2, saw.Position);
        Assert.True(PlayRules.RewardsOpen(f.Engine));

        // Loaded again, it holds still again, from the same pose.
        GameManager.GameManagerInstance!.RestartLevel();
        f.Frames(60);
        // The objects are looked up again, because the transforms held above belong to the level
        // before the restart. No new touch is given, so the earlier one must not carry over.
        Assert.Equal(rest.Item1, f.Obj("Hammer").Transform.Rotation);
        Assert.Equal(rest.Item2, f.Obj("Saw").Transform.Position);
    }

    /// <summary>
    /// The saw stands on the straight way home. The line from the friend at (4, -2.35) to home at
    /// (0, 2) passes x = 2.2 at a height of about -0.39, and the saw's centre is at -0.4.
    /// </summary>
    private const string SawInTheWay = """
        { "objects": [
          { "id": "stage", "prefab": "stage" },
          { "id": "home", "prefab": "home", "position": [0, 2, 0],
            "components": [ { "type": "EndTrigger", "fields": { "PlayerBrain": { "ref": "hero/hero" }, "Rope": { "ref": "hero/rope" } } } ] },
          { "id": "hero", "prefab": "hero", "position": [0, 2, 0] },
          { "id": "ledge", "prefab": "ledge", "position": [4, -2.6, 0] },
          { "id": "p1", "prefab": "person", "position": [4, -2.35, 0], "name": "First" },
          { "id": "saw", "prefab": "saw", "position": [2.2, -0.4, 0] },
          { "id": "ground", "position": [0, -5.2, 0], "components": [ { "type": "BoxCollider", "fields": { "Size": [30, 1, 6] } } ] }
        ] }
        """;

    /// <summary>
    /// Starting at -2.2 with an offset of 4, the saw passes the height of about -0.39 where the
    /// straight way home crosses x = 2.2, so whether the way is open depends on the moment.
    /// </summary>
    private const string SlidingSaw = """{ "id": "saw", "prefab": "saw", "position": [2.2, -2.2, 0], "components": [ { "type": "PingPongMover", "fields": { "Offset": [0, 4, 0], "Period": 2.4 } } ] }""";

    /// <summary>
    /// Holds two objects separated by a comma, so it can take the place of one entry in the level's
    /// list. The saw is a child of the pivot and is carried by its swing.
    /// </summary>
    private const string SwingingSaw = """{ "id": "pivot", "position": [2.8, 4.5, 0], "components": [ { "type": "Swing", "fields": { "Angle": 30, "Period": 2 } } ] }, { "id": "saw", "prefab": "saw", "parent": "pivot", "position": [0, -3, 0] }""";

    [Theory]
    // A saw standing between the friend and home; one sliding up and down across the way; one
    // swinging on an arm across it.
    [InlineData("still")]
    [InlineData("sliding")]
    [InlineData("swinging")]
    public void A_clean_grab_comes_home_clear_of_the_saw_between_within_three_seconds(string how)
    {
        // Must match the saw entry in SawInTheWay character for character. Replace returns the
        // text unchanged when nothing matches, and the moving cases would then silently run with
        // the standing saw.
        const string still = """{ "id": "saw", "prefab": "saw", "position": [2.2, -0.4, 0] }""";
        string level = how switch
        {
            "sliding" => SawInTheWay.Replace(still, SlidingSaw),
            "swinging" => SawInTheWay.Replace(still, SwingingSaw),
            _ => SawInTheWay,
        };
        var f = Touched(level);
        var person = f.Person("First");
        // The hero reaches the friend on a long rope, as a flick would bring him.
        f.Obj("RopeEnd").GetComponent<RopePoint>()!.ChangeState(RopePoint.RopePointStates.ExtendingRope);
        // Close enough for contact, so the grab comes from the game's own trigger and not from a
        // direct call.
        f.PutHeroAt(person.Transform.Position + new Vector3(-0.3f, 0.6f, 0));
        f.Frames(2);
        Assert.NotNull(f.Brain.PlayerStackPickup);
        var sawAt = f.Obj("Saw").Transform;
        float start = f.Engine.Time.Now, nearest = float.PositiveInfinity;
        // The cap of 6 s is twice the allowed time, so a slow pull still finishes and reports how
        // long it took.
        while (LevelUI.ui!.Outcome == LevelUI.LevelOutcome.Playing && f.Engine.Time.Now - start < 6f)
        {
            f.Frames(1);
            // Clearance counts only during the pull home; frames before it starts or after it ends
            // are left out.
            if (!f.RopeEnd.GetComponent<PullRoute>()!.Active && f.Brain.myState != PlayerBrain.PlayerStates.beingRetracted)
            {
                continue;
            }
            var saw = sawAt.Position;
            var hero = PlayerBrain.SeenAt(f.Brain.pm, f.Brain.Transform);
            var friend = PlayerBrain.SeenAt(person.pm, person.Transform);
            // Takes the nearer of hero and friend on each frame and keeps the smallest value of
            // the run. Depth is ignored, since play happens in the XY plane.
            nearest = MathF.Min(nearest, MathF.Min(Vector2.Distance(new(hero.X, hero.Y), new(saw.X, saw.Y)), Vector2.Distance(new(friend.X, friend.Y), new(saw.X, saw.Y))));
        }
        // The message carries the state of the route and of both bodies, so a failure shows
        // whether the pair died, waited too long or never arrived.
        Assert.True(LevelUI.ui!.Outcome == LevelUI.LevelOutcome.Won, $"{LevelUI.ui.Outcome}: dead {f.Brain.IsDead}, friend dead {person.isDead}, nearest {nearest:0.00}, route clearance {f.RopeEnd.GetComponent<PullRoute>()!.Clearance:0.00}, waited {f.RopeEnd.GetComponent<PullRoute>()!.Wait:0.00}");
        Assert.True(f.Engine.Time.Now - start <= 3f, $"the pull took {f.Engine.Time.Now - start:0.00} s");
        Assert.True(nearest > 1.2f, $"the pair passed {nearest:0.00} from the saw's centre");
        Assert.False(f.Brain.IsDead || person.isDead);
    }
}
