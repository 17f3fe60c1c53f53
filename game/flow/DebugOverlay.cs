using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Flow;

/// <summary>
/// The debug overlay's objects, made once for the run and kept across scene loads: a panel with
/// the <see cref="Orv_DebugManager"/> labels and the <see cref="SlowmoToggler"/>. Switched off
/// while hidden, so it costs nothing then.
/// </summary>
public static class DebugOverlay
{
    /// <summary>Canvas pixels from the top of the canvas to the panel's top edge (below the level screen's help and hint buttons), and the panel's size.</summary>
    public const float Top = 222f, Left = 12f, Width = 300f, Height = 196f;

    /// <summary>Where the panel's row of buttons starts, in canvas pixels from the top.</summary>
    public const float ButtonsTop = Top + 140f;

    public static Orv_DebugManager Create(Engine engine)
    {
        var root = engine.CreateObject("DebugOverlay");
        engine.KeepAcrossLoads(root);
        var panel = root.AddComponent<UIImage>();
        panel.Anchor = new Vector2(0f, 1f);
        panel.Size = new Vector2(Width, Height);
        panel.Color = new Color(0.06f, 0.07f, 0.12f, 0.94f);
        panel.Order = 1000;
        root.Transform.Position = new Vector3(Left + Width * 0.5f, -(Top + Height * 0.5f), 0f);

        TextLabel Line(string name, float fromTop, float size, Color color)
        {
            var o = engine.CreateObject(name, root.Transform);
            var label = o.AddComponent<TextLabel>();
            label.Anchor = new Vector2(0f, 1f);
            label.Size = new Vector2(Width - 24f, size * 2.2f);
            label.FontSize = size;
            label.Align = TextAlign.Left;
            label.Color = color;
            label.Order = 1001;
            // Children sit relative to the panel's centre; the labels hang from its top left.
            o.Transform.LocalPosition = new Vector3(0f, Height * 0.5f - fromTop, 0f);
            return label;
        }

        var debug = root.AddComponent<Orv_DebugManager>();
        debug.SceneNum = Line("SceneNum", 24f, 22f, new Color(1f, 1f, 1f));
        debug.FPS = Line("FPS", 54f, 22f, new Color(0.55f, 1f, 0.62f));
        debug.SavedIndex = Line("SavedIndex", 96f, 20f, new Color(1f, 0.85f, 0.35f));
        root.AddComponent<SlowmoToggler>();
        root.SetActive(false);
        return debug;
    }
}
