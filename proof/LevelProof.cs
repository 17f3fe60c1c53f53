using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lifeline.Game;
using Lifeline.Platform.Content;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;

namespace Lifeline.Proof;

/// <summary>
/// Proving a level: a level is proven when its recording (tests/replays/level-N.input, N its build
/// index) exists and wins when played headless. Proving one searches for a winning flick on every
/// core, writes the recording and the hint path it traces into the level file, and measures how hard
/// the level is.
/// <code>
/// var proof = LevelProof.ForRepository();          // content/ and tests/replays/ of the source tree
/// ProofRun run = proof.Start("level16");           // returns at once; the work runs on threads of its own
/// // each frame, without allocating:
/// //   bar fill = run.Fraction (0..1), caption = run.Line, a Cancel button calls run.Cancel()
/// if (run.IsDone) { ProofResult r = run.Result!; show r.Line (and r.Outcome == ProofOutcome.Proven) }
///
/// ProofStatus s = await Task.Run(() => proof.Check("level16"));  // plays the recording (under a second): off the frame
/// bool proven = proof.IsProven("level16");         // the same, as a yes or no; false means "not proven"
/// IReadOnlyList&lt;ProofStatus&gt; all = proof.CheckBuildList();   // every level, for a build list view
/// </code>
/// Levels are named as in content/build.json (the file name without .json); a level must be in the
/// build list, since its build index names its recording. The scene file is proven as it is saved on
/// disk; proving rewrites its hint block (only that), so an editor that holds the file should reload
/// it after a run whose <see cref="ProofResult.SceneFileChanged"/> is set.
/// A cancelled run stops within a frame of play on each worker, well inside half a second. Every
/// engine a proof makes runs on a thread of its own, so calling any of this from the window's thread
/// leaves the window's engine alone.
/// </summary>
public sealed class LevelProof
{
    /// <summary>
    /// Single flicks the difficulty figure plays by default: as many as the full soak plays, so with
    /// the soak's seed the figure is the level's one-flick win rate the full soak prints.
    /// </summary>
    public const int DefaultDifficultyFlicks = SoakEpisodes.FullOneFlicks;

    /// <summary>The full soak's seed.</summary>
    public const int DefaultDifficultySeed = 1;

    /// <summary>The longest a recording is played for when it is checked, in frames.</summary>
    public const int CheckFrames = 1800;

