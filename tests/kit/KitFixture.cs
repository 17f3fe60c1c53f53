/*
 * Gives the kit's tests hand-driven input and small helpers for building objects and reading the
 * log. A test sets Position and Held and queues keys or text on HandInput, and the next Sample
 * turns them into pointer edges, key strokes and typed characters. The static helpers work on
 * whatever engine the test passes in.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;

namespace Lifeline.Tests.Kit;

/// <summary>A pointer and keys that a test moves between frames; edges are made from the changes.</summary>
internal sealed class HandInput : IInputSource
{
    private bool _wasHeld;
    private readonly List<Key> _press = new();
    private readonly List<char> _typed = new();

    public Vector2 Position;

    public bool Held;

    public void Press(Key k) => _press.Add(k);

    public void Type(string text) => _typed.AddRange(text);

    public void Sample(long frame, InputState state)
    {
        // An edge needs Held to differ from the previous sample, so a press and release made
        // between two samples cancel out.
        if (Held && !_wasHeld)
        {
            state.PressPointer(Position);
        }
        else if (!Held && _wasHeld)
        {
            state.ReleasePointer(Position);
        }
        else if (Held)
        {
            state.PointerPosition = Position;
        }
        _wasHeld = Held;
        // Down and up land in the same sample, and the clear keeps a queued key from repeating in
        // the next one.
        foreach (var k in _press)
        {
            state.PressKey(k);
            state.ReleaseKey(k);
        }
        _press.Clear();
        foreach (char c in _typed)
        {
            state.Type(c);
        }
        _typed.Clear();
    }
}

internal static class KitFixture
{
    /// <summary>An object whose components are authored before they are created, as a scene file does.</summary>
    public static GameObject Authored(Engine e, string name, Vector3 position, Action<GameObject> build)
    {
        var o = e.CreateObject(name);
        o.SetActive(false);
        o.Transform.Position = position;
        build(o);
        o.SetActive(true);
        return o;
    }

    public static List<string> Capture(Engine e)
    {
        var lines = new List<string>();
        e.Log.Written += (_, m) => lines.Add(m);
        return lines;
    }
}
