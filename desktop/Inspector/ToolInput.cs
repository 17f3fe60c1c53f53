using Lifeline.Platform.Input;

namespace Lifeline.Desktop.Inspector;

/// <summary>
/// Passes the devices' input on to the game, but for what the design tools take: a press that
/// lands on a tool panel belongs to the tools until it is released, and keys typed into a tool's
/// text field never reach the game's test aids.
/// </summary>
public sealed class ToolInput(IInputSource devices, Func<bool> overTools, Func<bool> typing) : IInputSource
{
    private readonly InputState _raw = new();
    private readonly System.Text.StringBuilder _typedForTools = new();
    private bool _captured;

    /// <summary>Hands over the characters typed for the tools since the last call.</summary>
    public void TakeTyped(System.Text.StringBuilder into)
    {
        into.Append(_typedForTools);
        _typedForTools.Clear();
    }

    public void Sample(long frame, InputState state)
    {
        _raw.BeginFrame();
        devices.Sample(frame, _raw);
        bool typingNow = typing();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (_raw.GetKeyDown(key) && !typingNow)
            {
                state.PressKey(key);
            }
            if (_raw.GetKeyUp(key) && state.GetKey(key))
            {
                state.ReleaseKey(key);
            }
        }
        for (int i = 0; i < _raw.TypedCount; i++)
        {
            if (typingNow)
            {
                _typedForTools.Append(_raw.GetTyped(i));
            }
            else
            {
                state.Type(_raw.GetTyped(i));
            }
        }
        if (!typingNow)
        {
            _typedForTools.Clear();
        }
        if (_raw.PointerPressed && overTools())
        {
            _captured = true;
        }
        if (_captured)
        {
            if (_raw.PointerReleased || !_raw.PointerHeld)
            {
                _captured = false;
            }
            return;
        }
        if (_raw.PointerPressed)
        {
            state.PressPointer(_raw.PointerPosition);
        }
        if (_raw.PointerReleased)
        {
            if (state.PointerHeld)
            {
                state.ReleasePointer(_raw.PointerPosition);
            }
        }
        else if (_raw.PointerHeld)
        {
            state.PointerPosition = _raw.PointerPosition;
        }
    }
}
