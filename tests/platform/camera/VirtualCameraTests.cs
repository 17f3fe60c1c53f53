/*
 * Runs a CameraRig frame by frame and checks the pose that reaches the main camera. The tests
 * change the target, the body, the aim, the noise or a rival camera, step the engine, and read the
 * main camera's transform. Most expected positions are the target's position plus the rig's offset
 * of (4.25, 1, -6).
 */
using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Maths;

namespace Lifeline.Tests.Platform.Cameras;

public class VirtualCameraTests
{
    [Fact]
    public void ValuesThatAreNotNumbersNeverSendTheCameraToNowhere()
    {
        var rig = new CameraRig();
        rig.Frames(1);
        var before = rig.Main.Transform.Position;
        // Damping that is NaN or infinite acts as none: X arrives at 1 + 4.25 = 5.25 and Z at 1 -
        // 6 = -5. Y has a usable 0.2 and is still somewhere between 1 and its goal of 2.
        rig.Body.Damping = new Vector3(float.NaN, 0.2f, float.PositiveInfinity);
        rig.Target.Transform.Position = new Vector3(1f, 1f, 1f);
        rig.Frames(5);
        var p = rig.Main.Transform.Position;
        Assert.Equal(5.25f, p.X, 4);
        Assert.Equal(-5f, p.Z, 4);
        Assert.InRange(p.Y, 1f, 2f);
        // One NaN axis is enough to hold the whole position, even though Y and Z are valid
        // numbers.
        rig.Body.FollowOffset = new Vector3(float.NaN, 0f, 0f);
        var held = rig.Main.Transform.Position;
        rig.Frames(3);
        Assert.Equal(held, rig.Main.Transform.Position);
        // Shows that the camera had moved earlier, so the hold above is not just a camera that
        // never moves.
        Assert.NotEqual(before, held);
    }

    [Fact]
    public void TheHighestPrioritySwitchedOnCameraDrivesTheMainCamera()
    {
        var rig = new CameraRig();
        var other = rig.Engine.CreateObject("Other");
        other.Transform.Position = new Vector3(0f, 50f, 0f);
        // This camera has no body and follows nothing, so its own transform gives the pose, with Y
        // at 50.
        var high = other.AddComponent<VirtualCamera>();
        high.Priority = 20;
        high.FieldOfView = 35f;

        rig.Frames(1);
        Assert.Equal(50f, rig.Main.Transform.Position.Y);
        Assert.Equal(35f, rig.Main.GetComponent<Lifeline.Platform.Cameras.Camera>()!.FieldOfView);

        // Control passes back within a single frame and without a blend, so the exact rig position
        // and the field of view of 60 can be expected at once.
        high.Enabled = false;
        rig.Frames(1);
        Assert.Equal(new Vector3(4.25f, 1f, -6f), rig.Main.Transform.Position);
        Assert.Equal(60f, rig.Main.GetComponent<Lifeline.Platform.Cameras.Camera>()!.FieldOfView);
    }

    [Fact]
    public void TheBodyDampsEachAxisOnItsOwnAndSettlesOnTheGoal()
    {
        var rig = new CameraRig();
        rig.Body.Damping = new Vector3(0f, 0.5f, 0f);
        // The first frame settles the camera at its start, so that the target's jump is then
        // damped from a known height of 1.
        rig.Frames(1);
        rig.Target.Transform.Position = new Vector3(3f, 3f, 3f);
        rig.Frames(1);
        var p = rig.Main.Transform.Position;
        Assert.Equal(7.25f, p.X, 5);
        Assert.InRange(p.Y, 1.0001f, 3.9f);
        Assert.Equal(-3f, p.Z, 5);
        // At 0.02 a frame this is 4 seconds, eight times the damping of 0.5, which is enough for Y
        // to reach 3 + 1 = 4 to three decimals.
        rig.Frames(200);
        Assert.Equal(4f, rig.Main.Transform.Position.Y, 3);
    }

    [Fact]
    public void AimLooksAtTheTargetOrKeepsAFixedRotation()
    {
        var rig = new CameraRig();
        var aim = rig.Rig.AddComponent<CameraAim>();
        aim.Damping = 0f;
        rig.Vcam.LookAt = rig.Target.Transform;
        rig.Frames(1);
        var toTarget = Vector3.Normalize(rig.Target.Transform.Position - rig.Main.Transform.Position);
        // A dot product above 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(rig.Main.Transform.Forward, toTarget) > 0.9999f);

        // LookAt stays set, so this also shows that the fixed mode ignores it.
        aim.Mode = CameraAimMode.Fixed;
        aim.FixedRotation = new Vector3(10f, 0f, 0f);
        rig.Frames(1);
        Assert.True(Mathx.Angle(Mathx.Euler(10f, 0f, 0f), rig.Main.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void NoiseSwaysTheOutputButNeverDriftsTheRawPose()
    {
        var rig = new CameraRig();
        var noise = rig.Rig.AddComponent<CameraNoise>();
        noise.PositionAmplitude = new Vector3(0.5f, 0.5f, 0f);
        var moved = false;
        for (int i = 0; i < 100; i++)
        {
            rig.Frames(1);
            Assert.Equal(new Vector3(4.25f, 1f, -6f), rig.Vcam.State.RawPosition);
            // The sway may be near zero in any one frame, so it only has to show once in the 100.
            // The upper limit holds in each frame: 0.5 on both X and Y is at most about 0.71
            // apart.
            moved |= Vector3.Distance(rig.Main.Transform.Position, rig.Vcam.State.RawPosition) > 0.05f;
            Assert.True(Vector3.Distance(rig.Main.Transform.Position, rig.Vcam.State.RawPosition) < 0.75f);
        }
        Assert.True(moved);
    }
}
