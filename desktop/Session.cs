using Lifeline.Desktop.Frames;
using Lifeline.Game;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Input;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Storage;

namespace Lifeline.Desktop;

/// <summary>
/// One run of the game, window or not: the engine, where its input comes from, the recording,
/// the frame limit and the scene to start at. It fills the frame's replay and record phases; the
/// host runs <see cref="Frame"/> with the interval it measured.
/// </summary>
public sealed class Session
{
    private readonly Options _options;
    private readonly InputScript? _script;
    private readonly InputRecorder? _recorder;

    private Session(Options options, GameSession game, InputScript? script)
    {
        _options = options;
        Game = game;
        var engine = game.Engine;
        _script = script;
        if (options.RecordFile != null)
        {
            _recorder = new InputRecorder();
            engine.Loop.Plug(FrameOrder.Record, new RecordSystem(_recorder));
        }
        if (script != null)
        {
            engine.InputSource = script;
            engine.Loop.Plug(FrameOrder.ReplayInterval, new ReplayIntervalSystem(script, this));
        }
        if (options.Watch)
        {
            game.WatchFiles();
            engine.Log.Info($"Live reload is on: saving the level's files under {engine.Scenes.ContentRoot} reloads it.");
        }
    }

    /// <summary>The game's own view of the run: the loader first, then the chosen level or scene.</summary>
    public GameSession Game { get; }

    public Engine Engine => Game.Engine;

    public long FramesRun => Game.Frames;

    /// <summary>Set from another thread (Ctrl+C) or by the window's close button.</summary>
    public volatile bool StopRequested;

    /// <summary>Whether the input comes from a script rather than the player.</summary>
    public bool Scripted => _script != null;

    /// <summary>A run the player drives, with no script and no frame limit: it pauses when the window loses focus.</summary>
    public bool Interactive => _script == null && _options.Frames == null;

    /// <summary>Frames only drawn while the design tools held the game (the editor): they count towards --frames.</summary>
    public long HeldFrames { get; private set; }

    public void CountHeldFrame() => HeldFrames++;

    /// <summary>Whether the run has done what it was asked.</summary>
    public bool Finished =>
        StopRequested
        || (_options.Frames is long limit && FramesRun + HeldFrames >= limit)
        || (_options.Frames == null && _script != null && FramesRun >= Math.Max(1, _script.LastFrame));

    /// <summary>The largest input file read: hours of recorded play.</summary>
    public const int MaxInputBytes = 64 << 20;

    /// <summary>
    /// Builds the engine and asks for the first scene. Returns null with a message for the
    /// player, and the exit code to end with, when the arguments name something that is not there
    /// (<see cref="Program.ExitBadArguments"/>) or the content has no level to play
    /// (<see cref="Program.ExitContentRefused"/>).
    /// </summary>
    public static Session? Start(Options options, Log log, IDevice device, IAudio audio, out string? error, out int exitCode)
    {
        error = null;
        exitCode = Program.ExitBadArguments;
        InputScript? script = null;
        if (options.InputFile != null)
        {
            try
            {
                byte[] bytes = ContentFile.ReadAllBytes(options.InputFile, MaxInputBytes);
                script = InputScript.Parse(System.Text.Encoding.UTF8.GetString(bytes), Path.GetFileName(options.InputFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                string why = e switch
                {
                    UnauthorizedAccessException => "there is no permission to read it",
                    FileNotFoundException => "it does not exist",
                    _ when e.Message.StartsWith("is ", StringComparison.Ordinal) => "it " + e.Message,
                    _ => e.Message,
                };
                error = $"The input file {options.InputFile} cannot be read: {why}";
                return null;
            }
            catch (FormatException e)
            {
                // The message quotes the file's line: kept to one printable line of the terminal.
                error = $"The input file is not valid: {ContentText.ForLog(e.Message, 240)}";
                return null;
            }
            // The run lasts to the script's last frame: one far out would run for years.
            if (script.LastFrame > Options.MaxFrames)
            {
                error = $"The input file is not valid: its last frame, {script.LastFrame.ToString(System.Globalization.CultureInfo.InvariantCulture)}, is beyond {Options.MaxFrames.ToString("N0", System.Globalization.CultureInfo.InvariantCulture)}";
                return null;
            }
        }

        string contentRoot;
        try
        {
            contentRoot = GameContent.FindContentRoot(preferSource: options.Watch || options.Inspect != null || options.Edit);
        }
        catch (DirectoryNotFoundException e)
        {
            error = e.Message;
            return null;
        }
        if (options.Scene != null && !File.Exists(Path.Combine(contentRoot, "scenes", options.Scene + ".json")))
        {
            error = $"There is no scene '{options.Scene}' (no file scenes/{options.Scene}.json in {contentRoot}).";
            return null;
        }

        string progressDir = DataFolders.Progress(options.DataDir);
        // What the store says while it is made waits for the engine, to be shown in the window; what it
        // says later in the run (a save that fails) goes to the log.
        string? progressFault = null;
        Action<string> progressReport = m =>
        {
            log.Warning(m);
            progressFault = m;
        };
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot,
            Registry = DesktopRegistry,
            // A scene opened by name is design work, not play: its index (often appended to the
            // build list for the run) must not become the player's stored level.
            Settings = options.Scene != null ? new SettingsStore() : new SettingsStore(Path.Combine(progressDir, "progress.json"), m => progressReport(m), writeBehind: true, what: "Progress"),
            Device = device,
            Audio = audio,
            Log = log,
        });
        progressReport = log.Warning;
        if (progressFault != null)
        {
            // A player who started the game from the desktop never sees the terminal: a progress
            // that went back to the start is said in the window too.
            ShowStoredFileFault(engine, progressFault, progressDir);
        }

        if (engine.Scenes.BuildFileSceneCount == 0 && options.Scene == null)
        {
            // The build list's fault is already said; a run with no level would only show the void.
            error = "There is no level to play: content/build.json lists none that can be read.";
            exitCode = Program.ExitContentRefused;
            return null;
        }
        if (options.Level is int level && level >= engine.Scenes.SceneCount)
        {
            error = $"There is no level at build index {level}: content/build.json lists {engine.Scenes.SceneCount} scene(s), 0 to {engine.Scenes.SceneCount - 1}.";
            return null;
        }
        return new Session(options, new GameSession(engine, options.Level, options.Scene), script);
    }

