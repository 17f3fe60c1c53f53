using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Kit.Motion;

/// <summary>Copies another object's world rotation onto its own object every frame while switched on.</summary>
public sealed class Orv_RotationController : Component
{
    public Transform? toFollowRotator;

    protected override void Tick()
    {
        if (!toFollowRotator.IsAlive())
        {
            return;
        }
        // Through Euler angles and back, as the rotation is defined; the result is the target's rotation.
        Transform.Rotation = Mathx.Euler(toFollowRotator!.EulerAngles);
    }
}
