/*
 * Tests dragging with a pointer at two levels. DraggerTests puts one box before a camera and feeds
 * pointer positions frame by frame, comparing the box's place with the camera's projection;
 * SandboxTests plays a written input script in the sandbox scene, where a crate is held kinematic
 * while dragged and falls once released. In both, world positions are turned into screen points
 * first, so that the press lands on the object.
 */
using System.Numerics;
using Lifeline.Game.Dragging;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Physics;
using static Lifeline.Tests.Platform.Input.PointerWorld;

namespace Lifeline.Tests.Game.Dragging;

public class DraggerTests
{
    private static (GameObject Box, OrvMovementDragger Dragger) Draggable(Lifeline.Platform.Core.Engine e, Vector3 at, bool zAxis)
    {
        var box = e.CreateObject("box");
        box.Transform.Position = at;
        box.AddComponent<BoxCollider>();
        var d = box.AddComponent<OrvMovementDragger>();
        d.ZAxis = zAxis;
        return (box, d);
    }

    [Fact]
    public void A_box_grabbed_off_centre_does_not_jump_and_the_grabbed_point_stays_under_the_finger()
    {
        var (e, cam, finger) = World(new Vector3(0, 2, -12));
        var (box, dragger) = Draggable(e, new Vector3(1, 1, 0), zAxis: false);
        Frame(e, finger);
        var centre = cam.WorldToScreenPoint(box.Transform.Position);
        // Grabbing away from the centre gives the dragger an offset to keep; a grab at the very
        // centre would not show a jump.
        var grab = new Vector2(centre.X + 9, centre.Y - 7);
        Frame(e, finger, s => s.PressPointer(grab));
        // The depth of the box's centre is kept from the press, and it places the drag plane.
        Assert.Equal(centre.Z, dragger.screenPoint.Z, 4);
        var before = box.Transform.Position;
        // A frame with the pointer held still runs the drag without movement, so any shift here is
        // a jump.
        Frame(e, finger, s => s.PointerPosition = grab);
        Assert.True(Vector3.Distance(before, box.Transform.Position) < 1e-4f, "the box jumped when the drag began");

        var to = new Vector2(grab.X + 150, grab.Y + 220);
        Frame(e, finger, s => s.PointerPosition = to);
        // The offset runs from the grabbed point to the box's position, so taking it away gives
        // the grabbed point in the world, which must project back under the finger.
        var grabbedPoint = box.Transform.Position - dragger.offset;
        var under = cam.WorldToScreenPoint(grabbedPoint);
        Assert.Equal(to.X, under.X, 1);
        Assert.Equal(to.Y, under.Y, 1);
        // In the plane parallel to the screen through where it was.
        Assert.Equal(before.Z, box.Transform.Position.Z, 3);
    }

    [Fact]
    public void On_the_ground_plane_the_height_is_zero_wherever_the_finger_goes()
    {
        var (e, cam, finger) = World(new Vector3(0, 3, -12));
        var (box, _) = Draggable(e, new Vector3(-1, 0, 0), zAxis: true);
        Frame(e, finger);
        var c = cam.WorldToScreenPoint(box.Transform.Position);
        Frame(e, finger, s => s.PressPointer(new Vector2(c.X, c.Y)));
        foreach (var p in new[] { new Vector2(50, 900), new Vector2(500, 10), new Vector2(c.X + 120, c.Y + 300) })
        {
            Frame(e, finger, s => s.PointerPosition = p);
            Assert.Equal(0f, box.Transform.Position.Y);
        }
        // The height would also stay zero if the drag had never begun, so the box must have left
        // its starting x of -1.
        Assert.NotEqual(-1f, box.Transform.Position.X);
    }
}

public class SandboxTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void In_the_sandbox_a_crate_is_picked_up_carried_and_dropped()
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        var s = new Lifeline.Game.GameSession(e, startScene: "sandbox");
        for (int i = 0; i < 90; i++)
        {
            s.Frame(Frame);
        }
        var cam = e.MainCamera!;
        var crate = e.FindObject("Crate")!;
        var body = crate.GetComponent<RigidBody>()!;
        var start = crate.Transform.Position;
        var at = cam.WorldToScreenPoint(start);
        var grab = new Vector2(at.X, at.Y);
        var to = grab + new Vector2(150, 300);
        // Script frames count from the start of the session, so they are set after those already
        // run. With 90 behind it, the press is at 91, the moves at 92 to 101 and the release at
        // 130. Invariant formatting keeps the decimal point in any culture.
        var lines = new List<string> { "dt 0.016666668", FormattableString.Invariant($"{s.Frames + 1} down {grab.X} {grab.Y}") };
        for (int k = 1; k <= 10; k++)
        {
            var p = Vector2.Lerp(grab, to, k / 10f);
            lines.Add(FormattableString.Invariant($"{s.Frames + 1 + k} move {p.X} {p.Y}"));
        }
        lines.Add(FormattableString.Invariant($"{s.Frames + 40} up {to.X} {to.Y}"));
        e.InputSource = InputScript.Parse(string.Join('\n', lines), "drag.input");

        // These 20 frames go past the last move but stop short of the release, so the crate is
        // checked while held; the next 20 reach the release.
        for (int i = 0; i < 20; i++)
        {
            s.Frame(Frame);
        }
        Assert.True(body.IsKinematic, "a held crate is held still");
        var under = cam.WorldToScreenPoint(crate.Transform.Position);
        Assert.Equal(to.X, under.X, 0);
        Assert.Equal(to.Y, under.Y, 0);
        Assert.Equal(start.Z, crate.Transform.Position.Z, 3);
        for (int i = 0; i < 20; i++)
        {
            s.Frame(Frame);
        }
        Assert.False(body.IsKinematic);
        float held = crate.Transform.Position.Y;
        for (int i = 0; i < 30; i++)
        {
            s.Frame(Frame);
        }
        Assert.True(crate.Transform.Position.Y < held - 0.5f, "let go, the crate falls");
    }
}
