using System.Numerics;
using Lifeline.Platform.Core;

namespace Lifeline.Game.Dragging;

/// <summary>
/// Lets the player drag its object with the pointer, keeping the offset between the object and the
/// point where it was grabbed: in the plane parallel to the screen through the object, or, with
/// <see cref="ZAxis"/>, with its height held at 0.
/// </summary>
public sealed class OrvMovementDragger : Component
{
    public bool ZAxis;

    public Vector3 screenPoint;

    public Vector3 offset;

    protected override void OnPointerDown()
    {
        var cam = Engine.MainCamera;
        if (cam == null)
        {
            return;
        }
        var p = Input.PointerPosition;
        screenPoint = cam.WorldToScreenPoint(Transform.Position);
        offset = Transform.Position - cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, screenPoint.Z));
    }

    protected override void OnPointerDrag()
    {
        var cam = Engine.MainCamera;
        if (cam == null || !float.IsFinite(screenPoint.Z))
        {
            return;
        }
        var p = Input.PointerPosition;
        var at = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, screenPoint.Z)) + offset;
        Transform.Position = ZAxis ? new Vector3(at.X, 0f, at.Z) : at;
    }
}
