/*
 * Builds the pieces of a menu as engine objects under a parent the caller gives. Image, Label and
 * Button each take a fresh object from Node, add one UI component to it and fill it in; Page
 * stacks two images and a title into a whole panel. Nothing built is kept here, so the caller
 * holds the returned reference to show, change or remove it. Positions are local to the parent,
 * and the caller picks the draw order except in Page, which takes Order to Order + 2.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.UI;

namespace Lifeline.Game.Flow.Menus;

/// <summary>
/// The menus' look, the level screen's own: pastel rounded cards on a dimmed level, bold text in
/// the screen's ink blue, big rounded buttons. Everything a menu page is made of is made here.
/// </summary>
public static class MenuLook
{
    /// <summary>
    /// The one colour here that is not opaque: alpha 0xa8 is 168 / 255, about 0.66, so the level
    /// still shows through.
    /// </summary>
    public static readonly Color Dim = Hex(0x1b2a4a, 0xa8);
    public static readonly Color Card = Hex(0xfffaf0);
    public static readonly Color Ink = Hex(0x3b4a6b);
    public static readonly Color Soft = Hex(0x8a94ad);
    public static readonly Color Green = Hex(0x3ccf6e);
    public static readonly Color Peach = Hex(0xffb38a);
    public static readonly Color Blue = Hex(0x8fb8ff);
    public static readonly Color Lilac = Hex(0xb9a7ff);
    public static readonly Color Mint = Hex(0x8fe3b8);
    public static readonly Color Butter = Hex(0xffd66b);
    public static readonly Color Locked = Hex(0xd9dce6);
    public static readonly Color Star = Hex(0xf2b01e);
    public static readonly Color Focus = Hex(0xff7a59);

    /// <summary>The menus draw above the level screen's panels and below nothing of the game.</summary>
    public const int Order = 60;

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1: 0xffb38a gives 255, 179 and 138, so about 1, 0.70
    /// and 0.54. Alpha is separate and opaque unless given.
    /// </summary>
    private static Color Hex(int rgb, int alpha = 0xff) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, alpha / 255f);

    public static GameObject Node(Engine engine, Transform parent, string name, Vector2 at)
    {
        var o = engine.CreateObject(name, parent);
        o.Transform.LocalPosition = new Vector3(at, 0f);
        return o;
    }

    public static UIImage Image(Engine engine, Transform parent, string name, Vector2 at, Vector2 size, Color color, int order, ImageShape shape = ImageShape.Rounded, bool blocks = false)
    {
        var image = Node(engine, parent, name, at).AddComponent<UIImage>();
        image.Size = size;
        image.Color = color;
        image.Shape = shape;
        image.Order = order;
        image.BlocksPointer = blocks;
        return image;
    }

    public static TextLabel Label(Engine engine, Transform parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color, int order, TextAlign align = TextAlign.Center)
    {
        var label = Node(engine, parent, name, at).AddComponent<TextLabel>();
        label.Size = size;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        // Zero alpha keeps the outline invisible.
        label.OutlineColor = new Color(0, 0, 0, 0);
        label.Order = order;
        label.Align = align;
        label.Bold = true;
        return label;
    }

    public static UIButton Button(Engine engine, Transform parent, string name, Vector2 at, Vector2 size, string caption, Color color, int order, Action onClick, float fontSize = 34f, Color? captionColor = null)
    {
        var button = Node(engine, parent, name, at).AddComponent<UIButton>();
        button.Size = size;
        button.Caption = caption;
        button.Color = color;
        button.FontSize = fontSize;
        // Null stands for white, since a Color cannot be a constant default of a parameter.
        button.CaptionColor = captionColor ?? Color.White;
        button.Order = order;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A page: the dimmed level under it (which takes every press), its card and its title; hidden until opened.</summary>
    public static GameObject Page(Engine engine, Transform parent, string name, Vector2 cardSize, string title, float titleY)
    {
        var root = Node(engine, parent, name, Vector2.Zero);
        // Switched off before its children are added, so the page appears only when the caller
        // activates this root.
        root.SetActive(false);
        Image(engine, root.Transform, name + "Dim", Vector2.Zero, new Vector2(540, 960), Dim, Order, ImageShape.Rectangle, blocks: true);
        // One above the dim layer and blocking too; controls put on the page need at least Order +
        // 2 to be drawn over it.
        Image(engine, root.Transform, name + "Card", Vector2.Zero, cardSize, Card, Order + 1, blocks: true);
        // The title box is 40 narrower than the card, so a card must be wider than that.
        Label(engine, root.Transform, name + "Title", new Vector2(0, titleY), new Vector2(cardSize.X - 40, 70), title, 46, Ink, Order + 2);
        return root;
    }
}
