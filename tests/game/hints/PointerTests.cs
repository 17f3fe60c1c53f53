/*
 * Checks how Orv_MouseDisplayer turns the finger's screen position into a world position and what
 * it does with a trail in each display mode. World sets up the engine, camera and finger; each
 * call to Frame applies a finger action and runs a frame, after which the test reads
 * CurrentMousePosition and the TrailRenderer. The trail is switched and wiped only in trail mode,
 * but it is moved to the pointer in the other modes too.
 */
using System.Numerics;
using Lifeline.Game.Hints;
using Lifeline.Platform.Effects;
using static Lifeline.Tests.Platform.Input.PointerWorld;

namespace Lifeline.Tests.Game.Hints;

public class PointerTests
{
    [Theory]
    [InlineData(270f, 480f)]
    [InlineData(0f, 0f)]
    [InlineData(540f, 960f)]
    [InlineData(100f, 800f)]
    public void The_pointer_lies_on_the_plane_the_camera_looks_at(float x, float y)
    {
        // The camera stands 10 units in front of the plane Z = 0, which is where the depth of 10
        // checked below comes from.
        var (e, cam, finger) = World(new Vector3(0, 5, -10));
        var display = e.CreateObject("pointer").AddComponent<Orv_MouseDisplayer>();
        Frame(e, finger, s => s.PressPointer(new Vector2(x, y)));
        var p = display.CurrentMousePosition;
        Assert.Equal(0f, p.Z, 4);
        Assert.Equal(10f, cam.WorldToScreenPoint(p).Z, 3);
        // Projecting the result back must give the pixel that was pressed, which proves X and Y as
        // well as the depth.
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
        // Switched off beforehand, so the press itself has to turn it on.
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
            // Each move is 40 by 30 pixels, 50 in length, ending at (300, 250), where the finger
            // is then released.
            Frame(e, finger, s => s.PointerPosition = new Vector2(100 + 40 * i, 100 + 30 * i));
        }
        Assert.True(trail.TrailPointCount >= 5);
        Assert.Equal(display.CurrentMousePosition, trailObject.Transform.Position);
        Assert.True(Vector3.Distance(start, trailObject.Transform.Position) > 1f);

        Frame(e, finger, s => s.ReleasePointer(new Vector2(300, 250)));
        Assert.False(trail.Enabled);
        Assert.Equal(0, trail.TrailPointCount);
        Assert.DoesNotContain(trail, e.Render.Trails);

        // The next press starts where the finger is, with nothing of the old trail.
        Frame(e, finger, s => s.PressPointer(new Vector2(450, 800)));
        Assert.True(trail.Enabled);
        // A single point shows that the trail begins afresh; anything left over would draw a line
        // across from the last release.
        Assert.Equal(1, trail.TrailPointCount);
        Assert.Equal(display.CurrentMousePosition, trail.GetTrailPoint(0));
    }

    [Fact]
    public void A_press_and_release_in_one_frame_leaves_the_trail_off_and_empty()
    {
        var (e, _, finger) = World(new Vector3(0, 0, -10));
        var trailObject = e.CreateObject("trail");
        var trail = trailObject.AddComponent<TrailRenderer>();
        // With no minimum distance, small moves also add points, and the loop below fills the
        // trail before any press.
        trail.MinVertexDistance = 0f;
        var display = e.CreateObject("pointer").AddComponent<Orv_MouseDisplayer>();
        display.DisplaySettings = Orv_MouseDisplayer.MouseDiplayStates.trail;
        display.trail = trail;
        for (int i = 0; i < 4; i++)
        {
            trailObject.Transform.Position = new Vector3(i, 0, 0);
            Frame(e, finger);
        }
        // Makes sure there is something to wipe, as an empty trail would pass the last check by
        // itself.
        Assert.True(trail.TrailPointCount > 1);
        // Both events reach the displayer in the same frame, and the release must have the last
        // word, though the trail was on before.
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
        // The trail is on from the start here and is not touched by the test, so the press and the
        // release must both leave it on.
        Assert.True(trail.Enabled);
        Assert.Equal(display.CurrentMousePosition, trail.Transform.Position);
    }
}
