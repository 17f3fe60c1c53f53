/*
 * Draw copies the engine's elements into a scratch array, sorts them by Order and hands them to a
 * drawing method chosen by type, then adds the notice and, when asked, the debug panel. Labels and
 * button captions share one cache of text layouts, keyed by element, so text is broken into lines
 * again only after its content, font size or wrap width changes. Measure answers from that same
 * cache, which keeps measured and drawn sizes equal. ForgetGone returns layouts of destroyed
 * elements to a pool that new text draws from. Log lines reach a ring buffer through the log's
 * event, whether or not the panel shows. DrawBars is static and stands apart from Draw, so the
 * caller runs it separately.
 */
using System.Numerics;
using System.Text;
using Lifeline.Platform.Core;
using Lifeline.Platform.UI;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Draws the screen interface over the world: images, buttons and labels in order, the notice
/// banner, the debug overlay, and the bars beside the canvas. Canvas points (y up) reach the
/// window through the letterbox.
/// </summary>
public sealed class InterfaceRenderer : ITextMeasure
{
    private readonly Engine _engine;
    private readonly TextRenderer _text;
    /// <summary>Labels and buttons with text a level shows at once, made room for up front.</summary>
    private const int Room = 64;

    /// <summary>
    /// Holds labels and captioned buttons alike. An entry stays until ForgetGone finds its element
    /// destroyed.
    /// </summary>
    private readonly Dictionary<UIRect, TextLayout> _layouts = new(Room);
    /// <summary>
    /// The text a button's layout was made from. Labels need no entry, as they carry a TextVersion
    /// to compare.
    /// </summary>
    private readonly Dictionary<UIRect, string> _captions = new(Room);
    private readonly Stack<TextLayout> _spareLayouts = new(Room);
    /// <summary>
    /// Scratch for sorting in Draw, so the engine's own list keeps its order. It grows and does not
    /// shrink.
    /// </summary>
    private UIRect[] _sorted = new UIRect[32];
    private readonly List<UIRect> _gone = new(Room);
    private int _sweep;
    private TextFieldView? _fields;

    private readonly TextLayout _notice = new();
    /// <summary>
    /// The notice last laid out, compared by reference in DrawNotice.
    /// </summary>
    private string? _noticeText;
    /// <summary>
    /// A ring of the latest 16 lines; slots stay null until written, so readers must go by
    /// _logCount.
    /// </summary>
    private readonly byte[][] _logLines = new byte[16][];
    /// <summary>
    /// The slot written next, which is also the oldest line once the ring is full.
    /// </summary>
    private int _logNext;
    private int _logCount;
    private byte[] _fpsLine = [0];
    private double _fpsAt;
    private long _allocAt;
    private long _framesAt;

    public InterfaceRenderer(Engine engine, TextRenderer text)
    {
        _engine = engine;
        _text = text;
        // Praise and counters come and go all through a level: their layouts are reused, not made anew.
        for (int i = 0; i < Room / 2; i++)
        {
            _spareLayouts.Push(new TextLayout());
        }
        // Messages logged before this object existed are taken in first, and the subscription
        // follows, so later lines land after them in the ring.
        foreach (var earlier in engine.Log.Recent(_logLines.Length))
        {
            Remember(earlier);
        }
        engine.Log.Written += (level, message) => Remember(level == LogLevel.Info ? message : $"{level}: {message}");
        // The messages are kept on the screen by the size they are drawn at.
        engine.Interface.Messages.Measure = this;
    }

    /// <summary>A message's size as drawn (only when its text changes): laid out once, for the measure and the drawing both.</summary>
    public Vector2 Measure(TextLabel label)
    {
        // The size is in unscaled layout units: the letterbox, the object's scale and LayoutFit
        // are applied in DrawLabel.
        var layout = LabelLayout(label);
        return new Vector2(layout.Width, layout.Height);
    }

