using System.Globalization;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Content;
using Lifeline.Platform.Scenes;

namespace Lifeline.Desktop;

/// <summary>The command line of the program.</summary>
public sealed class Options
{
    public const string Usage =
        """
        Usage: Lifeline [options]

          --level N          start at build index N of content/build.json (the loader scene at
                             index 0 still loads first, for the objects it keeps alive)
          --headless         run without a window: no drawing, no sound, a fixed frame interval
                             of 1/60 s, as fast as the machine goes (needs --frames or --input)
          --frames N         stop after N frames (1 to 100,000,000)
          --record FILE      write the session's input, frame by frame, to FILE (in a folder
                             that exists)
          --input FILE       play the input in FILE (made by --record, or by hand) instead of the
                             mouse and keyboard, with its recorded frame intervals; stops after
                             its last frame unless --frames says otherwise
          --screenshot FILE  save the last frame drawn to FILE as PNG
          --data-dir DIR     keep progress and preferences in DIR (else $LIFELINE_DATA_DIR, else
                             the usual folders under your home)
          --scene NAME       open content/scenes/NAME.json in place of a level (the loader scene
                             still loads first); for level design and test scenes. Progress is
                             kept in memory only for such a run
          --watch            reload the open level when its scene file, a prefab it uses,
                             materials.json or physics.json changes (on by default with --scene)
          --no-watch         do not watch the files, even with --scene
          --overlay          start with the debug overlay shown (F3)
          --inspect [ID]     start with the inspector open (F4), on the object the level file
                             calls ID if given (a prefab's part as instance/part, e.g. hero/rope)
          --edit N|new       open the level editor (F8) on build index N, or on a new empty
                             level; the editor saves into the repository's content folder
          --verbose          also print the game's debug lines (warnings and errors are
                             always printed)
          --stats            at exit, print how the window performed (frame rate, frame times,
                             time to the first frame and to the first level) as "name: value
                             unit" lines before the state line
          --uncapped         draw as fast as the machine goes: no frame cap and no vsync
          --quality Q        low, medium, high or auto (the default, or the preference):
                             shadow softness and smooth edges; auto picks what the graphics
                             driver can afford
          --controls         print every control (keys, gamepad, pointer) as the README's table
          --frame-order      print the phases of a frame in the order they run
          --help             show this text

        Keys: M mutes or unmutes the sound, F3 shows the debug overlay, F2 slow motion, F4 the
        inspector, F5 holds or runs the game, F6 runs one frame, F7 one physics step, F8 the
        level editor. Escape does not quit:
        it opens the pause menu; close the window to quit (progress and preferences are saved). The game pauses while
        the window is minimised or (without --input or --frames) out of focus.
        On exit the last line printed is "state: level N frame F" (headless: "state: level N
        won", "lost" or "playing"). Exit codes: 0 done, 1 a file to write was not written, 2 bad
        arguments, 3 no display, 4 a level file or the build list was refused.
        """;

    /// <summary>
    /// Null means the option was not given, which differs from 0, a valid build index. Parse never
    /// lets this and Scene both be set.
    /// </summary>
    public int? Level { get; private set; }

    public string? Scene { get; private set; }

    public bool Headless { get; private set; }

    /// <summary>
    /// Null when no count was asked for; otherwise at least 1.
    /// </summary>
    public long? Frames { get; private set; }

    /// <summary>
    /// This path and the three other file and folder options are absolute once parsed, or null when
    /// not given.
    /// </summary>
    public string? RecordFile { get; private set; }

    public string? InputFile { get; private set; }

    public string? ScreenshotFile { get; private set; }

