using System.Numerics;

namespace Lifeline.Platform.Input;

/// <summary>Keys the game and its test aids read. Our own names, mapped by the desktop program.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down, F1, F2, F3, F4,
    F5, F6, F7, F8, F9, Delete,
    /// <summary>A gamepad's buttons, read as keys: the pad's arrows, A (choose), B (back), Start.</summary>
    PadUp, PadDown, PadLeft, PadRight, PadA, PadB, PadStart,
    /// <summary>Not a key: the window came back after the player left it (focus lost, minimised); recorded like a key so a replay sees it too.</summary>
    WindowReturn,
    Count,
}

/// <summary>
/// The input of one frame, sampled once at its start: the primary pointer (mouse button or first
/// touch) in screen pixels with y up from the bottom, and the keys.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly char[] _typed = new char[32];
    private int _typedCount;

    /// <summary>The pointer went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer went up this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>The pointer is down at the end of this frame's input.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>
    /// Where the pointer is, in screen pixels. A position reported far off any screen is held at
    /// <see cref="PointerLimit"/> from the origin and one that is not a number keeps the last good
    /// one, so nothing downstream has to reckon with a pointer at infinity.
    /// </summary>
    public Vector2 PointerPosition
    {
        get => _pointer;
        set => _pointer = Bound(value, _pointer);
    }

    /// <summary>How far from the origin, in pixels along each axis, a reported pointer position may lie.</summary>
    public const float PointerLimit = 16384f;

    private Vector2 _pointer;

    private static Vector2 Bound(Vector2 p, Vector2 last) => new(
        float.IsNaN(p.X) ? last.X : Math.Clamp(p.X, -PointerLimit, PointerLimit),
        float.IsNaN(p.Y) ? last.Y : Math.Clamp(p.Y, -PointerLimit, PointerLimit));

    public bool GetKeyDown(Key k) => _down[(int)k];

    public bool GetKey(Key k) => _held[(int)k];

    public bool GetKeyUp(Key k) => _up[(int)k];

    /// <summary>Characters typed this frame (for text fields), in order.</summary>
    public int TypedCount => _typedCount;

    public char GetTyped(int i) => (uint)i < (uint)_typedCount ? _typed[i] : '\0';

    /// <summary>A character typed this frame; control characters and those past the frame's 32 are dropped.</summary>
    public void Type(char c)
    {
        if (!char.IsControl(c) && _typedCount < _typed.Length)
        {
            _typed[_typedCount++] = c;
        }
    }

    /// <summary>Ends the edges of the last frame; held state and position carry over.</summary>
    public void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(_down);
        Array.Clear(_up);
        _typedCount = 0;
    }

    public void PressPointer(Vector2 at)
    {
        PointerPosition = at;
        PointerPressed = true;
        PointerHeld = true;
    }

    public void ReleasePointer(Vector2 at)
    {
        PointerPosition = at;
        PointerReleased = true;
        PointerHeld = false;
    }

    public void PressKey(Key k)
    {
        _down[(int)k] = true;
        _held[(int)k] = true;
    }

    public void ReleaseKey(Key k)
    {
        _up[(int)k] = true;
        _held[(int)k] = false;
    }

    /// <summary>Takes the keys' state of <paramref name="other"/> as it stands: held, down and up alike.</summary>
    internal void CopyKeys(InputState other)
    {
        Array.Copy(other._held, _held, _held.Length);
        Array.Copy(other._down, _down, _down.Length);
        Array.Copy(other._up, _up, _up.Length);
    }

    /// <summary>Holds the pointer at <paramref name="at"/> with no press this frame (a touch held from before).</summary>
    internal void HoldPointer(Vector2 at)
    {
        PointerPosition = at;
        PointerHeld = true;
    }

    /// <summary>The pointer is no longer held, with no release this frame (the press was taken away).</summary>
    internal void LetGoPointer() => PointerHeld = false;

    public void Reset()
    {
        BeginFrame();
        Array.Clear(_held);
        PointerHeld = false;
        PointerPosition = Vector2.Zero;
    }
}

/// <summary>Where a frame's input comes from: the real devices, or a recorded script.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's events into <paramref name="state"/> (after its <see cref="InputState.BeginFrame"/>).</summary>
    void Sample(long frame, InputState state);
}
