/*
 * Checks the components that steer a virtual camera: one turns curves into a follow offset, the
 * other pins axes of the position and steps between lanes on the A and D keys. CameraRig supplies
 * an engine with a target, a virtual camera, a main camera and a keyboard. A test sets fields,
 * runs frames, and then compares the component's own values with where the main camera ended up.
 * The last test loads the camera rig prefab in a small level and lets it settle behind the hero.
 */
using System.Numerics;
using Lifeline.Game;
using Lifeline.Kit.Cameras;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Scenes;
using Lifeline.Platform.Tween;
using Lifeline.Tests.Platform.Cameras;

namespace Lifeline.Tests.Kit.Cameras;

public class DynamicCameraTests
{
    /// <summary>
    /// One key gives the same value at every time, so the result does not depend on the multiplier.
    /// </summary>
    private static Curve Constant(float v) => new(new CurveKey(0f, v));

    /// <summary>
    /// The curve value runs from the minimum to the maximum without a limit, and is then clamped.
    /// At 1.5 the height is 1 + 1.5 * 2 = 4, held to 3, and the distance is 5 + 1.5 * 5 = 12.5,
    /// held to 10. At -0.5 both fall below their minimum and are raised to it.
    /// </summary>
    [Theory]
    // curve value, raw height, height, raw distance, distance
    [InlineData(0f, 1f, 1f, 5f, 5f)]
    [InlineData(1f, 3f, 3f, 10f, 10f)]
    [InlineData(0.5f, 2f, 2f, 7.5f, 7.5f)]
    [InlineData(1.5f, 4f, 3f, 12.5f, 10f)]
    [InlineData(-0.5f, 0f, 1f, 2.5f, 5f)]
    public void CurvesMapIntoTheRangesAndOnlyTheClampedValuesReachTheOffset(float curve, float yRaw, float y, float zRaw, float z)
    {
        var rig = new CameraRig();
        var dyn = rig.Rig.AddComponent<Orv_DynamicCamera>();
        dyn.YCurve = Constant(curve);
        dyn.ZCurve = Constant(curve);
        dyn.MinMax_YOffset = new Vector2(1f, 3f);
        dyn.MinMax_ZOffset = new Vector2(5f, 10f);
        rig.Target.Transform.Position = new Vector3(1f, 2f, 0f);

        rig.Frames(2);

        Assert.Equal(yRaw, dyn.yAbosulute, 5);
        Assert.Equal(zRaw, dyn.zAbosulute, 5);
        Assert.Equal(y, dyn.CurrentYOffzet, 5);
        Assert.Equal(z, dyn.CurrentZOffzet, 5);
        // X is the body's own 4.25, which the component leaves alone. The distance is negated to
        // put the camera behind the target.
        var expected = new Vector3(4.25f, y, -z);
        Assert.Equal(expected, rig.Body.FollowOffset);
        Assert.Equal(expected, dyn.TransposerFollowOffset);
        Assert.Same(rig.Vcam, dyn.vcam);
        Assert.Same(rig.Body, dyn.transposer);
        // The body has no damping here, so the main camera sits exactly at target + offset this frame.
        var p = rig.Main.Transform.Position;
        Assert.Equal(1f + 4.25f, p.X, 4);
        Assert.Equal(2f + y, p.Y, 4);
        Assert.Equal(-z, p.Z, 4);
    }

    [Fact]
    public void TheOffsetFollowsTheMultiplierInTheSameFrame()
    {
        var rig = new CameraRig();
        var dyn = rig.Rig.AddComponent<Orv_DynamicCamera>();
        // A straight line from 0 to 1, so a multiplier of 0.5 gives the middle of both ranges:
        // height 5 and distance 7.5.
        dyn.YCurve = Curve.Linear(0f, 0f, 1f, 1f);
        dyn.ZCurve = Curve.Linear(0f, 0f, 1f, 1f);
        dyn.MinMax_YOffset = new Vector2(0f, 10f);
        dyn.MinMax_ZOffset = new Vector2(5f, 10f);
        rig.Frames(1);
        dyn.Multiplier = 0.5f;
        rig.Frames(1);
        Assert.Equal(new Vector3(4.25f, 5f, -7.5f), rig.Body.FollowOffset);
        // One frame after the change the main camera has already moved, so the offset must be
        // written before the virtual camera works out its position.
        Assert.Equal(-7.5f, rig.Main.Transform.Position.Z, 4);
    }

