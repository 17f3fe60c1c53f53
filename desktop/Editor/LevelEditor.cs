using System.Globalization;
using System.Numerics;
using Lifeline.Desktop.Inspector;
using Lifeline.Desktop.Window;
using Lifeline.Game;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Render;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Editor;

/// <summary>
/// The level editor in the window (F8): the level held still at its start under a view the
/// designer pans and zooms, a palette of prefabs to place, selection in the view and in the
/// inspector's list, handles to move, turn and scale, undo and redo, play-testing from the start
/// and back, saving, and proving the level. Every edit goes through the level's edit model
/// (<see cref="EditedLevel"/>); the view is rebuilt from it, so what is seen is what is saved.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>The palette's column at the window's left.</summary>
    public const float PaletteWidth = 236f;

    /// <summary>The step a placement, a drag and a nudge keep to, in metres; Shift is free.</summary>
    public const float Grid = 0.25f;

    private const float Row = 24f;
    private const float Pad = 8f;
    private const float HandleReach = 56f;

    private readonly GameSession _game;
    private readonly Widgets _ui;
    private readonly InspectorPanel _inspector;
    private readonly EditorView _view = new();
    private readonly List<string> _selection = new();
    private readonly string _contentRoot;
    private Palette? _palette;
    private EditedLevel? _level;
    private Prompt? _prompt;
    private IProving _proof;
    private bool _proofWasRunning;
    private string? _placing;
    private float _paletteScroll;
    private bool _wasPaused;

    // The status line: a refusal stays until the designer's next action, whatever is said meanwhile.
    private readonly StatusLine _line = new();

    private enum Gesture { None, Pan, Move, Rotate, Scale, Box, Place }

    private Gesture _gesture;
    private Vector2 _pressAt;
    private Vector2 _lastMouse;
    private Vector3 _grabOnPlane;
    private readonly List<(string Id, Vector3 Position, Vector3 Euler, Vector3 Scale)> _grabbed = new();

    // What play-testing left behind, to come back to exactly.
    private EditorView.Pose _beforePlay;
    private readonly List<string> _selectionBeforePlay = new();

    public LevelEditor(GameSession game, Widgets ui, InspectorPanel inspector, IProving? proof = null)
    {
        _game = game;
        _contentRoot = game.Engine.Scenes.ContentRoot ?? "";
        _ui = ui;
        _inspector = inspector;
        _proof = proof ?? new RepositoryProving(_contentRoot);
        game.Engine.Scenes.SceneLoaded += (scene, _) => PlayTestLoaded(scene.BuildIndex);
    }

    public bool Open { get; private set; }

    public bool PlayTesting { get; private set; }

    /// <summary>Whether the pointer belongs to the editor (everywhere but in play-testing).</summary>
    public bool TakesPointer => Open && !PlayTesting;

    public IReadOnlyList<string> Selection => _selection;

    public EditedLevel? Level => _level;

    public string Status => _line.Text;

    public bool StatusIsRefusal => _line.Refusal;

    /// <summary>The question waiting for an answer, if any.</summary>
    public Prompt? Question => _prompt;

    public EditorView View => _view;

    private Engine Engine => _game.Engine;

    /// <summary>Plugs in the flick search the Prove button runs.</summary>
    public void UseProof(IProving proof) => _proof = proof;

    // ---- Opening and closing ----------------------------------------------------------------

    /// <summary>Opens the editor on the level in play (the active scene), or on a new one.</summary>
    public void Start(bool newLevel = false)
    {
        if (Open)
        {
            return;
        }
        string? why;
        var edited = newLevel ? EditedLevel.New(_game, out why) : EditedLevel.OfActive(_game, out why);
        if (edited == null)
        {
            Engine.ShowNotice("The editor cannot open here: " + why);
            return;
        }
        _level = edited;
        _inspector.Edits = edited;
        Open = true;
        Widen();
        _wasPaused = _game.Control.Paused;
        _game.Control.Paused = true;
        _selection.Clear();
        // The level at its start, as the file has it, whatever play had made of it.
        if (!newLevel && _level.Build() is { } fault)
        {
            Say("The level cannot be shown as edited: " + fault, true);
        }
        Refresh(takeCamera: true);
        Say(newLevel ? "A new level: pick a prefab on the left and click in the view to place it." : $"Editing {_level.Name}: click to select, drag to move, F9 to play.", false);
    }

    /// <summary>Closes the editor, asking first when there are unsaved edits.</summary>
    public void Close()
    {
        if (!Open)
        {
            return;
        }
        Ask("Leave the editor?", () =>
        {
            if (PlayTesting)
            {
                StopPlayTest();
            }
            _view.Release(Engine.MainCamera);
            Narrow();
            Open = false;
            _placing = null;
            _gesture = Gesture.None;
            _game.Control.Paused = _wasPaused;
            _level?.Model.Close(dropEdits: true);
            _level = null;
            _inspector.Edits = null;
        });
    }

    private bool _leaving;
    private bool _stay;

    /// <summary>Leaves the editor for the level asked for: it loads as the game runs again.</summary>
    private void Leave()
    {
        _leaving = false;
        _view.Release(Engine.MainCamera);
        Narrow();
        Open = false;
        _placing = null;
        _gesture = Gesture.None;
        _game.Control.Paused = false;
        _level?.Model.Close(dropEdits: true);
        _level = null;
        _inspector.Edits = null;
    }

    /// <summary>The window the editor asks for: the palette, a portrait level at full height and the inspector side by side.</summary>
    public const int EditorWindowWidth = 1180;

    private int _narrowWidth;

    /// <summary>The width the player gave the window, while the editor has widened it; null otherwise.</summary>
    public int? WidthBeforeWidening => _narrowWidth > 0 ? _narrowWidth : null;

    /// <summary>
    /// A portrait window has no room beside the level for the palette and the inspector: the window
    /// widens while the editor is open (as far as the screen allows) and gets its width back after.
    /// </summary>
    private void Widen()
    {
        _narrowWidth = 0;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!Raylib.IsWindowReady() || w >= EditorWindowWidth || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }
        int monitor = Raylib.GetCurrentMonitor();
        int room = Raylib.GetMonitorWidth(monitor);
        int wide = room > 0 ? Math.Min(EditorWindowWidth, room) : EditorWindowWidth;
        if (wide > w)
        {
            _narrowWidth = w;
            var at = Raylib.GetWindowPosition();
            Raylib.SetWindowSize(wide, h);
            if (room > 0 && at.X + wide > room)
            {
                // Kept on the screen: a window that grows past its right edge hides the inspector.
                Raylib.SetWindowPosition(Math.Max(0, room - wide), (int)at.Y);
            }
        }
    }

    private void Narrow()
    {
        if (_narrowWidth > 0 && Raylib.IsWindowReady())
        {
            Raylib.SetWindowSize(_narrowWidth, Raylib.GetScreenHeight());
        }
        _narrowWidth = 0;
    }

    /// <summary>
    /// Runs <paramref name="then"/> once the unsaved edits, if any, are saved or let go: at once when
    /// there are none, else after the designer has answered Save / Discard / Cancel.
    /// </summary>
    public void Ask(string what, Action then)
    {
        if (_level == null || !_level.Dirty)
        {
            then();
            return;
        }
        Engine.Log.Info($"editor: asks: {what} {_level.Name} has unsaved edits.");
        _prompt = new Prompt($"{what} {_level.Name} has unsaved edits.", ["Save", "Discard", "Cancel"], answer =>
        {
            if (answer == 0)
            {
                string? why = _level.Save();
                if (why != null)
                {
                    Say("Not saved: " + why, true);
                    return;
                }
                then();
            }
            else if (answer == 1)
            {
                if (_level.Discard() is { } why)
                {
                    Say("Not discarded: " + why, true);
                    return;
                }
                then();
            }
        });
    }

    /// <summary>Whether quitting may go ahead now; if not, the question is asked and quitting follows the answer.</summary>
    public bool MayQuit(Action quit)
    {
        if (!Open || _level == null || !_level.Dirty)
        {
            return true;
        }
        if (_prompt == null)
        {
            Ask("Quit?", quit);
        }
        return false;
    }

    // ---- Each frame ----------------------------------------------------------------------------

    /// <summary>Keys and the view, before the frame runs: the editor's camera goes on before drawing.</summary>
    public void BeforeFrame()
    {
        if (DeviceInput.Pressed(Control.LevelEditor) && _prompt == null)
        {
            _ui.NoteAction();
            if (Open)
            {
                Close();
            }
            else
            {
                Start();
            }
        }
        if (!Open)
        {
            return;
        }
        if (_palette == null)
        {
            _palette = Palette.Read(_contentRoot);
            _palette.DrawPictures(_contentRoot, Engine.Registry, Engine.Log);
            Engine.Log.Info($"editor: the palette holds {_palette.Entries.Count} prefabs.");
        }
        if (DeviceInput.Pressed(Control.PlayTest) && _prompt == null)
        {
            _ui.NoteAction();
            if (PlayTesting)
            {
                StopPlayTest();
            }
            else
            {
                StartPlayTest();
            }
        }
        if (PlayTesting)
        {
            return;
        }
        _game.Control.Paused = true;
        // Another level asked for (the overlay's previous or next, a tool): the editor lets the level
        // go only once its edits are saved or let go; Cancel keeps this one.
        if (!Engine.Scenes.LoadPending)
        {
            _stay = false;
        }
        if (Engine.Scenes.LoadPending && _prompt == null && !_leaving && !_stay)
        {
            _leaving = true;
            if (_level == null || !_level.Dirty)
            {
                Leave();
            }
            else
            {
                _prompt = new Prompt($"Open another level? {_level.Name} has unsaved edits.", ["Save", "Discard", "Cancel"], answer =>
                {
                    _leaving = false;
                    if (answer == 0 && _level.Save() is { } why)
                    {
                        Say("Not saved: " + why, true);
                        answer = 2;
                    }
                    else if (answer == 1 && _level.Discard() is { } notDiscarded)
                    {
                        Say("Not discarded: " + notDiscarded, true);
                        answer = 2;
                    }
                    if (answer == 2)
                    {
                        // The request for the other level gives way to this one, as it is.
                        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneIndex);
                        _stay = true;
                        return;
                    }
                    Leave();
                });
            }
            return;
        }
        // A proof writes the level's hint into its file: that change is the editor's own, taken when it ends.
        if (_level != null && !_proof.Running && !_proofWasRunning && _prompt == null && _level.ChangedOnDisk)
        {
            OfferReload();
        }
        if (Engine.MainCamera is { } cam)
        {
            if (!ReferenceEquals(cam, _camera))
            {
                Refresh();
            }
            _view.Apply(cam);
        }
    }

    /// <summary>Draws the editor over the frame and answers its controls.</summary>
    public void Draw(Letterbox box)
    {
        if (!Open)
        {
            return;
        }
        _inspector.PicksInWorld = PlayTesting;
        FollowList();
        int ww = Raylib.GetScreenWidth(), wh = Raylib.GetScreenHeight();
        var side = new Rectangle(0, 0, MathF.Min(PaletteWidth, ww * 0.4f), wh);
        if (!PlayTesting)
        {
            if (_prompt == null)
            {
                ViewInput(box, side);
                Shortcuts(box);
            }
            DrawSelection(box);
        }
        DrawSide(box, side);
        if (_prompt != null)
        {
            if (_prompt.Draw(_ui, ww, wh))
            {
                _prompt = null;
            }
        }
    }

    // ---- The held picture ----------------------------------------------------------------------

    private readonly HeldPicture _picture = new();
    private long _pictureActions = -1;
    private int _freshFrames;

    /// <summary>Frames the kept picture stood in for the level (for the tests).</summary>
    public long PicturesReused => _picture.Reused;

    /// <summary>
    /// Draws the held level from the picture kept of it when nothing can have changed it; false when
    /// the level is to be drawn (and then <see cref="KeepPicture"/>).
    /// </summary>
    public bool ShowPicture()
    {
        if (!Open || PlayTesting)
        {
            return false;
        }
        // A few frames after any action: what an action starts can land a frame later (a field
        // commits as the click that ends it comes, the inspector's save waits for it).
        if (_ui.Actions != _pictureActions)
        {
            _pictureActions = _ui.Actions;
            _freshFrames = 3;
        }
        bool changing = _freshFrames > 0 || _gesture != Gesture.None || _ui.Typing || _prompt != null
            || Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle)
            || Raylib.GetMouseWheelMoveV() != Vector2.Zero;
        if (_freshFrames > 0)
        {
            _freshFrames--;
        }
        return _picture.Show(Engine.Scenes.ActiveScene, _view.Current, changing);
    }

    /// <summary>Keeps the level just drawn as the held picture.</summary>
    public void KeepPicture()
    {
        if (Open && !PlayTesting)
        {
            _picture.Keep(Engine.Scenes.ActiveScene, _view.Current);
        }
    }

    // ---- Saying --------------------------------------------------------------------------------

    /// <summary>
    /// Puts a line on the status bar. A refusal stands until the designer's next action: what the
    /// same action says afterwards (an edit committed by the click that saved) does not hide it.
    /// </summary>
    public void Say(string message, bool refusal)
    {
        if (_line.Say(message, refusal, _ui.Actions))
        {
            // In the log too, so a run (and a test) can follow what the editor did and refused.
            Engine.Log.Info("editor: " + message);
        }
    }

    private void Refused(string? why)
    {
        if (why != null)
        {
            Say(why, true);
        }
    }

    // ---- The view's pointer ---------------------------------------------------------------------

    private bool InCanvas(Letterbox box, Vector2 window)
    {
        var c = box.WindowToCanvas(window);
        return c.X >= 0 && c.Y >= 0 && c.X <= box.CanvasWidth && c.Y <= box.CanvasHeight;
    }

    private Vector3? PlaneUnder(Letterbox box, Vector2 window)
    {
        var cam = Engine.MainCamera;
        if (cam == null)
        {
            return null;
        }
        var (o, d) = cam.ScreenPointToRay(box.WindowToCanvas(window));
        return EditorView.OnPlane(o, d);
    }

    private static float Snap(float v) => MathF.Round(v / Grid) * Grid;

    private static Vector3 Snap(Vector3 v, bool free) => free ? v : new Vector3(Snap(v.X), Snap(v.Y), v.Z);

    private static bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);

    private static bool Ctrl => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    private void ViewInput(Letterbox box, Rectangle side)
    {
        var mouse = _ui.Mouse;
        var inspector = InspectorPanel.Place(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool overTools = _ui.Hover(side) || (_ui.Hover(inspector)) || _ui.OverPanels();
        bool inView = InCanvas(box, mouse) && !overTools;
        var delta = mouse - _lastMouse;
        _lastMouse = mouse;

        // Wheel: nearer or farther, about the point under the pointer.
        if (inView && _ui.Wheel != 0f && PlaneUnder(box, mouse) is { } towards)
        {
            _view.Zoom(_ui.Wheel, towards);
        }
        if (_gesture == Gesture.None && inView)
        {
            bool pan = Raylib.IsMouseButtonPressed(MouseButton.Middle) || (Raylib.IsKeyDown(KeyboardKey.Space) && _ui.Pressed);
            if (pan)
            {
                _gesture = Gesture.Pan;
            }
            else if (_ui.Pressed)
            {
                Press(box, mouse);
            }
        }
        switch (_gesture)
        {
            case Gesture.Pan:
                if (delta != Vector2.Zero)
                {
                    _view.Pan(new Vector2(delta.X, -delta.Y) / box.Scale, box.CanvasHeight);
                }
                if (!Raylib.IsMouseButtonDown(MouseButton.Middle) && !Raylib.IsMouseButtonDown(MouseButton.Left))
                {
                    _gesture = Gesture.None;
                }
                break;
            case Gesture.Move:
            case Gesture.Rotate:
            case Gesture.Scale:
                DragGrabbed(box, mouse);
                if (_ui.Released || !Raylib.IsMouseButtonDown(MouseButton.Left))
                {
                    CommitGrab();
                }
                break;
            case Gesture.Box:
                if (_ui.Released || !Raylib.IsMouseButtonDown(MouseButton.Left))
                {
                    BoxSelect(box, _pressAt, mouse);
                    _gesture = Gesture.None;
                }
                break;
        }
    }

    private void Press(Letterbox box, Vector2 mouse)
    {
        _pressAt = mouse;
        if (_placing != null)
        {
            if (PlaneUnder(box, mouse) is { } at && _level != null)
            {
                var where = Snap(at, Shift);
                string? why = _level.Place(_placing, where, out string? id);
                if (why != null)
                {
                    Say("Not placed: " + why, true);
                }
                else
                {
                    Refresh();
                    SelectOnly(id!);
                    Say($"Placed {_placing} '{id}' at {Show(where.X)}, {Show(where.Y)}. Click again to place another; Esc to stop.", false);
                }
            }
            return;
        }
        // The selection's handles come before what lies under them.
        if (_selection.Count > 0 && HandleUnder(box, mouse) is { } handle)
        {
            Grab(box, mouse, handle);
            return;
        }
        var hit = PickTop(box.WindowToCanvas(mouse));
        if (hit?.FileId is { } hitId)
        {
            if (Shift)
            {
                if (!_selection.Remove(hitId))
                {
                    _selection.Add(hitId);
                }
            }
            else if (!_selection.Contains(hitId))
            {
                SelectOnly(hitId);
                Say($"Selected '{hitId}': drag to move, the round knob turns it, the square one scales it; arrows nudge, Delete removes.", false);
            }
            ShowInInspector();
            if (_selection.Contains(hitId))
            {
                Grab(box, mouse, Gesture.Move);
            }
            return;
        }
        if (!Shift)
        {
            _selection.Clear();
            ShowInInspector();
        }
        _gesture = Gesture.Box;
    }

    /// <summary>The level object under a canvas point: a part made by code, or a prefab's part, stands for the object the file places.</summary>
    private GameObject? PickTop(Vector2 canvas)
    {
        var hit = _game.Inspect().Pick(canvas);
        GameObject? top = null;
        for (var up = hit; up != null; up = up.Transform.Parent?.GameObject)
        {
            if (Engine.Scenes.IsFromActiveFile(up) && _level != null && _level.IsPlaced(up.FileId!))
            {
                top = up;
            }
        }
        return top;
    }

    private GameObject? _shown;

    /// <summary>A pick in the inspector's list becomes the selection, so the list and the view agree.</summary>
    private void FollowList()
    {
        var picked = _inspector.Selected;
        if (ReferenceEquals(picked, _shown))
        {
            return;
        }
        _shown = picked;
        string? id = null;
        for (var up = picked; up != null; up = up.Transform.Parent?.GameObject)
        {
            if (Engine.Scenes.IsFromActiveFile(up) && _level != null && _level.IsPlaced(up.FileId!))
            {
                id = up.FileId;
            }
        }
        if (id == null)
        {
            return;
        }
        if (_selection.Count != 1 || _selection[0] != id)
        {
            _selection.Clear();
            _selection.Add(id);
        }
    }

    /// <summary>Chooses an object as a click on it would: the placed object it belongs to becomes the selection.</summary>
    public void Choose(GameObject o)
    {
        _inspector.Select(o);
        FollowList();
    }

    private void SelectOnly(string id)
    {
        _selection.Clear();
        _selection.Add(id);
        ShowInInspector();
    }

    private void ShowInInspector()
    {
        var o = _selection.Count > 0 ? Engine.Scenes.FindInActiveFile(_selection[^1]) : null;
        if (!ReferenceEquals(o, _inspector.Selected))
        {
            _inspector.Select(o);
        }
        _shown = o;
    }

    private void BoxSelect(Letterbox box, Vector2 a, Vector2 b)
    {
        var cam = Engine.MainCamera;
        if (cam == null || _level == null || Vector2.Distance(a, b) < 4f)
        {
            return;
        }
        var lo = Vector2.Min(a, b);
        var hi = Vector2.Max(a, b);
        foreach (string id in _level.PlacedIds())
        {
            // What a box takes is what the designer sees in it: the level's unseen machinery (the
            // hinter, the interface) is picked in the list instead.
            if (Engine.Scenes.FindInActiveFile(id) is not { } o || o.GetComponentInChildren<MeshRenderer>() == null)
            {
                continue;
            }
            var s = cam.WorldToScreenPoint(o.Transform.Position);
            if (s.Z <= 0f)
            {
                continue;
            }
            var w = box.CanvasToWindow(new Vector2(s.X, s.Y));
            if (w.X >= lo.X && w.X <= hi.X && w.Y >= lo.Y && w.Y <= hi.Y && !_selection.Contains(id))
            {
                _selection.Add(id);
            }
        }
        ShowInInspector();
        Say(_selection.Count == 0 ? "Nothing in the box." : $"{_selection.Count} selected.", false);
    }

    // ---- Handles -------------------------------------------------------------------------------

    /// <summary>Where the selection's handles sit, in window pixels: its middle, the turning knob above, the scaling knob at the upper right.</summary>
    private bool HandlePlaces(Letterbox box, out Vector2 centre, out Vector2 turn, out Vector2 scale)
    {
        centre = turn = scale = default;
        var cam = Engine.MainCamera;
        if (cam == null || _selection.Count == 0)
        {
            return false;
        }
        var sum = Vector3.Zero;
        int n = 0;
        foreach (string id in _selection)
        {
            if (Engine.Scenes.FindInActiveFile(id) is { } o)
            {
                sum += o.Transform.Position;
                n++;
            }
        }
        if (n == 0)
        {
            return false;
        }
        var s = cam.WorldToScreenPoint(sum / n);
        if (s.Z <= 0f || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
        {
            return false;
        }
        centre = box.CanvasToWindow(new Vector2(s.X, s.Y));
        turn = centre + new Vector2(0f, -HandleReach);
        scale = centre + new Vector2(HandleReach * 0.72f, -HandleReach * 0.72f);
        return true;
    }

    private Gesture? HandleUnder(Letterbox box, Vector2 mouse)
    {
        if (!HandlePlaces(box, out var centre, out var turn, out var scale))
        {
            return null;
        }
        if (Vector2.Distance(mouse, turn) < 11f)
        {
            return Gesture.Rotate;
        }
        if (MathF.Abs(mouse.X - scale.X) < 10f && MathF.Abs(mouse.Y - scale.Y) < 10f)
        {
            return Gesture.Scale;
        }
        return Vector2.Distance(mouse, centre) < 12f ? Gesture.Move : null;
    }

    private Vector2 _grabCentre;

    private void Grab(Letterbox box, Vector2 mouse, Gesture how)
    {
        _grabbed.Clear();
        foreach (string id in _selection)
        {
            if (Engine.Scenes.FindInActiveFile(id) is { } o)
            {
                var t = o.Transform;
                _grabbed.Add((id, t.LocalPosition, t.LocalEulerAngles, t.LocalScale));
            }
        }
        if (_grabbed.Count == 0)
        {
            return;
        }
        _gesture = how;
        _grabOnPlane = PlaneUnder(box, mouse) ?? Vector3.Zero;
        _dragRefusal = null;
        _dragStarted = false;
        _level!.BeginDrag(how switch { Gesture.Move => "move", Gesture.Rotate => "turn", _ => "scale" } + (_grabbed.Count == 1 ? " " + _grabbed[0].Id : $" {_grabbed.Count} objects"));
        HandlePlaces(box, out _grabCentre, out _, out _);
    }

    private string? _dragRefusal;
    private bool _dragStarted;

    /// <summary>How far the pointer goes, in window pixels, before a press on the selection becomes a drag.</summary>
    public const float DragThreshold = 4f;

    /// <summary>Follows the pointer with the grabbed objects: live while dragging, one step when let go.</summary>
    private void DragGrabbed(Letterbox box, Vector2 mouse)
    {
        // A click that selects is not a move: nothing goes until the pointer has gone a few pixels.
        if (!_dragStarted && Vector2.Distance(mouse, _pressAt) < DragThreshold)
        {
            return;
        }
        _dragStarted = true;
        bool free = Shift;
        _poses.Clear();
        foreach (var g in _grabbed)
        {
            switch (_gesture)
            {
                case Gesture.Move when PlaneUnder(box, mouse) is { } at:
                {
                    var move = at - _grabOnPlane;
                    var to = g.Position + new Vector3(move.X, move.Y, 0f);
                    to = free ? to : new Vector3(Snap(to.X), Snap(to.Y), to.Z);
                    if (to != _lastPose(g.Id).Position)
                    {
                        _poses.Add(new PoseEdit(g.Id, to, null, null));
                    }
                    break;
                }
                case Gesture.Rotate:
                {
                    var from = _pressAt - _grabCentre;
                    var now = mouse - _grabCentre;
                    // Window y runs down; the level's angles run anticlockwise as seen.
                    float a = (MathF.Atan2(-now.Y, now.X) - MathF.Atan2(-from.Y, from.X)) * 180f / MathF.PI;
                    a = free ? a : MathF.Round(a / 15f) * 15f;
                    var euler = g.Euler with { Z = Wrap(g.Euler.Z + a) };
                    if (euler != _lastPose(g.Id).Euler)
                    {
                        _poses.Add(new PoseEdit(g.Id, null, euler, null));
                    }
                    break;
                }
                case Gesture.Scale:
                {
                    float from = MathF.Max(4f, Vector2.Distance(_pressAt, _grabCentre));
                    float k = Math.Clamp(Vector2.Distance(mouse, _grabCentre) / from, 0.05f, 20f);
                    k = free ? k : MathF.Max(0.25f, MathF.Round(k * 4f) / 4f);
                    var scale = g.Scale * k;
                    if (scale != _lastPose(g.Id).Scale)
                    {
                        _poses.Add(new PoseEdit(g.Id, null, null, scale));
                    }
                    break;
                }
            }
        }
        foreach (var p in _poses)
        {
            if (_level!.SetPoses([p]) is { } why)
            {
                // Held where it last was allowed; the reason shows until the drag ends.
                _dragRefusal = why;
                Say("Not there: " + why, true);
            }
        }
    }

    private readonly List<PoseEdit> _poses = new();

    private (Vector3 Position, Vector3 Euler, Vector3 Scale) _lastPose(string id) =>
        Engine.Scenes.FindInActiveFile(id) is { } o ? (o.Transform.LocalPosition, o.Transform.LocalEulerAngles, o.Transform.LocalScale) : default;

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees > 180f ? degrees - 360f : degrees <= -180f ? degrees + 360f : degrees;
    }

    private void CommitGrab()
    {
        var how = _gesture;
        _gesture = Gesture.None;
        if (_level == null || _grabbed.Count == 0)
        {
            return;
        }
        bool moved = false;
        foreach (var g in _grabbed)
        {
            var now = _lastPose(g.Id);
            moved |= now.Position != g.Position || now.Euler != g.Euler || now.Scale != g.Scale;
        }
        _grabbed.Clear();
        string? why = _level.EndDrag(keep: moved);
        if (why != null)
        {
            Say("Not moved: " + why, true);
        }
        else if (moved && _dragRefusal == null)
        {
            Say(how switch { Gesture.Move => "Moved.", Gesture.Rotate => "Turned.", _ => "Scaled." } + " Ctrl+Z takes it back.", false);
        }
        Refresh();
    }

    // ---- Keys ---------------------------------------------------------------------------------

    private void Shortcuts(Letterbox box)
    {
        if (_ui.Typing || _level == null)
        {
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (_placing != null)
            {
                _placing = null;
                Say("Placing stopped.", false);
            }
            else if (_selection.Count > 0)
            {
                _selection.Clear();
                ShowInInspector();
            }
        }
        if (Ctrl)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Z) && !Shift)
            {
                Undo();
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.Y) || (Raylib.IsKeyPressed(KeyboardKey.Z) && Shift))
            {
                Redo();
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.D))
            {
                Duplicate();
            }
            else if (Raylib.IsKeyPressed(KeyboardKey.S))
            {
                Save();
            }
            return;
        }
        if (DeviceInput.Pressed(Control.EditorDelete))
        {
            Delete();
        }
        if (DeviceInput.Pressed(Control.EditorRename))
        {
            if (_selection.Count == 1)
            {
                _inspector.RenameInList();
            }
            else
            {
                Say(_selection.Count == 0 ? "Select an object to rename it." : "Rename one object at a time.", true);
            }
        }
        if (DeviceInput.Pressed(Control.EditorCameraReset) && !Raylib.IsKeyDown(KeyboardKey.Space))
        {
            _view.Reset();
            Say("Back on the level's own camera.", false);
        }
        var nudge = Vector2.Zero;
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressedRepeat(KeyboardKey.Left))
        {
            nudge.X -= 1;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right))
        {
            nudge.X += 1;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressedRepeat(KeyboardKey.Up))
        {
            nudge.Y += 1;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressedRepeat(KeyboardKey.Down))
        {
            nudge.Y -= 1;
        }
        if (nudge != Vector2.Zero && _selection.Count > 0)
        {
            Nudge(nudge * Grid);
        }
    }

    private void Nudge(Vector2 by)
    {
        var moves = new List<PoseEdit>();
        foreach (string id in _selection)
        {
            if (Engine.Scenes.FindInActiveFile(id) is { } o)
            {
                moves.Add(new PoseEdit(id, o.Transform.LocalPosition + new Vector3(by, 0f), null, null));
            }
        }
        Refused(_level!.SetPoses(moves));
        Refresh();
    }

    public void Undo()
    {
        if (_level == null)
        {
            return;
        }
        if (_level.Undo(out string? what) is { } why)
        {
            Say("Not undone: " + why, true);
            return;
        }
        Refresh();
        Say("Undone: " + what, false);
    }

    public void Redo()
    {
        if (_level == null)
        {
            return;
        }
        if (_level.Redo(out string? what) is { } why)
        {
            Say("Not redone: " + why, true);
            return;
        }
        Refresh();
        Say("Redone: " + what, false);
    }

    private void Delete()
    {
        if (_selection.Count == 0 || _level == null)
        {
            return;
        }
        string? why = _level.Delete(_selection);
        if (why != null)
        {
            Say("Not removed: " + why, true);
            return;
        }
        int n = _selection.Count;
        _selection.Clear();
        Refresh();
        Say(n == 1 ? "Removed (Ctrl+Z brings it back)." : $"{n} removed (Ctrl+Z brings them back).", false);
    }

    private void Duplicate()
    {
        if (_selection.Count == 0 || _level == null)
        {
            return;
        }
        string? why = _level.Duplicate(_selection, new Vector3(Grid * 2, -Grid * 2, 0f), out var made);
        if (why != null)
        {
            Say("Not duplicated: " + why, true);
            return;
        }
        _selection.Clear();
        _selection.AddRange(made);
        Refresh();
        ShowInInspector();
        Say($"Duplicated as {string.Join(", ", made)}.", false);
    }

    public void Save()
    {
        if (_level == null)
        {
            return;
        }
        string? why = _level.Save();
        Say(why == null ? $"Saved into scenes/{_level.Name}.json." : "Not saved: " + why, why != null);
    }

    private void SaveAsNew()
    {
        if (_level == null)
        {
            return;
        }
        string? why = _level.SaveAsNew(out string? name, out int index);
        if (why != null)
        {
            Say("Not saved as a new level: " + why, true);
            return;
        }
        Say($"Saved as scenes/{name}.json, build index {index}: it is now reached in normal play.", false);
    }

    private void OfferReload()
    {
        var level = _level!;
        level.ChangedOnDiskSeen();
        _prompt = new Prompt($"scenes/{level.Name}.json changed on disk since it was opened." + (level.Dirty ? " Reload takes the file's changes and puts the edits made here on top; Overwrite writes the edits over the file's changes." : ""),
            ["Reload", "Overwrite", "Keep both for now"], answer =>
            {
                if (answer == 0)
                {
                    string? why = level.Reload(out var dropped);
                    Refresh();
                    Say(why != null ? "Not reloaded: " + why
                        : dropped.Count == 0 ? "Reloaded from the file, with the edits made here on top."
                        : "Reloaded from the file; these edits could not be put on top and are gone: " + string.Join(", ", dropped), why != null || dropped.Count > 0);
                }
                else if (answer == 1)
                {
                    string? why = level.Overwrite();
                    Say(why == null ? $"Written over scenes/{level.Name}.json." : "Not saved: " + why, why != null);
                }
            });
    }

    // ---- Play-testing ---------------------------------------------------------------------------

    private int _playIndex = -1;
    private bool _replacing;

    /// <summary>
    /// A restart or a retry in play-testing loads the level from its build list entry, the file as
    /// saved: the edited text goes in its place, so what is played is what is being edited.
    /// </summary>
    private void PlayTestLoaded(int index)
    {
        if (!PlayTesting || _replacing || index != _playIndex || _level == null)
        {
            return;
        }
        _replacing = true;
        try
        {
            if (_level.Build() is { } why)
            {
                Say("Cannot play the edited level: " + why, true);
            }
        }
        finally
        {
            _replacing = false;
        }
    }

    private void StartPlayTest()
    {
        if (_level == null)
        {
            return;
        }
        _playIndex = Engine.Scenes.ActiveSceneIndex;
        _beforePlay = _view.Current;
        _selectionBeforePlay.Clear();
        _selectionBeforePlay.AddRange(_selection);
        _gesture = Gesture.None;
        _view.Release(Engine.MainCamera);
        string? why = _level.Build();
        if (why != null)
        {
            Say("Cannot play: " + why, true);
            Refresh();
            return;
        }
        PlayTesting = true;
        _game.Control.Paused = false;
        Say("Playing the level from its start. F9 comes back to the edit.", false);
    }

    private void StopPlayTest()
    {
        PlayTesting = false;
        _game.Control.Paused = true;
        // Play may have gone on to another level (a win, the level select): back to this one first.
        if (Engine.Scenes.ActiveSceneIndex != _playIndex && _playIndex >= 0)
        {
            Engine.Scenes.LoadNow(_playIndex);
        }
        // Back to the level as edited, at its start: nothing of the play stays.
        if (_level?.Build() is { } why)
        {
            Say("The level cannot be shown as edited: " + why, true);
        }
        Refresh();
        _view.Current = _beforePlay;
        _selection.Clear();
        _selection.AddRange(_selectionBeforePlay);
        ShowInInspector();
        Say("Back to the edit.", false);
    }

    // ---- The level in the view ------------------------------------------------------------------

    /// <summary>After the level was built again (an edit, undo, a reload): the view goes on the new camera, the selection keeps what still lives.</summary>
    private Camera? _camera;

    private void Refresh(bool takeCamera = false)
    {
        if (Engine.MainCamera is { } cam)
        {
            // A camera not seen before is the rebuilt level's, at its own pose.
            if (takeCamera)
            {
                _view.TakeLevelCamera(cam);
            }
            else if (!ReferenceEquals(cam, _camera))
            {
                _view.KeepViewOver(cam);
            }
            _camera = cam;
            _view.Apply(cam);
        }
        _selection.RemoveAll(id => Engine.Scenes.FindInActiveFile(id) == null);
        ShowInInspector();
    }

    // ---- Drawing ----------------------------------------------------------------------------------

    private void DrawSelection(Letterbox box)
    {
        var cam = Engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        foreach (string id in _selection)
        {
            if (Engine.Scenes.FindInActiveFile(id) is not { } o)
            {
                continue;
            }
            var s = cam.WorldToScreenPoint(o.Transform.Position);
            if (s.Z <= 0f)
            {
                continue;
            }
            var p = box.CanvasToWindow(new Vector2(s.X, s.Y));
            Raylib.DrawRing(p, 9f, 12f, 0, 360, 24, Widgets.Accent);
        }
        if (HandlePlaces(box, out var centre, out var turn, out var scale))
        {
            var ink = new RColor(255, 255, 255, 230);
            Raylib.DrawLineEx(centre, turn, 2f, ink);
            Raylib.DrawLineEx(centre, scale, 2f, ink);
            Raylib.DrawCircleV(turn, 9f, _gesture == Gesture.Rotate ? Widgets.Accent : new RColor(90, 200, 255, 255));
            Raylib.DrawRing(turn, 9f, 11f, 0, 360, 24, RColor.Black);
            Raylib.DrawRectangleRec(new Rectangle(scale.X - 8, scale.Y - 8, 16, 16), _gesture == Gesture.Scale ? Widgets.Accent : new RColor(120, 230, 120, 255));
            Raylib.DrawRectangleLinesEx(new Rectangle(scale.X - 8, scale.Y - 8, 16, 16), 2f, RColor.Black);
            Raylib.DrawCircleV(centre, 5f, Widgets.Accent);
        }
        if (_gesture == Gesture.Box)
        {
            var lo = Vector2.Min(_pressAt, _ui.Mouse);
            var hi = Vector2.Max(_pressAt, _ui.Mouse);
            var r = new Rectangle(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
            Raylib.DrawRectangleRec(r, new RColor(255, 196, 64, 40));
            Raylib.DrawRectangleLinesEx(r, 1.5f, Widgets.Accent);
        }
        if (_placing != null && InCanvas(box, _ui.Mouse) && PlaneUnder(box, _ui.Mouse) is { } at)
        {
            var snapped = Snap(at, Shift);
            var s = cam.WorldToScreenPoint(snapped);
            var p = box.CanvasToWindow(new Vector2(s.X, s.Y));
            Raylib.DrawLineEx(p - new Vector2(12, 0), p + new Vector2(12, 0), 2f, Widgets.Accent);
            Raylib.DrawLineEx(p - new Vector2(0, 12), p + new Vector2(0, 12), 2f, Widgets.Accent);
            _ui.Label($"{_placing}  {Show(snapped.X)}, {Show(snapped.Y)}", p.X + 14, p.Y + 6, Widgets.Ink, 14f);
        }
    }

    private void DrawSide(Letterbox box, Rectangle r)
    {
        _ui.Panel(r);
        float x = r.X + Pad, w = r.Width - 2 * Pad, y = r.Y + Pad;
        _ui.Label(PlayTesting ? "PLAY-TEST" : "LEVEL EDITOR", x, y + 3, Widgets.Accent, 17f);
        y += Row + 2;
        if (_level != null)
        {
            _ui.Label(_level.Name, x, y + 2, Widgets.Ink, 14f);
            if (_level.Dirty)
            {
                _ui.Label("· unsaved", x + _ui.Measure(_level.Name, 14f) + 8f, y + 2, Widgets.Accent, 14f);
            }
            y += Row - 4;
            _ui.Label(_level.ProofNote, x, y + 2, _level.ProofNote.StartsWith("not", StringComparison.Ordinal) ? Widgets.Refused : Widgets.Dim, 13f);
            y += Row;
        }
        float bw = (w - 6f) / 2f;
        if (PlayTesting)
        {
            if (_ui.Button(new Rectangle(x, y, w, Row + 4), "Back to the edit (F9)", true))
            {
                StopPlayTest();
            }
            y += Row + 10;
            DrawStatus(r, x, w);
            return;
        }
        if (_ui.Button(new Rectangle(x, y, bw, Row), _level?.Dirty == true ? "Save *" : "Save", _level?.Dirty == true))
        {
            Save();
        }
        if (_ui.Button(new Rectangle(x + bw + 6, y, bw, Row), "Save as new"))
        {
            SaveAsNew();
        }
        y += Row + 4;
        if (_ui.Button(new Rectangle(x, y, bw, Row), "Undo"))
        {
            Undo();
        }
        if (_ui.Button(new Rectangle(x + bw + 6, y, bw, Row), "Redo"))
        {
            Redo();
        }
        y += Row + 4;
        if (_ui.Button(new Rectangle(x, y, bw, Row), "Play (F9)"))
        {
            StartPlayTest();
        }
        if (_ui.Button(new Rectangle(x + bw + 6, y, bw, Row), _proof.Running ? "Cancel" : "Prove", _proof.Running))
        {
            Prove();
        }
        y += Row + 4;
        y = DrawProof(x, y, w);
        y = DrawPalette(new Rectangle(x, y, w, r.Y + r.Height - y - 64f));
        DrawStatus(r, x, w);
    }

    private void Prove()
    {
        if (_proof.Running)
        {
            _proof.Cancel();
            Say("Proof cancelled.", false);
            return;
        }
        if (_level == null)
        {
            return;
        }
        if (_level.Dirty || _level.BuildIndex < 0)
        {
            Say("Save the level first (Save as new when it is not in the build list yet): the search plays the saved file.", true);
            return;
        }
        if (_proof.Start(_level.Name) is { } why)
        {
            Say("Not proving: " + why, true);
            return;
        }
        _proofWasRunning = true;
        Say("Searching for a winning flick on every core; the editor stays free meanwhile.", false);
    }

    /// <summary>A search that has just ended: its line on the status bar, and the level file it rewrote taken again.</summary>
    private void ProofEnded()
    {
        if (!_proofWasRunning || _proof.Running)
        {
            return;
        }
        _proofWasRunning = false;
        if (_level == null)
        {
            return;
        }
        if (_proof.FileChanged && !_level.Dirty)
        {
            // The search wrote the level's hint into the file: the editor holds that file, so it takes it again.
            _level.Reload(out _);
            _level.ChangedOnDiskSeen();
            Refresh();
        }
        _level.ProofChecked();
        Say(_proof.Line, _proof.Proven != true);
    }

    private readonly WrappedText _proofText = new();

    private float DrawProof(float x, float y, float w)
    {
        ProofEnded();
        if (_proof.Running)
        {
            var bar = new Rectangle(x, y, w, 10f);
            Raylib.DrawRectangleRec(bar, Widgets.Field);
            Raylib.DrawRectangleRec(bar with { Width = w * Math.Clamp(_proof.Fraction, 0f, 1f) }, Widgets.Accent);
            y += 14f;
            return _proofText.Draw(_ui, _proof.Line, x, y, w, 2, Widgets.Dim) + 4f;
        }
        if (_proof.Proven is { } proven && _proof.Line.Length > 0)
        {
            return _proofText.Draw(_ui, _proof.Line, x, y, w, 3, proven ? Proved : Widgets.Refused) + 4f;
        }
        return y;
    }

    private static readonly RColor Proved = new(130, 230, 140, 255);

    private float DrawPalette(Rectangle r)
    {
        if (_palette == null)
        {
            return r.Y;
        }
        Raylib.DrawRectangleRec(r, new RColor(10, 12, 20, 255));
        if (_ui.Hover(r) && _ui.Wheel != 0f)
        {
            _paletteScroll -= _ui.Wheel * 60f;
        }
        const float cell = Palette.ThumbSize + 8f;
        int across = Math.Max(1, (int)((r.Width - 4f) / cell));
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        float y = r.Y + 4f - _paletteScroll;
        int group = -1, col = 0;
        var entries = _palette.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Group != group)
            {
                if (col != 0)
                {
                    y += cell + 14f;
                }
                col = 0;
                group = e.Group;
                _ui.Label(Palette.GroupTitles[group], r.X + 4f, y + 2f, Widgets.Dim, 12f);
                y += 18f;
            }
            var at = new Rectangle(r.X + 4f + col * cell, y, Palette.ThumbSize, Palette.ThumbSize);
            bool chosen = _placing == e.Prefab;
            bool visible = at.Y + at.Height > r.Y && at.Y < r.Y + r.Height;
            if (visible)
            {
                if (e.Picture is { } pic)
                {
                    Raylib.DrawTextureRec(pic, new Rectangle(0, 0, pic.Width, pic.Height), new Vector2(at.X, at.Y), RColor.White);
                }
                else
                {
                    Raylib.DrawRectangleRec(at, Widgets.Field);
                    _ui.Label("no picture", at.X + 6f, at.Y + 30f, Widgets.Dim, 11f);
                }
                Raylib.DrawRectangle((int)at.X, (int)(at.Y + at.Height - 15f), (int)at.Width, 15, new RColor(0, 0, 0, 170));
                _ui.Label(e.Prefab, at.X + 3f, at.Y + at.Height - 14f, chosen ? Widgets.Accent : Widgets.Ink, 11f);
                Raylib.DrawRectangleLinesEx(at, chosen ? 3f : 1f, chosen ? Widgets.Accent : _ui.Hover(at) && _ui.Hover(r) ? Widgets.Ink : Widgets.Edge);
                if (_ui.Pressed && _ui.Hover(at) && _ui.Hover(r))
                {
                    _placing = chosen ? null : e.Prefab;
                    Say(_placing == null ? "Placing stopped." : $"Click in the view to place {e.Prefab} (snapped to {Show(Grid)}; Shift for free). Esc stops." + (e.Fault != null ? $" ({e.Fault})" : ""), false);
                }
            }
            col++;
            if (col == across)
            {
                col = 0;
                y += cell;
            }
        }
        if (col != 0)
        {
            y += cell;
        }
        float content = y + _paletteScroll - r.Y;
        _paletteScroll = Math.Clamp(_paletteScroll, 0f, MathF.Max(0f, content - r.Height));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.DrawRectangleLinesEx(r, 1f, Widgets.Edge);
        return r.Y + r.Height;
    }

    private readonly WrappedText _statusText = new();

    private void DrawStatus(Rectangle r, float x, float w)
    {
        int lines = Math.Min(3, _statusText.Lines(_ui, _line.Text, w));
        _statusText.Draw(_ui, _line.Text, x, r.Y + r.Height - 8f - 17f * lines, w, 3, _line.Refusal ? Widgets.Refused : Widgets.Dim);
    }

    private static string Show(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>A line of text cut into lines that fit a width, cut again only when the text or the width changes.</summary>
public sealed class WrappedText
{
    public const float Size = 13f;
    public const float LineHeight = 17f;

    private readonly List<string> _lines = new();
    private string? _text;
    private float _width;

    /// <summary>How many lines <paramref name="text"/> takes at <paramref name="width"/>.</summary>
    public int Lines(Widgets ui, string text, float width)
    {
        if (!ReferenceEquals(text, _text) || width != _width)
        {
            _text = text;
            _width = width;
            ui.Wrap(text, width, Size, _lines);
        }
        return _lines.Count;
    }

    /// <summary>Draws at most <paramref name="most"/> lines; returns the y under the last.</summary>
    public float Draw(Widgets ui, string text, float x, float y, float width, int most, RColor color)
    {
        int n = Math.Min(most, Lines(ui, text, width));
        for (int i = 0; i < n; i++)
        {
            ui.Label(_lines[i], x, y, color, Size);
            y += LineHeight;
        }
        return y;
    }
}

/// <summary>A new place, angles or scale for one object; null parts stay as they are.</summary>
public readonly record struct PoseEdit(string Id, Vector3? Position, Vector3? Euler, Vector3? Scale);
