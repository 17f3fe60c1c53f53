namespace Lifeline.Platform.UI;

/// <summary>
/// A place on the screen that draws nothing: where an effect shows a text or an icon, anchored to
/// the canvas so it holds its place whatever the window's size.
/// </summary>
public sealed class UIAnchor : UIRect
{
}
