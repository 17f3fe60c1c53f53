using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.UI;

/// <summary>
/// A text that stands in the level (a sign on a block): its object is a world point that tweens can
/// move, turn and scale; every frame it places its <see cref="Label"/>, a text label on a child
/// object, where that point falls on the screen, sized by distance so that a
/// <see cref="TextLabel.FontSize"/> line stands <see cref="Height"/> metres tall. Behind the camera
/// the text is hidden.
/// </summary>
public sealed class WorldLabel : Component
{
    /// <summary>The text label it drives; a child of this object.</summary>
    public TextLabel? Label;

    /// <summary>How tall one line of the label's font size stands, in this object's own units (its parents' scale and its own apply on top).</summary>
    public float Height = 0.8f;

    /// <summary>Canvas pixels from the top where the text is hidden, so it never runs under the screen's own buttons and titles.</summary>
    public float ClearTop;

    public string Text
    {
        get => Label?.Text ?? "";
        set
        {
            if (Label.IsAlive())
            {
                Label!.Text = value;
            }
        }
    }

    protected override void OnFirstFrame()
    {
        // A sign gives way to a newer message over it, like any other passing text.
        if (Label.IsAlive() && Label!.Message == MessageKind.None)
        {
            Label.Message = MessageKind.Sign;
        }
        Place();
    }

    protected override void AfterTick() => Place();

    /// <summary>Puts the label on the screen point of this object, now.</summary>
    public void Place()
    {
        if (!Label.IsAlive() || Label!.Transform.Parent != Transform)
        {
            return;
        }
        var cam = Engine.MainCamera;
        var lt = Label.Transform;
        if (cam == null)
        {
            return;
        }
        var s = cam.WorldToScreenPoint(Transform.Position);
        if (!(s.Z > cam.NearClip) || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
        {
            lt.LocalScale = Vector3.Zero;
            return;
        }
        if (ClearTop > 0f && s.Y > Engine.Screen.Height - ClearTop)
        {
            lt.LocalScale = Vector3.Zero;
            return;
        }
        float pixelsPerMetre = Engine.Screen.Height / (2f * s.Z * MathF.Tan(cam.FieldOfView * Mathx.Deg2Rad * 0.5f));
        float k = Label.FontSize > 0f ? Height * pixelsPerMetre / Label.FontSize : 0f;
        Label.Anchor = Vector2.Zero;
        lt.LocalRotation = Quaternion.Identity;
        lt.LocalScale = new Vector3(k);
        lt.Position = new Vector3(s.X, s.Y, 0f);
    }
}
