/*
 * Draws a text field in layers: filled box, focus outline, text or placeholder, then caret. Draw
 * turns the field's canvas rectangle into window pixels through the Letterbox, while text stays
 * laid out in canvas pixels and is scaled as it is drawn. Each field's TextLayout is kept between
 * frames and laid out again only when text version, placeholder state or font size differs.
 */
using Lifeline.Platform.Core;
using Lifeline.Platform.UI;
using Raylib_cs;
using Color = Lifeline.Platform.Maths.Color;

namespace Lifeline.Desktop.Window;

/// <summary>Draws text input fields: the box, the text or its greyed placeholder, and a blinking caret while the field has the keyboard.</summary>
public sealed class TextFieldView(TextRenderer text, Engine engine)
{
    private sealed class Cache
    {
        public readonly TextLayout Layout = new();
        public int Version = -1;
        public bool Placeholder;
    }

    private readonly Dictionary<TextInputField, Cache> _cache = new(ReferenceEqualityComparer.Instance);

    public void Draw(Letterbox box, TextInputField field)
    {
        var c = field.ScreenCenter;
        var size = field.ScreenSize;
        float w = MathF.Abs(size.X), h = MathF.Abs(size.Y);
        // Canvas Y grows upwards, so the top edge is the centre plus half the height.
        var topLeft = box.CanvasToWindow(new System.Numerics.Vector2(c.X - w * 0.5f, c.Y + h * 0.5f));
        var r = new Rectangle(topLeft.X, topLeft.Y, w * box.Scale, h * box.Scale);
        // Also keeps the division by the height below from meeting zero.
        if (r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }
        // Raylib takes roundness as a fraction of half the shorter side: a wide box 60 high at
        // scale 1 gives 0.3, a 9 pixel radius.
        float round = MathF.Min(1f, 18f * box.Scale / r.Height);
        Raylib.DrawRectangleRounded(r, round, 10, SceneRenderer.ToBytes(field.Color));
        if (field.IsFocused)
        {
            Raylib.DrawRectangleRoundedLinesEx(r, round, 10, MathF.Max(1.5f, 3f * box.Scale), SceneRenderer.ToBytes(field.FocusColor));
        }

        bool placeholder = field.Text.Length == 0;
        if (!_cache.TryGetValue(field, out var cache))
        {
            cache = new Cache();
            _cache[field] = cache;
        }
        // Scale is not compared: the layout is in canvas pixels, so resizing the window keeps it
        // valid.
        if (cache.Version != field.TextVersion || cache.Placeholder != placeholder || cache.Layout.BaseSize != field.FontSize)
        {
            // Typed text is shown as typed: angle brackets are not read as size tags.
            string shown = placeholder ? field.Placeholder : field.Text.Replace("<", "‹").Replace(">", "›");
            text.Layout(cache.Layout, shown, field.FontSize);
            cache.Version = field.TextVersion;
            cache.Placeholder = placeholder;
        }
        float scale = box.Scale;
        float pad = 14f * scale;
        var ink = placeholder ? field.TextColor with { A = field.TextColor.A * 0.4f } : field.TextColor;
        if (cache.Layout.Runs.Count > 0)
        {
            text.Draw(cache.Layout, r.X + pad, r.X + r.Width - pad, r.Y + r.Height * 0.5f, scale, TextAlign.Left, ink, Color.Clear);
        }
        if (!field.IsFocused)
        {
            return;
        }
        // Solid while typing, then blinking.
        float now = engine.Time.RealTime;
        // One blink lasts 1 / 1.6 = 0.625 of the clock's units, lit for the first 0.34 or so.
        bool on = now - field.CaretMovedAt < 0.6f || (now * 1.6f) % 1f < 0.55f;
        if (on)
        {
            // The caret follows the whole measured text, or stands at the start before a
            // placeholder.
            float x = r.X + pad + (placeholder ? 0f : cache.Layout.Width * scale) + 2f * scale;
            float ch = field.FontSize * 1.05f * scale;
            Raylib.DrawRectangleRec(new Rectangle(x, r.Y + (r.Height - ch) * 0.5f, MathF.Max(1.5f, 2.5f * scale), ch), SceneRenderer.ToBytes(field.TextColor));
        }
    }
}
