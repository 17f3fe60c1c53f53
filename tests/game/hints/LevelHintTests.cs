/*
 * Checks the hints of the shipped levels, the rules for when they appear, and the text tool that
 * writes them into scene files. Recordings are replayed through HintPaths and the resulting flight
 * is compared with the points stored in each scene. Behaviour tests open a GameSession with
 * scripted input, step it with Run and ask Shown for the state, reaching the level through the
 * statics GameManagerInstance and LevelUI.ui, which they read again after a restart. LoadCustom
 * feeds hand-written scenes to the loader to check its reports, and HintBlockTests work on text
 * and point lists without an engine.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Game.Flow;
using Lifeline.Game.Hints;
using Lifeline.Platform.Input;
using Lifeline.Platform.Scenes;
using Lifeline.Tests.Levels;

namespace Lifeline.Tests.Game.Hints;

/// <summary>
/// The shipped levels' hints: each is the move of the level's winning recording, plays headless,
/// and comes and goes at the moments a player expects.
/// </summary>
public class LevelHintTests
{
    /// <summary>
    /// Sixty frames make one second, so a wait written as 60 * 6 is six seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>How far a hint point may lie from the hero's recorded flight (metres).</summary>
    private const float OnPathTolerance = 0.05f;

    /// <summary>
    /// Shares the list of the replay tests, since each level checked here needs its recording from
    /// the same place.
    /// </summary>
    public static IEnumerable<object[]> Levels() => LevelReplayTests.Levels();

    /// <summary>
    /// The name comes from the engine's scene list by index, so the engine must have been created
    /// with the shipped content.
    /// </summary>
    private static string SceneFile(Lifeline.Platform.Core.Engine e, int level) =>
        Path.Combine(TestWorld.ContentRoot, "scenes", e.Scenes.SceneName(level) + ".json");

    /// <summary>
    /// Takes the nearest point on each segment and keeps the smallest distance. For p = (1, 1, 0)
    /// and a segment from (0, 0, 0) to (4, 0, 0), t is 4 / 16 = 0.25, the nearest point is (1, 0,
    /// 0) and the distance 1. A path of one point has no segment and is measured directly; an empty
    /// path gives float.MaxValue, which fails any tolerance.
    /// </summary>
    private static float DistanceToPath(Vector3 p, IReadOnlyList<Vector3> path)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            // Two equal positions in a row make a segment of length zero. Without the guard 0 / 0
            // would give NaN, and MathF.Min would carry it through to the result. The clamp keeps
            // the nearest point between the segment's ends.
            float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return path.Count == 1 ? Vector3.Distance(p, path[0]) : best;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_hint_is_the_move_of_its_winning_recording(int level)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        string replay = Path.Combine(LevelReplayTests.ReplayFolder, $"level-{level}.input");
        var flight = HintPaths.Record(e, level, InputScript.Parse(File.ReadAllText(replay), Path.GetFileName(replay)));
        // The rest is only meaningful for a recording that wins and leaves a path to follow, so
        // this is settled before the scene file is looked at.
        Assert.True(flight.Outcome == "won" && flight.Path.Count > 1, $"level {level}: the recording ended '{flight.Outcome}' with no grab");

        string file = SceneFile(e, level);
        var inFile = HintPaths.PointsInFile(File.ReadAllText(file));
        // The expected points are worked out afresh from the flight, so a change to the level, the
        // physics or the recording shows up as a stale hint.
        var expected = HintPaths.PointsAlong(flight.Path);
        string stale = $"{Path.GetFileName(file)}'s hint does not match its recording; run: dotnet run --project tools/hintgen -- {level}";
        Assert.True(inFile.Count == expected.Count, stale);
        for (int i = 0; i < expected.Count; i++)
        {
            // The first check holds each stored point to within 2 mm of the recomputed one; the
            // next measures it against the flight itself and so does not depend on how PointsAlong
            // spaces its points.
            Assert.True(Vector3.Distance(expected[i], inFile[i]) < 0.002f, $"{stale} (point {i + 1}: {inFile[i]} against {expected[i]})");
            Assert.True(DistanceToPath(inFile[i], flight.Path) < OnPathTolerance, $"point {i + 1} of level {level} is off the hero's path");
        }
        // The path starts where the hero was let go and ends at the friend he grabbed.
        Assert.Equal(flight.Path[0], inFile[0], new Vec3Near(0.002f));
        Assert.Equal(flight.Path[^1], inFile[^1], new Vec3Near(0.002f));
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equality within a tolerance does not chain: at 0.002, 0 matches 0.0015 and that matches
        /// 0.003, but 0 does not match 0.003. No finer hash could agree for all equal pairs, so
        /// they share one value.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_hint_played_headless_moves_the_hand_through_its_points_in_order(int level)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new GameSession(e, level);
        s.Frame(Frame);
        s.Frame(Frame);
        var hinter = e.FindFirst<LevelHinter>();
        Assert.NotNull(hinter);
        var drawer = Assert.Single(hinter.HintDrawerPerRope);
        Assert.True(drawer.HintReady);
        var points = drawer.HintPoints;
        Assert.True(points.Count >= HintPaths.MinPoints);
        Assert.NotNull(drawer.lr);
        // The drawn line must have one vertex for each hint point by the time the level has run
        // its first two frames.
        Assert.Equal(points.Count, drawer.lr.positionCount);

        // Asked for directly, because levels after the tutorial do not show their hint on opening.
        hinter.ShowHint();
        // Counts the points the hand has visited so far, and so is also the index of the one it
        // should reach next. It only goes up, which is what makes the check one of order.
        int next = 0;
        // Ten seconds at most; if the hand stalls, the count check after the loop fails instead of
        // the test hanging.
        for (int f = 0; f < 600 && next < points.Count; f++)
        {
            s.Frame(Frame);
            var hand = hinter.HandPointer!.Transform.Position;
            // The hand reaches point j + 1 while point j's time runs, so it has visited a point
            // before the point shows.
            while (next < points.Count && Vector3.Distance(hand, points[next].Position) < 0.11f)
            {
                next++;
            }
            // The point at index next is left unchecked. With next = 2, the points at 0 and 1 have
            // been visited, the one at 2 may be in either state, and those from 3 on must still be
            // hidden.
            for (int j = next + 1; j < points.Count; j++)
            {
                Assert.False(points[j].GameObject.ActiveSelf, $"level {level}: point {j + 1} showed before the hand reached point {next + 1}");
            }
        }
        Assert.Equal(points.Count, next);
        Assert.True(hinter.DarknessTint!.ActiveSelf);
    }

    /// <summary>Plays a level with input lines like "40 down 270 420", frame numbers counted from the start of the run.</summary>
    private static (GameSession S, Lifeline.Platform.Core.Engine E) Open(int level, string input = "")
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        // The script's own step is 1/60 as a float, equal to Frame, so its frame numbers line up
        // with the calls to Run. It is set before the session is created, so the input is there
        // from the first frame.
        e.InputSource = InputScript.Parse("dt 0.016666668\n" + input, "test.input");
        var s = new GameSession(e, level);
        return (s, e);
    }

    private static void Run(GameSession s, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            s.Frame(Frame);
        }
    }

    /// <summary>
    /// Needs both a hint that is not stopped and a tint that is on. A scene with no hinter counts
    /// as not shown.
    /// </summary>
    private static bool Shown(Lifeline.Platform.Core.Engine e) => e.FindFirst<LevelHinter>() is { } h && !h.StopHint && h.DarknessTint!.ActiveSelf;

    [Fact]
    public void The_tutorial_shows_its_hint_from_the_start_until_the_first_touch()
    {
        var (s, e) = Open(1, "40 down 270 420\n41 move 300 400\n46 up 470 320\n");
        Run(s, 30);
        Assert.True(Shown(e));
        Assert.True(e.FindFirst<LevelHinter>()!.HandPointer!.ActiveSelf);
        // 30 + 11 = 41 frames, just enough to take in the touch at frame 40.
        Run(s, 11);
        var hinter = e.FindFirst<LevelHinter>()!;
        Assert.True(hinter.StopHint);
        Assert.False(hinter.HandPointer!.ActiveSelf);
        Assert.False(hinter.DarknessTint!.ActiveSelf);
        // Still won: the hint changed nothing of play.
        Run(s, 900);
        Assert.Equal("won", s.Outcome);
    }

    [Fact]
    public void After_the_tutorial_a_level_waits_for_three_failed_tries_in_a_row_before_it_shows_its_hint()
    {
        // No flick for six seconds: a level that does not teach gives nothing away for waiting.
        var (s, e) = Open(2);
        Run(s, 60 * 6);
        Assert.False(Shown(e));

        // Lost, lost, given up with the restart button: each try opens without the hint until
        // the third has failed; from then on every try opens with it.
        var expected = new[] { false, false, true, true };
        for (int attempt = 0; attempt < expected.Length; attempt++)
        {
            if (attempt == 2)
            {
                // A restart without a loss counts as a failed try too; this is the third.
                GameManager.GameManagerInstance!.RestartLevel();
            }
            else
            {
                // Raises the lost panel directly, so no real loss has to be played. The restart
                // that follows must not count again: two per attempt would make four after the
                // second, and the hint would show where false is expected.
                LevelUI.ui!.ShowLevelFinishedUI(false);
                Run(s, 70);
                Assert.Equal("lost", s.Outcome);
                GameManager.GameManagerInstance!.RestartLevel();
            }
            Run(s, 3);
            Assert.Equal(2, e.Scenes.ActiveSceneIndex);
            Assert.True(expected[attempt] == Shown(e), $"after {attempt + 1} failed tries the hint is {(Shown(e) ? "shown" : "not shown")}");
        }
    }

    [Fact]
    public void A_new_level_starts_the_failed_tries_again()
    {
        var (s, e) = Open(2);
        Run(s, 3);
        for (int i = 0; i < 3; i++)
        {
            // Three restarts in a row are enough to bring the hint up, which sets the stage for
            // the reset below.
            GameManager.GameManagerInstance!.RestartLevel();
            Run(s, 3);
        }
        Assert.True(Shown(e));
        // Moving on must clear the count. If the three tries were carried over, level 3 would open
        // with its hint.
        GameManager.GameManagerInstance!.LoadNextLevel();
        Run(s, 3);
        Assert.Equal(3, e.Scenes.ActiveSceneIndex);
        Assert.False(Shown(e));
        Run(s, 60 * 6);
        Assert.False(Shown(e));
    }

    [Fact]
    public void The_tutorial_brings_its_hint_back_after_four_idle_seconds_and_on_every_try()
    {
        // The touch ends at frame 41, so four idle seconds are over at about frame 281. The runs
        // below stop at 45 + 230 = 275, where the hint must still be hidden, and at 290, where it
        // must be back.
        var (s, e) = Open(1, "40 down 270 420\n41 up 270 420\n");
        Run(s, 45);
        Assert.False(Shown(e));
        Run(s, 60 * 4 - 10);
        Assert.False(Shown(e));
        Run(s, 15);
        Assert.True(Shown(e));

        // One restart is far from three failed tries, so the hint on this opening comes from the
        // tutorial's own rule.
        GameManager.GameManagerInstance!.RestartLevel();
        Run(s, 3);
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
        Assert.True(Shown(e));
    }

    [Fact]
    public void The_hint_button_shows_in_play_in_a_level_with_a_hint_and_not_on_the_end_panels_or_a_course_without_one()
    {
        var (s, _) = Open(3);
        Run(s, 3);
        Assert.True(LevelUI.ui!.HintButton!.ActiveSelf);
        // The end panels have their own buttons; the hint button goes with ↻.
        LevelUI.ui.ShowLevelFinishedUI(true);
        Run(s, 2);
        Assert.False(LevelUI.ui.HintButton.ActiveSelf);

        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var course = new GameSession(e, startScene: "runner");
        Run(course, 3);
        // LevelUI.ui is read again here because a second session has started since, and the button
        // to check is the one in the course.
        Assert.False(LevelUI.ui!.HintButton!.ActiveSelf);
    }

    [Fact]
    public void The_hint_button_shows_the_hint_at_once_and_the_next_press_hides_it()
    {
        // The press that hides the hint is a touch in the level, not a second use of the button.
        // It comes at frame 100; the button is used after 20 frames, and the last check is at 20 +
        // 2 + 90 = 112.
        var (s, e) = Open(3, "100 down 270 420\n101 up 270 420\n");
        Run(s, 20);
        Assert.False(Shown(e));
        LevelUI.ui!.Button_Hint();
        Run(s, 2);
        Assert.True(Shown(e));
        Run(s, 90);
        Assert.False(Shown(e));
    }

    /// <summary>
    /// POINT is replaced before loading: hintPoint1 gives a valid scene that lists the same point
    /// twice, and hintPoint7 names an object that does not exist. The lonelyDrawer has no hinter
    /// above it in either case.
    /// </summary>
    private const string LevelWithHint = """
        { "objects": [
            { "id": "stage", "prefab": "stage" },
            { "id": "hero", "prefab": "hero", "position": [0, 2, 0] },
            { "id": "hinter", "prefab": "hinter" },
            { "id": "hintDrawer", "parent": "hinter", "components": [ { "type": "HintDrawer", "fields": { "HintReady": true,
                "HintPoints": [ { "ref": "hintPoint1" }, { "ref": "POINT" } ] } } ] },
            { "id": "hintPoint1", "parent": "hintDrawer", "prefab": "hint_point", "position": [1, 2, 0] },
            { "id": "lonelyDrawer", "components": [ { "type": "HintDrawer", "fields": { "HintReady": true } } ] }
        ] }
        """;

    private static (Lifeline.Platform.Core.Engine E, List<string> Log) LoadCustom(string json)
    {
        var errors = new List<string>();
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot, expectedErrors: errors);
        var log = new List<string>();
        e.Log.Written += (_, m) => log.Add(m);
        // A valid scene goes first at index 0 and the one under test at index 1, so the active
        // index afterwards tells whether the second was accepted or refused.
        e.Scenes.SetBuildList(new[] { SceneSource.FromJson("good", LevelWithHint.Replace("POINT", "hintPoint1")), SceneSource.FromJson("hinted", json) });
        e.Scenes.LoadScene(0);
        e.Frames(3);
        // The first scene has a lonely drawer as well and would leave its own report, so the log
        // is emptied to keep only what the second load writes.
        log.Clear();
        e.Scenes.LoadScene(1);
        e.Frames(3);
        return (e, log);
    }

    [Fact]
    public void A_hint_point_that_names_no_object_is_refused_with_the_file_and_the_place()
    {
        var (e, log) = LoadCustom(LevelWithHint.Replace("POINT", "hintPoint7"));
        // All three parts have to be in one message: the scene, the exact place down to the list
        // index, and the missing id.
        Assert.Contains(log, m => m.Contains("hinted", StringComparison.Ordinal)
            && m.Contains("(\"hintDrawer\").components[0] (HintDrawer).fields.HintPoints[1]", StringComparison.Ordinal)
            && m.Contains("there is no object 'hintPoint7'", StringComparison.Ordinal));
        // The level that was playing plays on.
        Assert.Equal(0, e.Scenes.ActiveSceneIndex);
        Assert.NotNull(e.FindFirst<LevelHinter>());
    }

    [Fact]
    public void A_drawer_outside_any_hinter_is_reported_with_the_file_and_the_level_still_plays()
    {
        var (e, log) = LoadCustom(LevelWithHint.Replace("POINT", "hintPoint1"));
        Assert.Equal(1, e.Scenes.ActiveSceneIndex);
        Assert.Single(log, m => m.Contains("scenes/hinted.json: object \"lonelyDrawer\"", StringComparison.Ordinal) && m.Contains("no LevelHinter"));
        var hinter = e.FindFirst<LevelHinter>()!;
        // The drawer outside the hinter must not find its way into the hinter's list.
        Assert.Single(hinter.HintDrawerPerRope);
        hinter.ShowHint();
        e.Frames(120, 1f / 60f);
        Assert.True(hinter.HintDrawerPerRope[0].HintPoints[0].GameObject.ActiveSelf);
    }
}

public class HintBlockTests
{
    /// <summary>
    /// Holds an old hint whose points at [9, 9, 9] are easy to look for afterwards. The blank line
    /// and the saw split over two lines are there to show whether the layout of other objects
    /// survives.
    /// </summary>
    private const string File = """
        {
          "objects": [
            { "id": "stage", "prefab": "stage" },

            { "id": "ledge", "prefab": "ledge", "position": [3, 0, 0] },
            { "id": "hinter", "prefab": "hinter" },
            { "id": "hintPoint1", "parent": "hintDrawer", "prefab": "hint_point", "position": [9, 9, 9] },
            { "id": "hintPoint2", "parent": "hintDrawer", "prefab": "hint_point", "position": [9, 9, 9] },
            { "id": "saw", "prefab": "saw",
              "position": [1, 2, 0] }
          ]
        }
        """;

    [Fact]
    public void Writing_a_hint_block_replaces_the_old_one_and_keeps_every_other_object_as_it_was()
    {
        var points = new List<Vector3> { new(0, 1, 0), new(1, 1.5f, 0), new(2, 1, 0) };
        string once = HintPaths.Splice(File, HintPaths.BlockLines(points, showAtStart: false), "test.json");
        Assert.Contains("""    { "id": "ledge", "prefab": "ledge", "position": [3, 0, 0] },""", once);
        Assert.Contains("""
                { "id": "saw", "prefab": "saw",
                  "position": [1, 2, 0] }
            """, once);
        Assert.DoesNotContain("[9, 9, 9]", once);
        Assert.Equal(points, HintPaths.PointsInFile(once));
        // Writing the same block again must change nothing, so the tool can be run repeatedly
        // without the file drifting.
        Assert.Equal(once, HintPaths.Splice(once, HintPaths.BlockLines(points, showAtStart: false), "test.json"));

        // A shorter path leaves no points of the longer one behind.
        string shorter = HintPaths.Splice(once, HintPaths.BlockLines(points.Take(2).ToList(), showAtStart: true), "test.json");
        Assert.DoesNotContain("hintPoint3", shorter);
        Assert.Equal(points.Take(2), HintPaths.PointsInFile(shorter));
        using var doc = System.Text.Json.JsonDocument.Parse(shorter);
        // Stage, ledge and saw are the three that stay; the block adds five objects, two of them
        // the points. Parsing first also proves that the spliced text is still valid JSON.
        Assert.Equal(3 + 5, doc.RootElement.GetProperty("objects").GetArrayLength());
    }

    [Fact]
    public void Points_are_spread_evenly_along_the_flight()
    {
        var path = Enumerable.Range(0, 101).Select(i => new Vector3(i * 0.1f, 0, 0)).ToList();
        var points = HintPaths.PointsAlong(path);
        // 10 m at 0.8 m a step: 12.5 steps, rounded to the even 12, so 13 points.
        Assert.Equal(13, points.Count);
        Assert.Equal(Vector3.Zero, points[0]);
        Assert.Equal(new Vector3(10, 0, 0), points[^1]);
        for (int i = 1; i < points.Count; i++)
        {
            Assert.Equal(10f / 12f, points[i].X - points[i - 1].X, 2);
        }
        // Three positions span only 0.2 m, a quarter of one step, so the count is raised to the
        // minimum.
        Assert.Equal(HintPaths.MinPoints, HintPaths.PointsAlong(path.Take(3).ToList()).Count);
        // A path with no length cannot be divided into steps and comes back as one point.
        Assert.Single(HintPaths.PointsAlong(new[] { Vector3.One, Vector3.One }));
    }
}
