using Lifeline.Game;
using Lifeline.Platform;

namespace Lifeline.Desktop;

/// <summary>
/// One run of the game, window or not: the engine, where its input comes from, the recording,
/// the frame limit and the scene to start at. The host asks it for each frame's interval, runs
/// <see cref="Update"/>, draws, then <see cref="EndFrame"/>.
/// </summary>
public sealed class Session
{
    private readonly Options _options;
    private readonly InputScript? _script;
    private readonly InputRecorder? _recorder;
    private int? _levelAfterFirstFrame;

    private Session(Options options, Engine engine, InputScript? script)
    {
        _options = options;
        Engine = engine;
        _script = script;
        if (options.RecordFile != null)
        {
            _recorder = new InputRecorder();
        }
        if (script != null)
        {
            engine.InputSource = script;
        }
    }

    public Engine Engine { get; }

    public long FramesRun { get; private set; }

    /// <summary>Set from another thread (Ctrl+C) or by the window's close button.</summary>
    public volatile bool StopRequested;

    /// <summary>Whether the input comes from a script rather than the player.</summary>
    public bool Scripted => _script != null;

    /// <summary>Whether the run has done what it was asked.</summary>
    public bool Finished =>
        StopRequested
        || (_options.Frames is long limit && FramesRun >= limit)
        || (_options.Frames == null && _script != null && FramesRun >= Math.Max(1, _script.LastFrame));

    /// <summary>
    /// Builds the engine and asks for the first scene. Returns null with a message for the
    /// player when the arguments name something that is not there.
    /// </summary>
    public static Session? Start(Options options, Log log, IDevice device, IAudio audio, out string? error)
    {
        error = null;
        InputScript? script = null;
        if (options.InputFile != null)
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(options.InputFile), Path.GetFileName(options.InputFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = $"The input file {options.InputFile} cannot be read: {e.Message}";
                return null;
            }
            catch (FormatException e)
            {
                error = $"The input file is not valid: {e.Message}";
                return null;
            }
        }

        string contentRoot;
        try
        {
            contentRoot = GameContent.FindContentRoot();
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
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = contentRoot,
            Registry = DesktopRegistry,
            Settings = new SettingsStore(Path.Combine(progressDir, "progress.json"), log.Warning),
            Device = device,
            Audio = audio,
            Log = log,
        });

        var session = new Session(options, engine, script);
        var scenes = engine.Scenes;
        if (options.Scene != null)
        {
            var list = new List<SceneSource>();
            for (int i = 0; i < scenes.SceneCount; i++)
            {
                list.Add(SceneSource.File(scenes.SceneName(i)));
            }
            list.Add(SceneSource.File(options.Scene));
            scenes.SetBuildList(list);
            scenes.LoadScene(list.Count - 1);
            return session;
        }
        if (options.Level is int level && (level >= scenes.SceneCount))
        {
            error = $"There is no level at build index {level}: content/build.json lists {scenes.SceneCount} scene(s), 0 to {scenes.SceneCount - 1}.";
            return null;
        }
        scenes.LoadScene(0);
        if (options.Level is int l && l != 0)
        {
            session._levelAfterFirstFrame = l;
        }
        return session;
    }

    /// <summary>The game's component classes, and the desktop's few viewing aids for test scenes.</summary>
    private static ComponentRegistry DesktopRegistry => GameContent.Registry.Add(typeof(Session).Assembly);

    /// <summary>The interval to run the next frame with: the recorded one when replaying.</summary>
    public float NextFrameInterval(float measured) => _script?.FrameInterval(FramesRun + 1) ?? measured;

    /// <summary>Frame steps 1 to 6.</summary>
    public void Update(float frameInterval)
    {
        Engine.Update(frameInterval);
        _recorder?.Record(Engine.Time.FrameCount, frameInterval, Engine.Input);
    }

    /// <summary>Frame step 8.</summary>
    public void EndFrame()
    {
        Engine.EndFrame();
        FramesRun++;
        if (FramesRun == 1 && _levelAfterFirstFrame is int level)
        {
            // The loader scene has asked for the stored level in its first frame; this replaces it.
            Engine.Scenes.LoadScene(level);
        }
    }

    /// <summary>Writes the recording, if one was asked for.</summary>
    public void Finish(Log log)
    {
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
        }
    }
}