    [Fact]
    public void WithoutAFollowOffsetBodyTheValuesAreStillComputedAndTheMissingBodyIsLogged()
    {
        var rig = new CameraRig(withBody: false, expectErrors: true);
        var dyn = rig.Rig.AddComponent<Orv_DynamicCamera>();
        dyn.YCurve = Constant(1f);
        dyn.MinMax_YOffset = new Vector2(1f, 3f);

        rig.Frames(3);

        Assert.Equal(3f, dyn.CurrentYOffzet);
        Assert.Null(dyn.transposer);
        Assert.Equal(default, dyn.TransposerFollowOffset);
        // One message for each of the three frames: the missing body is looked for again every
        // time, and the component keeps running.
        Assert.Equal(3, rig.Errors.Count);
        Assert.All(rig.Errors, m => Assert.Contains("no virtual camera with a follow-offset body", m));

        // A body added later is picked up again.
        var body = rig.Rig.AddComponent<FollowOffsetBody>();
        rig.Frames(1);
        Assert.Same(body, dyn.transposer);
        Assert.Equal(3f, body.FollowOffset.Y);
    }
}

public class CameraAxisLockTests
{
    [Fact]
    public void WithEveryFlagOffThePositionIsExactlyThePipelines()
    {
        var locked = new CameraRig();
        var free = new CameraRig();
        // Damping carries each frame's result into the next, so even a small touch by the lock
        // would grow into a visible difference.
        locked.Body.Damping = free.Body.Damping = new Vector3(0.3f, 0.2f, 0.1f);
        var axisLock = locked.Rig.AddComponent<Orv_CameraAxisLock>();
        // Far from zero, so that a pin applied with its flag off would show at once.
        axisLock.m_XPosition = 9f;
        axisLock.m_YPosition = 9f;
        axisLock.m_ZPosition = 9f;
        for (int i = 0; i < 30; i++)
        {
            var p = new Vector3(MathF.Sin(i * 0.3f) * 4f, i * 0.1f, MathF.Cos(i * 0.2f));
            locked.Target.Transform.Position = p;
            free.Target.Transform.Position = p;
            locked.Frames(1);
            free.Frames(1);
            // Compared exactly, without a tolerance, as the lock must not even rewrite the value
            // with rounding.
            Assert.Equal(free.Main.Transform.Position, locked.Main.Transform.Position);
        }
    }

    [Fact]
    public void FreezeYPinsAfterBodyAndFinalizeButNotAfterAimOrNoise()
    {
        var rig = new CameraRig();
        // The order of these three matters. The first probe writes a height before the lock has
        // its turn at a stage, and the second records what is left after it.
        var before = rig.Rig.AddComponent<StageProbe>();
        var axisLock = rig.Rig.AddComponent<Orv_CameraAxisLock>();
        var after = rig.Rig.AddComponent<StageProbe>();
        axisLock.freezeY = true;
        axisLock.m_YPosition = 5f;
        rig.Rig.AddComponent<CameraAim>();
        rig.Vcam.LookAt = rig.Target.Transform;
        // The noise has zero amplitude: it adds the stage to the pipeline without moving the
        // camera.
        rig.Rig.AddComponent<CameraNoise>().PositionAmplitude = Vector3.Zero;

        // Puts 7 over the pinned 5 at the Aim stage. That 7 has to last through Aim and Noise and
        // go back to 5 at Finalize, which shows where the lock acts and where it does not.
        before.WriteAt = CameraStage.Aim;
        before.WriteY = 7f;
        for (int i = 0; i < 5; i++)
        {
            // The target sinks while it moves along X. The height must stay at 5 and X must still
            // follow, at i + 4.25.
            rig.Target.Transform.Position = new Vector3(i, -3f * i, 2f);
            rig.Frames(1);
            Assert.Equal(5f, after.After[(int)CameraStage.Body].Y);
            Assert.Equal(7f, after.After[(int)CameraStage.Aim].Y);
            Assert.Equal(7f, after.After[(int)CameraStage.Noise].Y);
            Assert.Equal(5f, after.After[(int)CameraStage.Finalize].Y);
            Assert.Equal(5f, rig.Main.Transform.Position.Y, 5);
            Assert.Equal(i + 4.25f, rig.Main.Transform.Position.X, 4);
        }

        before.WriteAt = CameraStage.Noise;
        rig.Frames(1);
        Assert.Equal(7f, after.After[(int)CameraStage.Noise].Y);
        Assert.Equal(5f, after.After[(int)CameraStage.Finalize].Y);
    }

    /// <summary>
    /// A rig with X pinned to the lane position: lanes are 2 units apart and a move takes half a
    /// second. The one frame run here gets the rig going before a key is tapped.
    /// </summary>
    private static (CameraRig Rig, Orv_CameraAxisLock Lock) LaneRig()
    {
        var rig = new CameraRig();
        var axisLock = rig.Rig.AddComponent<Orv_CameraAxisLock>();
        axisLock.freezeX = true;
        axisLock.LaneBasedPos = 2f;
        axisLock.Duration = 0.5f;
        axisLock.EaseType = Ease.InOutSine;
        rig.Frames(1);
        return (rig, axisLock);
    }

