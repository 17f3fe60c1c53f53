/*
 * Turns a text script of timed input events into per-frame input, and writes live input out as the
 * same kind of text. Parse reads every line, stops at the first bad one with an exception, and
 * sorts the events by frame. Sample then walks them with a cursor that only moves forward, so
 * frames must be asked for in ascending order and a replay from the start needs a new Parse.
 * FrameInterval answers from the dt lines and leaves the cursor alone. InputRecorder's Record
 * reads an InputState once a frame, while that frame's press and release flags are still set.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Lifeline.Platform.Input;

/// <summary>
/// A recorded or hand-written input session, frame by frame. One line per event:
/// <code>
/// # comment
/// dt 0.0166667               frame interval from here on (seconds)
/// 12 dt 0.02                 this frame's interval only
/// 12 down 270 480            pointer pressed at canvas pixel (x, y), y up
/// 14 move 300 560            pointer moved while held
/// 20 up 300 600              pointer released
/// 30 key Q                   key pressed
/// 31 keyup Q                 key released
/// 40 char 48                 character typed, by its code (48 is '0')
/// </code>
/// Frames count from 1, the first frame the program runs.
/// </summary>
public sealed class InputScript : IInputSource
{
    private enum Kind { Down, Move, Up, Key, KeyUp, Char }

    private readonly record struct Event(long Frame, Kind Kind, Vector2 At, Key Key, char Char = '\0');

    private readonly List<Event> _events = new();
    private readonly SortedDictionary<long, float> _frameDt = new();
    /// <summary>
    /// Starts never decrease down the list, since each is 0 or one past the highest frame read so
    /// far; FrameInterval relies on that.
    /// </summary>
    private readonly List<(long From, float Dt)> _dtFrom = new();
    private int _cursor;

    public float DefaultFrameInterval { get; private set; } = 1f / 60f;

    /// <summary>
    /// Highest frame named by an event or single-frame dt line, in whatever order the lines come; 0
    /// when there are none.
    /// </summary>
    public long LastFrame { get; private set; }

    public static InputScript Parse(string text, string fileName)
    {
        var s = new InputScript();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                // Cutting at the first '#' loses no input, because a typed '#' is written by its
                // code, 35.
                line = line[..hash].Trim();
            }
            if (line.Length == 0)
            {
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                s.ParseLine(parts);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{fileName}:{i + 1}: {e.Message} in \"{line}\"");
            }
        }
        // Stable, so events of one frame keep the order they were written in (typed text, a press and its release).
        var ordered = s._events.OrderBy(e => e.Frame).ToList();
        s._events.Clear();
        s._events.AddRange(ordered);
        return s;
    }

    private void ParseLine(string[] p)
    {
        if (p[0] == "dt")
        {
            // A dt ahead of all numbered lines counts from 0 and so covers every frame. After a
            // line for frame 12 it starts at 13, leaving frame 12 as it was.
            _dtFrom.Add((_events.Count == 0 && _frameDt.Count == 0 ? 0 : LastFrame + 1, ParseFloat(p, 1)));
            if (_dtFrom.Count == 1 && _dtFrom[0].From == 0)
            {
                DefaultFrameInterval = _dtFrom[0].Dt;
            }
            return;
        }
        if (!long.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) || frame < 1)
        {
            throw new FormatException("a line starts with a frame number of 1 or more, or with 'dt'");
        }
        if (p.Length < 2)
        {
            throw new FormatException("an event is missing after the frame number");
        }
        LastFrame = Math.Max(LastFrame, frame);
        switch (p[1])
        {
            case "dt":
                // A repeated line for the same frame replaces the earlier interval.
                _frameDt[frame] = ParseFloat(p, 2);
                break;
            case "down":
                _events.Add(new Event(frame, Kind.Down, ParsePoint(p), Key.None));
                break;
            case "move":
                _events.Add(new Event(frame, Kind.Move, ParsePoint(p), Key.None));
                break;
            case "up":
                _events.Add(new Event(frame, Kind.Up, ParsePoint(p), Key.None));
                break;
            case "key":
            case "keyup":
                // Names match by case, so "Q" is accepted and "q" is not. Count is refused because
                // it would index past the end of InputState's key arrays.
                if (p.Length < 3 || !Enum.TryParse(p[2], out Key k) || k is Key.None or Key.Count)
                {
                    throw new FormatException("unknown key");
                }
                _events.Add(new Event(frame, p[1] == "key" ? Kind.Key : Kind.KeyUp, default, k));
                break;
            case "char":
                // The code must fit one UTF-16 char. IsControl is still needed above 32, as it
                // catches 127 to 159.
                if (p.Length < 3 || !int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code) || code < 32 || code > 0xFFFF || char.IsControl((char)code))
                {
                    throw new FormatException("expected the code of a printable character");
                }
                _events.Add(new Event(frame, Kind.Char, default, Key.None, (char)code));
                break;
            default:
                throw new FormatException($"unknown event '{p[1]}'");
        }
    }

    private static float ParseFloat(string[] p, int i)
    {
        // Parsing accepts "NaN" and "Infinity", and NaN would pass the sign test, hence the finite
        // check.
        if (p.Length <= i || !float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f)
        {
            throw new FormatException("expected a non-negative number");
        }
        return v;
    }

    private static Vector2 ParsePoint(string[] p)
    {
        if (p.Length < 4
            || !float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            throw new FormatException("expected x and y");
        }
        return new Vector2(x, y);
    }

    /// <summary>The frame interval that frame <paramref name="frame"/> was recorded with.</summary>
    public float FrameInterval(long frame)
    {
        if (_frameDt.TryGetValue(frame, out float dt))
        {
            return dt;
        }
        // Holds for frames before the first dt line: with events at frame 12 and then "dt 0.02",
        // frames 1 to 12 run at 1/60 and later ones at 0.02.
        float result = DefaultFrameInterval;
        for (int i = 0; i < _dtFrom.Count; i++)
        {
            if (_dtFrom[i].From <= frame)
            {
                // No early exit: the last entry that has started wins, also among entries with the
                // same start.
                result = _dtFrom[i].Dt;
            }
        }
        return result;
    }

    public void Sample(long frame, InputState state)
    {
        // Events of frames that were skipped over are dropped, not delivered late.
        while (_cursor < _events.Count && _events[_cursor].Frame < frame)
        {
            _cursor++;
        }
        while (_cursor < _events.Count && _events[_cursor].Frame == frame)
        {
            // Taking an event also consumes it, so sampling the same frame twice applies nothing
            // the second time.
            var e = _events[_cursor++];
            switch (e.Kind)
            {
                case Kind.Down:
                    state.PressPointer(e.At);
                    break;
                case Kind.Move:
                    state.PointerPosition = e.At;
                    break;
                case Kind.Up:
                    state.ReleasePointer(e.At);
                    break;
                case Kind.Key:
                    state.PressKey(e.Key);
                    break;
                case Kind.KeyUp:
                    state.ReleaseKey(e.Key);
                    break;
                case Kind.Char:
                    state.Type(e.Char);
                    break;
            }
        }
    }
}

/// <summary>Writes a session's input in the <see cref="InputScript"/> format as it happens.</summary>
public sealed class InputRecorder
{
    private readonly StringBuilder _sb = new();
    /// <summary>
    /// NaN differs from every position, so a pointer already held when recording begins gets a move
    /// line at once.
    /// </summary>
    private Vector2 _lastPos = new(float.NaN, float.NaN);
    /// <summary>
    /// Keys held as of the last recorded frame, kept to notice one let go without a release flag.
    /// </summary>
    private readonly bool[] _held = new bool[(int)Key.Count];

    public InputRecorder() => _sb.Append("# lifeline input\n");

    public void Record(long frame, float frameInterval, InputState s)
    {
        // Written every frame, so a replay finds each interval in its single-frame table. "R" with
        // the invariant culture parses back to the same float.
        _sb.Append(frame).Append(" dt ").Append(frameInterval.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        var p = s.PointerPosition;
        if (s.PointerPressed)
        {
            Line(frame, "down", p);
        }
        else if (s.PointerHeld && p != _lastPos && !s.PointerReleased)
        {
            // Only for a held pointer that moved; down and up lines carry their own position.
            // Movement with nothing pressed is not recorded.
            Line(frame, "move", p);
        }
        if (s.PointerReleased)
        {
            Line(frame, "up", p);
        }
        _lastPos = p;
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (s.GetKeyDown((Key)k))
            {
                _sb.Append(frame).Append(" key ").Append((Key)k).Append('\n');
            }
            // The second half covers InputState.Reset, which clears held keys without setting the
            // up flag; without a keyup line the key would stay held in the replay.
            if (s.GetKeyUp((Key)k) || (_held[k] && !s.GetKey((Key)k) && !s.GetKeyUp((Key)k)))
            {
                _sb.Append(frame).Append(" keyup ").Append((Key)k).Append('\n');
            }
            _held[k] = s.GetKey((Key)k);
        }
        for (int i = 0; i < s.TypedCount; i++)
        {
            _sb.Append(frame).Append(" char ").Append((int)s.GetTyped(i)).Append('\n');
        }
    }

    private void Line(long frame, string what, Vector2 p) =>
        _sb.Append(frame).Append(' ').Append(what).Append(' ')
           .Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
           .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append('\n');

    public string Text => _sb.ToString();
}
