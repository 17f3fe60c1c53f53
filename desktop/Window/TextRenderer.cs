using System.Numerics;
using System.Text;
using Lifeline.Platform.Content;
using Lifeline.Platform.Core;
using Lifeline.Platform.UI;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>A piece of text in one size and colour, kept as the null-terminated UTF-8 the library reads.</summary>
public sealed class TextRun
{
    public byte[] Utf8 = [0];
    public float Size;
    public Color? Color;
    public int Line;
    public float Width;
}

/// <summary>A text split into runs by its size and colour tags, measured in canvas pixels.</summary>
public sealed class TextLayout
{
    public readonly List<TextRun> Runs = new(4);
    public readonly List<float> LineWidths = new(4);
    public readonly List<float> LineHeights = new(4);

    /// <summary>Runs of earlier texts, kept with their buffers for the next text laid out here.</summary>
    private readonly List<TextRun> _spare = new(4);

    public TextLayout()
    {
        // Room for a short text of a few runs, so a praise or a caption laid out here first allocates nothing.
        for (int i = 0; i < 2; i++)
        {
            _spare.Add(new TextRun { Utf8 = new byte[48] });
        }
    }

    /// <summary>Moves the runs aside for reuse, leaving <see cref="Runs"/> empty.</summary>
    internal void Recycle()
    {
        _spare.AddRange(Runs);
        Runs.Clear();
    }

    /// <summary>A run added to <see cref="Runs"/>, reused from an earlier text where one is spare.</summary>
    internal TextRun NewRun()
    {
        TextRun run;
        if (_spare.Count > 0)
        {
            run = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
        }
        else
        {
            run = new TextRun();
        }
        Runs.Add(run);
        return run;
    }
    public float Height;
    public float Width;
    public int Version = -1;
    public string? Source;
    public float BaseSize;
    public float WrapWidth;
}

