using System.Numerics;
using Lifeline.Desktop.Window;
using Lifeline.Game;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Scenes;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;
using Material = Lifeline.Platform.Render.Material;
using RColor = Raylib_cs.Color;
using Transform = Lifeline.Platform.Core.Transform;

namespace Lifeline.Desktop.Inspector;

/// <summary>
/// The inspector (F4): the running scene's objects as a tree with a search box, the selected
/// object's transform and its components' authored fields, editable in place, and the controls to
/// hold the game, step it and save the edits into the level file. Right click in the world (or
/// any click while the game is held) selects the object under the pointer.
/// </summary>
public sealed class InspectorPanel(GameSession game, Widgets ui)
{
    private const float Row = 24f;
    private const float Pad = 8f;

    private readonly List<(GameObject Object, int Depth)> _tree = new();
    private readonly Dictionary<Type, string[]> _names = new();
    private string _search = "";
    private GameObject? _selected;
    private string? _selectedId;
    private float _treeScroll;
    private bool _reveal;
    private float _detailScroll;

    private Inspection Inspection => game.Inspect();

    private Engine Engine => game.Engine;

    public GameObject? Selected => _selected;

    /// <summary>
    /// Where the panel's edits go while the level editor has the level (its edit model, with undo);
    /// null: straight into the running scene, saved by the panel's own Save.
    /// </summary>
    public IPanelEdits? Edits
    {
        get => _edits;
        set
        {
            _edits = value;
            _line.Hint(value != null ? EditorHint : InspectorHint);
        }
    }

    private IPanelEdits? _edits;

    // The running game takes the left button for flings, so the inspector picks with the right;
    // the editor holds the level and selects with the left, as a designer expects.
    private const string InspectorHint = "Right click an object in the world, or pick one in the list.";
    private const string EditorHint = "Click an object in the view, or pick one in the list.";

    /// <summary>Whether a click in the world selects (off while the level editor has the view).</summary>
    public bool PicksInWorld { get; set; } = true;

    /// <summary>Chooses what to show, by object or by its id in the level file.</summary>
    public void Select(GameObject? o)
    {
        _selected = o;
        _selectedId = o?.FileId;
        _detailScroll = 0f;
        _reveal = true;
    }

    public void SelectById(string id) => Select(Engine.Scenes.FindInActiveFile(id) ?? Engine.FindObject(id));

    public const float PanelWidth = 400f;

    /// <summary>The panel keeps to the window's right edge, over the canvas only when the window is too narrow for both.</summary>
    public static Rectangle Place(int windowWidth, int windowHeight)
    {
        float w = MathF.Min(PanelWidth, windowWidth * 0.66f);
        return new Rectangle(windowWidth - w, 0, w, windowHeight);
    }

    public void Draw(Letterbox box, Rectangle r)
    {
        if (_selected != null && _selected.IsDestroyed)
        {
            // The scene was rebuilt (live reload, restart): find the same object in the new one.
            _selected = _selectedId != null ? Engine.Scenes.FindInActiveFile(_selectedId) : null;
        }
        PickInWorld(box, r);
        DrawMarker(box);
        ui.Panel(r);
        float x = r.X + Pad, w = r.Width - 2 * Pad;
        float y = r.Y + Pad;
        ui.Label("INSPECTOR", x, y + 3, Widgets.Accent, 17f);
        y += Row + 2;
        Controls(x, y, w);
        y += Row + 6;
        _search = ui.Search("search", new Rectangle(x, y, w, Row), _search, "Search by name or id");
        y += Row + 6;
        float treeH = MathF.Floor((r.Height - y) * 0.32f);
        Tree(new Rectangle(x, y, w, treeH));
        y += treeH + 6;
        float statusH = Row + 4;
        Details(new Rectangle(x, y, w, r.Y + r.Height - y - statusH - Pad));
        if (_saveAsked && !ui.Typing)
        {
            // After the field the Save click took the keyboard from has given its value in.
            _saveAsked = false;
            SaveNow();
        }
        ui.Label(_line.Text, x, r.Y + r.Height - statusH - 2, _line.Refusal ? new RColor(255, 120, 100, 255) : Widgets.Dim, 13f);
    }