    public string? DataDir { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Print the controls table and stop.</summary>
    public bool Controls { get; private set; }

    /// <summary>Print the frame's phases and stop.</summary>
    public bool FrameOrder { get; private set; }

    public bool Stats { get; private set; }

    public bool Uncapped { get; private set; }

    /// <summary>Null: the player's preference.</summary>
    public RenderQuality? Quality { get; private set; }

    /// <summary>
    /// Three states: true and false are explicit requests, and null leaves the choice to Watch,
    /// which then follows whether a scene was named. So --scene x watches, and --scene x --no-watch
    /// does not.
    /// </summary>
    private bool? _watch;

    public bool Overlay { get; private set; }

    /// <summary>Open the inspector: "" for nothing selected, else the file id of the object to select.</summary>
    public string? Inspect { get; private set; }

    /// <summary>Whether the level's files are watched and reloaded: asked for, or by default for a scene opened by name.</summary>
    public bool Watch => _watch ?? (Scene != null || Edit);

    /// <summary>--edit: the window opens in the level editor, on <see cref="Level"/> or, with <see cref="EditNew"/>, on a new level.</summary>
    public bool Edit { get; private set; }

    /// <summary>--edit new: the editor starts on an empty level that is not yet in the build list.</summary>
    public bool EditNew { get; private set; }

    public bool Verbose { get; private set; }

    /// <summary>The most frames a run may be asked for.</summary>
    public const long MaxFrames = 100_000_000;

    /// <summary>
    /// What is wrong with the file an option names, before anything runs: a folder in its place, or
    /// (for a file to be written) a folder to hold it that is not there. Folders are never made for it:
    /// a mistyped path would otherwise leave a trail of them.
    /// </summary>
    private static string? PathFault(string option, string full)
    {
        if (Directory.Exists(full))
        {
            return $"{option} names {full}, which is a folder; give a file name";
        }
        // A device or a pipe in the file's place: writing would replace it (run as root, /dev/null
        // itself), reading would wait on it.
        if (File.Exists(full) && ContentFile.Kind(full) is { } kind && kind != "a regular file")
        {
            return $"{option} names {full}, which is {kind}, not a regular file";
        }
        if (option == "--input")
        {
            return File.Exists(full) ? null : $"--input names {full}, which does not exist";
        }
        string? folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
        {
            return File.Exists(folder) ? $"{option} names a file inside {folder}, which is a file, not a folder" : $"{option} names a file in {folder}, which does not exist";
        }
        return null;
    }

    /// <summary>Reads the arguments; <paramref name="error"/> says what is wrong when it returns null.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--controls":
                    o.Controls = true;
                    break;
                case "--frame-order":
                    o.FrameOrder = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                case "--quality":
                {
                    string? v = Value();
                    if (v == null || !RenderQualityNames.TryParse(v, out var q))
                    {
                        error = "--quality needs one of low, medium, high or auto";
                        return null;
                    }
                    o.Quality = q;
                    break;
                }
                case "--watch":
                case "--no-watch":
                    if (o._watch == (a == "--no-watch"))
                    {
                        error = "--watch and --no-watch cannot be used together";
                        return null;
                    }
                    o._watch = a == "--watch";
                    break;
                case "--overlay":
                    o.Overlay = true;
                    break;
                case "--inspect":
                {
                    string? v = Value();
                    if (v != null && !SceneLoader.IsSafeName(v))
                    {
                        error = "--inspect takes an object id of the level file (letters, digits, '_', '-' and '/')";
                        return null;
                    }
                    o.Inspect = v ?? "";
                    break;
                }
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--edit":
                {
                    string? v = Value();
                    if (v == "new")
                    {
                        o.EditNew = true;
                    }
                    else if (v != null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    {
                        if (o.Level != null && o.Level != n)
                        {
                            error = "--edit N and --level name different levels";
                            return null;
                        }
                        o.Level = n;
                    }
                    else
                    {
                        error = "--edit needs a build index (a whole number of 0 or more) or 'new'";
                        return null;
                    }
                    o.Edit = true;
                    break;
                }
                case "--level":
                {
                    string? v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                    {
                        error = "--level needs a build index, a whole number of 0 or more";
                        return null;
                    }
                    if ((o.Edit && o.Level != n) || o.EditNew)
                    {
                        error = "--edit and --level name different levels";
                        return null;
                    }
                    o.Level = n;
                    break;
                }
                case "--frames":
                {
                    string? v = Value();
                    if (v == null || !long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1 || n > MaxFrames)
                    {
                        error = $"--frames needs a number of frames from 1 to {MaxFrames.ToString("N0", CultureInfo.InvariantCulture)} (about 19 days at 60 frames a second)";
                        return null;
                    }
                    o.Frames = n;
                    break;
                }
                case "--scene":
                {
                    string? v = Value();
                    if (v == null || !SceneLoader.IsSafeName(v))
                    {
                        error = "--scene needs a scene name under content/scenes (letters, digits, '_', '-' and '/' between folders)";
                        return null;
                    }
                    o.Scene = v;
                    break;
                }
                case "--record":
                case "--input":
                case "--screenshot":
                case "--data-dir":
                {
                    string? v = Value();
                    if (string.IsNullOrWhiteSpace(v))
                    {
                        error = $"{a} needs a {(a == "--data-dir" ? "folder" : "file")} name";
                        return null;
                    }
                    string full = Path.GetFullPath(v);
                    if (a != "--data-dir" && PathFault(a, full) is { } fault)
                    {
                        error = fault;
                        return null;
                    }
                    switch (a)
                    {
                        case "--record":
                            o.RecordFile = full;
                            break;
                        case "--input":
                            o.InputFile = full;
                            break;
                        case "--screenshot":
                            o.ScreenshotFile = full;
                            break;
                        default:
                            o.DataDir = full;
                            break;
                    }
                    break;
                }
                default:
                    error = $"unknown argument '{a}'";
                    return null;
            }
        }
        if (o.Level != null && o.Scene != null)
        {
            error = o.Edit ? "--edit and --scene cannot be used together" : "--level and --scene cannot be used together";
            return null;
        }
        if (o.EditNew && (o.Level != null || o.Scene != null))
        {
            error = "--edit new opens a level of its own; it cannot be used with --level or --scene";
            return null;
        }
        if (o.Headless && o.ScreenshotFile != null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        if (o.Headless && (o.Stats || o.Uncapped || o.Quality != null))
        {
            error = "--stats, --uncapped and --quality are about the window; they cannot be used with --headless";
            return null;
        }
        if (o.Headless && (o.Inspect != null || o.Overlay || o.Edit))
        {
            error = $"{(o.Edit ? "--edit" : o.Inspect != null ? "--inspect" : "--overlay")} needs a window; it cannot be used with --headless";
            return null;
        }
        if (o.Headless && o.Frames == null && o.InputFile == null)
        {
            error = "--headless needs --frames N or --input FILE, or it would run for ever";
            return null;
        }
        if (o.RecordFile != null && o.InputFile != null && o.RecordFile == o.InputFile)
        {
            error = "--record and --input name the same file";
            return null;
        }
        return o;
    }
}
