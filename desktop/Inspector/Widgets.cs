using System.Globalization;
using System.Numerics;
using System.Text;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Input;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Inspector;

/// <summary>
/// Immediate-mode controls for the design tools, drawn straight into the window in window
/// pixels: panels, labels, buttons, check boxes, number fields (type a value, or drag sideways to
/// scrub it), text fields and choices. Each control is drawn and answers the mouse in one call.
/// The panels of the last frame say where the pointer belongs to the tools.
/// </summary>
public sealed class Widgets(TextRenderer text)
{
    public static readonly RColor PanelColor = new(16, 19, 30, 236);
    public static readonly RColor Edge = new(70, 80, 110, 255);
    public static readonly RColor Ink = new(232, 234, 242, 255);
    public static readonly RColor Dim = new(150, 156, 178, 255);
    public static readonly RColor Accent = new(255, 196, 64, 255);
    public static readonly RColor Field = new(34, 39, 58, 255);
    public static readonly RColor Refused = new(255, 120, 100, 255);
    public static readonly RColor FieldHot = new(48, 56, 84, 255);

    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly List<Rectangle> _panels = new();
    private readonly List<Rectangle> _lastPanels = new();
    private readonly StringBuilder _typed = new();
    private string? _editing;
    private string? _dragging;
    private float _dragFrom;
    private bool _dragMoved;
    private string? _committed;

    public Vector2 Mouse { get; private set; }

    public bool Pressed { get; private set; }

    public bool Released { get; private set; }

    public bool RightPressed { get; private set; }

    public float Wheel { get; private set; }

    /// <summary>How many of the designer's actions (a click, a key) there have been: what one action says stands until the next.</summary>
    public long Actions { get; private set; }

    /// <summary>Counts an action the tools answered before their frame (a function key): what it says is of a new action.</summary>
    public void NoteAction() => Actions++;

    public float Size { get; set; } = 15f;

    /// <summary>A text field has the keyboard.</summary>
    public bool Typing => _editing != null;

    /// <summary>Whether the pointer is over a panel drawn last frame, or a control holds it.</summary>
    public bool OverPanels()
    {
        if (_dragging != null)
        {
            return true;
        }
        var m = Raylib.GetMousePosition();
        for (int i = 0; i < _lastPanels.Count; i++)
        {
            if (Raylib.CheckCollisionPointRec(m, _lastPanels[i]))
            {
                return true;
            }
        }
        return false;
    }

