using Lifeline.Desktop.Inspector;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Frames;

namespace Lifeline.Desktop.Frames;

/// <summary>The design tools' keys, read once a frame before the game's; whether they hold the game is the hold phase's to say.</summary>
public sealed class DesignToolsSystem(DesignTools tools, InterfaceRenderer ui) : IFrameSystem
{
    public void Run(FrameState frame) => tools.Keys(ui.ShowDebug);
}
