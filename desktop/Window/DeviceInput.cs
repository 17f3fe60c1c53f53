using System.Numerics;
using Lifeline.Platform.Input;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// The player's mouse, first touch and keyboard as the engine's input: sampled once at the start
/// of a frame, pointer positions converted from window pixels to the canvas through the letterbox.
/// </summary>
public sealed class DeviceInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Device)[] Keys = BuildKeyTable();
    private bool _held;

    /// <summary>Where the canvas sits in the window this frame; the host refreshes it before each frame.</summary>
    public Letterbox Box { get; set; } = Letterbox.Fit(540, 960, 540, 960);

    private static (Key, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++)
        {
            table.Add((Key.A + i, KeyboardKey.A + i));
        }
        for (int i = 0; i < 10; i++)
        {
            table.Add((Key.D0 + i, KeyboardKey.Zero + i));
        }
        table.Add((Key.Space, KeyboardKey.Space));
        table.Add((Key.Enter, KeyboardKey.Enter));
        table.Add((Key.Escape, KeyboardKey.Escape));
        table.Add((Key.Tab, KeyboardKey.Tab));
        table.Add((Key.Backspace, KeyboardKey.Backspace));
        table.Add((Key.Left, KeyboardKey.Left));
        table.Add((Key.Right, KeyboardKey.Right));
        table.Add((Key.Up, KeyboardKey.Up));
        table.Add((Key.Down, KeyboardKey.Down));
        table.Add((Key.F1, KeyboardKey.F1));
        table.Add((Key.F2, KeyboardKey.F2));
        table.Add((Key.F3, KeyboardKey.F3));
        table.Add((Key.F4, KeyboardKey.F4));
        table.Add((Key.F5, KeyboardKey.F5));
        table.Add((Key.F6, KeyboardKey.F6));
        table.Add((Key.F7, KeyboardKey.F7));
        table.Add((Key.F8, KeyboardKey.F8));
        table.Add((Key.F9, KeyboardKey.F9));
        table.Add((Key.Delete, KeyboardKey.Delete));
        return table.ToArray();
    }

    private static readonly (Key Key, GamepadButton Button)[] PadButtons =
    [
        (Key.PadUp, GamepadButton.LeftFaceUp),
        (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft),
        (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadA, GamepadButton.RightFaceDown),
        (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight),
    ];

    private static readonly KeyboardKey[] DeviceKeyOf = BuildDeviceKeys();

    private static KeyboardKey[] BuildDeviceKeys()
    {
        var of = new KeyboardKey[(int)Key.Count];
        foreach (var (key, device) in Keys)
        {
            of[(int)key] = device;
        }
        return of;
    }

    /// <summary>
    /// Whether a key bound to <paramref name="control"/> went down this frame, read from the device
    /// itself: for the program's own keys, which answer even while the game is held.
    /// </summary>
    public static bool Pressed(Control control)
    {
        var keys = Controls.Keys(control);
        for (int i = 0; i < keys.Length; i++)
        {
            var device = DeviceKeyOf[(int)keys[i]];
            if (device != KeyboardKey.Null && Raylib.IsKeyPressed(device))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Set by the host when the player comes back to the window after leaving it; the next frame hears it once.</summary>
    public bool Returned { get; set; }

    private bool _returnHeld;

    public void Sample(long frame, InputState state)
    {
        if (_returnHeld)
        {
            state.ReleaseKey(Key.WindowReturn);
            _returnHeld = false;
        }
        if (Returned)
        {
            Returned = false;
            state.PressKey(Key.WindowReturn);
            _returnHeld = true;
        }
        var keys = Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (Raylib.IsKeyPressed(keys[i].Device))
            {
                state.PressKey(keys[i].Key);
            }
            if (Raylib.IsKeyReleased(keys[i].Device))
            {
                state.ReleaseKey(keys[i].Key);
            }
        }

        // The first gamepad's buttons come in as keys of their own, bound in the controls table like any other.
        if (Raylib.IsGamepadAvailable(0))
        {
            for (int i = 0; i < PadButtons.Length; i++)
            {
                if (Raylib.IsGamepadButtonPressed(0, PadButtons[i].Button))
                {
                    state.PressKey(PadButtons[i].Key);
                }
                if (Raylib.IsGamepadButtonReleased(0, PadButtons[i].Button))
                {
                    state.ReleaseKey(PadButtons[i].Key);
                }
            }
        }

        TextTyping.Sample(state);

        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool mousePressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool mouseReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        int touches = Raylib.GetTouchPointCount();
        bool held = mouseDown || (touches > 0 && !mouseReleased);
        Vector2 at = mouseDown || mousePressed || mouseReleased || touches == 0
            ? Raylib.GetMousePosition()
            : Raylib.GetTouchPosition(0);
        var canvas = Box.WindowToCanvasClamped(at);

        bool pressed = mousePressed || (held && !_held);
        bool released = !held && (_held || mouseReleased);
        if (pressed)
        {
            state.PressPointer(canvas);
        }
        if (released)
        {
            state.ReleasePointer(canvas);
        }
        else if (held && !pressed)
        {
            // The position follows only while held, so a recording replays the same positions.
            state.PointerPosition = canvas;
        }
        _held = held;
    }
}
