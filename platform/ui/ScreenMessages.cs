using System.Numerics;
using Lifeline.Platform.Render;

namespace Lifeline.Platform.UI;

/// <summary>What kind of passing message a label is, for the screen's message layout.</summary>
public enum MessageKind
{
    /// <summary>Not a message: the screen's own texts (titles, panels, buttons) are laid out by hand.</summary>
    None = 0,

    /// <summary>A sign that stands on a thing of the level (a block's "×2"): hidden while a newer message covers it, while it does not fit on the screen, and while an end panel shows.</summary>
    Sign = 1,

    /// <summary>A text that pops up and fades (praise, "+1"): kept inside the screen; a newer message over it, or an end panel, puts it out for good.</summary>
    Float = 2,
}

/// <summary>Measures a label's text as the view will draw it: its width and height in canvas pixels at the label's font size, broken to its width.</summary>
public interface ITextMeasure
{
    Vector2 Measure(TextLabel label);
}

/// <summary>
/// Lays the passing messages out once a frame, after the frame's ticks and before drawing: one
/// message to a place (where two cover each other, the newer stays), every pop-up inside the
/// screen, none over the screen's own texts and controls (the header, a level's instructions, the
/// buttons and meters), and none at all while an end panel shows. The view draws only what is left shown.
/// </summary>
public sealed class ScreenMessages
{
    /// <summary>Canvas pixels kept clear between a pop-up and the screen's edge.</summary>
    public const float EdgeMargin = 8f;

    private TextLabel[] _order = new TextLabel[16];
    private Rect[] _kept = new Rect[16];
    // The header, the buttons, the meters and a level's texts, with room to spare: grown inside a frame, it would allocate.
    private Rect[] _own = new Rect[48];
    private long _stamps;

    /// <summary>The view's measure of text; without one (headless) an estimate of the shipped font stands in.</summary>
    public ITextMeasure? Measure { get; set; }

    /// <summary>Whether an end panel covered the screen at the last layout.</summary>
    public bool Covered { get; private set; }

    /// <summary>A fresh stamp: the later of two messages has the higher one.</summary>
    public long NextStamp() => ++_stamps;

    /// <summary>A rectangle in canvas pixels, y up.</summary>
    public readonly record struct Rect(float Left, float Bottom, float Right, float Top)
    {
        public float Width => Right - Left;

        public float Height => Top - Bottom;

        public bool Overlaps(Rect o) => Left < o.Right && o.Left < Right && Bottom < o.Top && o.Bottom < Top;

        public bool Inside(ScreenSize s) => Left >= 0f && Bottom >= 0f && Right <= s.Width && Top <= s.Height;
    }

