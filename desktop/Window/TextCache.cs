using System.Numerics;
using Lifeline.Platform.UI;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Outlined text drawn once into a picture of its own and then put on screen as one quad a frame.
/// An outline is the text drawn nine times; a software rasteriser pays for every one of those
/// glyph pixels, every frame, for titles that do not change for the whole level. A text that
/// changes every frame (a counter) is drawn directly instead: caching it would only add work.
/// </summary>
public sealed class TextCache : IDisposable
{
    private const int ForgetAfterFrames = 120;

    private sealed class Entry
    {
        public RenderTexture2D Picture;
        public int Width, Height;
        public string? Source;
        public float Scale;
        public TextAlign Align;
        public RColor Color, Outline;
        public int Runs;
        public long UsedFrame, BuiltFrame;
        public int Rebuilds;
        public long DirectUntil;
        public float BaseSize, WrapWidth, LayoutHeight;
    }

    private const int Room = 64;

    private readonly Dictionary<TextLayout, Entry> _entries = new(Room, ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _spare = new(Room);
    private readonly List<TextLayout> _gone = new(Room);
    private long _frame;

    /// <summary>Pictures made so far: a figure for the debug view and tests.</summary>
    public int Builds { get; private set; }

    /// <summary>
    /// Pictures made in one frame at most. Each one switches the software renderer to another
    /// target and back, which holds the frame; a panel that comes in with many new texts (the win)
    /// has them made one a frame.
    /// </summary>
    public const int BuildsPerFrame = 1;

    private int _builtThisFrame;

    /// <summary>The most pictures made in any one frame so far.</summary>
    public int MostBuiltInAFrame { get; private set; }

    public int Count => _entries.Count;

    public TextCache()
    {
        for (int i = 0; i < Room / 2; i++)
        {
            _spare.Push(new Entry());
        }
    }

    /// <summary>
    /// Draws <paramref name="layout"/> through its picture, making it when the text, size or
    /// colours changed. Returns false when the caller should draw the text itself.
    /// </summary>
    public bool TryDraw(TextRenderer text, TextLayout layout, float left, float right, float centerY, float scale, TextAlign align, Color color, Color outline)
    {
        float width = 0f;
        for (int l = 0; l < layout.LineWidths.Count; l++)
        {
            width = MathF.Max(width, layout.LineWidths[l]);
        }
        float pad = MathF.Ceiling(MathF.Max(2f, layout.BaseSize * scale * 0.35f));
        int w = (int)MathF.Ceiling(width * scale + pad * 2f);
        int h = (int)MathF.Ceiling(layout.Height * scale * 1.15f + pad * 2f);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096)
        {
            return false;
        }
        // Colours are kept opaque in the picture; the text's own fading comes as a tint.
        var opaque = SceneRenderer.ToBytes(color with { A = 1f });
        var edge = SceneRenderer.ToBytes(outline);
        float fade = Math.Clamp(color.A, 0f, 1f);

        if (!_entries.TryGetValue(layout, out var e))
        {
            e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            _entries.Add(layout, e);
        }
        e.UsedFrame = _frame;
        if (_frame < e.DirectUntil)
        {
            return false;
        }
        bool stale = e.Picture.Id == 0 || !string.Equals(e.Source, layout.Source, StringComparison.Ordinal) || e.Runs != layout.Runs.Count
            || e.BaseSize != layout.BaseSize || e.WrapWidth != layout.WrapWidth || e.LayoutHeight != layout.Height
            || e.Scale != scale || e.Align != align || !Same(e.Color, opaque) || !Same(e.Outline, edge);
        if (stale && _builtThisFrame >= BuildsPerFrame)
        {
            // Its turn comes next frame; drawn directly meanwhile, it looks the same.
            return false;
        }
        if (stale)
        {
            // Changing frame after frame (a counter, a size tween): drawn directly for a while.
            e.Rebuilds = _frame - e.BuiltFrame <= 2 ? e.Rebuilds + 1 : 0;
            if (e.Rebuilds >= 3)
            {
                Release(e);
                e.Rebuilds = 0;
                e.DirectUntil = _frame + ForgetAfterFrames;
                return false;
            }
            Build(text, layout, e, w, h, pad, scale, align, color with { A = 1f }, outline);
            e.Source = layout.Source;
            e.BaseSize = layout.BaseSize;
            e.WrapWidth = layout.WrapWidth;
            e.LayoutHeight = layout.Height;
            e.Runs = layout.Runs.Count;
            e.Scale = scale;
            e.Align = align;
            e.Color = opaque;
            e.Outline = edge;
            e.BuiltFrame = _frame;
            // Not shown from the picture until the next frame: a software renderer asked to draw
            // from a picture it has not finished holds the game's thread until it has, and with it
            // the whole world queued before. Drawn directly this once, the text looks the same.
            return false;
        }

        float x = align switch
        {
            TextAlign.Left => left,
            TextAlign.Right => right - width * scale,
            _ => (left + right - width * scale) * 0.5f,
        };
        float top = centerY - layout.Height * scale * 0.5f;
        // Whole pixels: the picture then lands on the screen exactly as it was drawn.
        var at = new Vector2(MathF.Round(x - pad), MathF.Round(top - pad));
        byte a = (byte)(fade * 255f + 0.5f);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTextureRec(e.Picture.Texture, new Rectangle(0, 0, e.Width, -e.Height), at, new RColor(a, a, a, a));
        Raylib.EndBlendMode();
        return true;
    }

    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void Build(TextRenderer text, TextLayout layout, Entry e, int w, int h, float pad, float scale, TextAlign align, Color color, Color outline)
    {
        if (e.Picture.Id == 0 || e.Width != w || e.Height != h)
        {
            Release(e);
            e.Picture = Raylib.LoadRenderTexture(w, h);
            e.Width = w;
            e.Height = h;
        }
        Builds++;
        _builtThisFrame++;
        MostBuiltInAFrame = Math.Max(MostBuiltInAFrame, _builtThisFrame);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(e.Picture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blended as usual, coverage added up: the picture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        float width = 0f;
        for (int l = 0; l < layout.LineWidths.Count; l++)
        {
            width = MathF.Max(width, layout.LineWidths[l]);
        }
        text.DrawDirect(layout, pad, pad + width * scale, pad + layout.Height * scale * 0.5f, scale, align, color, outline);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Call once a frame, after the interface is drawn: forgets pictures of texts no longer shown.</summary>
    public void EndFrame()
    {
        _frame++;
        _builtThisFrame = 0;
        foreach (var pair in _entries)
        {
            if (_frame - pair.Value.UsedFrame > ForgetAfterFrames)
            {
                _gone.Add(pair.Key);
            }
        }
        for (int i = 0; i < _gone.Count; i++)
        {
            if (_entries.Remove(_gone[i], out var e))
            {
                Release(e);
                // Back to the state of a new one: the next text to use it starts clean.
                e.Source = null;
                e.Rebuilds = 0;
                e.DirectUntil = 0;
                e.BuiltFrame = 0;
                _spare.Push(e);
            }
        }
        _gone.Clear();
    }

    private static void Release(Entry e)
    {
        if (e.Picture.Id != 0)
        {
            Raylib.UnloadRenderTexture(e.Picture);
            e.Picture = default;
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            Release(e);
        }
        _entries.Clear();
    }
}
