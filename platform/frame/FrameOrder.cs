using System.Globalization;
using System.Text;

namespace Lifeline.Platform.Frames;

/// <summary>
/// The whole frame, host steps included, in the order it runs. This is the only place the order
/// is written: the engine, the game's session and every host plug their systems into these places
/// (<see cref="FrameLoop.Plug"/>), and a place left empty is passed over, so a headless run is this
/// list without the window's phases. tests/platform/frame/FrameOrderTests pins it; a change to the order
/// is a change to how the game plays, and every recording's fingerprint must agree with it.
/// </summary>
public static class FrameOrder
{
    // ---- Before the game's frame: the window, the tools and whether the game runs at all ----
    // (the window's phases all run while the game is held: it keeps answering and drawing)

    public static readonly FramePhase WindowSettings = Window("window.settings",
        "full screen and picture quality changed in the settings are applied, between frames, where the renderer can be swapped");

    public static readonly FramePhase HostKeys = Window("host.keys",
        "the keys the program answers itself: mute, the debug overlay");

    /// <summary>The design tools' keys and panels; an edit mode that holds the game has its place here too.</summary>
    public static readonly FramePhase DesignTools = Window("design.tools",
        "the design tools' keys (inspector, slow motion, hold and step) and what they wait for in the scene");

    public static readonly FramePhase WindowLayout = Window("window.layout",
        "where the canvas sits in the window this frame, for drawing and for the pointer");

    public static readonly FramePhase DeviceShake = Window("device.shake",
        "the screen shake moves on by the measured interval, held or not");

    public static readonly FramePhase Hold = Phase("hold", PhaseOwner.Game,
        "held by the design tools: nothing of the game runs; or let on by one frame or one physics step", whileHeld: true);

    public static readonly FramePhase HeldByEditor = Window("editor.held",
        "a frame the level editor holds still counts towards --frames, so a counted run of the editor ends");

    public static readonly FramePhase ReplayInterval = Phase("replay.interval", PhaseOwner.Host,
        "a replayed recording runs each frame with the interval it was recorded with");

    public static readonly FramePhase LiveReload = Phase("live.reload", PhaseOwner.Game,
        "a level file saved since the last frame is read and, when all of it loads, swapped in");

    // ---- The engine's frame ----

    public static readonly FramePhase Clock = EnginePhase("clock",
        "game and real time move on by the interval; the physics steps due are counted");

    public static readonly FramePhase InputSample = EnginePhase("input.sample",
        "the input source's state for this frame: pressed, released, held, the pointer, keys");

    public static readonly FramePhase InputRoute = EnginePhase("input.route",
        "a press that lands on a button, panel or menu belongs to it; the rest reaches play");

    public static readonly FramePhase SceneLoad = EnginePhase("scene.load",
        "a load asked for last frame completes; the new objects get their before-first-frame calls");

    public static readonly FramePhase PhysicsTicks = EnginePhase("physics.ticks",
        "components made since the last pass join; physics-step ticks");

    public static readonly FramePhase PhysicsStep = EnginePhase("physics.step",
        "the physics world steps (bodies, joints, the rope); transforms follow the bodies");

    public static readonly FramePhase Contacts = EnginePhase("physics.contacts",
        "trigger and collision reports, begin, continue and end");

    public static readonly FramePhase StepSequences = EnginePhase("physics.sequences",
        "sequences waiting for the next physics step resume");

    public static readonly FramePhase PhysicsSteps = Phase("physics", PhaseOwner.Engine,
        "for each physics step due (0.02 s each, at most a third of a second a frame):",
        eachStep: [PhysicsTicks, PhysicsStep, Contacts, StepSequences]);

    public static readonly FramePhase TickPass = EnginePhase("tick.pass",
        "the frame's tick pass begins: components made since the last pass join and get their before-first-frame calls");

    public static readonly FramePhase Pointer = EnginePhase("pointer",
        "presses and drags on objects with colliders are reported (OnPointerDown, Drag, Up)");

    public static readonly FramePhase Pool = EnginePhase("pool",
        "pooled instances whose time is up go back to the pool (once the engine's pool is in use)");

    public static readonly FramePhase Ticks = EnginePhase("ticks",
        "frame ticks");

    public static readonly FramePhase TimedSequences = EnginePhase("sequences",
        "sequences waiting for the next frame, for game or real seconds, or for a condition resume");

    public static readonly FramePhase Tweens = EnginePhase("tweens",
        "tweens advance");

    public static readonly FramePhase AfterTicks = EnginePhase("after.ticks",
        "components made since the last pass join; after-frame ticks");