    public LevelProof(string contentRoot, string replayFolder)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        ReplayFolder = Path.GetFullPath(replayFolder);
    }

    /// <summary>
    /// The content folder of the source tree the program runs in (not the build's copy, which the next
    /// build replaces) and the tests/replays folder beside it.
    /// </summary>
    public static LevelProof ForRepository()
    {
        string content = GameContent.FindContentRoot(preferSource: true);
        return new LevelProof(content, ReplayFolderBeside(content));
    }

    /// <summary>tests/replays in the folder that holds <paramref name="contentRoot"/>.</summary>
    public static string ReplayFolderBeside(string contentRoot) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar))!, "tests", "replays");

    public string ContentRoot { get; }

    public string ReplayFolder { get; }

    /// <summary>The scene names of content/build.json in build order (index 0 is the loader).</summary>
    /// <exception cref="ProofException">The build list is missing or broken.</exception>
    public IReadOnlyList<string> BuildList()
    {
        try
        {
            return SceneManager.ReadBuildFile(ContentRoot).ToList();
        }
        catch (JsonException e)
        {
            throw new ProofException($"the build list cannot be read: build.json: at line {(e.LineNumber ?? 0) + 1}: is not valid JSON");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException)
        {
            throw new ProofException($"the build list cannot be read: {e.Message}");
        }
    }

    /// <summary>The recording that proves build index <paramref name="buildIndex"/>.</summary>
    public string RecordingPath(int buildIndex) =>
        Path.Combine(ReplayFolder, string.Create(CultureInfo.InvariantCulture, $"level-{buildIndex}.input"));

    /// <summary>Whether <paramref name="scene"/>'s recording exists and wins. Plays it: call it off the frame.</summary>
    public bool IsProven(string scene) => Check(scene).Proven;

    /// <summary>Whether <paramref name="scene"/> is proven, and why not. Plays its recording: call it off the frame.</summary>
    public ProofStatus Check(string scene, CancellationToken cancel = default)
    {
        int index;
        try
        {
            index = Resolve(scene);
        }
        catch (ProofException ex)
        {
            return new ProofStatus(scene, -1, false, $"{scene}: not proven: {ex.Message}");
        }
        return ProofThreads.One("proof check", () => CheckIndex(scene, index, cancel), cancel);
    }

    /// <summary>
    /// Every level of the build list (the loader at index 0 is not one), checked in build order, on
    /// <paramref name="workers"/> threads (0 for every core).
    /// </summary>
    public IReadOnlyList<ProofStatus> CheckBuildList(int workers = 0, CancellationToken cancel = default)
    {
        var names = BuildList();
        var statuses = new ProofStatus[Math.Max(0, names.Count - 1)];
        int next = 0;
        void Work()
        {
            for (int i = Interlocked.Increment(ref next); i < names.Count; i = Interlocked.Increment(ref next))
            {
                statuses[i - 1] = CheckIndex(names[i], i, cancel);
            }
        }
        ProofThreads.Run(Math.Min(workers > 0 ? workers : Environment.ProcessorCount, statuses.Length), "proof check", Work, cancel);
        return statuses;
    }

    private ProofStatus CheckIndex(string scene, int index, CancellationToken cancel)
    {
        string recording = RecordingPath(index);
        string shown = Shown(recording);
        if (!File.Exists(recording))
        {
            return new ProofStatus(scene, index, false, $"{scene}: not proven: it has no recording {shown}");
        }
        FlickSearch.Played played;
        try
        {
            played = FlickSearch.Play(ContentRoot, index, File.ReadAllText(recording), CheckFrames, cancel: cancel, scriptName: Path.GetFileName(recording));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return new ProofStatus(scene, index, false, $"{scene}: not proven: its recording {shown} cannot be played: {ex.Message}");
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            var inner = ex.GetBaseException();
            return new ProofStatus(scene, index, false, $"{scene}: not proven: playing {shown} broke: {inner.GetType().Name}: {inner.Message}");
        }
        if (played.Errors > 0)
        {
            return new ProofStatus(scene, index, false, $"{scene}: not proven: playing {shown} logged {played.Errors} error(s), the first: {played.FirstError}");
        }
        if (played.Outcome != "won")
        {
            string how = played.Outcome == "playing" ? $"comes to no end in {CheckFrames} frames" : $"ends '{played.Outcome}' at frame {played.Frame}";
            return new ProofStatus(scene, index, false, $"{scene}: not proven: its recording {shown} {how}");
        }
        return new ProofStatus(scene, index, true, $"{scene}: proven: {shown} wins at frame {played.Frame}");
    }

    /// <summary>Starts proving <paramref name="scene"/> in the background; see the class notes.</summary>
    public ProofRun Start(string scene, ProofOptions? options = null)
    {
        var run = new ProofRun();
        run.Begin(Task.Factory.StartNew(
            () => ProveHere(scene, options, run, run.Token),
            // Not given the token: a run cancelled before it begins still ends with its cancelled result.
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        return run;
    }

    /// <summary>
    /// Proves <paramref name="scene"/> and waits for it (its engines run on threads of their own). Never throws
    /// for a level that cannot be proven: the result says why. Cancelling returns a cancelled result.
    /// </summary>
    public ProofResult Prove(string scene, ProofOptions? options = null, IProofProgress? progress = null, CancellationToken cancel = default) =>
        ProofThreads.One("proof", () => ProveHere(scene, options, progress, cancel));

    private ProofResult ProveHere(string scene, ProofOptions? options, IProofProgress? progress, CancellationToken cancel)
    {
        options ??= new ProofOptions();
        var clock = Stopwatch.StartNew();
        int index = -1;
        bool written = false, sceneChanged = false;
        ProofResult Ended(ProofOutcome outcome, string line, FlickSearch.Found? found = null, DifficultyFigure? difficulty = null) =>
            new(scene, index, outcome, line, found?.Tried ?? 0, FlickSearch.CandidateCount, difficulty, index >= 0 ? RecordingPath(index) : null, written, sceneChanged, clock.Elapsed);
        try
        {
            index = Resolve(scene);
            string sceneFile = Path.Combine(ContentRoot, "scenes", scene + ".json");
            if (!Directory.Exists(ReplayFolder))
            {
                return Ended(ProofOutcome.Refused, $"{scene}: not proven: there is no recordings folder {ReplayFolder} to write into");
            }
            // What is proven is the file as it stands now; a save made while the search runs is
            // another level, which this run's flick and hint must not be written for.
            byte[] atStart = File.ReadAllBytes(sceneFile);
            string changed = $"{scene}: not proven: its file changed on disk while it was being proven; nothing was written, prove it again";
            bool Unchanged() => File.ReadAllBytes(sceneFile).AsSpan().SequenceEqual(atStart);
            progress?.Report(0f, $"{scene}: loading");
            if (LoadFault(index) is string fault)
            {
                return Ended(ProofOutcome.Refused, $"{scene}: not proven: {fault}");
            }

            int workers = options.Workers > 0 ? options.Workers : Environment.ProcessorCount;
            const float SearchShare = 0.6f, HintShare = 0.05f;
            var found = FlickSearch.Run(ContentRoot, index, SearchGoal.Win, workers,
                (tried, total) => progress?.Report(SearchShare * tried / total, string.Create(CultureInfo.InvariantCulture, $"{scene}: searching for a winning flick, {tried} of {total} tried")),
                cancel);

            progress?.Report(SearchShare, $"{scene}: checking its recording");
            string recordingFile = RecordingPath(index);
            // A recording that still wins stays: it is what the level's tests and hint already follow,
            // and a new flick would only churn both.
            var existing = File.Exists(recordingFile) ? CheckIndex(scene, index, cancel) : null;
            if (!Unchanged())
            {
                return Ended(ProofOutcome.Refused, changed);
            }
            string recording;
            if (existing is { Proven: true })
            {
                recording = File.ReadAllText(recordingFile);
            }
            else if (found != null)
            {
                recording = found.Script;
                AtomicFile.Write(recordingFile, Encoding.UTF8.GetBytes(recording));
                written = true;
            }
            else
            {
                return Ended(ProofOutcome.NoWinFound, string.Create(CultureInfo.InvariantCulture,
                    $"{scene}: not proven: none of the {FlickSearch.CandidateCount} flicks from the middle of the screen wins it{(existing != null ? "; " + existing.Reason : "")}"));
            }

            progress?.Report(SearchShare, $"{scene}: writing the hint");
            var hint = HintWriter.Write(ContentRoot, index, recording, Path.GetFileName(recordingFile), sceneFile);
            sceneChanged = hint.Outcome == HintWriter.Outcome.Written;
            if (hint.Outcome == HintWriter.Outcome.NoFlight)
            {
                return Ended(ProofOutcome.NoWinFound, $"{scene}: not proven: {hint.Reason}", found);
            }

            DifficultyFigure? difficulty = null;
            if (options.DifficultyFlicks > 0)
            {
                const float From = SearchShare + HintShare;
                difficulty = Difficulty.Measure(ContentRoot, index, options.DifficultySeed, options.DifficultyFlicks, workers,
                    (played, total) => progress?.Report(From + (1f - From) * played / total, string.Create(CultureInfo.InvariantCulture, $"{scene}: measuring difficulty, {played} of {total} random flicks played")),
                    cancel);
            }

            string how = found != null
                ? string.Create(CultureInfo.InvariantCulture, $"the search needed {found.Tried} flick{(found.Tried == 1 ? "" : "s")}")
                : "no single flick from the middle wins it, but its recording does";
            string kept = written ? "recording written" : "its recording still wins and is kept";
            string line = $"{scene}: proven; {how}; {kept}";
            if (difficulty != null)
            {
                line += string.Create(CultureInfo.InvariantCulture, $"; {difficulty.WinPct:0.#} % of random flicks win ({difficulty.Won} of {difficulty.Flicks})");
            }
            progress?.Report(1f, line);
            return Ended(ProofOutcome.Proven, line, found, difficulty);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Once the recording and the hint are written they stand: they prove the level by themselves.
            return Ended(ProofOutcome.Cancelled, written || sceneChanged
                ? $"{scene}: proving cancelled while measuring its difficulty; its recording and hint were written"
                : $"{scene}: proving cancelled; nothing was written");
        }
        catch (ProofException ex)
        {
            return Ended(ProofOutcome.Refused, $"{scene}: not proven: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return Ended(ProofOutcome.Refused, $"{scene}: not proven: {ex.Message}");
        }
        catch (Exception ex)
        {
            // The game itself threw while playing a flick: a fault to see and fix, not a level to prove.
            return Ended(ProofOutcome.Broke, $"{scene}: not proven: playing it broke: {ex.GetBaseException().GetType().Name}: {ex.GetBaseException().Message}");
        }
    }

    /// <summary>The build index of <paramref name="scene"/>, refusing anything that is not a level of the build list.</summary>
    private int Resolve(string scene)
    {
        var names = BuildList();
        int index = -1;
        for (int i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], scene, StringComparison.Ordinal))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            throw new ProofException($"'{scene}' is not in the build list (content/build.json); a level is proven once it is saved into it");
        }
        if (index == 0)
        {
            throw new ProofException($"'{scene}' is the loader at build index 0, not a level");
        }
        if (!File.Exists(Path.Combine(ContentRoot, "scenes", scene + ".json")))
        {
            throw new ProofException($"the build list names '{scene}', but there is no scenes/{scene}.json");
        }
        return index;
    }

    /// <summary>Why the level does not load and play its first frames, or null when it does.</summary>
    private string? LoadFault(int index)
    {
        var e = ProofEngines.New(ContentRoot, out var errors);
        var s = new GameSession(e, index);
        for (int f = 0; f < 3; f++)
        {
            s.Frame(FlickSearch.FrameInterval);
        }
        if (e.Scenes.ActiveSceneIndex != index)
        {
            return $"it does not open: {errors.First ?? "its file is refused"}";
        }
        return errors.Count > 0 ? $"it logs {errors.Count} error(s) as it opens, the first: {errors.First}" : null;
    }

    private string Shown(string path)
    {
        string root = Path.GetDirectoryName(ContentRoot.TrimEnd(Path.DirectorySeparatorChar))!;
        string rel = Path.GetRelativePath(root, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel.Replace('\\', '/');
    }
}

