/*
 * Most tests build a LevelProof over a scratch copy of the content, remove or damage something in
 * it, call Prove or Check, and then look at the outcome, its line of text and the files on disk.
 * The scratch copy keeps what Prove writes away from the repository; tests that work on the
 * shipped content directly only search, measure or check. A refused or cancelled proof must leave
 * no recording behind, while a proven one must satisfy Check afterwards. Messages are compared by
 * their wording, so rewording one in LevelProof means changing it here too.
 */
using System.Text.Json.Nodes;
using Lifeline.Game.Hints;
using Lifeline.Proof;
using Lifeline.Tests.Levels;

namespace Lifeline.Tests.Proof;

/// <summary>
/// Proving levels: the search finds a winning flick, the recording and the hint it traces are
/// written, a recording that still wins is kept, and every level the game ships is proven.
/// </summary>
public class LevelProofTests
{
    /// <summary>Threads a proof here runs on: several, to see them agree, but few, beside the other suites.</summary>
    private const int Workers = 3;

    /// <summary>A tree of its own: a copy of the shipped content and the shipped recordings beside it.</summary>
    private static LevelProof Scratch(bool withRecordings = true)
    {
        // The recordings go to tests/replays beside content because the expected messages name
        // them by that relative path. Without recordings the folder is still made, empty, since
        // Prove refuses when it is missing.
        string root = TestWorld.TempDir();
        string content = Lifeline.Tests.Platform.Scenes.ContentCopy.Make(Path.Combine(root, "content"));
        string replays = Path.Combine(root, "tests", "replays");
        Directory.CreateDirectory(replays);
        if (withRecordings)
        {
            foreach (var file in Directory.GetFiles(LevelReplayTests.ReplayFolder, "*.input"))
            {
                File.Copy(file, Path.Combine(replays, Path.GetFileName(file)));
            }
        }
        return new LevelProof(content, replays);
    }

    private static string SceneFile(LevelProof proof, string scene) => Path.Combine(proof.ContentRoot, "scenes", scene + ".json");

    /// <summary>
    /// Keeps what a proof reports. The list doubles as the lock, so reports from several threads
    /// can neither corrupt it nor pair one report's fraction with another's line. The test reads
    /// both after Prove has returned.
    /// </summary>
    private sealed class Progress : IProofProgress
    {
        public readonly List<float> Fractions = new();
        public string Last = "";

        public void Report(float fraction, string line)
        {
            lock (Fractions)
            {
                Fractions.Add(fraction);
                Last = line;
            }
        }
    }

    [Fact]
    public void A_level_without_a_recording_is_searched_written_with_its_hint_and_then_proven()
    {
        var proof = Scratch(withRecordings: false);
        string scene = SceneFile(proof, "level02");
        // A stale hint, so the test sees the proof write the new one.
        File.WriteAllText(scene, HintPaths.Splice(File.ReadAllText(scene), HintPaths.BlockLines(new[] { System.Numerics.Vector3.Zero }, false), "level02.json"));
        Assert.False(proof.IsProven("level02"));

        var progress = new Progress();
        // DifficultyFlicks = 6 asks for a difficulty figure measured over six flicks; tests that
        // pass 0 skip that work and get no figure.
        var r = proof.Prove("level02", new ProofOptions { Workers = Workers, DifficultyFlicks = 6 }, progress);

        Assert.True(r.Outcome == ProofOutcome.Proven, r.Line);
        Assert.True(r.RecordingWritten && r.SceneFileChanged, r.Line);
        Assert.InRange(r.FlicksNeeded, 1, r.FlicksInSearch);
        Assert.Equal(FlickSearch.CandidateCount, FlickSearch.Candidates(2).Count);
        // Recordings go by build index and level files by scene name: level02 is index 2, so its
        // recording is level-2.input.
        Assert.Equal(proof.RecordingPath(2), r.RecordingPath);
        Assert.StartsWith("level02: proven; the search needed", r.Line);
        // The options name no seed, so the 1 expected here is the default; changing that default
        // changes the published figure and fails this line.
        Assert.Equal((6, 1), (r.Difficulty!.Flicks, r.Difficulty.Seed));
        Assert.Equal(0, r.Difficulty.Errors);
        Assert.True(proof.Check("level02").Proven);
        // With check set the writer compares and changes nothing. UpToDate means that the hint now
        // in the level file equals the one traced afresh from the recording just written.
        var hint = HintWriter.Write(proof.ContentRoot, 2, File.ReadAllText(r.RecordingPath!), "level-2.input", scene, check: true);
        Assert.Equal(HintWriter.Outcome.UpToDate, hint.Outcome);
        // The last report must be the finished one: fraction 1 with the same line as the result,
        // so a progress display ends on the outcome.
        Assert.Equal(1f, progress.Fractions[^1]);
        Assert.Equal(r.Line, progress.Last);
    }