/// <summary>
/// Text with the game's TTF font (built-in pixel font only when that cannot be loaded). Labels
/// keep their encoded runs until their text changes, so drawing them allocates nothing.
/// Rich text: <c>&lt;size=N&gt;…&lt;/size&gt;</c> in canvas pixels and <c>&lt;color=#rrggbb&gt;…&lt;/color&gt;</c>.
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    private const int BaseSize = 96;
    private const float Spacing = 0.02f;

    // Beside ASCII and Latin-1, what the game's screens use.
    private const string Symbols = "★☆✓✔✗✘…•·←→↑↓↻↺⟲⟳♥♡×÷−°€£™©®–—‘’“”‹›«»▶◀▲▼●○■□✦✧⚡☺☹";

    private readonly Font _font;
    private readonly bool _ownFont;
    private readonly TextCache _cache = new();

    /// <summary>The font's glyphs drawn into one picture, made off the window's thread; only its upload needs the window.</summary>
    public sealed class Atlas
    {
        internal IntPtr Glyphs;
        internal IntPtr Recs;
        internal Image Picture;
        internal int Count;
        internal string Path = "";
    }

    /// <summary>
    /// Rasterises the font's glyphs on a worker thread, so that the work overlaps the opening of
    /// the window; hand the result to the constructor. Null inside the task when the font cannot be read.
    /// </summary>
    public static Task<Atlas?> Prepare(string contentRoot) => Task.Run(() => Rasterise(contentRoot));

    private static Atlas? Rasterise(string contentRoot)
    {
        string path = Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf");
        var atlas = new Atlas { Path = path };
        byte[] data;
        try
        {
            data = ContentFile.ReadAllBytes(path, 32 << 20);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return atlas;
        }
        var points = CodePoints(contentRoot);
        fixed (byte* d = data)
        fixed (int* cp = points)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, cp, points.Length, FontType.Default);
            if (glyphs == null)
            {
                return atlas;
            }
            Rectangle* recs = null;
            var picture = Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, BaseSize, Padding, 0);
            // Smaller copies for small text, made here rather than by the driver: a software
            // driver makes them slowly, on the thread that opens the window.
            Raylib.ImageMipmaps(&picture);
            atlas.Picture = picture;
            atlas.Glyphs = (IntPtr)glyphs;
            atlas.Recs = (IntPtr)recs;
            atlas.Count = points.Length;
        }
        return atlas;
    }

    private const int Padding = 4;

    public TextRenderer(string contentRoot, Log log)
        : this(Rasterise(contentRoot), log)
    {
    }

    public TextRenderer(Atlas? atlas, Log log)
    {
        if (atlas != null && atlas.Glyphs != IntPtr.Zero && atlas.Picture.Data != null)
        {
            var tex = Raylib.LoadTextureFromImage(atlas.Picture);
            Raylib.UnloadImage(atlas.Picture);
            _font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = atlas.Count,
                GlyphPadding = Padding,
                Texture = tex,
                Recs = (Rectangle*)atlas.Recs,
                Glyphs = (GlyphInfo*)atlas.Glyphs,
            };
            if (Raylib.IsFontValid(_font) && _font.Texture.Id != 0)
            {
                _ownFont = true;
                if (tex.Mipmaps <= 1)
                {
                    Raylib.GenTextureMipmaps(ref tex);
                    _font.Texture = tex;
                }
                Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
                return;
            }
            Raylib.UnloadFont(_font);
        }
        log.Warning($"The font {atlas?.Path ?? "content/fonts/DejaVuSans-Bold.ttf"} could not be loaded; text uses the built-in pixel font.");
        _font = Raylib.GetFontDefault();
    }

    public Font Font => _font;

    /// <summary>Every code point the game may show: ASCII, Latin-1, symbols, and anything beyond in the content files.</summary>
    private static int[] CodePoints(string contentRoot)
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++)
        {
            set.Add(c);
        }
        for (int c = 160; c < 256; c++)
        {
            set.Add(c);
        }
        AddAll(set, Symbols);
        try
        {
            foreach (var file in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories))
            {
                string text;
                try
                {
                    // Never a pipe or a device: the window would wait on it before it opens.
                    text = Encoding.UTF8.GetString(ContentFile.ReadAllBytes(file));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Refused with its name where the game reads it.
                    continue;
                }
                AddAll(set, text, onlyBeyondAscii: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The fixed set still covers the game's own strings.
        }
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    private static void AddAll(SortedSet<int> set, string text, bool onlyBeyondAscii = false)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && (!onlyBeyondAscii || rune.Value > 127) && !Rune.IsControl(rune))
            {
                set.Add(rune.Value);
            }
        }
    }

    /// <summary>
    /// Rebuilds <paramref name="layout"/> from <paramref name="text"/> at a base size (canvas pixels),
    /// breaking lines at spaces to stay within <paramref name="wrapWidth"/> (0: no wrapping).
    /// </summary>
    public void Layout(TextLayout layout, string text, float baseSize, float wrapWidth = 0f)
    {
        layout.Recycle();
        layout.LineWidths.Clear();
        layout.LineHeights.Clear();
        layout.Source = text;
        layout.BaseSize = baseSize;
        layout.WrapWidth = wrapWidth;

        // First the pieces of one size and colour (their characters side by side in one buffer,
        // kept between calls: a counter that changes every frame lays out with no garbage), then
        // the lines they fill.
        var pieces = _pieces;
        var sizes = _sizes;
        var colors = _colors;
        pieces.Clear();
        sizes.Clear();
        colors.Clear();
        if (_chars.Length < text.Length)
        {
            _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        }
        var chars = _chars;
        int count = 0, pieceStart = 0;
        float size = baseSize;
        Color? color = null;
        bool newLine = false;

        void Flush(bool lineBreak)
        {
            if (count > pieceStart || lineBreak)
            {
                pieces.Add(new Piece(pieceStart, count - pieceStart, size, color, newLine));
                newLine = false;
                pieceStart = count;
            }
            if (lineBreak)
            {
                newLine = true;
            }
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<' && TryTag(text, i, out int end, out var name, out var value, out bool closing))
            {
                Flush(false);
                if (name == Tag.Size)
                {
                    if (closing)
                    {
                        size = sizes.Count > 0 ? sizes.Pop() : baseSize;
                    }
                    else
                    {
                        sizes.Push(size);
                        size = ParseSize(value, size, baseSize);
                    }
                }
                else if (closing)
                {
                    color = colors.Count > 0 ? colors.Pop() : null;
                }
                else
                {
                    colors.Push(color);
                    color = value.Length > 0 && Color.TryParseHex(value, out var c) ? c : color;
                }
                i = end;
                continue;
            }
            if (ch == '\n')
            {
                Flush(true);
                i++;
                continue;
            }
            // A NUL would end the text early for the library; carriage returns only double the line breaks.
            if (ch != '\r' && ch != '\0')
            {
                chars[count++] = ch;
            }
            i++;
        }
        Flush(false);

        int line = 0;
        float x = 0f;
        for (int p = 0; p < pieces.Count; p++)
        {
            var piece = pieces[p];
            float pieceSize = piece.Size;
            if (piece.NewLine)
            {
                line++;
                x = 0f;
            }
            ReadOnlySpan<char> rest = chars.AsSpan(piece.Start, piece.Length);
            while (rest.Length > 0)
            {
                float w = Measure(rest, pieceSize);
                if (wrapWidth <= 0f || x + w <= wrapWidth)
                {
                    AddRun(layout, rest, pieceSize, piece.Color, line, w);
                    x += w;
                    break;
                }
                int split = -1;
                for (int k = rest.LastIndexOf(' '); k > 0; k = rest[..k].LastIndexOf(' '))
                {
                    if (x + Measure(rest[..k], pieceSize) <= wrapWidth)
                    {
                        split = k;
                        break;
                    }
                }
                if (split < 0 && x > 0f)
                {
                    // Nothing of this piece fits after what the line holds: start it on the next line.
                    line++;
                    x = 0f;
                    rest = rest.TrimStart(' ');
                    continue;
                }
                if (split < 0)
                {
                    // One word wider than the line: it stands alone.
                    split = rest.IndexOf(' ');
                    if (split < 0)
                    {
                        AddRun(layout, rest, pieceSize, piece.Color, line, w);
                        x += w;
                        break;
                    }
                }
                var head = rest[..split];
                AddRun(layout, head, pieceSize, piece.Color, line, Measure(head, pieceSize));
                line++;
                x = 0f;
                rest = rest[(split + 1)..].TrimStart(' ');
            }
        }

        int lines = line + 1;
        for (int l = 0; l < lines; l++)
        {
            layout.LineWidths.Add(0f);
            layout.LineHeights.Add(0f);
        }
        for (int r = 0; r < layout.Runs.Count; r++)
        {
            var run = layout.Runs[r];
            layout.LineWidths[run.Line] += run.Width;
            layout.LineHeights[run.Line] = MathF.Max(layout.LineHeights[run.Line], run.Size);
        }
        layout.Height = 0f;
        layout.Width = 0f;
        for (int l = 0; l < lines; l++)
        {
            if (layout.LineHeights[l] == 0f)
            {
                layout.LineHeights[l] = baseSize;
            }
            layout.Height += layout.LineHeights[l] * (l < lines - 1 ? 1.12f : 1f);
            layout.Width = MathF.Max(layout.Width, layout.LineWidths[l]);
        }
    }

    /// <summary>A stretch of one size and colour in the layout's character buffer.</summary>
    private readonly record struct Piece(int Start, int Length, float Size, Color? Color, bool NewLine);

    private readonly List<Piece> _pieces = new(16);
    private readonly Stack<float> _sizes = new(8);
    private readonly Stack<Color?> _colors = new(8);
    private char[] _chars = new char[256];
    private byte[] _measureUtf8 = new byte[1024];

    private static void AddRun(TextLayout layout, ReadOnlySpan<char> text, float size, Color? color, int line, float width)
    {
        if (text.Length == 0)
        {
            return;
        }
        var run = layout.NewRun();
        Encode(text, ref run.Utf8);
        run.Size = size;
        run.Color = color;
        run.Line = line;
        run.Width = width;
    }

    /// <summary>Writes <paramref name="text"/> as NUL-terminated UTF-8 into <paramref name="buffer"/>, growing it only when it is too short.</summary>
    private static void Encode(ReadOnlySpan<char> text, ref byte[] buffer)
    {
        int bytes = Encoding.UTF8.GetByteCount(text);
        if (buffer.Length < bytes + 1)
        {
            buffer = new byte[Math.Max(bytes + 1, 16)];
        }
        Encoding.UTF8.GetBytes(text, buffer);
        buffer[bytes] = 0;
    }

    /// <summary>Width of a text in canvas pixels at a size.</summary>
    public float Measure(string text, float size) => Measure(text.AsSpan(), size);

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        Encode(text, ref _measureUtf8);
        return Measure(_measureUtf8, size);
    }

    private static float ParseSize(ReadOnlySpan<char> value, float current, float baseSize)
    {
        var v = value.Trim();
        bool percent = v.EndsWith('%');
        if (percent)
        {
            v = v[..^1];
        }
        if (v.Length == 0 || !float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n <= 0f)
        {
            return current;
        }
        return Math.Clamp(percent ? baseSize * n / 100f : n, 1f, 1000f);
    }

    private enum Tag
    {
        None,
        Size,
        Color,
    }

    /// <summary>Recognises &lt;size=…&gt;, &lt;/size&gt;, &lt;color=…&gt; and &lt;/color&gt;; anything else stays text.</summary>
    private static bool TryTag(string s, int start, out int end, out Tag name, out ReadOnlySpan<char> value, out bool closing)
    {
        end = start;
        name = Tag.None;
        value = default;
        closing = false;
        int close = s.IndexOf('>', start);
        if (close < 0 || close - start > 40)
        {
            return false;
        }
        var body = s.AsSpan(start + 1, close - start - 1).Trim();
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..].Trim();
        }
        int eq = body.IndexOf('=');
        var key = eq >= 0 ? body[..eq].Trim() : body;
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            name = Tag.Size;
        }
        else if (key.Equals("color", StringComparison.OrdinalIgnoreCase) || key.Equals("colour", StringComparison.OrdinalIgnoreCase))
        {
            name = Tag.Color;
        }
        else
        {
            return false;
        }
        if (!closing && eq < 0)
        {
            return false;
        }
        if (eq >= 0)
        {
            value = body[(eq + 1)..].Trim().Trim('"');
        }
        end = close + 1;
        return true;
    }

    /// <summary>
    /// Draws a laid-out text in the window: centred vertically on <paramref name="centerY"/>, aligned
    /// in the box from <paramref name="left"/> to <paramref name="right"/>. Sizes scale by <paramref name="scale"/>.
    /// </summary>
    public void Draw(TextLayout layout, float left, float right, float centerY, float scale, TextAlign align, Color color, Color outline)
    {
        if (outline.A * color.A > 0.01f && _cache.TryDraw(this, layout, left, right, centerY, scale, align, color, outline))
        {
            return;
        }
        DrawDirect(layout, left, right, centerY, scale, align, color, outline);
    }

    /// <summary>Call once a frame, after the interface: the cached pictures of texts no longer shown go.</summary>
    public void EndFrame() => _cache.EndFrame();

    /// <summary>The most text pictures made in any one frame so far (see <see cref="TextCache.BuildsPerFrame"/>).</summary>
    public int MostPicturesInAFrame => _cache.MostBuiltInAFrame;

    /// <summary>Draws the text's glyphs now, outline and all (what the cache draws into its pictures).</summary>
    internal void DrawDirect(TextLayout layout, float left, float right, float centerY, float scale, TextAlign align, Color color, Color outline)
    {
        float y = centerY - layout.Height * scale * 0.5f;
        int run = 0;
        for (int l = 0; l < layout.LineWidths.Count; l++)
        {
            float lineH = layout.LineHeights[l] * scale;
            float lineW = layout.LineWidths[l] * scale;
            float x = align switch
            {
                TextAlign.Left => left,
                TextAlign.Right => right - lineW,
                _ => (left + right - lineW) * 0.5f,
            };
            for (; run < layout.Runs.Count && layout.Runs[run].Line == l; run++)
            {
                var r = layout.Runs[run];
                float size = r.Size * scale;
                // Runs of different sizes share a baseline near the bottom of the line.
                float top = y + (lineH - size) * 0.8f;
                var c = r.Color is Color rc ? rc with { A = rc.A * color.A } : color;
                DrawRun(r.Utf8, new Vector2(x, top), size, c, outline with { A = outline.A * color.A });
                x += r.Width * scale;
            }
            y += lineH * 1.12f;
        }
    }

    private void DrawRun(byte[] utf8, Vector2 at, float size, Color color, Color outline)
    {
        fixed (byte* p = utf8)
        {
            var text = (sbyte*)p;
            float spacing = size * Spacing;
            if (outline.A > 0.01f)
            {
                float d = MathF.Max(1f, size * 0.06f);
                var oc = SceneRenderer.ToBytes(outline);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    Raylib.DrawTextEx(_font, text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, size, spacing, oc);
                }
            }
            Raylib.DrawTextEx(_font, text, at, size, spacing, SceneRenderer.ToBytes(color));
        }
    }

    /// <summary>Plain text at a window point (overlays); <paramref name="utf8"/> is null-terminated.</summary>
    public void DrawPlain(byte[] utf8, Vector2 at, float size, RColor color)
    {
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(_font, (sbyte*)p, at, size, size * Spacing, color);
        }
    }

    public float Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8)
        {
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size * Spacing).X;
        }
    }

    public void Dispose()
    {
        _cache.Dispose();
        if (_ownFont)
        {
            Raylib.UnloadFont(_font);
        }
    }
}