    private TextLayout LabelLayout(TextLabel label)
    {
        // Lines break to the label's width; text and box grow together with the object's scale.
        float wrap = MathF.Abs(label.Size.X);
        // A version number stands in for comparing the text itself, so an unchanged label costs
        // one lookup and three comparisons.
        if (!_layouts.TryGetValue(label, out var layout) || layout.Version != label.TextVersion || layout.BaseSize != label.FontSize || layout.WrapWidth != wrap)
        {
            // A label seen for the first time takes a pooled layout; a stale one is refilled in
            // place.
            layout ??= SpareLayout();
            _text.Layout(layout, label.Text, label.FontSize, wrap);
            // Layout is not told the version, so it is stamped here. Without this the label would
            // be laid out again on the next call.
            layout.Version = label.TextVersion;
            _layouts[label] = layout;
        }
        return layout;
    }

    /// <summary>Keeps a log line, encoded once, for the debug overlay.</summary>
    private void Remember(string line)
    {
        // The overlay gives a message one row, so just its first line is kept; a stack trace
        // shrinks to its heading.
        int cut = line.IndexOf('\n');
        if (cut >= 0)
        {
            line = line[..cut];
        }
        if (line.Length > 110)
        {
            line = line[..110] + "…";
        }
        // The trailing zero ends the text as C strings expect. Encoding here spares the overlay
        // from doing it per frame.
        _logLines[_logNext] = Encoding.UTF8.GetBytes(line + "\0");
        _logNext = (_logNext + 1) % _logLines.Length;
        _logCount = Math.Min(_logCount + 1, _logLines.Length);
    }

    public bool ShowDebug { get; set; }

    public void Draw(Letterbox box)
    {
        var elements = _engine.Interface.Elements;
        int n = elements.Count;
        if (_sorted.Length < n)
        {
            // At least doubles, so a slowly growing interface seldom reallocates: 33 elements give
            // 64 slots, 100 give 100. Nothing is copied over because the loop below refills it.
            _sorted = new UIRect[Math.Max(n, _sorted.Length * 2)];
        }
        for (int i = 0; i < n; i++)
        {
            _sorted[i] = elements[i];
        }
        // By order, ties in list order: a stable insertion sort, with no allocation.
        for (int i = 1; i < n; i++)
        {
            var e = _sorted[i];
            int j = i - 1;
            // The strict comparison is what keeps ties in place. With orders 0, 5, 5, 2 the last
            // element moves past both fives and stops after the 0.
            while (j >= 0 && _sorted[j].Order > e.Order)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = e;
        }
        for (int i = 0; i < n; i++)
        {
            var e = _sorted[i];
            // Clears the slot so that the scratch array does not keep a destroyed element alive.
            _sorted[i] = null!;
            switch (e)
            {
                case UIImage image:
                    DrawImage(box, image);
                    break;
                case UIButton button:
                    DrawButton(box, button);
                    break;
                case TextLabel label:
                    DrawLabel(box, label);
                    break;
                case UIArrow arrow:
                    DrawArrow(box, arrow);
                    break;
                case TextInputField field:
                    (_fields ??= new TextFieldView(_text, _engine)).Draw(box, field);
                    break;
            }
        }
        ForgetGone();
        DrawNotice(box);
        if (ShowDebug)
        {
            DrawDebug(box);
        }
        _text.EndFrame();
    }

    /// <summary>Drops the cached text of elements that have been destroyed, a few per frame.</summary>
    private void ForgetGone()
    {
        // The counter advances only while layouts are held, and 119 of 120 such calls end here.
        // The next one walks the whole cache.
        if (_layouts.Count == 0 || ++_sweep % 120 != 0)
        {
            return;
        }
        foreach (var e in _layouts.Keys)
        {
            if (e.IsDestroyed)
            {
                _gone.Add(e);
            }
        }
        // Removal waits until the walk over the keys is done. For a label, removing the caption
        // simply finds nothing.
        for (int i = 0; i < _gone.Count; i++)
        {
            if (_layouts.Remove(_gone[i], out var layout))
            {
                _spareLayouts.Push(layout);
            }
            _captions.Remove(_gone[i]);
        }
        _gone.Clear();
    }