    /// <summary>Saves the level file once, as a designer would while the search runs.</summary>
    private sealed class SaveDuringSearch(string file) : IProofProgress
    {
        private int _saved;

        public void Report(float fraction, string line)
        {
            // Exchange sets the flag and returns its old value in one step. The first searching
            // report gets 0 and saves, and later ones get 1, even when two threads report at once.
            if (line.Contains("searching", StringComparison.Ordinal) && Interlocked.Exchange(ref _saved, 1) == 0)
            {
                // A trailing newline leaves the JSON valid and the level the same to play, so the
                // refusal can come from nothing but the changed file.
                File.AppendAllText(file, "\n");
            }
        }
    }

    [Fact]
    public void A_level_saved_while_it_is_proven_gets_no_recording_or_hint_of_the_old_one()
    {
        var proof = Scratch(withRecordings: false);
        string file = SceneFile(proof, "level02");
        var r = proof.Prove("level02", new ProofOptions { Workers = 2, DifficultyFlicks = 0 }, new SaveDuringSearch(file));
        Assert.Equal(ProofOutcome.Refused, r.Outcome);
        Assert.Equal("level02: not proven: its file changed on disk while it was being proven; nothing was written, prove it again", r.Line);
        Assert.Empty(Directory.GetFiles(proof.ReplayFolder));
        Assert.False(r.RecordingWritten || r.SceneFileChanged);
    }

    [Fact]
    public void The_search_finds_the_same_flick_on_one_worker_as_on_many()
    {
        string content = TestWorld.ContentRoot;
        // Level 10's first winner is the eleventh flick in the order, with later winners that a
        // worker may reach first.
        var one = FlickSearch.Run(content, 10, SearchGoal.Win, workers: 1);
        var many = FlickSearch.Run(content, 10, SearchGoal.Win, workers: Workers);
        Assert.NotNull(one);
        // Three workers could take the first three flicks at the same moment, so a winner among
        // those would hardly test the order. Should a level change bring the first win that early,
        // this fails and asks for another level.
        Assert.True(one.Tried > Workers, $"the first win is flick {one.Tried}, too early to tell the workers apart");
        // Tried is compared as well as the flick: many workers must report the winner's place in
        // the order, not how many flicks they happened to run.
        Assert.Equal((one.Flick, one.Tried, one.Script), (many!.Flick, many.Tried, many.Script));
    }

    [Fact]
    public void A_recording_that_still_wins_is_kept_as_it_is()
    {
        var proof = Scratch();
        string recording = proof.RecordingPath(4);
        byte[] before = File.ReadAllBytes(recording);
        string sceneBefore = File.ReadAllText(SceneFile(proof, "level04"));

        var r = proof.Prove("level04", new ProofOptions { Workers = Workers, DifficultyFlicks = 0 });

        Assert.True(r.Outcome == ProofOutcome.Proven, r.Line);
        Assert.False(r.RecordingWritten);
        Assert.Contains("its recording still wins and is kept", r.Line);
        // Bytes are compared, so a rewrite that differs just in line endings or number format
        // would also fail.
        Assert.Equal(before, File.ReadAllBytes(recording));
        // Its hint was already the recording's, so the level file is untouched too.
        Assert.False(r.SceneFileChanged);
        Assert.Equal(sceneBefore, File.ReadAllText(SceneFile(proof, "level04")));
        Assert.Null(r.Difficulty);
    }