/// <summary>A level that cannot be proven as asked, with the reason a designer reads.</summary>
public sealed class ProofException(string message) : Exception(message);

/// <summary>How a proof run is done; the defaults are the editor's.</summary>
public sealed record ProofOptions
{
    /// <summary>Threads to search and measure on; 0 for every core.</summary>
    public int Workers { get; init; }

    /// <summary>Seeded single flicks played for the difficulty figure; 0 skips it.</summary>
    public int DifficultyFlicks { get; init; } = LevelProof.DefaultDifficultyFlicks;

    public int DifficultySeed { get; init; } = LevelProof.DefaultDifficultySeed;
}

/// <summary>Whether one level is proven, with the reason in a line (it begins with the level's name).</summary>
public sealed record ProofStatus(string Scene, int BuildIndex, bool Proven, string Reason);

public enum ProofOutcome
{
    /// <summary>The level has a winning recording and its hint was written from it.</summary>
    Proven,

    /// <summary>No flick of the search wins it (and no recording of its own does either).</summary>
    NoWinFound,

    Cancelled,

    /// <summary>It cannot be proven as it stands: not in the build list, does not load, nowhere to write.</summary>
    Refused,

    /// <summary>The game threw while a flick was played; the line names the exception.</summary>
    Broke,
}

/// <summary>The share of seeded random single flicks that win the level (the soak's one-flick figure).</summary>
public sealed record DifficultyFigure(int Seed, int Flicks, int Won, int Errors)
{
    public double WinPct => Flicks == 0 ? 0 : 100.0 * Won / Flicks;
}