    public void LayOut(InterfaceWorld ui, ScreenSize screen)
    {
        var elements = ui.Elements;
        bool covered = false;
        int n = 0;
        int own = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.CoversPlay)
            {
                covered = true;
            }
            if (e is TextLabel { Message: not MessageKind.None } label)
            {
                if (n == _order.Length)
                {
                    Array.Resize(ref _order, n * 2);
                    Array.Resize(ref _kept, n * 2);
                }
                _order[n++] = label;
            }
        }
        Covered = covered;
        // The screen's own texts are walked and measured only when a message may need to give way
        // to them: most frames have no message up, and an end panel hides every one anyway.
        if (n > 0 && !covered)
        {
            own = OwnRects(elements);
        }
        // Newest first: a stable insertion sort by stamp, with no allocation.
        for (int i = 1; i < n; i++)
        {
            var m = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].MessageStamp < m.MessageStamp)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = m;
        }
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var m = _order[i];
            _order[i] = null!;
            m.LayoutShift = Vector2.Zero;
            m.LayoutFit = 1f;
            if (m.MessageRetired || covered || !HasInk(m))
            {
                Hide(m);
                continue;
            }
            var r = TextRect(m);
            if (m.Message == MessageKind.Float)
            {
                // Wider than the screen's room: drawn smaller, never cut at the edges.
                float room = screen.Width - 2f * EdgeMargin;
                if (r.Width > room && r.Width > 0f)
                {
                    m.LayoutFit = room / r.Width;
                    r = TextRect(m);
                }
                var shift = IntoScreen(r, screen);
                m.LayoutShift = shift;
                r = new Rect(r.Left + shift.X, r.Bottom + shift.Y, r.Right + shift.X, r.Top + shift.Y);
            }
            else if (!r.Inside(screen))
            {
                m.HiddenByLayout = true;
                continue;
            }
            bool clear = true;
            for (int k = 0; k < kept; k++)
            {
                if (_kept[k].Overlaps(r))
                {
                    clear = false;
                    break;
                }
            }
            for (int k = 0; clear && k < own; k++)
            {
                clear = !_own[k].Overlaps(r);
            }
            if (!clear)
            {
                Hide(m);
                continue;
            }
            m.HiddenByLayout = false;
            m.LaidOutRect = r;
            _kept[kept++] = r;
        }
    }

    // The screen's own texts and controls stay readable: a message gives way to them.
    private int OwnRects(List<UIRect> elements)
    {
        int own = 0;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            Rect r;
            if (e is TextLabel t)
            {
                if (t.Message != MessageKind.None || !HasInk(t) || t.HiddenByLayout)
                {
                    continue;
                }
                r = TextRect(t);
            }
            else
            {
                if (!e.KeepClear || e.ScreenSize.X * e.ScreenSize.Y == 0f)
                {
                    continue;
                }
                var (min, max) = e.ScreenRect;
                r = new Rect(min.X, min.Y, max.X, max.Y);
            }
            if (own == _own.Length)
            {
                Array.Resize(ref _own, own * 2);
            }
            _own[own++] = r;
        }
        return own;
    }

    // A sign comes back once it is clear again; a pop-up that made way has had its moment.
    private static void Hide(TextLabel m)
    {
        m.HiddenByLayout = true;
        if (m.Message == MessageKind.Float)
        {
            m.MessageRetired = true;
        }
    }

    private static bool HasInk(TextLabel m)
    {
        var s = m.Transform.LossyScale;
        return m.Text.Length > 0 && m.Color.A > 0.002f && MathF.Abs(s.X) > 1e-4f && MathF.Abs(s.Y) > 1e-4f;
    }

    /// <summary>Where the label's text is drawn, in canvas pixels: its measured size at its scale, placed by its alignment in its box.</summary>
    public Rect TextRect(TextLabel m)
    {
        var text = MeasuredText(m);
        var s = m.Transform.LossyScale;
        float sy = MathF.Abs(s.Y) * m.LayoutFit;
        float w = text.X * sy, h = text.Y * sy;
        var c = m.ScreenCenter;
        float box = MathF.Abs(m.Size.X * s.X);
        float left = m.Align switch
        {
            TextAlign.Left => c.X - box * 0.5f,
            TextAlign.Right => c.X + box * 0.5f - w,
            _ => c.X - w * 0.5f,
        };
        return new Rect(left, c.Y - h * 0.5f, left + w, c.Y + h * 0.5f);
    }

    private Vector2 MeasuredText(TextLabel m)
    {
        if (m.MeasuredVersion != m.TextVersion || m.MeasuredFontSize != m.FontSize || m.MeasuredWrap != m.Size.X)
        {
            float wrap = MathF.Abs(m.Size.X);
            m.MeasuredText = Measure?.Measure(m) ?? Estimate(m.Text, m.FontSize, wrap);
            m.MeasuredVersion = m.TextVersion;
            m.MeasuredFontSize = m.FontSize;
            m.MeasuredWrap = m.Size.X;
        }
        return m.MeasuredText;
    }

    /// <summary>The shift that brings a rectangle inside the screen's margin (centred where it is wider than the room).</summary>
    public static Vector2 IntoScreen(Rect r, ScreenSize screen)
    {
        return new Vector2(Into(r.Left, r.Right, screen.Width), Into(r.Bottom, r.Top, screen.Height));

        static float Into(float lo, float hi, float size)
        {
            float room = size - 2f * EdgeMargin;
            if (hi - lo > room)
            {
                return size * 0.5f - (lo + hi) * 0.5f;
            }
            if (lo < EdgeMargin)
            {
                return EdgeMargin - lo;
            }
            if (hi > size - EdgeMargin)
            {
                return size - EdgeMargin - hi;
            }
            return 0f;
        }
    }

    // Typical advances of the shipped bold face, in ems.
    private static float Advance(char ch) => ch switch
    {
        'I' or 'i' or 'l' or 'j' or '!' or '.' or ',' or ':' or ';' or '\'' or '|' => 0.4f,
        'f' or 't' or 'r' => 0.5f,
        'M' or 'W' or 'm' or 'w' => 1.02f,
        _ when char.IsUpper(ch) || char.IsDigit(ch) => 0.76f,
        _ when char.IsLower(ch) => 0.66f,
        _ => 0.6f,
    };

    /// <summary>
    /// The width and height of a text in the shipped bold face, from its letters' typical advances,
    /// broken at spaces to the wrap width as the view breaks it: close enough to keep a message on
    /// the screen where no view measures. Size tags are skipped.
    /// </summary>
    public static Vector2 Estimate(string text, float fontSize, float wrapWidth)
    {
        float line = 0f, word = 0f, widest = 0f;
        int lines = 1;
        for (int i = 0; i <= text.Length; i++)
        {
            char ch = i < text.Length ? text[i] : '\n';
            if (ch == '<')
            {
                int close = text.IndexOf('>', i);
                if (close > i)
                {
                    i = close;
                    continue;
                }
            }
            if (ch is ' ' or '\n')
            {
                float space = line > 0f ? fontSize * 0.35f : 0f;
                if (wrapWidth > 0f && line > 0f && line + space + word > wrapWidth)
                {
                    widest = MathF.Max(widest, line);
                    lines++;
                    line = word;
                }
                else
                {
                    line += space + word;
                }
                word = 0f;
                if (ch == '\n' && i < text.Length)
                {
                    widest = MathF.Max(widest, line);
                    line = 0f;
                    lines++;
                }
                continue;
            }
            word += fontSize * Advance(ch);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest, lines * fontSize * 1.2f);
    }
}
