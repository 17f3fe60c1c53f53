using Lifeline.Desktop.Inspector;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Core;
using Raylib_cs;

namespace Lifeline.Desktop.Frames;

/// <summary>
/// What the window's phases of the frame share: the renderers (the scene's is made anew when the
/// picture quality changes), the design tools, and where the canvas sits in the window.
/// </summary>
public sealed class WindowView(Engine engine, SceneRenderer scene, InterfaceRenderer ui, DesignTools tools, RenderQuality quality)
{
    public Engine Engine { get; } = engine;

    public SceneRenderer Scene { get; set; } = scene;

    public RenderQuality Quality { get; set; } = quality;

    public InterfaceRenderer Ui { get; } = ui;

    public DesignTools Tools { get; } = tools;

    public Letterbox Box { get; set; } = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), engine.Screen.Width, engine.Screen.Height);

    /// <summary>The world, the interface and the bars beside the canvas, into the frame being drawn.</summary>
    public void DrawWorld()
    {
        Scene.Draw(Box, new Color(18, 20, 28, 255));
        Ui.Draw(Box);
        InterfaceRenderer.DrawBars(Box, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The world and the open tools over it.</summary>
    public void DrawPicture()
    {
        DrawWorld();
        Tools.Draw(Box);
    }
}