/// <param name="Line">What to show: one line that begins with the level's name.</param>
/// <param name="FlicksNeeded">Candidates the search played in its order up to the winning one; 0 when none won.</param>
/// <param name="FlicksInSearch">Candidates the search has in all.</param>
/// <param name="SceneFileChanged">The hint block in the level file was rewritten.</param>
public sealed record ProofResult(
    string Scene,
    int BuildIndex,
    ProofOutcome Outcome,
    string Line,
    int FlicksNeeded,
    int FlicksInSearch,
    DifficultyFigure? Difficulty,
    string? RecordingPath,
    bool RecordingWritten,
    bool SceneFileChanged,
    TimeSpan Elapsed);

/// <summary>Told how far a proof has come (from any thread).</summary>
public interface IProofProgress
{
    void Report(float fraction, string line);
}

/// <summary>
/// A proof running in the background. A window reads <see cref="Fraction"/> and <see cref="Line"/>
/// every frame (plain reads, no allocation) and calls <see cref="Cancel"/> from its button.
/// </summary>
public sealed class ProofRun : IProofProgress, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private Task<ProofResult>? _task;
    private float _fraction;
    private string _line = "starting";

    internal CancellationToken Token => _cancel.Token;

    /// <summary>How far the run has come, 0 to 1; it never goes back.</summary>
    public float Fraction => Volatile.Read(ref _fraction);

    /// <summary>What the run is doing now, or its result's line once done.</summary>
    public string Line => Result?.Line ?? Volatile.Read(ref _line);

    public bool IsDone => _task?.IsCompleted ?? false;

    /// <summary>The result once <see cref="IsDone"/>; null before.</summary>
    public ProofResult? Result => _task is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>The run as a task, for code that awaits it.</summary>
    public Task<ProofResult> Task => _task!;

    /// <summary>Stops the run; its result then says it was cancelled, and nothing is written after.</summary>
    public void Cancel() => _cancel.Cancel();

    void IProofProgress.Report(float fraction, string line)
    {
        // Workers report out of order; the bar only moves on.
        float seen = Volatile.Read(ref _fraction);
        while (fraction > seen)
        {
            float was = Interlocked.CompareExchange(ref _fraction, fraction, seen);
            if (was == seen)
            {
                break;
            }
            seen = was;
        }
        Volatile.Write(ref _line, line);
    }

    internal void Begin(Task<ProofResult> task)
    {
        _task = task;
        // The proof answers every failure in its result; this only keeps a line for one that escaped it.
        _ = task.ContinueWith(t => Volatile.Write(ref _line, t.IsCompletedSuccessfully ? t.Result.Line : "proving broke: " + t.Exception?.GetBaseException().Message), TaskScheduler.Default);
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }
}
