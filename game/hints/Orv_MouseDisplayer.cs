using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;

namespace Lifeline.Game.Hints;

/// <summary>
/// Shows where the finger is: projects the pointer onto the plane of play every frame and, in
/// trail mode, draws a trail behind it from each press to the release, which wipes it.
/// </summary>
public sealed class Orv_MouseDisplayer : Component
{
    public enum MouseDiplayStates
    {
        Nothing = 0,
        Hand3d = 1,
        Hand2d = 2,
        trail = 3,
    }

    public MouseDiplayStates DisplaySettings = MouseDiplayStates.Nothing;

    public TrailRenderer? trail;

    public Vector3 CurrentMousePosition;

    public Vector3 LastTouchEndedMousePos;

    /// <summary>The pointer's world position on the plane the main camera looks at (z = 0 for a camera on the z axis).</summary>
    internal Vector3 CurrentPos()
    {
        var cam = Engine.MainCamera;
        if (cam != null)
        {
            CurrentMousePosition = cam.ScreenToPlane(Input.PointerPosition);
        }
        return CurrentMousePosition;
    }

    protected override void Tick()
    {
        CurrentPos();
        if (Input.PointerPressed)
        {
            SetActiveDisplay(true);
        }
        if (Input.PointerReleased)
        {
            SetActiveDisplay(false);
        }
        if (Input.PointerHeld && trail.IsAlive())
        {
            trail!.Transform.Position = CurrentMousePosition;
        }
    }

    private void SetActiveDisplay(bool showDisplay)
    {
        if (DisplaySettings != MouseDiplayStates.trail || !trail.IsAlive())
        {
            return;
        }
        if (showDisplay)
        {
            // The trail's object still stands where the last drag ended; start it under the finger
            // so the first recorded point is not a streak from there.
            trail!.Transform.Position = CurrentMousePosition;
            trail.Clear();
        }
        trail!.Enabled = showDisplay;
        if (!showDisplay)
        {
            trail.Clear();
        }
    }
}
