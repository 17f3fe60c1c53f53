using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.UI;

/// <summary>
/// An element of the screen interface. Its centre lies at <see cref="Anchor"/> × the canvas size plus
/// the x and y of its object's world position, in canvas pixels with y up; its size is
/// <see cref="Size"/> times the object's world scale, so a scale tween punches it.
/// </summary>
public abstract class UIRect : Component, IPointerTarget
{
    /// <summary>Where the element hangs on the canvas, (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    public Vector2 Size = new(100, 40);

    /// <summary>Drawn above elements with a lower order; ties keep the order of the scene.</summary>
    public int Order;

    /// <summary>A control that stays on screen during play (a button, a meter, the header): the camera keeps the hero out from under it.</summary>
    public bool KeepClear;

    /// <summary>The element's rectangle on the canvas: lower-left corner and upper-right corner, pixels with y up.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect
    {
        get
        {
            var c = ScreenCenter;
            var h = ScreenSize * 0.5f;
            h = new Vector2(MathF.Abs(h.X), MathF.Abs(h.Y));
            return (c - h, c + h);
        }
    }

    /// <summary>An end panel: while it shows, no passing message (praise, signs) is drawn.</summary>
    public bool CoversPlay;

    /// <summary>Where the screen's message layout moved the element this frame to keep it on the screen, in canvas pixels.</summary>
    public Vector2 LayoutShift { get; internal set; }

    /// <summary>
    /// A press that lands on this element belongs to it and never reaches play (a panel, a menu's
    /// card). Buttons and text fields always take their presses; labels and meters let them through.
    /// </summary>
    public bool BlocksPointer;

    /// <summary>Whether a press on this element belongs to it.</summary>
    public virtual bool TakesPointer => BlocksPointer;

    public Vector2 ScreenCenter
    {
        get
        {
            var s = Engine.Screen;
            var p = Transform.Position;
            return new Vector2(Anchor.X * s.Width + p.X + LayoutShift.X, Anchor.Y * s.Height + p.Y + LayoutShift.Y);
        }
    }

    public Vector2 ScreenSize
    {
        get
        {
            var sc = Transform.LossyScale;
            return new Vector2(Size.X * sc.X, Size.Y * sc.Y);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var c = ScreenCenter;
        var h = ScreenSize * 0.5f;
        return MathF.Abs(screenPoint.X - c.X) <= MathF.Abs(h.X) && MathF.Abs(screenPoint.Y - c.Y) <= MathF.Abs(h.Y);
    }

    protected override void OnEnabled() => Engine.Interface.Add(this);

    protected override void OnDisabled() => Engine.Interface.Remove(this);
}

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

public enum ImageShape
{
    Rectangle = 0,
    Rounded = 1,
    Circle = 2,
    /// <summary>A pointing hand, for hints.</summary>
    Hand = 3,
}

/// <summary>A flat coloured image; the fill amount shows only its left share (bars, meters).</summary>
public sealed class UIImage : UIRect
{
    public Color Color = Color.White;

    public ImageShape Shape = ImageShape.Rounded;

    [Authored("FillAmount")]
    private float _fillAmount = 1f;

    /// <summary>0 to 1, filled from the left; the image keeps whatever it is given within that range (not a number reads as empty).</summary>
    public float FillAmount
    {
        get => Keep(_fillAmount);
        set => _fillAmount = Keep(value);
    }

    private static float Keep(float amount) => float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
}

/// <summary>
/// A button: pressed and released over it, it calls the operation bound in the scene file. Its
/// look is an image with a caption; the button checks its own clicks each frame.
/// </summary>
public sealed class UIButton : UIRect
{
    public Color Color = new(1f, 0.78f, 0.2f);

    public ImageShape Shape = ImageShape.Rounded;

    public string Caption = "";

    public float FontSize = 34f;

    public Color CaptionColor = Color.White;

    public AuthoredEvent OnClick = new();

    private bool _armed;

    /// <summary>True while the pointer that went down on the button is still held over it.</summary>
    public bool Pressed => _armed && Engine.Router.HeldOn(this) && Contains(Engine.Input.PointerPosition);

    public override bool TakesPointer => true;

    protected override void Tick()
    {
        // The router gives a press to the topmost element it lands on: a button under a panel, or
        // under another button, never hears it, and play never hears a press the button took.
        var router = Engine.Router;
        if (router.PressedOn(this))
        {
            _armed = true;
        }
        if (router.ReleasedFrom(this))
        {
            bool hit = _armed && Contains(Engine.Input.PointerPosition);
            _armed = false;
            if (hit)
            {
                OnClick.Invoke(Engine.Log);
            }
        }
        else if (!router.HeldOn(this))
        {
            _armed = false;
        }
    }

    protected override void OnDisabled()
    {
        _armed = false;
        base.OnDisabled();
    }
}

/// <summary>The interface elements switched on, for the view to draw.</summary>
public sealed class InterfaceWorld : IPointerLayer
{
    public readonly List<UIRect> Elements = new();

    /// <summary>The layout of passing messages, run once a frame before drawing.</summary>
    public readonly ScreenMessages Messages = new();

    /// <summary>The element a press at <paramref name="screenPoint"/> lands on: of those that take presses, the one drawn on top (highest order, later in the list on a tie).</summary>
    public IPointerTarget? TopmostAt(Vector2 screenPoint)
    {
        UIRect? top = null;
        for (int i = 0; i < Elements.Count; i++)
        {
            var e = Elements[i];
            // Shrunk to nothing (a panel closed by scaling it away), an element is not there to press.
            if (e.TakesPointer && (top == null || e.Order >= top.Order) && e.Contains(screenPoint) && e.ScreenSize.X * e.ScreenSize.Y != 0f)
            {
                top = e;
            }
        }
        return top;
    }

    public void Add(UIRect e) => Elements.Add(e);

    public void Remove(UIRect e) => Elements.Remove(e);
}

/// <summary>
/// A rounded arrow that starts at the element's centre and points along <see cref="Direction"/>
/// (canvas axes, y up): a faint track <see cref="TrackLength"/> long with the arrow
/// <see cref="Length"/> long over it, both in canvas pixels, so it reads as a gauge.
/// </summary>
public sealed class UIArrow : UIRect
{
    public Color Color = new(1f, 0.72f, 0.6f);

    public Color TrackColor = new(1f, 1f, 1f, 0.35f);

    public Color OutlineColor = new(0.24f, 0.2f, 0.35f, 0.55f);

    public Vector2 Direction = Vector2.UnitX;

    /// <summary>Pixels from the centre where the arrow begins, so it starts clear of what it points from.</summary>
    public float Gap = 30f;

    public float Length = 100f;

    public float TrackLength;

    public float Thickness = 16f;
}
