using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.UI;

/// <summary>
/// A button: pressed and released over it, it calls the operation bound in the scene file. Its
/// look is an image with a caption; the button checks its own clicks each frame.
/// </summary>
public sealed class UIButton : UIRect
{
    public Color Color = new(1f, 0.78f, 0.2f);

    public ImageShape Shape = ImageShape.Rounded;

    public string Caption = "";

    public float FontSize = 34f;

    public Color CaptionColor = Color.White;

    public AuthoredEvent OnClick = new();

    private bool _armed;

    /// <summary>True while the pointer that went down on the button is still held over it.</summary>
    public bool Pressed => _armed && Engine.Router.HeldOn(this) && Contains(Engine.Input.PointerPosition);

    public override bool TakesPointer => true;

    protected override void Tick()
    {
        // The router gives a press to the topmost element it lands on: a button under a panel, or
        // under another button, never hears it, and play never hears a press the button took.
        var router = Engine.Router;
        if (router.PressedOn(this))
        {
            _armed = true;
        }
        if (router.ReleasedFrom(this))
        {
            bool hit = _armed && Contains(Engine.Input.PointerPosition);
            _armed = false;
            if (hit)
            {
                OnClick.Invoke(Engine.Log);
            }
        }
        else if (!router.HeldOn(this))
        {
            _armed = false;
        }
    }

    protected override void OnDisabled()
    {
        _armed = false;
        base.OnDisabled();
    }
}