    private void Controls(float x, float y, float w)
    {
        if (Edits != null)
        {
            // The editor holds the level and saves it; the panel only shows and edits.
            ui.Label(Edits.Unsaved ? "edits go into the level editor's undo · unsaved" : "edits go into the level editor's undo", x, y + 5, Widgets.Dim, 13f);
            return;
        }
        var control = game.Control;
        float bw = (w - 3 * 6f) / 4f;
        if (ui.Button(new Rectangle(x, y, bw, Row), control.Paused ? "Run" : "Pause", control.Paused))
        {
            control.Paused = !control.Paused;
        }
        if (ui.Button(new Rectangle(x + (bw + 6) * 1, y, bw, Row), "+1 frame"))
        {
            control.Paused = true;
            control.StepFrame();
        }
        if (ui.Button(new Rectangle(x + (bw + 6) * 2, y, bw, Row), "+1 step"))
        {
            control.Paused = true;
            control.StepPhysics();
        }
        int edits = Inspection.Edits.Count;
        if (ui.Button(new Rectangle(x + (bw + 6) * 3, y, bw, Row), edits > 0 ? $"Save ({edits})" : "Save", edits > 0))
        {
            // A field still being typed into gives its value in as the click ends its edit: the save waits for it.
            _saveAsked = true;
        }
    }

    private bool _saveAsked;

    private void SaveNow()
    {
        string? why = Inspection.Save();
        Say(why == null ? $"Saved into scenes/{Engine.Scenes.ActiveScene?.Name}.json." : "Not saved: " + why, why != null);
    }

    private readonly StatusLine _line = new(InspectorHint);

    private void Say(string message, bool bad)
    {
        if (_line.Say(message, bad, ui.Actions) && Edits != null)
        {
            // Beside the editor's own lines, so a run (and a test) can follow the edits made here.
            Engine.Log.Info("inspector: " + message);
        }
    }

    /// <summary>The status line as shown, and whether it is a refusal (for the tests and the editor).</summary>
    public (string Text, bool Refusal) Status => (_line.Text, _line.Refusal);

    private void PickInWorld(Letterbox box, Rectangle panel)
    {
        bool click = ui.RightPressed || (game.Control.Paused && ui.Pressed);
        if (!click || !PicksInWorld || ui.Hover(panel) || ui.OverPanels())
        {
            return;
        }
        var canvas = box.WindowToCanvas(ui.Mouse);
        if (canvas.X < 0 || canvas.Y < 0 || canvas.X > box.CanvasWidth || canvas.Y > box.CanvasHeight)
        {
            return;
        }
        var hit = Inspection.Pick(canvas);
        // Parts made by code (a ragdoll's bodies, a figure's bones) stand for the level object they belong to.
        for (var up = hit; up != null; up = up.Transform.Parent?.GameObject)
        {
            if (Engine.Scenes.IsFromActiveFile(up))
            {
                hit = up;
                break;
            }
        }
        if (hit != null)
        {
            Select(hit);
            Say($"Selected '{hit.Name}'.", false);
        }
    }

    private void DrawMarker(Letterbox box)
    {
        var cam = Engine.MainCamera;
        if (_selected == null || cam == null || _selected.IsDestroyed)
        {
            return;
        }
        var s = cam.WorldToScreenPoint(_selected.Transform.Position);
        if (s.Z <= 0f)
        {
            return;
        }
        var p = box.CanvasToWindow(new Vector2(s.X, s.Y));
        float rad = 14f * box.Scale + 4f;
        Raylib.DrawRing(p, rad, rad + 3f, 0, 360, 32, Widgets.Accent);
        Raylib.DrawLineEx(p - new Vector2(rad + 8, 0), p - new Vector2(rad - 4, 0), 2f, Widgets.Accent);
        Raylib.DrawLineEx(p + new Vector2(rad - 4, 0), p + new Vector2(rad + 8, 0), 2f, Widgets.Accent);
    }