    public void BeginFrame()
    {
        _lastPanels.Clear();
        _lastPanels.AddRange(_panels);
        _panels.Clear();
        Mouse = Raylib.GetMousePosition();
        Pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        Released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        RightPressed = Raylib.IsMouseButtonPressed(MouseButton.Right);
        Wheel = Raylib.GetMouseWheelMove();
        bool key = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            key = true;
        }
        if (Pressed || RightPressed || key)
        {
            Actions++;
        }
        _pressInside = false;
        _editSeen = false;
        _dragSeen = false;
        if (_utf8.Count > 4096)
        {
            _utf8.Clear();
        }
    }

    private bool _pressInside;

    /// <summary>After the frame's controls: a click outside the field being typed into ends the edit as Enter would.</summary>
    public void EndFrame()
    {
        if (_dragging != null && !_dragSeen)
        {
            // The field being dragged went out of view before the button came up.
            _dragging = null;
        }
        if (_editing != null && !_editSeen)
        {
            // Its field is no longer drawn (another object chosen, a section folded): the edit is dropped.
            _editing = null;
        }
        if (_editing != null && Pressed && !_pressInside)
        {
            _committed = _editing;
        }
    }

    /// <summary>Drops any edit or drag in progress: the tools were closed.</summary>
    public void Reset()
    {
        _editing = null;
        _dragging = null;
        _lastPanels.Clear();
        _panels.Clear();
    }

    private bool _editSeen;
    private bool _dragSeen;

    public byte[] Bytes(string s)
    {
        if (!_utf8.TryGetValue(s, out var b))
        {
            b = Encoding.UTF8.GetBytes(s + "\0");
            _utf8[s] = b;
        }
        return b;
    }

    public bool Hover(Rectangle r) => Raylib.CheckCollisionPointRec(Mouse, r);

    public void Panel(Rectangle r)
    {
        _panels.Add(r);
        Raylib.DrawRectangleRec(r, PanelColor);
        Raylib.DrawRectangleLinesEx(r, 1f, Edge);
    }

    /// <summary>Counts a rectangle as the tools' without drawing it (the overlay's own panel).</summary>
    public void Claim(Rectangle r) => _panels.Add(r);

    public void Label(string s, float x, float y, RColor color, float? size = null) =>
        text.DrawPlain(Bytes(s), new Vector2(x, y), size ?? Size, color);

    public float Measure(string s, float? size = null) => text.Measure(Bytes(s), size ?? Size);

    /// <summary>Breaks <paramref name="s"/> into lines no wider than <paramref name="width"/> at <paramref name="size"/>, at its spaces, into <paramref name="into"/>.</summary>
    public void Wrap(string s, float width, float size, List<string> into)
    {
        into.Clear();
        string line = "";
        foreach (string word in s.Split(' '))
        {
            string next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(next, size) > width)
            {
                into.Add(line);
                line = word;
            }
            else
            {
                line = next;
            }
        }
        into.Add(line);
    }

    public bool Button(Rectangle r, string caption, bool on = false)
    {
        bool hover = Hover(r);
        var face = on ? new RColor(120, 92, 24, 255) : hover ? FieldHot : Field;
        Raylib.DrawRectangleRounded(r, 0.3f, 6, face);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.3f, 6, 1f, on ? Accent : Edge);
        float w = Measure(caption);
        Label(caption, r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - Size) * 0.5f, Ink);
        if (hover && Pressed)
        {
            _pressInside = true;
        }
        return hover && Pressed;
    }

    public bool Toggle(Rectangle r, ref bool value)
    {
        var box = new Rectangle(r.X, r.Y + (r.Height - 16f) * 0.5f, 16f, 16f);
        Raylib.DrawRectangleRec(box, Hover(r) ? FieldHot : Field);
        Raylib.DrawRectangleLinesEx(box, 1f, Edge);
        if (value)
        {
            Raylib.DrawRectangleRec(new Rectangle(box.X + 4, box.Y + 4, 8, 8), Accent);
        }
        if (Hover(r) && Pressed)
        {
            _pressInside = true;
            value = !value;
            return true;
        }
        return false;
    }

    /// <summary>A number: click to type it, drag sideways to scrub it. True when the value changed.</summary>
    public bool Number(string id, Rectangle r, ref float value, bool whole = false)
    {
        string shown = Shown(value, whole);
        if (_editing == id)
        {
            if (TextEdit(id, r, out string? done) && done != null)
            {
                if (TypedNumber.Parse(done, whole, out float typed, out string? why))
                {
                    value = typed;
                    return true;
                }
                _refused = (id, why!);
            }
            return false;
        }
        bool hover = Hover(r);
        Raylib.DrawRectangleRec(r, hover || _dragging == id ? FieldHot : Field);
        Label(shown, r.X + 5, r.Y + (r.Height - Size) * 0.5f, Ink);
        if (hover && Pressed)
        {
            _pressInside = true;
            _dragging = id;
            _dragFrom = Mouse.X;
            _dragMoved = false;
        }
        if (_dragging != id)
        {
            return false;
        }
        _dragSeen = true;
        if (!Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _dragging = null;
            if (!_dragMoved)
            {
                Begin(id, shown);
            }
            return false;
        }
        float dx = Mouse.X - _dragFrom;
        if (!_dragMoved && MathF.Abs(dx) < 3f)
        {
            return false;
        }
        _dragMoved = true;
        _dragFrom = Mouse.X;
        if (dx == 0f)
        {
            return false;
        }
        float step = whole ? 0.25f : MathF.Max(MathF.Abs(value) * 0.01f, 0.005f);
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift))
        {
            step *= 0.1f;
        }
        value += dx * step;
        if (whole)
        {
            value = MathF.Round(value);
        }
        return true;
    }

    private (string Id, string Why)? _refused;

    /// <summary>
    /// Why the last text typed into a number field with <paramref name="id"/> (or one of its parts,
    /// "id.0"...) was not taken, once; null when nothing typed there was refused.
    /// </summary>
    public string? TakeRefusal(string id)
    {
        if (_refused is { } r && (r.Id == id || (r.Id.Length > id.Length && r.Id.StartsWith(id, StringComparison.Ordinal) && r.Id[id.Length] == '.')))
        {
            _refused = null;
            return r.Why;
        }
        return null;
    }

    /// <summary>
    /// Free text; true with the new text when an edit is committed. With <paramref name="lines"/> the
    /// text may hold line breaks (a level's texts are often two lines); a name never does.
    /// </summary>
    public bool Text(string id, Rectangle r, string value, out string result, bool lines = false)
    {
        result = value;
        if (_editing == id)
        {
            if (TextEdit(id, r, out string? done, lines) && done != null)
            {
                result = done;
                return true;
            }
            return false;
        }
        bool hover = Hover(r);
        Raylib.DrawRectangleRec(r, hover ? FieldHot : Field);
        Label(value.Length == 0 ? "—" : OneLine(value), r.X + 5, r.Y + (r.Height - Size) * 0.5f, value.Length == 0 ? Dim : Ink);
        if (hover && Pressed)
        {
            _pressInside = true;
            Begin(id, value);
        }
        return false;
    }

    /// <summary>A text box that stays in edit mode (the search box); returns the text as typed so far.</summary>
    public string Search(string id, Rectangle r, string value, string placeholder)
    {
        bool editing = _editing == id;
        _editSeen |= editing;
        Raylib.DrawRectangleRec(r, editing ? FieldHot : Field);
        Raylib.DrawRectangleLinesEx(r, 1f, editing ? Accent : Edge);
        if (editing)
        {
            TypeInto();
            value = _typed.ToString();
            if (_committed == id || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                _editing = null;
                _committed = null;
            }
        }
        Label(value.Length == 0 && !editing ? placeholder : value + (editing ? "|" : ""), r.X + 6, r.Y + (r.Height - Size) * 0.5f, value.Length == 0 && !editing ? Dim : Ink);
        if (Hover(r) && Pressed && !editing)
        {
            _pressInside = true;
            Begin(id, value);
            _fresh = false;
        }
        else if (Hover(r) && Pressed)
        {
            _pressInside = true;
        }
        return value;
    }

    /// <summary>Gives the keyboard to the text field <paramref name="id"/>, starting from <paramref name="start"/> (a rename asked for by key).</summary>
    public void BeginTyping(string id, string start) => Begin(id, start);

    /// <summary>Whether the text field <paramref name="id"/> has the keyboard.</summary>
    public bool TypingInto(string id) => _editing == id;

    private void Begin(string id, string start)
    {
        _editing = id;
        _committed = null;
        _typed.Clear();
        _typed.Append(start);
        _fresh = true;
        _editSeen = true;
    }

    // The text a field starts with is taken whole: the first key typed replaces it, as in any editor's field.
    private bool _fresh;

    /// <summary>Where the characters typed while the game ran come from: the device input drains the library's queue.</summary>
    public ToolInput? Keyboard { get; set; }

    private readonly StringBuilder _incoming = new();

    private void TypeInto()
    {
        _incoming.Clear();
        Keyboard?.TakeTyped(_incoming);
        // While the game is held nothing samples the devices, so the library still has them.
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF)
            {
                _incoming.Append((char)c);
            }
        }
        for (int i = 0; i < _incoming.Length; i++)
        {
            char c = _incoming[i];
            if (_fresh)
            {
                _typed.Clear();
                _fresh = false;
            }
            if (c >= 32 && _typed.Length < 120)
            {
                _typed.Append(c);
            }
        }
        if ((Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) && _typed.Length > 0)
        {
            if (_fresh)
            {
                _typed.Clear();
                _fresh = false;
            }
            else
            {
                _typed.Length--;
            }
        }
    }

    /// <summary>Draws a field being typed into; true when the edit ends, with the text (null when cancelled).</summary>
    private bool TextEdit(string id, Rectangle r, out string? done, bool lines = false)
    {
        done = null;
        _editSeen = true;
        TypeInto();
        bool lineBreak = lines && IsLineBreak(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
        if (lineBreak)
        {
            TypeLineBreak();
        }
        Raylib.DrawRectangleRec(r, FieldHot);
        Raylib.DrawRectangleLinesEx(r, 1f, Accent);
        string s = OneLine(_typed.ToString());
        if (_fresh && s.Length > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X + 3, r.Y + 3, Measure(s) + 4, r.Height - 6), new RColor(70, 90, 150, 255));
        }
        Label(s + (_fresh ? "" : "|"), r.X + 5, r.Y + (r.Height - Size) * 0.5f, Ink);
        if (Hover(r) && Pressed)
        {
            _pressInside = true;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _editing = null;
            return true;
        }
        if ((!lineBreak && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))) || _committed == id)
        {
            _editing = null;
            _committed = null;
            done = _typed.ToString();
            return true;
        }
        return false;
    }

    /// <summary>Whether this frame's key asks for a line break rather than the end of the edit: the line-break key with Shift held.</summary>
    private static bool IsLineBreak(bool shiftHeld) => shiftHeld && DeviceInput.Pressed(Control.LineBreak);

    /// <summary>Puts a line break where the typing is, replacing the text a field starts with, as any typed key does.</summary>
    private void TypeLineBreak()
    {
        if (_fresh)
        {
            _typed.Clear();
            _fresh = false;
        }
        if (_typed.Length < 120)
        {
            _typed.Append('\n');
        }
    }

    private readonly Dictionary<string, string> _oneLine = new();

    /// <summary>
    /// A text as a one-line field shows it: each line break as ¶, so a two-line text neither spills
    /// over the rows below nor looks like one line. Kept, so a field left on screen costs nothing a frame.
    /// </summary>
    public string OneLine(string s)
    {
        if (s.IndexOf('\n') < 0)
        {
            return s;
        }
        if (!_oneLine.TryGetValue(s, out var shown))
        {
            if (_oneLine.Count > 256)
            {
                _oneLine.Clear();
            }
            shown = s.Replace('\n', '¶');
            _oneLine[s] = shown;
        }
        return shown;
    }

    /// <summary>One of several names: a click moves to the next, a right click to the one before.</summary>
    public bool Choice(Rectangle r, string[] names, ref int index)
    {
        bool hover = Hover(r);
        Raylib.DrawRectangleRec(r, hover ? FieldHot : Field);
        string shown = index >= 0 && index < names.Length ? names[index] : "?";
        // The name and the arrows apart: joined, they would be a new string each frame.
        Label(shown, r.X + 5, r.Y + (r.Height - Size) * 0.5f, Ink);
        Label("  ‹›", r.X + 5 + Measure(shown), r.Y + (r.Height - Size) * 0.5f, Ink);
        if (!hover || names.Length == 0)
        {
            return false;
        }
        if (Pressed)
        {
            _pressInside = true;
            index = (index + 1) % names.Length;
            return true;
        }
        if (RightPressed)
        {
            index = (index - 1 + names.Length) % names.Length;
            return true;
        }
        return false;
    }

    private readonly Dictionary<(float, bool), string> _numbers = new();

    /// <summary>A number as a field shows it, kept: a value left on screen is formatted once, not each frame.</summary>
    private string Shown(float value, bool whole)
    {
        if (!_numbers.TryGetValue((value, whole), out var s))
        {
            if (_numbers.Count > 4096)
            {
                _numbers.Clear();
            }
            s = whole ? ((int)value).ToString(CultureInfo.InvariantCulture) : Format(value);
            _numbers[(value, whole)] = s;
        }
        return s;
    }

    public static string Format(float v)
    {
        if (!float.IsFinite(v))
        {
            return v.ToString(CultureInfo.InvariantCulture);
        }
        float a = MathF.Abs(v);
        return a != 0f && (a < 0.001f || a >= 1e6f) ? v.ToString("0.###e0", CultureInfo.InvariantCulture) : v.ToString("0.####", CultureInfo.InvariantCulture);
    }
}
