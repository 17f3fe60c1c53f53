using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Ropes;
using Lifeline.Platform.Physics;

namespace Lifeline.Tests.Levels;

/// <summary>
/// Rescues that once never ended, ended in the wrong place or jumped across the level, each from
/// the recorded input that showed it (tests/replays/rescue). Whatever the flick, the rescue ends
/// in a bounded time, the player is left with a button, a win stands the pair on their marks, and
/// the pair travels home in steps the eye can follow.
/// </summary>
public class RescueEndsTests
{
    private static string Rescue(string name) => Path.Combine(LevelReplayTests.ReplayFolder, "rescue", name);

    private sealed record Played(
        string Outcome, float SecondsAfterGrab, float FastestMove, bool NoteShown, bool ButtonShown,
        float HeroFromMark, float PersonFromMark, string WinLine, bool HeroKinematic, float FastestEndMove);

    /// <summary>Plays until the outcome has stood for two and a half seconds, or 40 s of game time after the grab.</summary>
    private static Played Play(int level, string file)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var script = InputScript.Parse(File.ReadAllText(file), Path.GetFileName(file));
        e.InputSource = script;
        var s = new GameSession(e, level);
        float grabbedAt = -1f, longest = 0f, longestEnd = 0f;
        bool note = false;
        Vector3 last = default, lastPerson = default, lastEnd = default;
        PlayerStackPickup? lastCarried = null;
        long decidedAt = -1;
        long stepsBefore = 0;
        PlayerBrain? brain = null;
        for (int f = 0; f < 60 * 60; f++)
        {
            s.Frame(script.FrameInterval(s.Frames + 1));
            brain ??= e.FindObject("Hero")?.GetComponent<PlayerBrain>();
            if (brain == null)
            {
                continue;
            }
            // Where the player sees them: the limp ragdolls while they show, else the figures.
            var p = PlayerBrain.SeenAt(brain.pm, brain.Transform);
            var carried = brain.PlayerStackPickup;
            var end = e.FindObject("RopeEnd")?.Transform.Position ?? p;
            var q = carried != null ? PlayerBrain.SeenAt(carried.pm, carried.Transform) : p;
            long steps = e.Time.PhysicsStepCount - stepsBefore;
            stepsBefore = e.Time.PhysicsStepCount;
            if (grabbedAt >= 0f && carried != null && carried == lastCarried)
            {
                float moved = MathF.Max(Vector3.Distance(p, last), Vector3.Distance(q, lastPerson));
                longest = MathF.Max(longest, moved / Math.Max(1, steps));
                if (s.Outcome == "playing")
                {
                    longestEnd = MathF.Max(longestEnd, Vector3.Distance(end, lastEnd) / Math.Max(1, steps));
                }
            }
            lastEnd = end;
            last = p;
            lastPerson = q;
            lastCarried = carried;
            if (brain.hasStack && grabbedAt < 0f)
            {
                grabbedAt = e.Time.Now;
            }
            note |= LevelUI.ui?.PullNote?.ActiveSelf ?? false;
            if (s.Outcome != "playing" && decidedAt < 0)
            {
                decidedAt = f;
            }
            if ((decidedAt >= 0 && f - decidedAt > 150) || (grabbedAt >= 0f && e.Time.Now - grabbedAt > 40f))
            {
                break;
            }
        }
        var ui = LevelUI.ui!;
        var zone = e.FindFirst<EndTrigger>()!;
        var person = brain!.PlayerStackPickup;
        return new Played(
            s.Outcome,
            grabbedAt < 0f ? 0f : e.Time.Now - grabbedAt,
            longest,
            note,
            (ui.Button_NextLevel?.ActiveInHierarchy ?? false) || (ui.Button_Retry?.ActiveInHierarchy ?? false),
            Vector3.Distance(brain.Transform.Position, zone.PlayerEndPos!.Position),
            person == null ? float.NaN : Vector3.Distance(person.Transform.Position, zone.StackEndPos!.Position),
            ui.WinDetail?.Text ?? "",
            brain.GetComponent<RigidBody>()!.IsKinematic,
            longestEnd);
    }

    [Theory]
    [InlineData(12, "level-12-right-friend.input")]
    [InlineData(5, "level-5-upper-friend.input")]
    [InlineData(12, "level-12-win-below-the-ledge.input")]
    [InlineData(10, "level-10-ping-pong.input")]
    [InlineData(11, "level-11-other-ledge.input")]
    [InlineData(12, "level-12-flick-during-pull.input")]
    [InlineData(12, "level-12-grab-near-home.input")]
    [InlineData(1, "level-1-whip-at-the-grab.input")]
    public void A_rescue_that_once_went_wrong_ends_with_a_button_and_a_proper_win(int level, string file)
    {
        var r = Play(level, Rescue(file));
        Assert.True(r.Outcome != "playing", $"{file}: still playing {r.SecondsAfterGrab:0.0} s after the grab");
        Assert.True(r.SecondsAfterGrab < 30f, $"{file}: took {r.SecondsAfterGrab:0.0} s");
        Assert.True(r.ButtonShown, $"{file}: {r.Outcome}, and no button to go on");
        // On screen the pair is drawn home: never farther per physics step than a flung body may
        // fly (40 units a second is 0.8), where the jump to the end marks was several units.
        Assert.True(r.FastestMove < 1.2f, $"{file}: the hero moved {r.FastestMove:0.00} in one physics step");
        // The rope's end, drawn as a ball, is handed from the hand to the rope where it is: a
        // wild flick just before the hand-over once knocked it across the level in one step.
        // (At the win it goes back to the hand, a short snap beside the hero.)
        Assert.True(r.FastestEndMove < 1.2f, $"{file}: the rope end moved {r.FastestEndMove:0.00} in one physics step");
        if (r.Outcome == "won")
        {
            Assert.True(r.HeroFromMark < 0.05f && r.PersonFromMark < 0.05f,
                $"{file}: won with the hero {r.HeroFromMark:0.00} and the friend {r.PersonFromMark:0.00} from their marks");
            Assert.True(r.HeroKinematic, $"{file}: the celebrating hero is loose and can fall");
        }
    }

    [Fact]
    public void The_upper_friend_of_level_5_and_the_pair_behind_the_wall_of_level_10_come_home()
    {
        Assert.Equal("won", Play(5, Rescue("level-5-upper-friend.input")).Outcome);
        Assert.Equal("won", Play(10, Rescue("level-10-ping-pong.input")).Outcome);
    }

    [Fact]
    public void The_win_line_tells_one_friend_home_from_everyone()
    {
        // Level 11 has two friends, level 12 three; the rescue brings one home.
        Assert.Equal("One friend home, 1 waiting", Play(11, Rescue("level-11-other-ledge.input")).WinLine);
        Assert.Equal("One friend home, 2 waiting", Play(12, Rescue("level-12-win-below-the-ledge.input")).WinLine);
    }

    [Fact]
    public void A_flick_while_the_rope_pulls_says_why_it_does_nothing()
    {
        Assert.True(Play(12, Rescue("level-12-flick-during-pull.input")).NoteShown);
        Assert.False(Play(12, Rescue("level-12-win-below-the-ledge.input")).NoteShown);
    }

    [Fact]
    public void A_pull_home_that_makes_no_progress_reels_the_rope_in_and_then_slips_it_free()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var file = Rescue("level-12-win-below-the-ledge.input");
        e.InputSource = InputScript.Parse(File.ReadAllText(file), "snag");
        var s = new GameSession(e, 12);
        RopePoint? end = null;
        for (int f = 0; f < 600 && end == null; f++)
        {
            s.Frame(1f / 60f);
            var p = e.FindFirst<RopePoint>();
            if (p != null && p.myState == RopePoint.RopePointStates.GettingPulledByRope)
            {
                end = p;
            }
        }
        Assert.NotNull(end);
        // A snag that holds the rope end where it is, its route given up: the pull home makes no progress at all.
        end!.GetComponent<PullRoute>()?.Stop();
        end.rb!.IsKinematic = true;
        var brain = e.FindFirst<RopeBrain>()!;
        var rope = e.FindObject("Rope")!.GetComponent<Rope>()!;
        float before = rope.RestLength;
        float t0 = e.Time.Now;
        while (!brain.Reeling && e.Time.Now - t0 < 5f)
        {
            s.Frame(1f / 60f);
        }
        Assert.True(brain.Reeling, "the rope never started to reel in");
        Assert.InRange(e.Time.Now - t0, brain.StallSeconds - 0.1f, brain.StallSeconds + 0.5f);
        Assert.False(brain.Slipped);
        while (!brain.Slipped && e.Time.Now - t0 < 10f)
        {
            s.Frame(1f / 60f);
        }
        Assert.True(brain.Slipped, "the rope never slipped free of the snag");
        Assert.True(rope.RestLength < before - 2f, $"reeled from {before:0.00} to only {rope.RestLength:0.00}");
        Assert.False(rope.CatchesOnLevel);
        Assert.True(end.CapsuleCol!.IsTrigger);
    }

    [Fact]
    public void The_first_flick_after_next_level_launches_a_hero_who_has_waited()
    {
        // Level 13 won, NEXT LEVEL, eight seconds on level 14's ledge, then a flick. The hero had
        // lain still long enough to count as at rest, and the library put him to sleep at the
        // step after the flick, velocity and all: the first flick of every level after the first
        // did nothing once he had waited.
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var file = Rescue("level-13-next-level-then-wait.input");
        var script = InputScript.Parse(File.ReadAllText(file), Path.GetFileName(file));
        e.InputSource = script;
        var s = new GameSession(e, 13);
        Vector3? before = null;
        while (s.Frames < 3540)
        {
            s.Frame(script.FrameInterval(s.Frames + 1));
            if (s.Frames == 3470)
            {
                Assert.Equal(14, e.Scenes.ActiveSceneIndex);
                before = e.FindObject("Hero")!.Transform.Position;
            }
        }
        var after = e.FindObject("Hero")!.Transform.Position;
        Assert.True(Vector3.Distance(before!.Value, after) > 1f, $"the hero stayed at {after} after the flick");
    }
}
