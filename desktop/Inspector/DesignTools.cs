using System.Numerics;
using Lifeline.Desktop.Editor;
using Lifeline.Desktop.Window;
using Lifeline.Game.Flow;
using Lifeline.Platform.Input;
using Lifeline.Platform.Render;
using Raylib_cs;

namespace Lifeline.Desktop.Inspector;

/// <summary>
/// The designer's tools in the window: the debug overlay (F3) with its scene stepping and slow
/// motion (F2), the inspector (F4), holding and stepping the game (F5 hold or run, F6 one frame,
/// F7 one physics step). Closed, they cost a key check a frame and nothing else.
/// </summary>
public sealed class DesignTools
{
    private readonly Session _session;
    private readonly Widgets _ui;
    private InspectorPanel? _inspector;
    private Orv_DebugManager? _overlay;
    private SlowmoToggler? _slowmo;
    private bool _overlayShown;
    private bool _inspectorShown;
    private bool _wasOpen;

    public DesignTools(Session session, TextRenderer text)
    {
        _session = session;
        _ui = new Widgets(text);
    }

    /// <summary>The tools for a run, opened as the command line asks.</summary>
    public static DesignTools Start(Session session, TextRenderer text, Options options, InterfaceRenderer ui)
    {
        var tools = new DesignTools(session, text);
        if (options.Overlay)
        {
            ui.ShowDebug = true;
            tools.ShowOverlay(true);
        }
        if (options.Edit)
        {
            tools._editWhenLoaded = options.EditNew ? EditStart.New : EditStart.Level;
        }
        if (options.Inspect != null)
        {
            tools.ShowInspector(true);
            tools._inspectWhenLoaded = options.Inspect.Length > 0 ? options.Inspect : null;
            tools._inspectInLoader = options.Level == 0;
        }
        return tools;
    }

    private string? _inspectWhenLoaded;

    private enum EditStart { None, Level, New }

    /// <summary>--edit: the editor opens once the level asked for is in.</summary>
    private EditStart _editWhenLoaded;

    private LevelEditor? _editor;

    /// <summary>The level editor (F8); made when first opened.</summary>
    /// <summary>What the editor held at the end of a run with --stats: how many objects were selected (a bench checks it measured what it says).</summary>
    public void PrintStats()
    {
        if (Editing)
        {
            Console.WriteLine($"editor.selected: {Editor.Selection.Count} objects");
        }
    }

    public LevelEditor Editor => _editor ??= new LevelEditor(_session.Game, _ui, Inspector);

    public bool Editing => _editor?.Open == true;

    /// <summary>The window's width to remember for play: the editor's widening is not the player's choice.</summary>
    public int? WidthBeforeEditor => _editor?.WidthBeforeWidening;

    /// <summary>Whether the level editor's kept picture of the held level was drawn in place of the level this frame.</summary>
    public bool ShowHeldPicture() => _editor?.ShowPicture() == true;

    /// <summary>Keeps the level just drawn for the editor's held frames.</summary>
    public void KeepHeldPicture() => _editor?.KeepPicture();

    /// <summary>Whether a question of the editor waits for the designer's answer.</summary>
    public bool Asking => _editor?.Question != null;

    /// <summary>Whether the window may close now; with unsaved edits the editor asks, and <paramref name="quit"/> follows a Save or Discard.</summary>
    public bool MayQuit(Action quit) => _editor == null || _editor.MayQuit(quit);

    /// <summary>Whether the object to inspect is looked for in the loader scene itself (--level 0), not in the level after it.</summary>
    private bool _inspectInLoader;

    /// <summary>The devices' input with what the tools take out of it.</summary>
    public IInputSource Wrap(IInputSource devices)
    {
        var input = new ToolInput(devices, () => (Open && _ui.OverPanels()) || _editor?.TakesPointer == true || _editor?.Question != null, () => _ui.Typing);
        _ui.Keyboard = input;
        return input;
    }

    public bool Open => _overlayShown || _inspectorShown || Editing;

    public bool InspectorShown => _inspectorShown;

    public InspectorPanel Inspector => _inspector ??= new InspectorPanel(_session.Game, _ui);

    /// <summary>Shows or hides the debug overlay (the host's F3, beside its log lines).</summary>
    public void ShowOverlay(bool shown)
    {
        _overlayShown = shown;
        if (shown && (_overlay == null || _overlay.IsDestroyed))
        {
            _overlay = DebugOverlay.Create(_session.Engine);
            _slowmo = _overlay.GetComponent<SlowmoToggler>();
        }
        _overlay?.GameObject.SetActive(shown);
    }

    public void ShowInspector(bool shown) => _inspectorShown = shown;

