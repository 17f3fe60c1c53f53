using Lifeline.Platform.Input;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// The characters the keyboard typed since the last frame, into the frame's input, so text fields
/// get them and recordings keep them; a held Backspace repeats as the system's key repeat does.
/// </summary>
public static class TextTyping
{
    public static void Sample(InputState state)
    {
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            state.PressKey(Key.Backspace);
        }
        for (int code = Raylib.GetCharPressed(); code > 0; code = Raylib.GetCharPressed())
        {
            if (code <= 0xFFFF)
            {
                state.Type((char)code);
            }
        }
    }
}
