/*
 * Checks the way from a finger on the screen to objects in the world: a displayer that puts a
 * point and a trail under the pointer, a dragger that carries a box, and the choice of which
 * collider hears down, drag and up. Most tests queue one input action per frame in a small input
 * source, which the engine samples while it runs that frame. The sandbox test plays a written
 * input script through a GameSession instead. Results are often turned back into screen points,
 * where X and Y are pixels and Z is the depth from the camera, so they can be compared with the
 * finger.
 */
using System.Numerics;
using Lifeline.Game.Dragging;
using Lifeline.Game.Hints;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Input;
using Lifeline.Platform.Physics;

namespace Lifeline.Tests.Hints;

public class PointerTests
{
    private const float Dt = 0.02f;

    /// <summary>Feeds the pointer frame by frame from the test.</summary>
    private sealed class Finger : IInputSource
    {
        /// <summary>
        /// The input for the coming frame, or null to leave the pointer as it was.
        /// </summary>
        public Action<InputState>? Next;

        public void Sample(long frame, InputState state)
        {
            Next?.Invoke(state);
            // Cleared after one use, so a press is not repeated on the next frame. A frame with
            // nothing queued keeps the pointer's last state, which is how a finger is held still.
            Next = null;
        }
    }

    /// <summary>
    /// The camera keeps its default rotation and looks along +Z, so at Z -10 it sees the plane Z =
    /// 0 ten units ahead.
    /// </summary>
    private static (Lifeline.Platform.Core.Engine E, Camera Cam, Finger Finger) World(Vector3 cameraAt)
    {
        var e = TestWorld.Create();
        var finger = new Finger();
        e.InputSource = finger;
        var cam = e.CreateObject("camera").AddComponent<Camera>();
        cam.Transform.Position = cameraAt;
        return (e, cam, finger);
    }

