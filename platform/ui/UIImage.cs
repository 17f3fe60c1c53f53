using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.UI;

public enum ImageShape
{
    Rectangle = 0,
    Rounded = 1,
    Circle = 2,
    /// <summary>A pointing hand, for hints.</summary>
    Hand = 3,
}

/// <summary>A flat coloured image; the fill amount shows only its left share (bars, meters).</summary>
public sealed class UIImage : UIRect
{
    public Color Color = Color.White;

    public ImageShape Shape = ImageShape.Rounded;

    [Authored("FillAmount")]
    private float _fillAmount = 1f;

    /// <summary>0 to 1, filled from the left; the image keeps whatever it is given within that range (not a number reads as empty).</summary>
    public float FillAmount
    {
        get => Keep(_fillAmount);
        set => _fillAmount = Keep(value);
    }

    private static float Keep(float amount) => float.IsNaN(amount) ? 0f : Math.Clamp(amount, 0f, 1f);
}
