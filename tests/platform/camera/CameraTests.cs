/*
 * Checks that a camera's conversions between screen and world undo each other, both facing
 * straight ahead and turned, and that a screen point lands on a plane of given Z. Each test
 * converts a point out and back and compares to a few decimals, since float rounding costs a
 * little on the way.
 */
using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Maths;

namespace Lifeline.Tests.Platform.Cameras;

public class CameraTests
{
    [Fact]
    public void Camera_screen_and_world_conversions_invert_each_other()
    {
        var e = TestWorld.Create();
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -20);
        cam.FieldOfView = 50;
        // The third number is the distance ahead of the camera: 20 from Z -20 gives world Z 0. The
        // point is right of and above the middle (270, 480), hence X above 0 and Y above 3.
        var world = cam.ScreenToWorldPoint(new Vector3(400, 700, 20));
        Assert.Equal(0f, world.Z, 4);
        Assert.True(world.X > 0 && world.Y > 3);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(400f, screen.X, 2);
        Assert.Equal(700f, screen.Y, 2);
        var centre = cam.ScreenToWorldPoint(new Vector3(270, 480, 20));
        Assert.True(Vector3.Distance(new Vector3(0, 3, 0), centre) < 1e-4f);
        // Once the camera is turned, depth runs along its view and no longer along world Z, so the
        // 7 must survive the round trip too.
        cam.Transform.Rotation = Mathx.Euler(10, 20, 0);
        var w2 = cam.ScreenToWorldPoint(new Vector3(100, 200, 7));
        var s2 = cam.WorldToScreenPoint(w2);
        Assert.Equal(100f, s2.X, 2);
        Assert.Equal(200f, s2.Y, 2);
        Assert.Equal(7f, s2.Z, 3);
    }

    [Theory]
    [InlineData(0f, 5f, -10f, 0f, 270f, 480f)]
    [InlineData(0f, 1.5f, -14f, 0f, 0f, 0f)]
    [InlineData(2f, -1f, -20f, 3f, 540f, 960f)]
    [InlineData(0f, 0f, -6f, -2f, 100f, 800f)]
    public void A_screen_point_meets_the_plane_under_it(float cx, float cy, float cz, float planeZ, float x, float y)
    {
        var e = TestWorld.Create();
        var cam = e.CreateObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(cx, cy, cz);

        // The depth differs by case: a camera at Z -20 with the plane at 3 has to reach 23 ahead,
        // one at -6 with the plane at -2 only 4.
        var p = cam.ScreenToPlane(new Vector2(x, y), planeZ);

        Assert.Equal(planeZ, p.Z, 4);
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
    }
}
