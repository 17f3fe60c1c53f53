using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;

namespace Lifeline.Platform.UI;

/// <summary>
/// An element of the screen interface. Its centre lies at <see cref="Anchor"/> × the canvas size plus
/// the x and y of its object's world position, in canvas pixels with y up; its size is
/// <see cref="Size"/> times the object's world scale, so a scale tween punches it.
/// </summary>
public abstract class UIRect : Component, IPointerTarget
{
    /// <summary>Where the element hangs on the canvas, (0, 0) bottom left to (1, 1) top right.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    public Vector2 Size = new(100, 40);

    /// <summary>Drawn above elements with a lower order; ties keep the order of the scene.</summary>
    public int Order;

    /// <summary>A control that stays on screen during play (a button, a meter, the header): the camera keeps the hero out from under it.</summary>
    public bool KeepClear;

    /// <summary>The element's rectangle on the canvas: lower-left corner and upper-right corner, pixels with y up.</summary>
    public (Vector2 Min, Vector2 Max) ScreenRect
    {
        get
        {
            var c = ScreenCenter;
            var h = ScreenSize * 0.5f;
            h = new Vector2(MathF.Abs(h.X), MathF.Abs(h.Y));
            return (c - h, c + h);
        }
    }

    /// <summary>An end panel: while it shows, no passing message (praise, signs) is drawn.</summary>
    public bool CoversPlay;

    /// <summary>Where the screen's message layout moved the element this frame to keep it on the screen, in canvas pixels.</summary>
    public Vector2 LayoutShift { get; internal set; }

    /// <summary>
    /// A press that lands on this element belongs to it and never reaches play (a panel, a menu's
    /// card). Buttons and text fields always take their presses; labels and meters let them through.
    /// </summary>
    public bool BlocksPointer;

    /// <summary>Whether a press on this element belongs to it.</summary>
    public virtual bool TakesPointer => BlocksPointer;

    public Vector2 ScreenCenter
    {
        get
        {
            var s = Engine.Screen;
            var p = Transform.Position;
            return new Vector2(Anchor.X * s.Width + p.X + LayoutShift.X, Anchor.Y * s.Height + p.Y + LayoutShift.Y);
        }
    }

    public Vector2 ScreenSize
    {
        get
        {
            var sc = Transform.LossyScale;
            return new Vector2(Size.X * sc.X, Size.Y * sc.Y);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var c = ScreenCenter;
        var h = ScreenSize * 0.5f;
        return MathF.Abs(screenPoint.X - c.X) <= MathF.Abs(h.X) && MathF.Abs(screenPoint.Y - c.Y) <= MathF.Abs(h.Y);
    }

    protected override void OnEnabled() => Engine.Interface.Add(this);

    protected override void OnDisabled() => Engine.Interface.Remove(this);
}
