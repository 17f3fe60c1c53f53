using System.Numerics;
using Lifeline.Platform.Core;

namespace Lifeline.Game.Dragging;

/// <summary>
/// Test aid for the rope test level: while the pointer is held, puts its object under the pointer on
/// the plane of play (z = <see cref="PlaneZ"/>). Until the pointer is first used it can swing along a demo
/// path round the level so the rope is seen feeding out, reeling in and wrapping without a hand on it.
/// </summary>
public sealed class RopeTestDragger : Component
{
    public float PlaneZ;

    public bool AutoDemo = true;

    /// <summary>Centre and half size of the demo path: an upright ellipse that the target swings along, from its bottom up either side and back.</summary>
    public Vector3 DemoCenter = new(0, 1.3f, 0);

    public Vector2 DemoSize = new(2.9f, 3.4f);

    /// <summary>Seconds per swing, there and back.</summary>
    public float DemoPeriod = 10f;

    private bool _touched;

    protected override void Tick()
    {
        if (Input.PointerHeld)
        {
            _touched = true;
            var cam = Engine.MainCamera;
            if (cam == null)
            {
                return;
            }
            // A plane behind the camera has no point under the pointer.
            if (PlaneZ > cam.Transform.Position.Z)
            {
                Transform.Position = cam.ScreenToPlane(Input.PointerPosition, PlaneZ);
            }
            return;
        }
        if (AutoDemo && !_touched && DemoPeriod > 0f)
        {
            float a = 0.85f * MathF.PI * MathF.Sin(Time.Now / DemoPeriod * MathF.Tau);
            Transform.Position = DemoCenter + new Vector3(MathF.Sin(a) * DemoSize.X, -MathF.Cos(a) * DemoSize.Y, 0f);
        }
    }
}
