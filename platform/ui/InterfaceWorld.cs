using System.Numerics;
using Lifeline.Platform.Input;

namespace Lifeline.Platform.UI;

/// <summary>The interface elements switched on, for the view to draw.</summary>
public sealed class InterfaceWorld : IPointerLayer
{
    public readonly List<UIRect> Elements = new();

    /// <summary>The layout of passing messages, run once a frame before drawing.</summary>
    public readonly ScreenMessages Messages = new();

    /// <summary>The element a press at <paramref name="screenPoint"/> lands on: of those that take presses, the one drawn on top (highest order, later in the list on a tie).</summary>
    public IPointerTarget? TopmostAt(Vector2 screenPoint)
    {
        UIRect? top = null;
        for (int i = 0; i < Elements.Count; i++)
        {
            var e = Elements[i];
            // Shrunk to nothing (a panel closed by scaling it away), an element is not there to press.
            if (e.TakesPointer && (top == null || e.Order >= top.Order) && e.Contains(screenPoint) && e.ScreenSize.X * e.ScreenSize.Y != 0f)
            {
                top = e;
            }
        }
        return top;
    }

    public void Add(UIRect e) => Elements.Add(e);

    public void Remove(UIRect e) => Elements.Remove(e);
}