    [Fact]
    public void LaneMovesStepTheCameraBetweenLanes()
    {
        var (rig, axisLock) = LaneRig();

        rig.Keys.Tap(Key.D);
        rig.Frames(1);
        Assert.Equal(1, axisLock.Lane);
        // After one frame the move has begun but is far from done; the lane number changes at
        // once, while the position eases towards it.
        Assert.InRange(axisLock.m_XPosition, 0.0001f, 1f);
        rig.Frames(30);
        Assert.Equal(2f, axisLock.m_XPosition);
        Assert.Equal(2f, rig.Main.Transform.Position.X);

        rig.Keys.Tap(Key.A);
        rig.Frames(30);
        Assert.Equal(0f, axisLock.m_XPosition);
        rig.Keys.Tap(Key.A);
        rig.Frames(30);
        Assert.Equal(-1, axisLock.Lane);
        // Lane -1 times the spacing of 2.
        Assert.Equal(-2f, axisLock.m_XPosition);
        Assert.Equal(-2f, rig.Main.Transform.Position.X);
        Assert.Equal(0, rig.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void ASecondMoveStartsFromTheMovingValueAndEndsAtTheNewestLane()
    {
        var (rig, axisLock) = LaneRig();
        rig.Keys.Tap(Key.D);
        rig.Frames(10);
        float mid = axisLock.m_XPosition;
        // Makes sure the first move is still under way, or the second would not be starting from a
        // moving value.
        Assert.InRange(mid, 0.1f, 1.9f);

        rig.Keys.Tap(Key.D);
        rig.Frames(1);
        // The first move is not stopped, so two tweens write the same position for a while.
        Assert.Equal(2, rig.Engine.Tweens.ActiveCount);
        Assert.InRange(axisLock.m_XPosition, mid, mid + 0.5f);
        float last = axisLock.m_XPosition;
        for (int i = 0; i < 40; i++)
        {
            rig.Frames(1);
            // The older tween still heads for 2. If its value won on some frame, the position
            // would drop back, so the newest has to have the last word.
            Assert.True(axisLock.m_XPosition >= last - 1e-5f, "the camera never swings back towards an older lane");
            last = axisLock.m_XPosition;
        }
        // Two taps lead to lane 2, and 2 * 2 = 4.
        Assert.Equal(4f, axisLock.m_XPosition);
    }

    [Fact]
    public void AAndDInOneFrameKeepTheLaneButStartTwoMoves()
    {
        var (rig, axisLock) = LaneRig();
        rig.Keys.Tap(Key.A, Key.D);
        rig.Frames(1);
        Assert.Equal(0, axisLock.Lane);
        // The two steps cancel out in the lane number, but each key still starts its own tween.
        // The position must end at lane 0 and not at the lane passed on the way.
        Assert.Equal(2, rig.Engine.Tweens.ActiveCount);
        rig.Frames(30);
        Assert.Equal(0f, axisLock.m_XPosition);
    }

    [Fact]
    public void LaneMovesDoNotMoveTheCameraWhileXIsFree()
    {
        var (rig, axisLock) = LaneRig();
        axisLock.freezeX = false;
        rig.Keys.Tap(Key.D);
        rig.Frames(30);
        // The lane position goes on easing with the flag off; the camera just does not use it and
        // stays at the body's offset of 4.25.
        Assert.Equal(2f, axisLock.m_XPosition);
        Assert.Equal(4.25f, rig.Main.Transform.Position.X, 5);
    }
}

public class CameraRigPrefabTests
{
    [Fact]
    public void TheCameraRigPrefabDrivesTheStageCameraAfterTheHero()
    {
        // The camera starts away from the expected place, so it must be moved there by the rig.
        // The level adds the hero as the target and sets the multiplier to 0.5 on top of the
        // prefab.
        const string level = """
            { "objects": [
              { "id": "camera", "position": [0, 3.5, -20], "components": [ { "type": "Camera" }, { "type": "CameraBrain" } ] },
              { "id": "hero", "position": [2, 1, 0] },
              { "id": "cam", "prefab": "camera_rig",
                "components": [ { "type": "VirtualCamera", "fields": { "Follow": { "ref": "hero" } } },
                                { "type": "Orv_DynamicCamera", "fields": { "Multiplier": 0.5 } } ] } ] }
            """;
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        e.Scenes.SetBuildList(new[] { SceneSource.FromJson("camera_level", level) });
        e.Scenes.LoadScene(0);
        // Eight seconds at 0.02 a frame, enough for the camera to come to rest.
        for (int i = 0; i < 400; i++)
        {
            e.RunFrame(0.02f);
        }
        var main = e.FindObject("camera")!.Transform.Position;
        Assert.Equal(2f, main.X, 2);
        // The hero stands at (2, 1, 0), so the settled offset is 0 across, 2.75 up and 23 back.
        Assert.Equal(1f + 2.75f, main.Y, 2);
        Assert.Equal(-23f, main.Z, 2);
    }
}