    // ---- The tree ------------------------------------------------------------------------

    private void Tree(Rectangle r)
    {
        _tree.Clear();
        for (int i = 0; i < Engine.RootCount; i++)
        {
            Collect(Engine.GetRoot(i), 0);
        }
        if (_search.Length > 0)
        {
            _tree.RemoveAll(t => !Matches(t.Object));
        }
        Raylib.DrawRectangleRec(r, new RColor(10, 12, 20, 255));
        float content = _tree.Count * (Row - 4);
        if (ui.Hover(r) && ui.Wheel != 0f)
        {
            _treeScroll -= ui.Wheel * Row * 2;
        }
        if (_reveal)
        {
            // A selection made in the world or by id scrolls its line into the list's view.
            _reveal = false;
            int at = _tree.FindIndex(t => t.Object == _selected);
            if (at >= 0)
            {
                float top = at * (Row - 4);
                if (top < _treeScroll || top > _treeScroll + r.Height - Row)
                {
                    _treeScroll = top - r.Height * 0.4f;
                }
            }
        }
        _treeScroll = Math.Clamp(_treeScroll, 0f, MathF.Max(0f, content - r.Height));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        float y = r.Y - _treeScroll;
        foreach (var (o, depth) in _tree)
        {
            if (y > r.Y - Row && y < r.Y + r.Height)
            {
                var line = new Rectangle(r.X, y, r.Width, Row - 4);
                bool chosen = o == _selected;
                if (chosen)
                {
                    Raylib.DrawRectangleRec(line, new RColor(90, 70, 20, 255));
                }
                else if (ui.Hover(line) && ui.Hover(r))
                {
                    Raylib.DrawRectangleRec(line, Widgets.FieldHot);
                }
                // The fold mark and the name apart: a caption joined each frame would be a new string each frame.
                var ink = o.ActiveInHierarchy ? Widgets.Ink : Widgets.Dim;
                float left = r.X + 4 + depth * 12f;
                if (o.Transform.ChildCount > 0)
                {
                    ui.Label("▼", left, y + 2, ink, 14f);
                }
                float nameX = left + ui.Measure("▼ ", 14f);
                if (chosen && _renaming == o && ui.TypingInto(RenameField))
                {
                    var field = new Rectangle(nameX - 3, y, r.X + r.Width - nameX - 2, Row - 4);
                    if (ui.Text(RenameField, field, o.Name, out string renamed))
                    {
                        _renaming = null;
                        Renamed(o, renamed);
                    }
                }
                else
                {
                    if (_renaming == o)
                    {
                        // Esc, or the field went out of view: the name stays.
                        _renaming = null;
                    }
                    ui.Label(o.Name, nameX, y + 2, ink, 14f);
                    if (o.FileId != null && o.FileId != o.Name)
                    {
                        float nameW = ui.Measure(o.Name, 14f);
                        ui.Label(o.FileId, nameX + 8 + nameW, y + 3, Widgets.Dim, 12f);
                    }
                }
                if (ui.Pressed && ui.Hover(line) && ui.Hover(r) && _renaming != o)
                {
                    // A second click on the chosen line soon after the first renames it, as in a file list.
                    double now = Raylib.GetTime();
                    bool again = chosen && ReferenceEquals(_clicked, o) && now - _clickedAt < DoubleClickSeconds;
                    Select(o);
                    _clicked = o;
                    _clickedAt = now;
                    if (again)
                    {
                        RenameInList();
                    }
                }
            }
            y += Row - 4;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.DrawRectangleLinesEx(r, 1f, Widgets.Edge);
    }

    private const string RenameField = "list.rename";
    private const double DoubleClickSeconds = 0.4;
    private GameObject? _renaming;
    private GameObject? _clicked;
    private double _clickedAt;

    /// <summary>Whether the selected object's name is being typed in the list.</summary>
    public bool RenamingInList => _renaming != null && ui.TypingInto(RenameField);

    /// <summary>
    /// Turns the selected object's line in the list into a field for its name (F2, or a double click
    /// on the line); Enter keeps the name typed, Esc drops it. Only objects of the level file are
    /// renamed, and only while the level editor has the level, so the rename is an undoable edit.
    /// </summary>
    public void RenameInList()
    {
        if (_selected == null || _selected.IsDestroyed)
        {
            return;
        }
        if (Edits == null || !Engine.Scenes.IsFromActiveFile(_selected))
        {
            Say(Edits == null ? "Not renamed: names are changed in the level editor (F8)." : $"Not renamed: '{_selected.Name}' is not in this level's file.", true);
            return;
        }
        _renaming = _selected;
        _reveal = true;
        ui.BeginTyping(RenameField, _selected.Name);
    }

    private void Renamed(GameObject o, string name)
    {
        if (name == o.Name || Edits == null)
        {
            return;
        }
        _edited++;
        string? refused = Edits.Rename(o, name);
        Say(refused == null ? $"Renamed '{name}' (Ctrl+Z takes it back)." : "Not renamed: " + refused, refused != null);
    }

    private void Collect(GameObject o, int depth)
    {
        _tree.Add((o, depth));
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).GameObject, depth + 1);
        }
    }

    private bool Matches(GameObject o) =>
        o.Name.Contains(_search, StringComparison.OrdinalIgnoreCase) || (o.FileId?.Contains(_search, StringComparison.OrdinalIgnoreCase) ?? false);

    // ---- The selected object -------------------------------------------------------------

    private void Details(Rectangle r)
    {
        if (_selected == null)
        {
            ui.Label("Nothing selected.", r.X, r.Y + 4, Widgets.Dim);
            return;
        }
        // Apart, so that nothing the rows need is made while nothing is selected.
        DetailsOf(r, _selected);
    }

    private void DetailsOf(Rectangle r, GameObject o)
    {
        Restamp(o);
        if (ui.Hover(r) && ui.Wheel != 0f)
        {
            _detailScroll -= ui.Wheel * Row * 3;
        }
        _detailScroll = MathF.Max(0f, _detailScroll);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X - 2, (int)r.Y, (int)r.Width + 4, (int)r.Height);
        float y = r.Y - _detailScroll;
        bool active = o.ActiveSelf;
        if (ui.Toggle(new Rectangle(r.X, y, 20, Row), ref active))
        {
            _edited++;
            string? refused = Edits != null ? Edits.SetActive(o, active) : SwitchNow(o, active);
            if (refused != null)
            {
                Say("Not taken: " + refused, true);
            }
        }
        if (Edits != null && Engine.Scenes.IsFromActiveFile(o))
        {
            // Renamed in place: the id the file and its references use stays.
            if (ui.Text(_ids.Of(o.Serial, NameSlot, "name"), new Rectangle(r.X + 24, y, r.Width - 24, Row - 2), o.Name, out string renamed))
            {
                Renamed(o, renamed);
            }
        }
        else
        {
            ui.Label(o.Name, r.X + 24, y + 2, Widgets.Accent, 17f);
        }
        y += Row;
        bool inFile = Engine.Scenes.IsFromActiveFile(o);
        ui.Label(inFile ? IdLine(o) : "not in this level's file: edits run but are not saved", r.X, y + 2, Widgets.Dim, 13f);
        y += Row;
        if (Section("Transform", -1, r, ref y))
        {
            y = PoseRow(o, PosePart.Position, r, y);
            y = PoseRow(o, PosePart.Rotation, r, y);
            y = PoseRow(o, PosePart.Scale, r, y);
        }
        for (int i = 0; i < o.ComponentCount; i++)
        {
            var c = o.GetComponentAt(i);
            if (!Section(c.GetType().Name, i, r, ref y))
            {
                continue;
            }
            var fields = FieldsOf(c);
            if (fields.Count == 0)
            {
                ui.Label(Inspection.IsInspectable(c) ? "no authored fields" : "not a class the level files know", r.X + Pad, y + 3, Widgets.Dim, 13f);
                y += Row;
                continue;
            }
            for (int k = 0; k < fields.Count; k++)
            {
                y = FieldRow(c, fields[k], k, r, y, i);
            }
        }
        float content = y + _detailScroll - r.Y;
        _detailScroll = Math.Clamp(_detailScroll, 0f, MathF.Max(0f, content - r.Height));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// A section's title bar; a click on it folds or unfolds the section. Returns whether it is open.
    /// Sections are told apart by their place on the object, so two components of one class (the
    /// rope's two pins) fold one at a time.
    /// </summary>
    private bool Section(string title, int slot, Rectangle r, ref float y)
    {
        y += 4;
        var bar = new Rectangle(r.X, y, r.Width, Row - 2);
        var key = (title, slot);
        bool open = !_folded.Contains(key);
        Raylib.DrawRectangleRec(bar, ui.Hover(bar) && ui.Hover(r) ? new RColor(52, 60, 92, 255) : new RColor(40, 46, 70, 255));
        // The mark and the title apart: joined, they would be a new string each frame.
        string mark = open ? "▼ " : "▶ ";
        ui.Label(mark, r.X + 6, y + 3, Widgets.Ink, 15f);
        ui.Label(title, r.X + 6 + ui.Measure(mark, 15f), y + 3, Widgets.Ink, 15f);
        if (ui.Pressed && ui.Hover(bar) && ui.Hover(r))
        {
            if (!_folded.Remove(key))
            {
                _folded.Add(key);
            }
        }
        y += Row;
        return open;
    }

    private readonly HashSet<(string Title, int Slot)> _folded = new();

    private enum PosePart { Position, Rotation, Scale }

    private static readonly string[] PoseNames = ["position", "rotation", "scale"];

    private float PoseRow(GameObject o, PosePart part, Rectangle r, float y)
    {
        string name = PoseNames[(int)part];
        string id = _ids.Of(o.Serial, PoseSlot, name);
        if (Visible(r, y))
        {
            ui.Label(name, r.X + Pad, y + 4, Widgets.Dim, 14f);
            var t = o.Transform;
            var v = part switch
            {
                PosePart.Position => t.LocalPosition,
                PosePart.Rotation => t.LocalEulerAngles,
                _ => t.LocalScale,
            };
            string? why = Vector(id, ValueRect(r, y), ref v, 3) ? SetPose(o, part, v) ?? "" : null;
            Refusal(id, why ?? ui.TakeRefusal(id));
        }
        return FaultRow(id, r, y + Row);
    }

    private string? SetPose(GameObject o, PosePart part, Vector3 v)
    {
        _edited++;
        return part switch
        {
            PosePart.Position => Edits != null ? Edits.SetPose(o, v, null, null) : Inspection.SetPose(o, localPosition: v),
            PosePart.Rotation => Edits != null ? Edits.SetPose(o, null, v, null) : Inspection.SetPose(o, localEuler: v),
            _ => Edits != null ? Edits.SetPose(o, null, null, v) : Inspection.SetPose(o, localScale: v),
        };
    }

    /// <summary>The field whose last edit was refused, and why: shown under it until an edit of it is taken.</summary>
    private (string Id, string Why)? _fault;

    /// <summary>The refusal as it is drawn: cut into lines that fit the panel, made once per refusal.</summary>
    private readonly List<string> _faultLines = new();

    private float _faultWidth;

    /// <summary>Notes how an edit of field <paramref name="id"/> went: null for no edit, "" for one taken, else why it was refused.</summary>
    private void Refusal(string id, string? why)
    {
        if (why == null)
        {
            return;
        }
        if (why.Length == 0)
        {
            if (_fault?.Id == id)
            {
                _fault = null;
            }
            return;
        }
        _fault = (id, why);
        _faultLines.Clear();
        Say("Not taken: " + why, true);
    }

    /// <summary>Draws the refusal of field <paramref name="id"/> on a row of its own under it, if it has one.</summary>
    private float FaultRow(string id, Rectangle r, float y)
    {
        if (_fault is not { } f || f.Id != id)
        {
            return y;
        }
        float width = r.Width - 2 * Pad - 8;
        if (_faultLines.Count == 0 || _faultWidth != width)
        {
            Wrap(f.Why, width);
        }
        for (int i = 0; i < _faultLines.Count; i++)
        {
            if (Visible(r, y))
            {
                ui.Label(_faultLines[i], r.X + Pad + 8, y + 3, Widgets.Refused, 13f);
            }
            y += Row - 6;
        }
        return y + 6;
    }

    private void Wrap(string text, float width)
    {
        _faultWidth = width;
        ui.Wrap(text, width, 13f, _faultLines);
    }

    private static bool Visible(Rectangle r, float y) => y > r.Y - Row && y < r.Y + r.Height;

    private static Rectangle ValueRect(Rectangle r, float y)
    {
        float labelW = MathF.Floor(r.Width * 0.42f);
        return new Rectangle(r.X + labelW, y + 1, r.Width - labelW, Row - 3);
    }

    private bool Vector(string id, Rectangle r, ref Vector3 v, int n)
    {
        float gap = 3f;
        float w = (r.Width - gap * (n - 1)) / n;
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            float f = i == 0 ? v.X : i == 1 ? v.Y : v.Z;
            if (ui.Number(_ids.Part(id, i), new Rectangle(r.X + i * (w + gap), r.Y, w, r.Height), ref f))
            {
                changed = true;
                if (i == 0)
                {
                    v.X = f;
                }
                else if (i == 1)
                {
                    v.Y = f;
                }
                else
                {
                    v.Z = f;
                }
            }
        }
        return changed;
    }

    private float FieldRow(Component c, InspectedField f, int fieldIndex, Rectangle r, float y, int componentIndex)
    {
        if (!Visible(r, y))
        {
            return y + Row;
        }
        string id = _ids.Of(c.GameObject.Serial, componentIndex, f.Name);
        float labelW = MathF.Floor(r.Width * 0.42f) - Pad - 4;
        string label = Short(f.Name, labelW);
        ui.Label(label, r.X + Pad, y + 4, Widgets.Dim, 14f);
        var box = ValueRect(r, y);
        var shown = Shown(c, f, fieldIndex);
        object? value = shown.Value;
        string? why = null;
        switch (f.Kind)
        {
            case FieldKind.Number:
            {
                float v = Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
                if (ui.Number(id, box, ref v))
                {
                    why = SetField(c, f.Name, v) ?? "";
                }
                break;
            }
            case FieldKind.Whole:
            {
                float v = (int)value!;
                if (ui.Number(id, box, ref v, whole: true))
                {
                    why = SetField(c, f.Name, (int)v) ?? "";
                }
                break;
            }
            case FieldKind.Toggle:
            {
                bool b = (bool)value!;
                if (ui.Toggle(box, ref b))
                {
                    why = SetField(c, f.Name, b) ?? "";
                }
                break;
            }
            case FieldKind.Text:
                if (ui.Text(id, box, (string?)value ?? "", out string s, lines: true))
                {
                    why = SetField(c, f.Name, s) ?? "";
                }
                break;
            case FieldKind.Vector2:
            {
                var v2 = (Vector2)value!;
                var v = new Vector3(v2, 0f);
                if (Vector(id, box, ref v, 2))
                {
                    why = SetField(c, f.Name, new Vector2(v.X, v.Y)) ?? "";
                }
                break;
            }
            case FieldKind.Vector3:
            {
                var v = (Vector3)value!;
                if (Vector(id, box, ref v, 3))
                {
                    why = SetField(c, f.Name, v) ?? "";
                }
                break;
            }
            case FieldKind.Vector4:
            {
                var v4 = (Vector4)value!;
                var a = _four;
                (a[0], a[1], a[2], a[3]) = (v4.X, v4.Y, v4.Z, v4.W);
                if (Four(id, box, a))
                {
                    why = SetField(c, f.Name, new Vector4(a[0], a[1], a[2], a[3])) ?? "";
                }
                break;
            }
            case FieldKind.Colour:
            {
                var col = (Color)value!;
                var swatch = new Rectangle(box.X, box.Y, 18, box.Height);
                Raylib.DrawRectangleRec(swatch, SceneRenderer.ToBytes(col with { A = 1f }));
                var rest = new Rectangle(box.X + 21, box.Y, box.Width - 21, box.Height);
                var a = _four;
                (a[0], a[1], a[2], a[3]) = (col.R, col.G, col.B, col.A);
                if (Four(id, rest, a))
                {
                    why = SetField(c, f.Name, new Color(a[0], a[1], a[2], a[3])) ?? "";
                }
                break;
            }
            case FieldKind.Choice:
            {
                var names = Names(f.Type);
                int index = shown.Choice;
                if (ui.Choice(box, names, ref index))
                {
                    why = SetField(c, f.Name, names[index]) ?? "";
                }
                break;
            }
            case FieldKind.Reference:
            {
                var target = value switch
                {
                    GameObject g => g,
                    Transform t => t.GameObject,
                    Component k => k.GameObject,
                    _ => null,
                };
                string named = target == null || target.IsDestroyed ? "" : target.FileId ?? target.Name;
                if (ui.Text(id, box, named, out string typed))
                {
                    why = SetField(c, f.Name, typed) ?? "";
                }
                break;
            }
            default:
                ui.Label(shown.Summary ?? "", box.X + 5, box.Y + 3, Widgets.Dim, 13f);
                break;
        }
        // "" for an edit taken, null for none.
        why ??= ui.TakeRefusal(id);
        Refusal(id, why);
        if (why?.Length == 0 && (Edits != null || Inspection.Edits.Count > 0) && _line.Refusal && _fault == null)
        {
            Say(Edits != null ? "Edited. Ctrl+Z takes it back; Save writes it into the level file." : "Edited. Save writes the edits into the level file.", false);
        }
        return FaultRow(id, r, y + Row);
    }

    /// <summary>An authored field's edit, into the editor's model when it has the level.</summary>
    private string? SetField(Component c, string field, object? value)
    {
        _edited++;
        return Edits != null ? Edits.SetField(c, field, value) : Inspection.Set(c, field, value);
    }

    private string? SwitchNow(GameObject o, bool active)
    {
        Inspection.SetActive(o, active);
        return null;
    }

    // ---- What the rows show, read once per change ---------------------------------------------
    //
    // A field's value comes through reflection, which boxes it: read each frame, an object left
    // selected would allocate every frame. The values are kept until something could have changed
    // them: another object chosen, an edit made here, or the game moving on (running, or stepped).

    private const int NameSlot = -2;
    private const int PoseSlot = -1;

    private readonly ControlIds _ids = new();

    private readonly record struct ShownValue(object? Value, int Choice, string? Summary);

    private readonly Dictionary<(Component, int), ShownValue> _shown = new();
    private GameObject? _shownOf;
    private long _shownAtTick = -1;
    private long _shownAtEdit = -1;
    private long _edited;

    private void Restamp(GameObject o)
    {
        // A running game may change any field at any frame; a held one only when stepped.
        long tick = game.Control.Paused ? Engine.Time.TickPassCount : -1;
        if (!ReferenceEquals(o, _shownOf) || tick != _shownAtTick || tick < 0 || _edited != _shownAtEdit)
        {
            _shown.Clear();
            _fields.Clear();
            _shownOf = o;
            _shownAtTick = tick;
            _shownAtEdit = _edited;
        }
    }

    private readonly Dictionary<Component, IReadOnlyList<InspectedField>> _fields = new();

    /// <summary>The component's authored fields; the lookup takes a lock and allocates, so it is kept with the values.</summary>
    private IReadOnlyList<InspectedField> FieldsOf(Component c)
    {
        if (!_fields.TryGetValue(c, out var fields))
        {
            fields = Inspection.Fields(c);
            _fields[c] = fields;
        }
        return fields;
    }

    private ShownValue Shown(Component c, InspectedField f, int fieldIndex)
    {
        if (_shown.TryGetValue((c, fieldIndex), out var kept))
        {
            return kept;
        }
        object? value = Inspection.Get(c, f);
        var shown = f.Kind switch
        {
            FieldKind.Choice => new ShownValue(value, Array.IndexOf(Names(f.Type), value?.ToString()), null),
            FieldKind.Number or FieldKind.Whole or FieldKind.Toggle or FieldKind.Text or FieldKind.Vector2 or FieldKind.Vector3
                or FieldKind.Vector4 or FieldKind.Colour or FieldKind.Reference => new ShownValue(value, -1, null),
            _ => new ShownValue(value, -1, Summary(value)),
        };
        _shown[(c, fieldIndex)] = shown;
        return shown;
    }

    private GameObject? _idLineOf;
    private string? _idLineTag;
    private int _idLineLayer;
    private string _idLine = "";

    /// <summary>The object's id, tag and layer in one line, made again only when one of them changed.</summary>
    private string IdLine(GameObject o)
    {
        if (!ReferenceEquals(o, _idLineOf) || !ReferenceEquals(o.Tag, _idLineTag) || o.Layer != _idLineLayer)
        {
            _idLineOf = o;
            _idLineTag = o.Tag;
            _idLineLayer = o.Layer;
            _idLine = $"id {o.FileId}  ·  tag {o.Tag}  ·  layer {o.Layer}";
        }
        return _idLine;
    }

    private readonly Dictionary<(string, int), string> _short = new();

    /// <summary>A field's name cut to fit its column, with an ellipsis when cut; kept per name and width.</summary>
    private string Short(string name, float width)
    {
        var key = (name, (int)width);
        if (_short.TryGetValue(key, out var label))
        {
            return label;
        }
        label = name;
        if (ui.Measure(label, 14f) > width)
        {
            do
            {
                label = label[..^1];
            }
            while (label.Length > 3 && ui.Measure(label + "…", 14f) > width);
            label += "…";
        }
        _short[key] = label;
        return label;
    }

    private readonly float[] _four = new float[4];

    /// <summary>Four numbers side by side; true when one of them was changed in <paramref name="a"/>.</summary>
    private bool Four(string id, Rectangle r, float[] a)
    {
        float gap = 2f;
        float w = (r.Width - gap * 3) / 4f;
        for (int i = 0; i < 4; i++)
        {
            float v = a[i];
            if (ui.Number(_ids.Part(id, i), new Rectangle(r.X + i * (w + gap), r.Y, w, r.Height), ref v))
            {
                a[i] = v;
                return true;
            }
        }
        return false;
    }

    private string[] Names(Type t)
    {
        if (!_names.TryGetValue(t, out var names))
        {
            names = Enum.GetNames(t);
            _names[t] = names;
        }
        return names;
    }

    private static string Summary(object? v) => v switch
    {
        null => "—",
        System.Collections.ICollection list => $"{v.GetType().Name.Split('`')[0]} of {list.Count}",
        Curve => "curve",
        Material m => m.Name ?? "material",
        AuthoredEvent ev => $"{ev.Listeners.Count} listener(s)",
        _ => v.GetType().Name,
    };
}
