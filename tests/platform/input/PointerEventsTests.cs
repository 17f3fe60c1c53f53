/*
 * Checks which objects hear a press, a drag and a release when solid, trigger and child colliders
 * lie one behind another under the pointer. PointerWorld supplies the engine, the camera and a
 * finger whose input lasts for one frame, and a Probe on each object keeps what that object heard.
 * The whole test is one sequence on one engine, so later checks rely on what the earlier frames
 * left in the lists.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;
using static Lifeline.Tests.Platform.Input.PointerWorld;

namespace Lifeline.Tests.Platform.Input;

public class PointerEventsTests
{
    /// <summary>Writes down the pointer events it hears.</summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Heard = new();

        protected override void OnPointerDown() => Heard.Add("down");

        protected override void OnPointerDrag() => Heard.Add("drag");

        protected override void OnPointerUp() => Heard.Add("up");
    }

    [Fact]
    public void Presses_go_to_the_nearest_solid_collider_under_the_finger_and_to_its_body()
    {
        var (e, cam, finger) = World(new Vector3(0, 0, -10));
        var zone = e.CreateObject("zone");
        zone.Transform.Position = new Vector3(0, 0, -3);
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var zoneProbe = zone.AddComponent<Probe>();
        var body = e.CreateObject("body");
        body.AddComponent<RigidBody>().IsKinematic = true;
        var bodyProbe = body.AddComponent<Probe>();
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
        // Neither a jump of 300 pixels on both axes nor the frame without input after it may end
        // the gesture or hand it on: the part that took the press still hears the drags and the
        // release.
        Frame(e, finger, s => s.PointerPosition = at + new Vector2(300, 300));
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
        // This point is off the middle but within the back wall's half-width of 1.5, so the part
        // at the centre does not take the press.
        var onBack = cam.WorldToScreenPoint(new Vector3(1.2f, 1.2f, 4));
        Frame(e, finger, s =>
        {
            s.PressPointer(new Vector2(onBack.X, onBack.Y));
            s.ReleasePointer(new Vector2(onBack.X, onBack.Y));
        });
        Assert.Equal(new[] { "down", "up" }, backProbe.Heard);
    }
}
