using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.UI;

public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>
/// A text label. The text may carry size tags, <c>&lt;size=48&gt;big&lt;/size&gt;</c>, in canvas pixels.
/// </summary>
public sealed class TextLabel : UIRect
{
    [Authored("Text")]
    private string _text = "";

    public float FontSize = 32f;

    public Color Color = Color.White;

    public Color OutlineColor = new(0, 0, 0, 0.55f);

    public TextAlign Align = TextAlign.Center;

    public bool Bold;

    /// <summary>Bumped whenever the text changes, so a view can keep its encoded copy until then.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Whether the label is a passing message that the screen's message layout places and may hide.</summary>
    public MessageKind Message;

    /// <summary>When the message last began; the newer of two messages in one place stays.</summary>
    public long MessageStamp { get; private set; }

    /// <summary>A pop-up that made way for a newer message or an end panel: hidden until it begins again.</summary>
    public bool MessageRetired { get; internal set; }

    /// <summary>How much smaller than its scale the message layout has the text drawn this frame, so a pop-up wider than the screen still fits (1: as it is).</summary>
    public float LayoutFit { get; internal set; } = 1f;

    /// <summary>The message layout keeps it off the screen this frame.</summary>
    public bool HiddenByLayout { get; internal set; }

    /// <summary>Where the message layout last put the text, in canvas pixels; meaningful while it is shown.</summary>
    public ScreenMessages.Rect LaidOutRect { get; internal set; }

    internal Vector2 MeasuredText;
    internal int MeasuredVersion = -1;
    internal float MeasuredFontSize = float.NaN;
    internal float MeasuredWrap = float.NaN;

    /// <summary>Starts the label's moment as a message now: it is newer than every message before it.</summary>
    public void BeginMessage(MessageKind kind)
    {
        Message = kind;
        MessageStamp = Engine.Interface.Messages.NextStamp();
        MessageRetired = false;
        HiddenByLayout = false;
    }

    public string Text
    {
        get
        {
            if (_appendedLength > 0)
            {
                _text = string.Concat(_text.AsSpan(), _appended.AsSpan(0, _appendedLength));
                _appendedLength = 0;
            }
            return _text;
        }
        set
        {
            value ??= "";
            _appendedLength = 0;
            if (!ReferenceEquals(value, _text) && value != _text)
            {
                _text = value;
                TextVersion++;
            }
        }
    }

    // Text appended since the text was last read: a trace written piece by piece in play becomes a
    // string only when something reads it (a label on screen, a test), not at each piece.
    private char[] _appended = Array.Empty<char>();
    private int _appendedLength;

    /// <summary>Makes room for <paramref name="chars"/> characters of <see cref="Append"/> ahead of play.</summary>
    public void ReserveAppend(int chars)
    {
        if (_appended.Length < chars)
        {
            Array.Resize(ref _appended, chars);
        }
    }

    /// <summary>Adds <paramref name="piece"/> to the end of the text.</summary>
    public void Append(string piece)
    {
        if (string.IsNullOrEmpty(piece))
        {
            return;
        }
        if (_appendedLength + piece.Length > _appended.Length)
        {
            // Past the room made for it: joined at once.
            _text = Text + piece;
        }
        else
        {
            piece.AsSpan().CopyTo(_appended.AsSpan(_appendedLength));
            _appendedLength += piece.Length;
        }
        TextVersion++;
    }
}
