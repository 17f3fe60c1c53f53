using System.Numerics;
using Lifeline.Desktop.Inspector;
using Lifeline.Desktop.Window;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Lifeline.Desktop.Editor;

/// <summary>
/// A small question over the whole window (save before going on? reload or overwrite?): while
/// it is up, nothing else hears the pointer or the keys, so the answer is the next action.
/// Escape answers with the last choice, which is always the one that changes nothing.
/// </summary>
public sealed class Prompt(string question, string[] choices, Action<int> answered)
{
    public string Question { get; } = question;

    public IReadOnlyList<string> Choices { get; } = choices;

    /// <summary>Draws the question; true once it is answered (the answer has been given to its handler).</summary>
    public bool Draw(Widgets ui, int windowWidth, int windowHeight)
    {
        Raylib.DrawRectangle(0, 0, windowWidth, windowHeight, new RColor(0, 0, 0, 150));
        float w = MathF.Min(460f, windowWidth - 20f);
        float h = 150f;
        var r = new Rectangle((windowWidth - w) * 0.5f, (windowHeight - h) * 0.4f, w, h);
        ui.Panel(r);
        Raylib.DrawRectangleLinesEx(r, 2f, Widgets.Accent);
        float y = r.Y + 16f;
        foreach (string line in Lines(ui, w - 32f))
        {
            ui.Label(line, r.X + 16f, y, Widgets.Ink, 16f);
            y += 22f;
        }
        float bw = (w - 32f - 10f * (Choices.Count - 1)) / Choices.Count;
        for (int i = 0; i < Choices.Count; i++)
        {
            var b = new Rectangle(r.X + 16f + i * (bw + 10f), r.Y + h - 48f, bw, 32f);
            if (ui.Button(b, Choices[i], i == 0))
            {
                answered(i);
                return true;
            }
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            answered(Choices.Count - 1);
            return true;
        }
        return false;
    }

    // Wrapped once for the width it is drawn at: the question does not change while it is up.
    private readonly List<string> _lines = new();
    private float _wrappedWidth = -1f;

    private List<string> Lines(Widgets ui, float width)
    {
        if (width != _wrappedWidth)
        {
            _wrappedWidth = width;
            ui.Wrap(Question, width, 16f, _lines);
        }
        return _lines;
    }
}
