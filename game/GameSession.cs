using Lifeline.Game.Flow;
using Lifeline.Game.Frames;
using Lifeline.Platform.Core;
using Lifeline.Platform.Device;
using Lifeline.Platform.Frames;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Scenes.Editing;

namespace Lifeline.Game;

/// <summary>
/// One run of the game as the program starts it: the loader scene first (it holds the objects that
/// live for the whole run), then, if asked, a chosen build index in place of the loader's choice.
/// The desktop program and the headless level tests both drive the game through this.
/// </summary>
public sealed class GameSession
{
    public GameSession(Engine engine, int? startLevel = null, string? startScene = null)
    {
        Engine = engine;
        StartLevel = startLevel;
        if (startScene != null)
        {
            // A scene opened by name gets the loader's run objects too, and then takes index 0's place
            // in a one-scene build list, so restarting it works.
            StartScene = startScene;
        }
        engine.Scenes.LoadScene(0);
        engine.Loop.Plug(FrameOrder.Hold, new HoldSystem(Control));
        engine.Loop.Plug(FrameOrder.LiveReload, new LiveReloadSystem(this));
        engine.Loop.Plug(FrameOrder.StartLevel, new StartLevelSystem(this));
    }

    public Engine Engine { get; }

    public string? StartScene { get; }

    /// <summary>The build index to play after the loader's first frame, until that frame has run.</summary>
    internal int? StartLevel { get; set; }

    public long Frames { get; internal set; }

    /// <summary>Rebuilds the running scene when its files change; null until <see cref="WatchFiles"/>.</summary>
    public LiveReload? LiveReload { get; private set; }

    /// <summary>Turns live reload on for the rest of the run.</summary>
    public LiveReload WatchFiles()
    {
        LiveReload ??= new LiveReload(Engine);
        if (Editor != null)
        {
            LiveReload.Instead = EditorReload;
        }
        return LiveReload;
    }

    /// <summary>A file changed on disk while the editor has the level: unsaved edits are never dropped by it.</summary>
    private (bool, string?) EditorReload()
    {
        var editor = Editor!;
        if (editor.File == null || Engine.Scenes.ActiveScene is not { } active || SceneManager.SceneFile(active.Name) != editor.File)
        {
            return (false, null);
        }
        if (editor.HasUnsavedEdits)
        {
            return (true, $"{editor.File} changed on disk and the editor holds unsaved edits: reload to put them on top of it, or overwrite it with yours.");
        }
        return (true, editor.ReloadFromDisk(out _) is { } why ? $"Live reload: {why}" : null);
    }

    /// <summary>The designer's look into the running scene; null until <see cref="Inspect"/>.</summary>
    public Inspection? Inspection { get; private set; }

    /// <summary>Holds the game still or lets it on a frame or a physics step at a time.</summary>
    public SimulationControl Control { get; } = new();

    /// <summary>Starts the inspection of the running scene (it costs nothing before this).</summary>
    public Inspection Inspect()
    {
        if (Inspection != null)
        {
            return Inspection;
        }
        var inspection = new Inspection(Engine);
        // Edits belong to the scene they were made in; a saved file is already what runs.
        Engine.Scenes.SceneLoaded += (_, _) => inspection.Forget();
        inspection.Saved += _ => LiveReload?.Accept();
        Inspection = inspection;
        return inspection;
    }

    /// <summary>The level editor's model of the running level's file; null until <see cref="Edit"/> or <see cref="EditNewLevel"/>.</summary>
    public SceneEditor? Editor { get; private set; }

    /// <summary>Opens the running level for editing (the one open already when it is that file); null, with the reason, when it does not come from a level file.</summary>
    public SceneEditor? Edit(out string? why)
    {
        why = null;
        if (Editor != null && Editor.File == (Engine.Scenes.ActiveScene is { } s ? SceneManager.SceneFile(s.Name) : null))
        {
            return Editor;
        }
        if (Holds(out why))
        {
            return null;
        }
        return Take(SceneEditor.Open(Engine, Inspect(), out why, new LevelList()));
    }

    /// <summary>Starts a new level from the template and opens it for editing.</summary>
    public SceneEditor? EditNewLevel(out string? why) =>
        Holds(out why) ? null : Take(SceneEditor.NewLevel(Engine, Inspect(), out why, new LevelList()));

    /// <summary>Whether the level open in the editor has unsaved edits that opening another would drop.</summary>
    private bool Holds(out string? why)
    {
        why = Editor is { HasUnsavedEdits: true } open ? open.Close() : null;
        return why != null;
    }

    private SceneEditor? Take(SceneEditor? editor)
    {
        if (editor != null)
        {
            // What the editor wrote is what runs already: the watcher takes it as seen.
            editor.Saved += _ => LiveReload?.Accept();
            Editor = editor;
            if (LiveReload != null)
            {
                LiveReload.Instead = EditorReload;
            }
        }
        return editor;
    }

    /// <summary>Runs one whole frame: the engine's, with this session's phases and whatever its host plugged in.</summary>
    public void Frame(float realSeconds) => Engine.RunFrame(realSeconds);

    /// <summary>
    /// What it takes to run this session's first <paramref name="frames"/> frames once more in a
    /// throwaway engine: the same content, component classes, start and stored values (a copy
    /// in memory, so the loader picks the same level and nothing is written), with
    /// <paramref name="log"/>, no sound and no vibration. A host runs it on another thread while it
    /// gets ready, so that the code the real frames run is compiled and the files they read are
    /// cached by the time they come; nothing of this session changes. Ask before this session's
    /// first frame: what the rehearsal needs of it is taken then.
    /// </summary>
    public Action Rehearsal(int frames, Log log)
    {
        // Taken now: once the real frames run, this engine belongs to the thread that runs them.
        var like = new EngineOptions
        {
            ContentRoot = Engine.Scenes.ContentRoot,
            Registry = Engine.Registry,
            Settings = Engine.Settings.CopyInMemory(),
            Device = new HeadlessDevice(),
            Audio = new SilentAudio(),
            Log = log,
        };
        int? level = StartLevel;
        string? scene = StartScene;
        return () =>
        {
            // Given no haptics, it feels nothing.
            var engine = new Engine(like);
            var rehearsed = new GameSession(engine, level, scene);
            for (int i = 0; i < frames; i++)
            {
                rehearsed.Frame(1f / 60f);
            }
        };
    }

    /// <summary>How the level in play stands: won, lost or still playing.</summary>
    public string Outcome => (Engine.Services.Get<LevelUI>()?.Outcome ?? LevelUI.LevelOutcome.Playing) switch
    {
        LevelUI.LevelOutcome.Won => "won",
        LevelUI.LevelOutcome.Lost => "lost",
        _ => "playing",
    };

    /// <summary>The program's last line: the level and either the frame count or, headless, the outcome.</summary>
    public string StateLine(bool headless) => headless
        ? $"state: level {Engine.Scenes.ActiveSceneIndex} {Outcome}"
        : $"state: level {Engine.Scenes.ActiveSceneIndex} frame {Frames}";
}