    public static readonly FramePhase Messages = EnginePhase("messages",
        "the passing messages (praise, pop-ups, signs) are laid out where this frame left them");

    // ---- The host's record and picture ----

    public static readonly FramePhase Record = Phase("record", PhaseOwner.Host,
        "the frame's input and interval go into the recording (--record), as the frame ran them");

    public static readonly FramePhase Draw = Window("draw",
        "the world, the interface and the open tools are drawn");

    public static readonly FramePhase Present = Window("present",
        "the picture is shown; the frame's figures are taken; the renderer readies a new level's meshes");

    // ---- After the picture ----

    public static readonly FramePhase EndOfFrameSequences = EnginePhase("end.sequences",
        "sequences waiting for the end of the frame resume");

    public static readonly FramePhase Destroy = EnginePhase("destroy",
        "objects destroyed during the frame go");

    public static readonly FramePhase StartLevel = Phase("start.level", PhaseOwner.Game,
        "the session counts its frame; after the first (the loader's), the level asked for replaces the loader's choice");

    public static readonly FramePhase Pace = Window("pace",
        "the rest of the frame's time is waited out (the frame cap)");

    /// <summary>The frame, in order. <see cref="FramePhase.EachStep"/> holds the phases of each physics step.</summary>
    public static IReadOnlyList<FramePhase> Phases => Top;

    internal static readonly FramePhase[] Top =
    [
        WindowSettings, HostKeys, DesignTools, WindowLayout, DeviceShake, Hold, HeldByEditor, ReplayInterval, LiveReload,
        Clock, InputSample, InputRoute, SceneLoad, PhysicsSteps, TickPass, Pointer, Pool, Ticks,
        TimedSequences, Tweens, AfterTicks, Messages,
        Record, Draw, Present,
        EndOfFrameSequences, Destroy, StartLevel, Pace,
    ];

    /// <summary>Every phase, the inner ones included; a phase's <see cref="FramePhase.Slot"/> is its place here.</summary>
    internal static readonly FramePhase[] All = Number();

    /// <summary>The order in brief: one phase a line, its place, who fills it and whether it runs while the game is held.</summary>
    public static string Describe()
    {
        var text = new StringBuilder();
        Each((place, p) =>
        {
            string who = '[' + p.Owner.ToString().ToLowerInvariant() + (p.WindowOnly ? ", window" : "") + (p.RunsWhileHeld ? ", while held" : "") + ']';
            text.Append((place.Contains('.') ? "   " + place : place).PadRight(9)).Append(p.Name.PadRight(20)).Append(who).Append('\n');
        });
        return text.ToString();
    }

    /// <summary>The list as docs/architecture.md shows it, with what each phase is for.</summary>
    public static string MarkdownTable()
    {
        var text = new StringBuilder("| # | Phase | Filled by | Runs | What it is for |\n|---|---|---|---|---|\n");
        Each((place, p) =>
        {
            string by = p.Owner.ToString().ToLowerInvariant() + (p.WindowOnly ? " (window)" : "");
            string runs = place.Contains('.') ? "each step" : p.RunsWhileHeld ? "also held" : "";
            text.Append("| ").Append(place).Append(" | `").Append(p.Name).Append("` | ").Append(by).Append(" | ")
                .Append(runs).Append(" | ").Append(p.Purpose).Append(" |\n");
        });
        return text.ToString();
    }

    private static void Each(Action<string, FramePhase> line)
    {
        for (int i = 0; i < Top.Length; i++)
        {
            string place = (i + 1).ToString(CultureInfo.InvariantCulture);
            line(place, Top[i]);
            for (int k = 0; k < Top[i].Steps.Length; k++)
            {
                line(place + "." + (k + 1).ToString(CultureInfo.InvariantCulture), Top[i].Steps[k]);
            }
        }
    }

    private static FramePhase[] Number()
    {
        var all = new List<FramePhase>();
        foreach (var p in Top)
        {
            all.Add(p);
            all.AddRange(p.EachStep);
        }
        for (int i = 0; i < all.Count; i++)
        {
            all[i].Slot = i;
        }
        return all.ToArray();
    }

    private static FramePhase EnginePhase(string name, string purpose) => Phase(name, PhaseOwner.Engine, purpose);

    private static FramePhase Window(string name, string purpose) =>
        new(name, PhaseOwner.Host, purpose, windowOnly: true, runsWhileHeld: true, eachStep: null);

    private static FramePhase Phase(string name, PhaseOwner owner, string purpose, bool whileHeld = false, FramePhase[]? eachStep = null) =>
        new(name, owner, purpose, windowOnly: false, runsWhileHeld: whileHeld, eachStep);
}
