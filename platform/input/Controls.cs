using System.Text;

namespace Lifeline.Platform.Input;

/// <summary>What a key does; every key the game, the kit, the menus and the program answer is bound to one.</summary>
public enum Control
{
    /// <summary>A row of the controls table with no key of its own (a gesture, an on-screen button).</summary>
    None = 0,
    Pause,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
    MenuChoose,
    MenuBack,
    ReturnToWindow,
    ShowLose,
    ReelIn,
    LaneLeft,
    LaneRight,
    Jump,
    RunForward,
    Mute,
    DebugOverlay,
    SlowMotion,
    Inspector,
    HoldOrRun,
    StepFrame,
    StepPhysics,
    LevelEditor,
    PlayTest,
    EditorCameraReset,
    EditorDelete,
    EditorRename,
    LineBreak,
}

/// <summary>One row of the controls table: the keys of a control (none for a gesture), how a player names the input, and what it does.</summary>
public sealed record ControlBinding(Control Control, Key[] Keys, string Input, string Meaning);

/// <summary>
/// The one table of controls: every key is bound here and nowhere else, and the README's controls
/// table is printed from it (<see cref="MarkdownTable"/>), so the two cannot drift apart.
/// </summary>
public static class Controls
{
    private static ControlBinding Row(string input, string meaning) => new(Control.None, [], input, meaning);

    private static ControlBinding Keyed(Control c, string input, string meaning, params Key[] keys) => new(c, keys, input, meaning);

    public static readonly ControlBinding[] Table =
    [
        Row("Press, drag, release (mouse or touch)", "Fling the hero along the drag; faster drags fling harder"),
        Row("First touch in a run", "Starts the game"),
        Keyed(Control.Pause, "≡ button (top left), Esc, gamepad Start", "Pause menu: Resume, Restart, Levels, Settings, How to play; Esc again goes back", Key.Escape, Key.PadStart),
        Keyed(Control.MenuUp, "Arrows, gamepad pad", "Move between the entries of a menu", Key.Up, Key.PadUp),
        Keyed(Control.MenuDown, "", "", Key.Down, Key.PadDown),
        Keyed(Control.MenuLeft, "", "", Key.Left, Key.PadLeft),
        Keyed(Control.MenuRight, "", "", Key.Right, Key.PadRight),
        Keyed(Control.MenuChoose, "Enter, Space, gamepad A", "Choose the entry shown", Key.Enter, Key.Space, Key.PadA),
        Keyed(Control.MenuBack, "Backspace, gamepad B", "Back out of a menu", Key.Backspace, Key.PadB),
        Keyed(Control.ReturnToWindow, "Leaving the window (another window, minimised)", "The game holds; back in it, the pause menu is open", Key.WindowReturn),
        Row("↻ button (top right)", "Restart the level"),
        Row("Hand button (bottom right)", "Show the level's hint: a hand that traces the winning flick"),
        Row("NEXT LEVEL / RETRY", "After a win or a loss"),
        Keyed(Control.ShowLose, "Q", "Test aid: show the lose screen", Key.Q),
        Keyed(Control.ReelIn, "W (held, while being pulled home)", "Test aid: reel the rope in", Key.W),
        Keyed(Control.LaneLeft, "A / D", "Test aid: move the camera lane (levels with lanes)", Key.A),
        Keyed(Control.LaneRight, "", "", Key.D),
        Keyed(Control.Jump, "Drag, Space, A–D buttons", "On the runner course: steer, jump, switch the runner's method", Key.Space),
        Keyed(Control.RunForward, "W (held, runner course)", "Run forward where the runner waits for it", Key.W),
        Keyed(Control.DebugOverlay, "F3", "Debug overlay: build index, frame rate, highest level; reload, previous and next scene, slow motion", Key.F3),
        Keyed(Control.SlowMotion, "F2", "Slow motion (a quarter of normal speed) on and off", Key.F2),
        Keyed(Control.Inspector, "F4", "Inspector (see Designing levels)", Key.F4),
        Keyed(Control.HoldOrRun, "F5 / F6 / F7", "Hold or run the game / run one frame / run one physics step", Key.F5),
        Keyed(Control.StepFrame, "", "", Key.F6),
        Keyed(Control.StepPhysics, "", "", Key.F7),
        Keyed(Control.LevelEditor, "F8", "Level editor on and off (see Making a level in docs/levels.md)", Key.F8),
        Keyed(Control.PlayTest, "F9 (editor)", "Play the edited level from its start; F9 again comes back to the edit", Key.F9),
        Row("Middle drag or Space + drag, wheel (editor)", "Pan and zoom the view"),
        Keyed(Control.EditorCameraReset, "R (editor)", "Back to the level's own camera", Key.R),
        Row("Click, drag, box drag, handles (editor)", "Select, move; the round handle rotates, the square one scales"),
        Row("Arrows (editor)", "Nudge the selection by a grid step (0.25; Shift drags and places off the grid)"),
        Keyed(Control.EditorDelete, "Delete (editor)", "Remove the selection", Key.Delete),
        Keyed(Control.EditorRename, "F2 or double click in the list (editor)", "Rename the selected object in the list (Enter keeps, Esc drops)", Key.F2),
        Row("Ctrl+Z, Ctrl+Y or Ctrl+Shift+Z, Ctrl+D, Ctrl+S (editor)", "Undo, redo, duplicate, save"),
        Keyed(Control.LineBreak, "Shift+Enter (a text field in the inspector or editor)", "A line break in the text (Enter alone keeps the text, Esc drops it)", Key.Enter),
        Keyed(Control.Mute, "M", "Mute", Key.M),
    ];

    private static readonly Key[][] KeysOf = BuildKeys();

    private static Key[][] BuildKeys()
    {
        var keys = new Key[Enum.GetValues<Control>().Length][];
        foreach (var row in Table)
        {
            keys[(int)row.Control] = row.Keys;
        }
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] ??= [];
        }
        return keys;
    }

    /// <summary>The keys bound to <paramref name="control"/>.</summary>
    public static Key[] Keys(Control control) => KeysOf[(int)control];

    /// <summary>Whether a key of <paramref name="control"/> went down this frame.</summary>
    public static bool Pressed(this InputState input, Control control)
    {
        var keys = KeysOf[(int)control];
        for (int i = 0; i < keys.Length; i++)
        {
            if (input.GetKeyDown(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a key of <paramref name="control"/> is held.</summary>
    public static bool Held(this InputState input, Control control)
    {
        var keys = KeysOf[(int)control];
        for (int i = 0; i < keys.Length; i++)
        {
            if (input.GetKey(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The controls as the README's table: rows with an empty input belong to the row above (their keys are named there).</summary>
    public static string MarkdownTable()
    {
        var sb = new StringBuilder();
        sb.Append("| Input | What it does |\n|---|---|\n");
        foreach (var row in Table)
        {
            if (row.Input.Length > 0)
            {
                sb.Append("| ").Append(row.Input).Append(" | ").Append(row.Meaning).Append(" |\n");
            }
        }
        return sb.ToString();
    }
}
