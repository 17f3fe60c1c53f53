using Lifeline.Game;
using Lifeline.Platform.Input;

namespace Lifeline.Tests.Levels;

/// <summary>
/// Every shipped level is played headless from its recorded input (tests/replays/level-N.input) to
/// a win, so no level can ship unwinnable; death recordings (level-N-death.input) must end lost.
/// </summary>
public class LevelReplayTests
{
    private const float Frame = 1f / 60f;

    public static string ReplayFolder => Path.Combine(Repository.Root, "tests", "replays");

    public static IEnumerable<object[]> Levels()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        for (int i = 1; i < e.Scenes.SceneCount; i++)
        {
            yield return new object[] { i };
        }
    }

    /// <summary>Plays a level from a recording until its outcome is known (or the frames run out).</summary>
    public static (string Outcome, long Frames, Lifeline.Platform.Core.Engine Engine) Play(int level, string replay, int maxFrames = 1800)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        e.InputSource = InputScript.Parse(File.ReadAllText(replay), Path.GetFileName(replay));
        var s = new GameSession(e, level);
        for (int f = 0; f < maxFrames; f++)
        {
            s.Frame(Frame);
            if (f > 2 && s.Outcome != "playing")
            {
                return (s.Outcome, s.Frames, e);
            }
        }
        return (s.Outcome, s.Frames, e);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_is_won_by_its_recorded_input(int level)
    {
        string replay = Path.Combine(ReplayFolder, $"level-{level}.input");
        Assert.True(File.Exists(replay), $"build index {level} has no recording {replay}");
        // An error logged while playing fails the test where it is logged (see TestWorld).
        var (outcome, frames, e) = Play(level, replay);
        Assert.Equal(level, e.Scenes.ActiveSceneIndex);
        Assert.True(outcome == "won", $"level {level} ended '{outcome}' after {frames} frames");
    }

    [Fact]
    public async Task A_rehearsal_on_another_thread_changes_nothing_of_the_session_that_follows_it()
    {
        string replay = Path.Combine(ReplayFolder, "level-2.input");
        var (_, unrehearsedFrames, _) = Play(2, replay);

        string file = Path.Combine(TestWorld.TempDir(), "progress.json");
        const string stored = "{\n  \"CurrentIndex\": 2,\n  \"HighestIndex\": 2\n}";
        File.WriteAllText(file, stored);
        var e = TestWorld.Create(new Lifeline.Platform.Storage.SettingsStore(file), TestWorld.ContentRoot);
        e.InputSource = InputScript.Parse(File.ReadAllText(replay), Path.GetFileName(replay));
        // No start level: the loader opens the stored one, in the rehearsal as in the session.
        var s = new GameSession(e);
        var rehearsal = Task.Run(s.Rehearsal(30, TestWorld.NewLog()));
        await rehearsal.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(stored, File.ReadAllText(file));
        Assert.Equal((0L, (object?)null), (s.Frames, (object?)e.Scenes.ActiveScene));

        // The real frames after it, as once a window is open, play as they would have without it.
        while (s.Frames < 1800 && (s.Frames <= 2 || s.Outcome == "playing"))
        {
            s.Frame(Frame);
        }
        Assert.Equal((2, "won", unrehearsedFrames), (e.Scenes.ActiveSceneIndex, s.Outcome, s.Frames));
    }

    [Fact]
    public void Death_recordings_end_in_a_loss()
    {
        var deaths = Directory.GetFiles(ReplayFolder, "level-*-death.input");
        Assert.NotEmpty(deaths);
        foreach (string replay in deaths)
        {
            int level = int.Parse(Path.GetFileName(replay).Split('-')[1], System.Globalization.CultureInfo.InvariantCulture);
            var (outcome, frames, _) = Play(level, replay);
            Assert.True(outcome == "lost", $"{Path.GetFileName(replay)} ended '{outcome}' after {frames} frames");
        }
    }

    [Fact]
    public void The_same_input_replays_to_the_same_poses()
    {
        string replay = Path.Combine(ReplayFolder, "level-1.input");
        var a = Play(1, replay, maxFrames: 150).Engine;
        var b = Play(1, replay, maxFrames: 150).Engine;
        foreach (string name in new[] { "Hero", "RopeEnd", "Person" })
        {
            Assert.Equal(a.FindObject(name)!.Transform.Position, b.FindObject(name)!.Transform.Position);
        }
    }
}