    [Fact]
    public void A_level_that_cannot_be_proven_is_refused_with_the_reason_and_nothing_is_written()
    {
        var proof = Scratch(withRecordings: false);
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(proof.ContentRoot, "build.json")))!;
        // Both names are put on the list because a name that is not there is refused for that
        // reason, before its file matters. level99 has no file at all, and level05 gets a broken
        // one below.
        build["scenes"]!.AsArray().Add("level99");
        build["scenes"]!.AsArray().Add("level05");
        File.WriteAllText(Path.Combine(proof.ContentRoot, "build.json"), build.ToJsonString());
        // A level file broken half way through a save.
        string broken = SceneFile(proof, "level05");
        File.WriteAllText(broken, File.ReadAllText(broken)[..200]);

        // The path in the second case leads to a real level file, so it must be turned down for
        // not being a listed name, not for being missing.
        var cases = new (string Scene, string Reason)[]
        {
            ("level42", "'level42' is not in the build list"),
            ("../scenes/level02", "is not in the build list"),
            ("boot", "is the loader at build index 0, not a level"),
            ("level99", "there is no scenes/level99.json"),
            ("level05", "it does not open: The level could not be loaded: scenes/level05.json"),
        };
        foreach (var (scene, reason) in cases)
        {
            var r = proof.Prove(scene, new ProofOptions { Workers = 2, DifficultyFlicks = 0 });
            Assert.True(r.Outcome == ProofOutcome.Refused, $"{scene}: {r.Line}");
            Assert.Contains(reason, r.Line);
            Assert.StartsWith(scene + ": not proven: ", r.Line);
            Assert.False(r.RecordingWritten);
            var status = proof.Check(scene);
            Assert.False(status.Proven);
            // Prove has to open the level, so it meets the broken level05. Check asks for a
            // recording first, and this tree has none, so it answers 'no recording' there; in the
            // other cases both give the same reason.
            Assert.Contains(reason.Contains("does not open") ? "no recording" : reason, status.Reason);
        }
        Assert.Empty(Directory.GetFiles(proof.ReplayFolder));
    }

    [Fact]
    public void A_build_list_that_the_game_would_refuse_proves_nothing()
    {
        // level01 is on both lists, yet it must be refused: one bad name further on, or a bracket
        // never closed, makes the whole list unusable.
        var cases = new (string Build, string Reason)[]
        {
            ("{ \"scenes\": [ \"boot\", \"level01\", \"../../level02\" ] }", "the build list cannot be read: build.json: at scenes[2]: a scene name is letters, digits, '_' and '-' only"),
            ("{ \"scenes\": [ \"boot\", \"level01\"", "the build list cannot be read: build.json: at line 1: is not valid JSON"),
        };
        foreach (var (build, reason) in cases)
        {
            var proof = Scratch();
            File.WriteAllText(Path.Combine(proof.ContentRoot, "build.json"), build);
            var r = proof.Prove("level01", new ProofOptions { Workers = Workers, DifficultyFlicks = 0 });
            Assert.Equal((ProofOutcome.Refused, "level01: not proven: " + reason), (r.Outcome, r.Line));
            Assert.Equal("level01: not proven: " + reason, proof.Check("level01").Reason);
            // Prove and Check return the reason as the result for one level; CheckBuildList has no
            // levels to answer for when the list cannot be read, so it throws.
            Assert.Throws<ProofException>(() => proof.CheckBuildList(Workers));
        }
    }

    [Fact]
    public void Without_a_recordings_folder_proving_refuses_instead_of_making_one()
    {
        var proof = Scratch(withRecordings: false);
        // This Delete takes empty folders only, which holds because the tree was made without
        // recordings.
        Directory.Delete(proof.ReplayFolder);
        var r = proof.Prove("level02", new ProofOptions { Workers = Workers, DifficultyFlicks = 0 });
        Assert.Equal(ProofOutcome.Refused, r.Outcome);
        Assert.Contains("no recordings folder", r.Line);
        Assert.False(Directory.Exists(proof.ReplayFolder));
    }

    [Fact]
    public void A_recording_is_proof_only_when_it_wins()
    {
        var proof = Scratch();
        // Four recordings are spoiled, each in its own way: removed, replaced by one that loses,
        // left without any input, and cut off before its y. level02 is untouched and shows that
        // the tree itself still proves.
        File.Delete(proof.RecordingPath(3));
        File.Copy(Path.Combine(proof.ReplayFolder, "level-4-death.input"), proof.RecordingPath(4), overwrite: true);
        File.WriteAllText(proof.RecordingPath(6), "# hands off\ndt 0.016666668\n");
        File.WriteAllText(proof.RecordingPath(7), "40 down 270\n");
        var cases = new (string Scene, bool Proven, string Reason)[]
        {
            ("level02", true, "level02: proven: tests/replays/level-2.input wins at frame"),
            ("level03", false, "level03: not proven: it has no recording tests/replays/level-3.input"),
            ("level04", false, "level04: not proven: its recording tests/replays/level-4.input ends 'lost' at frame"),
            ("level06", false, $"level06: not proven: its recording tests/replays/level-6.input comes to no end in {LevelProof.CheckFrames} frames"),
            ("level07", false, "level07: not proven: its recording tests/replays/level-7.input cannot be played: level-7.input:1: expected x and y"),
        };
        foreach (var (scene, proven, reason) in cases)
        {
            var s = proof.Check(scene);
            // The expected texts stop before the frame number and the parser's closing words, so
            // just the start is compared, and a retimed win does not break the test.
            Assert.True(s.Proven == proven && s.Reason.StartsWith(reason, StringComparison.Ordinal), $"{scene}: {s.Reason}");
            // IsProven must agree with Check in each case, the unreadable recording included,
            // where it returns false and does not throw.
            Assert.Equal(proven, proof.IsProven(scene));
        }
    }

    [Fact]
    public void Checking_from_the_window_s_thread_leaves_its_engine_the_thread_s_own()
    {
        var proof = Scratch();
        // Creating an engine makes it the thread's Ambient one, as the next line confirms. Check
        // and Prove play levels too, and if either left another engine in its place, the editor's
        // later calls would reach the wrong one.
        var editor = TestWorld.Create(contentRoot: proof.ContentRoot);
        Assert.Same(editor, Lifeline.Platform.Core.Engine.Ambient);
        Assert.True(proof.IsProven("level02"));
        Assert.Equal(ProofOutcome.Proven, proof.Prove("level02", new ProofOptions { Workers = 2, DifficultyFlicks = 2 }).Outcome);
        Assert.Same(editor, Lifeline.Platform.Core.Engine.Ambient);
    }

    [Fact]
    public async Task A_cancelled_proof_stops_and_writes_nothing()
    {
        var proof = Scratch(withRecordings: false);
        // Nobody to grab: no flick wins, so the search would run through every candidate.
        string file = SceneFile(proof, "level02");
        var level = JsonNode.Parse(File.ReadAllText(file))!;
        var objects = level["objects"]!.AsArray();
        // ToList finishes the query before the loop starts; removing from the array while still
        // enumerating it would throw.
        foreach (var o in objects.Where(o => o?["prefab"]?.GetValue<string>() == "person").ToList())
        {
            objects.Remove(o);
        }
        File.WriteAllText(file, level.ToJsonString());
        // Read after the people are taken out, so the comparison at the end is with the file the
        // proof was given.
        string sceneBefore = File.ReadAllText(file);

        using var run = proof.Start("level02", new ProofOptions { Workers = Workers });
        // Waits until the search has made some progress, so the cancel lands in the middle of it.
        // IsDone ends the wait if the run stops early, and the test then fails on the line below
        // instead of looping for good.
        while (run.Fraction == 0f && !run.IsDone)
        {
            await Task.Delay(20);
        }
        Assert.StartsWith("level02: searching for a winning flick, ", run.Line);
        run.Cancel();
        // The time limit turns a search that ignores the cancel into a TimeoutException, not a
        // test run that hangs.
        var r = await run.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(ProofOutcome.Cancelled, r.Outcome);
        Assert.Equal("level02: proving cancelled; nothing was written", r.Line);
        // The task and the Result property must hand out one and the same object, so it does not
        // matter which of them a caller reads.
        Assert.Same(r, run.Result);
        Assert.True(run.IsDone);
        Assert.Empty(Directory.GetFiles(proof.ReplayFolder));
        Assert.Equal(sceneBefore, File.ReadAllText(file));

        // Cancelled before it has begun, a run still ends with its cancelled result.
        using var early = proof.Start("level02", new ProofOptions { Workers = Workers });
        // There is no wait for progress this time. The task must still complete with a result: if
        // it ended as a cancelled task, the await below would throw.
        early.Cancel();
        Assert.Equal(ProofOutcome.Cancelled, (await early.Task.WaitAsync(TimeSpan.FromSeconds(30))).Outcome);
        Assert.Equal("level02: proving cancelled; nothing was written", early.Line);
    }

    [Fact]
    public void The_difficulty_figure_is_the_soak_s_one_flick_win_rate()
    {
        const int Level = 1, Seed = 5, Flicks = 12;
        // Both measures get the same level, seed and number of flicks, so they must draw the same
        // flicks and count the same wins. A change to how either one draws has to be made in both.
        var figure = Difficulty.Measure(TestWorld.ContentRoot, Level, Seed, Flicks, Workers);
        var soak = Lifeline.Bench.SoakBench.SoakLevel(Level, Seed, episodes: 0, dump: null, oneFlicks: Flicks, engines: () => TestWorld.Create(contentRoot: TestWorld.ContentRoot));
        Assert.Equal((soak.OneFlicks, soak.OneFlickWon, 0), (figure.Flicks, figure.Won, figure.Errors));
        // Without a win the comparison above could pass as 0 against 0 and show nothing.
        Assert.True(figure.Won > 0, "the tutorial is won by some first flicks");
    }

    /// <summary>The build list's check: every level the game ships is proven by a recording that wins.</summary>
    [Fact]
    public void Every_level_of_the_build_list_is_proven()
    {
        var proof = new LevelProof(TestWorld.ContentRoot, LevelReplayTests.ReplayFolder);
        var statuses = proof.CheckBuildList(Workers);
        // One status for each listed scene except the loader at index 0, so a level skipped by the
        // check is noticed.
        Assert.Equal(proof.BuildList().Count - 1, statuses.Count);
        // The reasons are gathered before asserting, so a single run names all the unproven
        // levels.
        var unproven = statuses.Where(s => !s.Proven).Select(s => s.Reason).ToList();
        Assert.True(unproven.Count == 0, "levels of content/build.json that are not proven:\n" + string.Join("\n", unproven));
    }
}