    /// <summary>The tools' own keys, read once a frame before the game's update.</summary>
    public void Keys(bool overlayShown)
    {
        if (overlayShown != _overlayShown)
        {
            ShowOverlay(overlayShown);
        }
        if (_editWhenLoaded != EditStart.None && _session.Engine.Scenes.ActiveScene is { } active && (active.BuildIndex != 0 || _session.Game.Frames > 1) && !_session.Engine.Scenes.LoadPending)
        {
            Editor.Start(newLevel: _editWhenLoaded == EditStart.New);
            _editWhenLoaded = EditStart.None;
        }
        // After the editor opened, which starts with nothing chosen: what --inspect names is then the editor's selection.
        if (_inspectWhenLoaded != null && _editWhenLoaded == EditStart.None)
        {
            var scenes = _session.Engine.Scenes;
            if (scenes.FindInActiveFile(_inspectWhenLoaded) is { } wanted)
            {
                if (Editing)
                {
                    Editor.Choose(wanted);
                }
                else
                {
                    Inspector.Select(wanted);
                }
                _inspectWhenLoaded = null;
            }
            else if (scenes.ActiveScene is { } scene && (scene.BuildIndex != 0 || _inspectInLoader))
            {
                // The level asked for is in and the object is not in it: say so rather than select nothing in silence.
                string said = $"--inspect: '{scene.Name}' has no object '{_inspectWhenLoaded}'; nothing is selected (a prefab's part is instance/part, e.g. hero/rope).";
                _session.Engine.ShowNotice(said);
                _inspectWhenLoaded = null;
            }
        }
        // Function keys type nothing, so they work while a field has the keyboard too.
        if (DeviceInput.Pressed(Control.Inspector))
        {
            _inspectorShown = !_inspectorShown;
        }
        if (_editor != null || DeviceInput.Pressed(Control.LevelEditor))
        {
            Editor.BeforeFrame();
            if (Editing && !Editor.PlayTesting)
            {
                // The editor holds the level; the game's own hold keys wait for play-testing.
                return;
            }
        }
        if (DeviceInput.Pressed(Control.SlowMotion))
        {
            ToggleSlowmo();
        }
        var control = _session.Game.Control;
        if (DeviceInput.Pressed(Control.HoldOrRun))
        {
            control.Paused = !control.Paused;
        }
        if (DeviceInput.Pressed(Control.StepFrame))
        {
            control.Paused = true;
            control.StepFrame();
        }
        if (DeviceInput.Pressed(Control.StepPhysics))
        {
            control.Paused = true;
            control.StepPhysics();
        }
    }

    private void ToggleSlowmo()
    {
        if (_slowmo == null || _slowmo.IsDestroyed)
        {
            // The toggler lives on the overlay; slow motion from the key alone makes it, hidden.
            bool shown = _overlayShown;
            ShowOverlay(true);
            ShowOverlay(shown);
        }
        _slowmo!.Slowmo(!_slowmo.IsSlow);
    }

    /// <summary>
    /// Where the canvas sits in the window: beside the open inspector when the window is wide
    /// enough for both, so the whole level stays in view; else as usual.
    /// </summary>
    public Letterbox Fit(int windowWidth, int windowHeight, ScreenSize canvas)
    {
        var full = Letterbox.Fit(windowWidth, windowHeight, canvas.Width, canvas.Height);
        if (Editing)
        {
            // Between the palette at the left and the inspector at the right, as far as they leave room.
            float leftW = MathF.Min(LevelEditor.PaletteWidth, windowWidth * 0.4f);
            float rightW = InspectorPanel.Place(windowWidth, windowHeight).Width;
            float room = windowWidth - leftW - rightW;
            if (room < 160f)
            {
                return full;
            }
            var inner = Letterbox.Fit(room, windowHeight, canvas.Width, canvas.Height);
            return inner with { OffsetX = inner.OffsetX + leftW };
        }
        if (!_inspectorShown)
        {
            return full;
        }
        float panel = InspectorPanel.PanelWidth;
        float left = windowWidth - panel;
        if (left < windowHeight * canvas.Width / canvas.Height * 0.75f)
        {
            return full;
        }
        return Letterbox.Fit(left, windowHeight, canvas.Width, canvas.Height);
    }

    /// <summary>Draws the open tools over the frame and answers their controls.</summary>
    public void Draw(Letterbox box)
    {
        if (!Open)
        {
            if (_wasOpen)
            {
                _ui.Reset();
                _wasOpen = false;
            }
            return;
        }
        _wasOpen = true;
        _ui.BeginFrame();
        if (_overlayShown)
        {
            OverlayButtons(box);
        }
        if (_inspectorShown || Editing)
        {
            Inspector.Draw(box, InspectorPanel.Place(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        }
        _editor?.Draw(box);
        _ui.EndFrame();
    }

    private void OverlayButtons(Letterbox box)
    {
        if (_overlay == null || _overlay.IsDestroyed)
        {
            return;
        }
        float s = box.Scale;
        var topLeft = box.CanvasToWindow(new Vector2(DebugOverlay.Left, box.CanvasHeight - DebugOverlay.Top));
        _ui.Claim(new Rectangle(topLeft.X, topLeft.Y, DebugOverlay.Width * s, DebugOverlay.Height * s));
        float pad = 10f * s;
        float y = topLeft.Y + (DebugOverlay.ButtonsTop - DebugOverlay.Top) * s;
        float w = (DebugOverlay.Width * s - pad * 2 - 6f * 3) / 4f;
        float h = 40f * s;
        float size = _ui.Size;
        _ui.Size = MathF.Max(11f, 15f * s);
        float x = topLeft.X + pad;
        if (_ui.Button(new Rectangle(x, y, w, h), "Reload"))
        {
            _overlay.ReloadScene();
        }
        if (_ui.Button(new Rectangle(x + (w + 6) * 1, y, w, h), "< Prev"))
        {
            _overlay.previousScene();
        }
        if (_ui.Button(new Rectangle(x + (w + 6) * 2, y, w, h), "Next >"))
        {
            _overlay.nextScene();
        }
        bool slow = _slowmo != null && _slowmo.IsSlow;
        if (_ui.Button(new Rectangle(x + (w + 6) * 3, y, w, h), slow ? "x0.25" : "Slow", slow))
        {
            _slowmo?.Slowmo(!slow);
        }
        _ui.Size = size;
    }
}