    private TextLayout SpareLayout() => _spareLayouts.Count > 0 ? _spareLayouts.Pop() : new TextLayout();

    /// <summary>An element's rectangle in window pixels.</summary>
    private static Rectangle WindowRect(Letterbox box, UIRect e)
    {
        // Sizes may be negative, hence the absolute values. With y up, the top edge is the centre
        // plus half the height: centre (100, 200) and size 40 by 20 give the canvas point (80,
        // 210).
        var c = e.ScreenCenter;
        var s = e.ScreenSize;
        float w = MathF.Abs(s.X), h = MathF.Abs(s.Y);
        var topLeft = box.CanvasToWindow(new Vector2(c.X - w * 0.5f, c.Y + h * 0.5f));
        return new Rectangle(topLeft.X, topLeft.Y, w * box.Scale, h * box.Scale);
    }

    private static RColor Bytes(Color c) => SceneRenderer.ToBytes(c);

    private static void Shape(ImageShape shape, Rectangle r, Color color)
    {
        // Empty rectangles and practically transparent colours are dropped before any drawing
        // call.
        if (r.Width <= 0f || r.Height <= 0f || color.A <= 0.002f)
        {
            return;
        }
        var c = Bytes(color);
        switch (shape)
        {
            case ImageShape.Rectangle:
                Raylib.DrawRectangleRec(r, c);
                break;
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)(r.X + r.Width * 0.5f), (int)(r.Y + r.Height * 0.5f), r.Width * 0.5f, r.Height * 0.5f, c);
                break;
            case ImageShape.Hand:
                DrawHand(r, c);
                break;
            default:
                Raylib.DrawRectangleRounded(r, 0.6f, 12, c);
                break;
        }
    }

    /// <summary>A pointing hand: palm, a raised index finger, folded fingers and a thumb, with a soft outline.</summary>
    private static void DrawHand(Rectangle r, RColor fill)
    {
        // The hand is drawn in a square on the shorter side, centred in the rectangle: 60 by 100
        // gives u = 60 and a top 20 pixels down.
        float u = MathF.Min(r.Width, r.Height);
        float cx = r.X + r.Width * 0.5f;
        float top = r.Y + (r.Height - u) * 0.5f;
        var edge = new RColor((byte)(fill.R * 0.55f), (byte)(fill.G * 0.55f), (byte)(fill.B * 0.55f), fill.A);
        // The first pass paints all the parts grown by g in the darker colour, the second paints
        // them at true size. Finishing one part at a time would leave outlines running across the
        // joints.
        for (int pass = 0; pass < 2; pass++)
        {
            float g = pass == 0 ? u * 0.04f : 0f;
            var c = pass == 0 ? edge : fill;
            // Index finger.
            Raylib.DrawRectangleRounded(new Rectangle(cx - u * 0.09f - g, top + u * 0.02f - g, u * 0.18f + 2 * g, u * 0.55f + 2 * g), 1f, 10, c);
            // Folded fingers.
            for (int k = 0; k < 3; k++)
            {
                Raylib.DrawRectangleRounded(new Rectangle(cx + u * (0.07f + k * 0.12f) - g, top + u * (0.38f + k * 0.03f) - g, u * 0.13f + 2 * g, u * 0.26f + 2 * g), 1f, 8, c);
            }
            // Palm and thumb.
            Raylib.DrawRectangleRounded(new Rectangle(cx - u * 0.12f - g, top + u * 0.48f - g, u * 0.5f + 2 * g, u * 0.42f + 2 * g), 0.5f, 10, c);
            Raylib.DrawRectangleRounded(new Rectangle(cx - u * 0.3f - g, top + u * 0.42f - g, u * 0.24f + 2 * g, u * 0.14f + 2 * g), 1f, 8, c);
        }
    }

    private static void DrawImage(Letterbox box, UIImage image)
    {
        var r = WindowRect(box, image);
        // A fill that is not finite counts as zero, so the image is not drawn.
        float fill = Math.Clamp(float.IsFinite(image.FillAmount) ? image.FillAmount : 0f, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }
        if (fill >= 1f)
        {
            Shape(image.Shape, r, image.Color);
            return;
        }
        // Scissoring acts when a batch is sent, not when shapes are queued, so what is already
        // queued goes out first.
        Rlgl.DrawRenderBatchActive();
        // The full shape is drawn and cut from the right, so its left end keeps its form: 200
        // pixels at 0.25 show 50. The extra row makes up for flooring the top: y 10.9 and height
        // 20 end at 30.9, while 10 + 20 would stop at 30.
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width * fill), (int)MathF.Ceiling(r.Height) + 1);
        Shape(image.Shape, r, image.Color);
        Raylib.EndScissorMode();
    }

    /// <summary>A thick stroke with round ends, from a to b in window pixels.</summary>
    private static void Stroke(Vector2 a, Vector2 b, float thickness, RColor c)
    {
        // The line itself has square ends; a circle of half the thickness at both points rounds
        // them.
        Raylib.DrawLineEx(a, b, thickness, c);
        Raylib.DrawCircleV(a, thickness * 0.5f, c);
        Raylib.DrawCircleV(b, thickness * 0.5f, c);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // Either winding: the library draws only one of them.
        Raylib.DrawTriangle(a, b, c, color);
        Raylib.DrawTriangle(a, c, b, color);
    }

    /// <summary>The aim arrow: a faint track, then the arrow over it, outlined, with a rounded shaft and a broad head.</summary>
    private static void DrawArrow(Letterbox box, UIArrow arrow)
    {
        var d = arrow.Direction;
        float len = d.Length();
        // Direction gives just the heading, its length being divided out. Written as a negation,
        // the test also rejects NaN.
        if (!(len > 1e-6f) || !float.IsFinite(len))
        {
            return;
        }
        // Canvas y is up, the window's is down.
        var dir = new Vector2(d.X / len, -d.Y / len);
        var side = new Vector2(-dir.Y, dir.X);
        float s = box.Scale;
        var tail = box.CanvasToWindow(arrow.ScreenCenter) + dir * (arrow.Gap * s);
        float thick = MathF.Max(2f, arrow.Thickness * s);
        float edge = MathF.Max(1.5f, thick * 0.22f);
        if (arrow.TrackLength > 0f)
        {
            Stroke(tail, tail + dir * (arrow.TrackLength * s), thick * 0.7f, Bytes(arrow.TrackColor));
        }
        float length = MathF.Max(0f, arrow.Length) * s;
        // A short arrow becomes all head: at thickness 10 the head wants 16, so a length of 12
        // leaves no shaft.
        float head = MathF.Min(length, thick * 1.6f);
        var tip = tail + dir * length;
        var neck = tip - dir * head;
        var outline = Bytes(arrow.OutlineColor);
        var fill = Bytes(arrow.Color);
        float wing = thick * 1.15f;
        for (int pass = 0; pass < 2; pass++)
        {
            float g = pass == 0 ? edge : 0f;
            var c = pass == 0 ? outline : fill;
            if (neck != tail)
            {
                Stroke(tail, neck, thick + 2f * g, c);
            }
            // In the outline pass the sides and base move out by g, but the tip must go further
            // for an even border. Half the head's width is 1.15 and its length 1.6 thicknesses,
            // which calls for about 1.7 g at the point.
            Triangle(tip + dir * (g * 1.8f), neck + side * (wing + g) - dir * g, neck - side * (wing + g) - dir * g, c);
        }
    }

    private void DrawButton(Letterbox box, UIButton button)
    {
        var r = WindowRect(box, button);
        var color = button.Color;
        bool pressed = button.Pressed;
        if (pressed)
        {
            // Darkened before the shadow is derived, so the shadow dims along with the face.
            color = color with { R = color.R * 0.78f, G = color.G * 0.78f, B = color.B * 0.78f };
        }
        // A drop under the face gives it depth; pressing pushes the face down onto it.
        float drop = MathF.Max(2f, 6f * box.Scale);
        var shadow = color with { R = color.R * 0.62f, G = color.G * 0.62f, B = color.B * 0.62f };
        if (button.Shape != ImageShape.Hand)
        {
            Shape(button.Shape, r with { Y = r.Y + drop }, shadow);
        }
        // At scale 1 the drop is 6 pixels, so a pressed face sinks 4.2 and leaves 1.8 of shadow
        // showing.
        var face = pressed ? r with { Y = r.Y + drop * 0.7f } : r;
        Shape(button.Shape, face, color);
        // The "or" belongs to the pattern, so the pressed test applies to both shapes.
        if (button.Shape is ImageShape.Rounded or ImageShape.Rectangle && !pressed)
        {
            // A faint highlight along the top.
            var shine = new Rectangle(face.X + face.Width * 0.08f, face.Y + face.Height * 0.1f, face.Width * 0.84f, face.Height * 0.28f);
            Raylib.DrawRectangleRounded(shine, 1f, 10, new RColor((byte)255, (byte)255, (byte)255, (byte)(36 * Math.Clamp(color.A, 0f, 1f))));
        }
        string caption = button.Caption ?? "";
        if (caption.Length == 0)
        {
            return;
        }
        // Wraps at 92% of the unscaled width, leaving a margin at the sides. Scale enters when
        // drawing, so resizing the window does not break the lines anew.
        float wrap = MathF.Abs(button.Size.X) * 0.92f;
        if (!_layouts.TryGetValue(button, out var layout) || !string.Equals(_captions.GetValueOrDefault(button), caption, StringComparison.Ordinal)
            || layout.BaseSize != button.FontSize || layout.WrapWidth != wrap)
        {
            layout ??= SpareLayout();
            _text.Layout(layout, caption, button.FontSize, wrap);
            _layouts[button] = layout;
            _captions[button] = caption;
        }
        // Placed by the face rather than the button's rectangle, so the caption sinks with a
        // press.
        _text.Draw(layout, face.X, face.X + face.Width, face.Y + face.Height * 0.5f, box.Scale * MathF.Abs(button.Transform.LossyScale.Y), TextAlign.Center,
            button.CaptionColor, new Color(0, 0, 0, 0.25f));
    }

    private void DrawLabel(Letterbox box, TextLabel label)
    {
        if (label.HiddenByLayout)
        {
            return;
        }
        var layout = LabelLayout(label);
        if (layout.Runs.Count == 0 || label.Color.A <= 0.002f)
        {
            return;
        }
        var r = WindowRect(box, label);
        float scale = box.Scale * MathF.Abs(label.Transform.LossyScale.Y) * label.LayoutFit;
        _text.Draw(layout, r.X, r.X + r.Width, r.Y + r.Height * 0.5f, scale, label.Align, label.Color, label.OutlineColor);
    }

    private void DrawNotice(Letterbox box)
    {
        string? notice = _engine.Notice;
        if (notice == null || _engine.Time.RealTime >= _engine.NoticeUntil)
        {
            return;
        }
        // A reference check is enough: an equal text in a new string merely costs one more layout.
        if (!ReferenceEquals(_noticeText, notice))
        {
            // Tags in a message are shown as written, not read as markup.
            _text.Layout(_notice, notice.Replace("<", "‹").Replace(">", "›"), 22f, box.CanvasWidth - 60f);
            _noticeText = notice;
        }
        float s = box.Scale;
        float pad = 14f * s;
        // Margins of 12 and padding of 14 on both sides leave CanvasWidth - 52 for text, 8 points
        // more than the wrap width.
        float w = (box.CanvasWidth - 24f) * s;
        float h = _notice.Height * s + pad * 2f;
        var rect = new Rectangle(box.OffsetX + 12f * s, box.OffsetY + 12f * s, w, h);
        // Roundness is a share of the shorter side, so dividing by h holds the corner radius at 12
        // canvas points however tall the notice grows, up to the cap of 1.
        Raylib.DrawRectangleRounded(rect, MathF.Min(1f, 24f * s / h), 10, new RColor(34, 28, 48, 250));
        Raylib.DrawRectangleRoundedLinesEx(rect, MathF.Min(1f, 24f * s / h), 10, MathF.Max(1f, 2f * s), new RColor(255, 120, 90, 255));
        _text.Draw(_notice, rect.X + pad, rect.X + rect.Width - pad, rect.Y + h * 0.5f, s, TextAlign.Left, new Color(1f, 0.96f, 0.9f), Color.Clear);
    }

    private void DrawDebug(Letterbox box)
    {
        double now = Raylib.GetTime();
        if (now - _fpsAt > 0.5)
        {
            _fpsAt = now;
            // Bytes the game thread allocated per frame since the last refresh (this line's own included).
            long alloc = GC.GetAllocatedBytesForCurrentThread();
            // At least 1, so the division below is defined when no frame has passed. The first
            // refresh averages from frame zero, as both marks start at 0.
            long frames = Math.Max(1, _engine.Time.FrameCount - _framesAt);
            long perFrame = (alloc - _allocAt) / frames;
            _allocAt = alloc;
            _framesAt = _engine.Time.FrameCount;
            _fpsLine = Encoding.UTF8.GetBytes($"{Raylib.GetFPS()} fps  frame {_engine.Time.FrameCount}  level {_engine.Scenes.ActiveSceneIndex}  objects {_engine.RootCount}  {perFrame} B/frame\0");
        }
        float s = box.Scale;
        float size = MathF.Max(10f, 15f * s);
        float lineH = size * 1.2f;
        // One row for the frame figures plus one per log line, with 6 points of padding above and
        // below. The panel stands on the canvas's bottom edge and grows upward.
        float h = lineH * (_logCount + 1) + 12f * s;
        float y0 = box.OffsetY + box.Height - h;
        Raylib.DrawRectangle((int)box.OffsetX, (int)y0, (int)box.Width, (int)h, new RColor(10, 12, 20, 190));
        float x = box.OffsetX + 8f * s;
        float y = y0 + 6f * s;
        _text.DrawPlain(_fpsLine, new Vector2(x, y), size, new RColor(140, 255, 160, 255));
        for (int i = 0; i < _logCount; i++)
        {
            y += lineH;
            // Runs from oldest to newest. With _logNext 3 and a full ring, i = 0 gives (3 - 16 + 0
            // + 16) % 16 = 3, the oldest slot. Adding the length keeps the remainder from going
            // negative.
            var line = _logLines[(_logNext - _logCount + i + _logLines.Length) % _logLines.Length];
            _text.DrawPlain(line, new Vector2(x, y), size, new RColor(235, 235, 240, 255));
        }
    }

    /// <summary>Fills the window outside the canvas.</summary>
    public static void DrawBars(Letterbox box, int windowWidth, int windowHeight)
    {
        var bar = new RColor(18, 20, 28, 255);
        // Edges are rounded, not widths, so the bars end on whole pixels. Where bars meet in a
        // corner they overlap unseen, as the colour is opaque.
        int left = (int)MathF.Round(box.OffsetX);
        int top = (int)MathF.Round(box.OffsetY);
        int right = (int)MathF.Round(box.OffsetX + box.Width);
        int bottom = (int)MathF.Round(box.OffsetY + box.Height);
        if (left > 0)
        {
            Raylib.DrawRectangle(0, 0, left, windowHeight, bar);
        }
        if (right < windowWidth)
        {
            Raylib.DrawRectangle(right, 0, windowWidth - right, windowHeight, bar);
        }
        if (top > 0)
        {
            Raylib.DrawRectangle(0, 0, windowWidth, top, bar);
        }
        if (bottom < windowHeight)
        {
            Raylib.DrawRectangle(0, bottom, windowWidth, windowHeight - bottom, bar);
        }
    }
}