    private static void Frame(Lifeline.Platform.Core.Engine e, Finger f, Action<InputState>? input = null)
    {
        // Set even when null, so that the frame gets exactly the input named in the call.
        f.Next = input;
        e.RunFrame(Dt);
    }

    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(0f, 0f)]
    [InlineData(540f, 960f)]
    [InlineData(100f, 800f)]
    public void The_pointer_lies_on_the_plane_the_camera_looks_at(float x, float y)
    {
        var (e, cam, finger) = World(new Vector3(0, 5, -10));
        var display = e.CreateObject("pointer").AddComponent<Orv_MouseDisplayer>();
        Frame(e, finger, s => s.PressPointer(new Vector2(x, y)));
        var p = display.CurrentMousePosition;
        // The camera stands at Z -10, so the plane through Z 0 lies at depth 10, wherever on the
        // screen the finger is. The camera's height of 5 must not shift it.
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(10f, cam.WorldToScreenPoint(p).Z, 3);
        // Projecting the point back must give the pixel that was pressed; the depth alone would
        // not show an error in X or Y.
        var back = cam.WorldToScreenPoint(p);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
    }

    [Fact]
    public void In_trail_mode_a_press_starts_a_trail_that_follows_and_the_release_wipes_it()
    {
        var (e, _, finger) = World(new Vector3(0, 0, -10));
        var trailObject = e.CreateObject("trail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        // Switched off first, so that the press is what turns it on.
        trail.Enabled = false;
        var display = e.CreateObject("pointer").AddComponent<Orv_MouseDisplayer>();
        display.DisplaySettings = Orv_MouseDisplayer.MouseDiplayStates.trail;
        display.trail = trail;
        Frame(e, finger);

        Frame(e, finger, s => s.PressPointer(new Vector2(100, 100)));
        Assert.True(trail.Enabled);
        var start = trailObject.Transform.Position;
        for (int i = 1; i <= 5; i++)
        {
            // Each step is 40 across and 30 up, 50 pixels in all, far enough for the trail to add
            // a point.
            Frame(e, finger, s => s.PointerPosition = new Vector2(100 + 40 * i, 100 + 30 * i));
        }
        Assert.True(trail.TrailPointCount >= 5);
        Assert.Equal(display.CurrentMousePosition, trailObject.Transform.Position);
        Assert.True(Vector3.Distance(start, trailObject.Transform.Position) > 1f);

        Frame(e, finger, s => s.ReleasePointer(new Vector2(300, 250)));
        Assert.False(trail.Enabled);
        Assert.Equal(0, trail.TrailPointCount);
        // Being disabled also takes the trail off the renderer's list.
        Assert.DoesNotContain(trail, e.Render.Trails);

        // The next press starts where the finger is, with nothing of the old trail.
        Frame(e, finger, s => s.PressPointer(new Vector2(450, 800)));
        Assert.True(trail.Enabled);
        // A single point at the finger shows that no line is drawn from where the last trail
        // ended.
        Assert.Equal(1, trail.TrailPointCount);
        Assert.Equal(display.CurrentMousePosition, trail.GetTrailPoint(0));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_leaves_the_trail_off_and_empty()
    {
        var (e, _, finger) = World(new Vector3(0, 0, -10));
        var trailObject = e.CreateObject("trail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        // With no minimum distance, each of the small moves below can leave a point.
        trail.MinVertexDistance = 0f;
        var display = e.CreateObject("pointer").AddComponent<Orv_MouseDisplayer>();
        display.DisplaySettings = Orv_MouseDisplayer.MouseDiplayStates.trail;
        display.trail = trail;
        // Fills the trail while it is still enabled, so the last check sees points being wiped and
        // not a trail that was empty all along.
        for (int i = 0; i < 4; i++)
        {
            trailObject.Transform.Position = new Vector3(i, 0, 0);
            Frame(e, finger);
        }
        Assert.True(trail.TrailPointCount > 1);
        // Both events arrive in one sample. The release has to have the last word: handled before
        // the press, it would leave the trail switched on.
        Frame(e, finger, s =>
        {
            s.PressPointer(new Vector2(200, 200));
            s.ReleasePointer(new Vector2(200, 200));
        });
        Assert.False(trail.Enabled);
        Assert.Equal(0, trail.TrailPointCount);
    }

    [Theory]
    [InlineData(Orv_MouseDisplayer.MouseDiplayStates.Nothing)]
    [InlineData(Orv_MouseDisplayer.MouseDiplayStates.Hand3d)]
    [InlineData(Orv_MouseDisplayer.MouseDiplayStates.Hand2d)]
    public void Other_modes_keep_the_trail_as_authored_but_still_move_it(Orv_MouseDisplayer.MouseDiplayStates mode)
    {
        var (e, _, finger) = World(new Vector3(0, 0, -10));
        var trail = e.CreateObject("trail").AddComponent<TrailRenderer>();
        var display = e.CreateObject("pointer").AddComponent<Orv_MouseDisplayer>();
        display.DisplaySettings = mode;
        display.trail = trail;
        Frame(e, finger, s => s.PressPointer(new Vector2(400, 700)));
        Frame(e, finger, s => s.ReleasePointer(new Vector2(400, 700)));
        // The trail began enabled, so neither the press nor the release may have switched it off
        // in these modes.
        Assert.True(trail.Enabled);
        Assert.Equal(display.CurrentMousePosition, trail.Transform.Position);
    }

    /// <summary>
    /// Makes a box that can be dragged. The collider is needed because pointer events go to the
    /// collider under the finger. With zAxis false the box moves parallel to the screen; with true
    /// it moves over the ground at height zero.
    /// </summary>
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
        // Grabbed 9 pixels right of and 7 below the centre, so a dragger that centred the box on
        // the finger would show up as a jump.
        var grab = new Vector2(centre.X + 9, centre.Y - 7);
        Frame(e, finger, s => s.PressPointer(grab));
        // The depth at the grab is kept for the whole drag, and it places later finger positions
        // in the world.
        Assert.Equal(centre.Z, dragger.screenPoint.Z, 4);
        var before = box.Transform.Position;
        // A drag frame with the finger still. The box must stay put, which it does only if the
        // offset from the grabbed point is added back.
        Frame(e, finger, s => s.PointerPosition = grab);
        Assert.True(Vector3.Distance(before, box.Transform.Position) < 1e-4f, "the box jumped when the drag began");

        var to = new Vector2(grab.X + 150, grab.Y + 220);
        Frame(e, finger, s => s.PointerPosition = to);
        // The offset runs from the grabbed point to the box's position, so taking it away gives
        // the point that should lie under the finger.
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
        // The box started at height zero, so the height check alone would also pass if it never
        // moved. This shows that it did.
        Assert.NotEqual(-1f, box.Transform.Position.X);
    }

    /// <summary>Writes down the pointer events it hears.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Kept in order, so a test can compare the whole sequence and notice a missing or repeated
        /// event.
        /// </summary>
        public readonly List<string> Heard = new();

        protected override void OnPointerDown() => Heard.Add("down");

        protected override void OnPointerDrag() => Heard.Add("drag");

        protected override void OnPointerUp() => Heard.Add("up");
    }

    [Fact]
    public void Presses_go_to_the_nearest_solid_collider_under_the_finger_and_to_its_body()
    {
        var (e, cam, finger) = World(new Vector3(0, 0, -10));
        // Seen from Z -10, the zone at -3 comes first, the part at 0 next and the wall at 4 last.
        // The zone is a trigger and is passed over, so the part is the nearest solid hit.
        var zone = e.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 0, -3);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneProbe = zone.AddComponent<Probe>();
        var body = e.CreateObject("body");
        // Kinematic, so that gravity cannot pull the body out from under the finger.
        body.AddComponent<RigidBody>().IsKinematic = true;
        var bodyProbe = body.AddComponent<Probe>();
        // The collider sits on a child of the rigid body, and both objects are expected to hear
        // the events.
        var part = e.CreateObject("part", body.Transform);
        part.AddComponent<BoxCollider>();
        var partProbe = part.AddComponent<Probe>();
        var back = e.CreateObject("back");
        back.Transform.Position = new Vector3(0, 0, 4);
        back.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 1);
        var backProbe = back.AddComponent<Probe>();
        Frame(e, finger);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var at = new Vector2(centre.X, centre.Y);
        Frame(e, finger, s => s.PressPointer(at));
        // Moves well away from the part. It still hears the drag, because the object that was
        // pressed keeps the pointer until the release.
        Frame(e, finger, s => s.PointerPosition = at + new Vector2(300, 300));
        // The finger does not move here, yet a held pointer still sends a drag. The release frame
        // after it sends an up and no drag.
        Frame(e, finger);
        Frame(e, finger, s => s.ReleasePointer(at));
        Frame(e, finger);

        Assert.Equal(new[] { "down", "drag", "drag", "up" }, partProbe.Heard);
        Assert.Equal(partProbe.Heard, bodyProbe.Heard);
        Assert.Empty(zoneProbe.Heard);
        Assert.Empty(backProbe.Heard);

        // A press and release over nothing, then one in a single frame over the back wall.
        Frame(e, finger, s => s.PressPointer(new Vector2(5, 5)));
        Frame(e, finger, s => s.ReleasePointer(new Vector2(5, 5)));
        Assert.Empty(backProbe.Heard);
        // Inside the wall's half width of 1.5. The line from the camera crosses the part's depth
        // at 1.2 * 10 / 14, about 0.86, which is past the part's edge, so the wall is what gets
        // hit.
        var onBack = cam.WorldToScreenPoint(new Vector3(1.2f, 1.2f, 4));
        Frame(e, finger, s =>
        {
            s.PressPointer(new Vector2(onBack.X, onBack.Y));
            s.ReleasePointer(new Vector2(onBack.X, onBack.Y));
        });
        // Down and up are both heard though they share a frame, with no drag between them.
        Assert.Equal(new[] { "down", "up" }, backProbe.Heard);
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
        // Gives the crate a second and a half to settle before its position is taken as the start.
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
        // Script lines carry absolute frame numbers, so they are counted on from the frames
        // already run; + 1 puts the press on the next frame. Invariant formatting keeps a decimal
        // point in cultures that write a comma.
        var lines = new List<string> { "dt 0.016666668", FormattableString.Invariant($"{s.Frames + 1} down {grab.X} {grab.Y}") };
        for (int k = 1; k <= 10; k++)
        {
            // Ten equal steps on frames + 2 to + 11; the last one is exactly the target.
            var p = Vector2.Lerp(grab, to, k / 10f);
            lines.Add(FormattableString.Invariant($"{s.Frames + 1 + k} move {p.X} {p.Y}"));
        }
        lines.Add(FormattableString.Invariant($"{s.Frames + 40} up {to.X} {to.Y}"));
        e.InputSource = InputScript.Parse(string.Join('\n', lines), "drag.input");

        // Frame 20 of the script falls after the last move and before the release at 40, so the
        // crate is still held at the target.
        for (int i = 0; i < 20; i++)
        {
            s.Frame(Frame);
        }
        Assert.True(body.IsKinematic, "a held crate is held still");
        var under = cam.WorldToScreenPoint(crate.Transform.Position);
        Assert.Equal(to.X, under.X, 0);
        Assert.Equal(to.Y, under.Y, 0);
        Assert.Equal(start.Z, crate.Transform.Position.Z, 3);
        // These frames reach number 40, where the finger lets go.
        for (int i = 0; i < 20; i++)
        {
            s.Frame(Frame);
        }
        Assert.False(body.IsKinematic);
        // Taken right at the release. In the half second that follows, the crate has to drop more
        // than 0.5 below it.
        float held = crate.Transform.Position.Y;
        for (int i = 0; i < 30; i++)
        {
            s.Frame(Frame);
        }
        Assert.True(crate.Transform.Position.Y < held - 0.5f, "let go, the crate falls");
    }
}