    /// <summary>How long the window shows that a stored file of the player's could not be read, seconds.</summary>
    public const float StoredFileFaultSeconds = 12f;

    /// <summary>
    /// Says on screen that a stored file of the player's was set aside (the log has said it in full
    /// already), beside whatever is said already: the progress and the preferences can both be
    /// broken at once. The screen names the files without their folder, whose long path would run
    /// out of the notice.
    /// </summary>
    public static void ShowStoredFileFault(Engine engine, string fault, string folder)
    {
        string full = Path.GetFullPath(folder);
        string shortened = fault.Replace(Path.TrimEndingDirectorySeparator(full) + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);
        string? shown = engine.Time.RealTime < engine.NoticeUntil ? engine.Notice : null;
        engine.ShowNotice(shown == null ? shortened : shown + "\n" + shortened, StoredFileFaultSeconds, logged: true);
    }

    /// <summary>
    /// How many frames <see cref="StartWarmUp"/> runs: the loader's, the first of the level, and a
    /// few of play, enough for the physics to meet its first contacts.
    /// </summary>
    public const int WarmUpFrames = 12;

    /// <summary>
    /// Rehearses this session's first frames on another thread (<see cref="GameSession.Rehearsal"/>),
    /// for the time the window takes to open: the first frame and the level then come sooner. Call
    /// before the session's first frame; the real frames may run beside it.
    /// </summary>
    public Task StartWarmUp()
    {
        var rehearse = Game.Rehearsal(WarmUpFrames, new Log { WriteToStandardError = false });
        // On a thread of its own: a thread keeps the last engine it made as its ambient one, so a
        // pooled thread would hold the throwaway engine, and its whole level, for the rest of the run.
        return Task.Factory.StartNew(() =>
        {
            try
            {
                rehearse();
            }
            catch (Exception)
            {
                // Only a head start: the real frames meet the same content and report what is wrong with it.
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The game's component classes, and the desktop's few viewing aids for test scenes.</summary>
    private static ComponentRegistry DesktopRegistry { get; } = GameContent.Registry.Add(typeof(Session).Assembly);

    /// <summary>One whole frame the host measured as <paramref name="measured"/> seconds (a replay runs its recorded interval).</summary>
    public void Frame(float measured) => Game.Frame(measured);

    /// <summary>Whether a file the run was asked to write (the recording, the screenshot) could not be written.</summary>
    public bool WriteFailed { get; set; }

    /// <summary>Waits for the progress still being saved, and writes the recording, if one was asked for.</summary>
    public void Finish(Log log)
    {
        Engine.Settings.Flush();
        if (_recorder == null || _options.RecordFile == null)
        {
            return;
        }
        try
        {
            AtomicFile.Write(_options.RecordFile, System.Text.Encoding.UTF8.GetBytes(_recorder.Text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The recording could not be written to {_options.RecordFile}: {e.Message}");
            WriteFailed = true;
        }
    }
}
