/*
 * Stands a character on a tilted slab and checks what ground detection reports after each physics
 * step: slope, grounded state, timers and layer. The detection relies on a CharacterGroundProbe on
 * the same object and, without one, never reports ground. Some values describe the step before, so
 * the number of frames run before each check matters.
 */
using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Ground;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Tests.Kit.Motion;

public class GroundDetectionTests
{
    /// <summary>A character resting its feet on a slab tilted about x by <paramref name="tiltX"/> degrees (positive leans the normal to +z).</summary>
    private static (Engine E, Orv_GroundDetection G, GameObject Slab) Stand(float tiltX, int layer = 0)
    {
        var e = TestWorld.Create();
        var slab = e.CreateObject("slab");
        slab.Layer = layer;
        slab.Transform.Rotation = Mathx.Euler(tiltX, 0, 0);
        slab.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        // The middle of the slab's top face, taken through its transform so that it stays right at
        // any tilt. The character starts 0.01 above it.
        var top = slab.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
        var o = e.CreateObject("character");
        o.Transform.Position = top + new Vector3(0, 0.01f, 0);
        o.AddComponent<CharacterGroundProbe>();
        return (e, o.AddComponent<Orv_GroundDetection>(), slab);
    }

    /// <summary>
    /// Positive tilt leans the normal to +z and reads as down, negative as up. At 3 degrees the
    /// slope is ignored, just as at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(3f, 0, false)]
    [InlineData(10f, 1, true)]
    [InlineData(-10f, -1, false)]
    public void Slopes_under_5_degrees_read_flat_and_steeper_ones_say_down_or_up_along_z(float tilt, int facingSign, bool down)
    {
        var (e, g, _) = Stand(tilt);
        e.Frames(1);
        // The slope is worked out before the step's detection: it shows one step late.
        Assert.Equal(Quaternion.Identity, g.targetGroundRotation);
        e.Frames(1);
        Assert.True(g.isGrounded);
        Assert.Equal(facingSign, MathF.Sign(g.SlopeFacingDirection));
        Assert.Equal(down, g.movingDown);
        // On flat ground movingUp is the one that is set: the two flags are opposites, with no
        // neutral state.
        Assert.Equal(!down, g.movingUp);
        if (facingSign == 0)
        {
            Assert.Equal(Quaternion.Identity, g.targetGroundRotation);
        }
        else
        {
            var up = Vector3.Transform(Vector3.UnitY, g.targetGroundRotation);
            // The rotation carries straight up onto the surface normal, so it can align a
            // character with the slope.
            Assert.True(Vector3.Distance(up, g.surfaceNormal) < 1e-4f);
        }
    }

    [Fact]
    public void Timers_count_grounded_and_airborne_time_and_flip_on_the_first_step_off()
    {
        var (e, g, _) = Stand(0f);
        Assert.Equal((0f, 0f), (g.TimeGrounded, g.TimeSinceGrounded));
        e.Frames(5);
        // Five steps of 0.02 s.
        Assert.Equal(0.1f, g.TimeGrounded, 4);
        Assert.Equal(0f, g.TimeSinceGrounded);
        Assert.True(g.wasGrounded && g.wasOnGround);

        g.Transform.Position += new Vector3(0, 1, 0);
        e.Frames(1);
        Assert.False(g.isGrounded);
        // This holds the previous step's state, so for one step after leaving the ground it is
        // true while isGrounded is false. Code can spot the take-off by that pair.
        Assert.True(g.wasGrounded);
        Assert.Equal(0f, g.TimeGrounded);
        Assert.Equal(0.02f, g.TimeSinceGrounded, 5);
        e.Frames(1);
        Assert.False(g.wasGrounded || g.wasOnGround);
    }

    [Fact]
    public void Ground_too_steep_to_stand_on_is_touched_but_not_grounded_and_its_layer_is_still_taken()
    {
        var (e, g, _) = Stand(60f, layer: 8);
        e.Frames(2);
        // Touching and standing are kept apart: at 60 degrees there is contact, but the ground is
        // not valid, so the airborne timer runs for both steps.
        Assert.True(g.isOnGround);
        Assert.False(g.isValidGround);
        Assert.False(g.isGrounded);
        Assert.Equal(8, g.HitLayer);
        Assert.Equal(0f, g.TimeGrounded);
        Assert.Equal(0.04f, g.TimeSinceGrounded, 4);

        // Off the ground entirely, the last layer is kept.
        g.Transform.Position += new Vector3(0, 10, 0);
        e.Frames(1);
        Assert.Null(g.groundCollider);
        Assert.Equal(8, g.HitLayer);
    }

    [Fact]
    public void Without_a_probe_the_character_is_never_grounded_and_the_fault_is_logged_once()
    {
        var e = TestWorld.Create();
        var log = KitFixture.Capture(e);
        var g = e.CreateObject("character").AddComponent<Orv_GroundDetection>();
        // Three steps with a single log line show that the missing probe is reported once and not
        // on each step.
        e.Frames(3);
        Assert.False(g.GetGroundedInfo());
        Assert.Single(log);
    }
}
