/*
 * Places a ground probe over small stages of boxes and checks what it reports: contact, angle,
 * steps, ledges, gaps and the body stood on. Block and Floor build the stage, Probe puts a
 * character's feet at a point, and Detect runs one reset and one detection. The reset has to come
 * first, since it turns the last result into the Was values before the new one is found. The probe
 * can then be moved, or the stage changed, and Detect called again.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Ground;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Tests.Platform.Ground;

/// <summary>The character ground probe against a small stage: one stage per case, feet of radius 0.25, steps up to 0.3.</summary>
public class GroundProbeTests
{
    /// <summary>
    /// Takes the box by its corners and turns them into a centre and a size. The tilt turns it
    /// about that centre, so with a tilt the corners no longer say where it lies.
    /// </summary>
    private static BoxCollider Block(Engine e, Vector3 min, Vector3 max, float tiltZ = 0f)
    {
        var o = e.CreateObject("block");
        o.Transform.Position = (min + max) * 0.5f;
        o.Transform.Rotation = Mathx.Euler(0, 0, tiltZ);
        var c = o.AddComponent<BoxCollider>();
        c.Size = max - min;
        return c;
    }

    private static CharacterGroundProbe Probe(Engine e, Vector3 feet, bool withBody = false)
    {
        var o = e.CreateObject("runner");
        o.Transform.Position = feet;
        if (withBody)
        {
            // The character's own capsule reaches below its feet: the probe must look past it.
            var cap = o.AddComponent<CapsuleCollider>();
            // The capsule's lower end is at 0.6 - 1.6 / 2 = -0.2, that is 0.2 below the feet and
            // so under the floor's top. A probe that did not skip its own body would meet this
            // first.
            cap.Radius = 0.3f;
            cap.Height = 1.6f;
            cap.Center = new Vector3(0, 0.6f, 0);
            var rb = o.AddComponent<RigidBody>();
            rb.IsKinematic = true;
        }
        return o.AddComponent<CharacterGroundProbe>();
    }

    private static CharacterGroundProbe Detect(CharacterGroundProbe p)
    {
        p.ResetGroundInfo();
        p.DetectGround();
        return p;
    }

    /// <summary>The floor's top is y = 0 unless a case says otherwise.</summary>
    private static Engine Floor(float fromX = -5f, float toX = 5f)
    {
        var e = TestWorld.Create();
        Block(e, new Vector3(fromX, -1, -2), new Vector3(toX, 0, 2));
        return e;
    }

    [Fact]
    public void Flat_ground_is_valid_ground_at_the_feet_and_the_own_body_is_looked_past()
    {
        var e = Floor();
        var p = Detect(Probe(e, new Vector3(0, 0.01f, 0), withBody: true));
        Assert.True(p.IsOnGround);
        Assert.True(p.IsValidGround);
        Assert.Equal(0.01f, p.GroundDistance, 3);
        Assert.Equal(0f, p.GroundAngle, 1);
        Assert.Equal(0f, p.GroundPoint.Y, 3);
        Assert.Equal(Vector3.UnitY, p.SurfaceNormal);
        Assert.False(p.IsOnSlope || p.IsOnStep || p.IsOnLedgeSolidSide || p.IsOnLedgeEmptySide);
        Assert.Null(p.GroundBody);
        Assert.NotNull(p.GroundCollider);

        // Lifted out of reach of the tolerance: ground is found but not touched.
        p.Transform.Position = new Vector3(0, 0.5f, 0);
        Detect(p);
        Assert.False(p.IsOnGround);
        Assert.Equal(0.5f, p.GroundDistance, 3);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(60f, false)]
    public void A_ramp_is_a_slope_and_is_valid_up_to_the_slope_limit(float angle, bool valid)
    {
        var e = TestWorld.Create();
        var ramp = Block(e, new Vector3(-3, -0.5f, -2), new Vector3(3, 0.5f, 2), tiltZ: angle);
        // The middle of the box's top face, taken through its rotation, so the feet start over the
        // surface at whatever angle. The gap of 0.01 is vertical; square to a 60 degree ramp it is
        // only 0.005.
        var top = ramp.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
        var p = Detect(Probe(e, top + new Vector3(0, 0.01f, 0)));
        Assert.True(p.IsOnGround);
        Assert.True(p.IsOnSlope);
        Assert.Equal(angle, p.GroundAngle, 0);
        Assert.Equal(valid, p.IsValidGround);
        // Tilting about z leans the normal along x by the sine of the angle, 0.5 in size at 30
        // degrees, so X also shows that the lean goes the right way.
        Assert.Equal(ramp.Transform.Up.X, p.SurfaceNormal.X, 3);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void A_rise_within_the_footprint_is_a_step_only_up_to_the_step_height(float rise, bool step)
    {
        var e = Floor();
        // The rise begins 0.1 from the feet's centre, inside the 0.25 radius, so both heights are
        // within reach and only the 0.3 step limit tells them apart.
        Block(e, new Vector3(0.1f, 0, -2), new Vector3(3, rise, 2));
        var p = Detect(Probe(e, new Vector3(0, 0.005f, 0)));
        Assert.True(p.IsOnGround);
        Assert.True(p.IsValidGround);
        Assert.Equal(step, p.IsOnStep);
        if (step)
        {
            Assert.Equal(rise, p.StepHeight, 2);
        }
        else
        {
            // Too tall to step on: the ground under the feet is the floor, flat.
            Assert.Equal(0f, p.GroundPoint.Y, 3);
            Assert.Equal(0f, p.GroundAngle, 1);
        }
        Assert.False(p.IsOnLedgeEmptySide || p.IsOnLedgeSolidSide);
    }

    [Theory]
    [InlineData(-0.1f, true, 0.1f)]
    [InlineData(0.12f, false, 0.12f)]
    public void Standing_half_over_a_ledge_reports_its_side_and_distance(float pastEdge, bool solidSide, float distance)
    {
        // The floor ends at x = 0, so pastEdge is the centre's signed distance from the edge. At
        // 0.12 the centre is over empty space, but part of the 0.25 footprint still rests on the
        // floor.
        var e = Floor(toX: 0f);
        var p = Detect(Probe(e, new Vector3(pastEdge, 0.005f, 0)));
        Assert.True(p.IsOnGround);
        Assert.True(p.IsValidGround);
        Assert.Equal(solidSide, p.IsOnLedgeSolidSide);
        Assert.Equal(!solidSide, p.IsOnLedgeEmptySide);
        // Compared after rounding to one decimal, so 0.12 is checked as 0.1.
        Assert.Equal(distance, p.LedgeDistance, 1);
        Assert.False(p.IsOnStep);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(1.0f, false)]
    public void A_gap_narrower_than_the_footprint_is_bridged_and_a_wide_one_is_not(float width, bool onGround)
    {
        // The gap is centred under the feet. A width of 0.2 puts its edges at 0.1 either side,
        // within the radius, and a width of 1.0 puts them at 0.5, out of reach.
        var e = Floor(toX: -width * 0.5f);
        Block(e, new Vector3(width * 0.5f, -1, -2), new Vector3(5, 0, 2));
        var p = Detect(Probe(e, new Vector3(0, 0.005f, 0)));
        Assert.Equal(onGround, p.IsOnGround);
        Assert.False(p.IsOnLedgeEmptySide || p.IsOnLedgeSolidSide);
    }

    [Fact]
    public void A_moving_platform_reports_its_body_and_the_previous_detection_is_kept_across_a_reset()
    {
        var e = TestWorld.Create();
        var plat = e.CreateObject("platform");
        plat.Transform.Position = new Vector3(0, -0.25f, 0);
        plat.AddComponent<BoxCollider>().Size = new Vector3(3, 0.5f, 3);
        var body = plat.AddComponent<RigidBody>();
        body.IsKinematic = true;
        e.Frames(2);
        var p = Detect(Probe(e, new Vector3(0, 0.01f, 0)));
        Assert.True(p.IsOnGround);
        Assert.Same(body, p.GroundBody);
        Assert.False(p.WasOnGround);

        // The platform moves off; the probe remembers it was grounded.
        plat.Transform.Position = new Vector3(10, -0.25f, 0);
        e.Frames(2);
        Detect(p);
        Assert.False(p.IsOnGround);
        Assert.True(p.WasOnGround);
        Assert.True(p.WasValidGround);
        Assert.Null(p.GroundBody);
        // Memory goes back one detection: this reset passes on the ungrounded result, so the
        // earlier contact is forgotten.
        Detect(p);
        Assert.False(p.WasOnGround);
    }
}
