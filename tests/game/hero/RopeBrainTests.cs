/*
 * Checks how RopeBrain keeps a rope's rest length matched to its measured length. Strain is
 * measured length over rest length, less one; with AutoExtendRope on, a strain outside MinStrain
 * to MaxStrain makes the brain change the length through the RopeCursor. SuckRope switches to
 * retraction, where the W key shortens the rope instead. Most cases use Setup, which takes the
 * rope out of its solver so that the measured length is fixed and the strain can be worked out by
 * hand.
 */
using System.Numerics;
using Lifeline.Game.Hero;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Render;
using Lifeline.Platform.Ropes;
using Lifeline.Tests.Platform.Physics;
using Lifeline.Tests.Platform.Ropes;

namespace Lifeline.Tests.Game.Hero;

public class RopeBrainTests
{
    /// <summary>A straight rope between two fixed points <paramref name="gap"/> apart with rest length <paramref name="rest"/>, held still.</summary>
    private static (Engine E, Lifeline.Platform.Ropes.Rope Rope, RopeBrain Brain) Setup(float gap, float rest)
    {
        var e = PhysicsFixture.NewEngine();
        e.Physics.Gravity = Vector3.Zero;
        var a = RopeFixture.Anchor(e, Vector3.Zero);
        var b = RopeFixture.Anchor(e, new Vector3(gap, 0, 0));
        var (o, rope) = RopeFixture.MakeRope(e, a.Transform, b.Transform, gap);
        var settings = o.AddComponent<RopeSettings>();
        settings.rope = rope;
        settings.RopeResoluion = rope.Resolution;
        settings.RopeBlueprintThickness = rope.Thickness;
        settings.RopeSurfaceCollisions = true;
        settings.RopeMeshThickessScale = 1f;
        var brain = o.AddComponent<RopeBrain>();
        // The band is ten percent either way: with a measured length of 10, a rest length of 8
        // gives a strain of 0.25 and is corrected, while 9.5 gives about 0.053 and is left alone.
        brain.MaxStrain = 0.1f;
        brain.MinStrain = -0.1f;
        // The settings put the rope into its solver before the first frame; out of it again, the
        // particles hold still and the measured length stays exactly as built.
        e.RunFrame(0.02f);
        rope.RemoveFromSolver();
        // This changes the rest length alone. The particles stay where they are, so the measured
        // length remains the gap.
        o.GetComponent<RopeCursor>()!.ChangeLength(rest);
        // No frame runs after this, so the first correction falls in the test's own first frame.
        brain.AutoExtendRope = true;
        return (e, rope, brain);
    }

    [Theory]
    [InlineData(10f, 8f, 10.25f)]
    [InlineData(6f, 8f, 5.75f)]
    public void Outside_the_band_the_next_frame_sets_the_rest_length_to_the_measured_length_plus_or_minus_a_quarter(float measured, float rest, float expected)
    {
        var (e, rope, brain) = Setup(measured, rest);
        Assert.Equal(measured, rope.MeasuredLength, 2);
        // For 10 over 8 the strain is 0.25, above the band, so the new length is 10 + 0.25. For 6
        // over 8 it is -0.25, below the band, giving 6 - 0.25 = 5.75.
        e.RunFrame(0.02f);
        Assert.Equal(expected, rope.RestLength, 2);
        // Back inside the band: nothing more changes.
        float after = rope.RestLength;
        // The new strains are about -0.024 and 0.043, both within the band, so one correction is
        // enough and the length does not swing back and forth.
        PhysicsFixture.Run(e, 5);
        Assert.Equal(after, rope.RestLength);
        Assert.True(brain.isInitialized);
    }

    [Fact]
    public void A_rope_end_dragged_away_feeds_rope_out_and_brought_back_reels_it_in()
    {
        var e = PhysicsFixture.NewEngine();
        var anchor = RopeFixture.Anchor(e, new Vector3(0, 5, 0));
        // The end is kinematic so that it goes exactly where the loops below put it, whatever the
        // rope pulls.
        var end = RopeFixture.EndBody(e, new Vector3(0, 3, 0), kinematic: true, kinematicForParticles: true);
        var (o, rope) = RopeFixture.MakeRope(e, anchor.Transform, end.Transform, 2f);
        o.AddComponent<RopeSettings>().rope = rope;
        o.GetComponent<RopeSettings>()!.RopeResoluion = 0.5f;
        o.GetComponent<RopeSettings>()!.RopeBlueprintThickness = 0.05f;
        var brain = o.AddComponent<RopeBrain>();
        brain.AutoExtendRope = true;
        // A rope that only carries its own weight measures about its rest length, so a band just above
        // zero reels in whatever the end no longer pulls out.
        brain.MaxStrain = 0.06f;
        brain.MinStrain = 0.01f;
        for (int f = 0; f < 100; f++)
        {
            // A hundred steps bring the end to (6, 1), about 7.2 from the anchor, so a rope built
            // 2 long must feed out more than 5 units to keep up.
            end.Transform.Position += new Vector3(0.06f, -0.02f, 0);
            e.RunFrame(0.02f);
        }
        float distance = Vector3.Distance(anchor.Transform.Position, end.Transform.Position);
        Assert.InRange(rope.RestLength, distance * 0.9f, distance * 1.15f);
        Assert.InRange(brain.Strain, -0.15f, 0.15f);
        for (int f = 0; f < 100; f++)
        {
            // The way back is shorter than the way out: the end stops at (1, 2.5), about 2.7 from
            // the anchor.
            end.Transform.Position -= new Vector3(0.05f, -0.015f, 0);
            e.RunFrame(0.02f);
        }
        // Reeling in may lag behind the moving end, so the rope gets some frames to settle before
        // it is measured.
        PhysicsFixture.Run(e, 30);
        distance = Vector3.Distance(anchor.Transform.Position, end.Transform.Position);
        Assert.InRange(rope.RestLength, distance * 0.85f, distance * 1.2f);
        Assert.True(RopeFixture.Finite(rope));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_strain_exactly_on_a_band_edge_changes_nothing(bool upper)
    {
        // The strain is about 0.111 for the upper case and -0.091 for the lower.
        var (e, rope, brain) = Setup(10f, upper ? 9f : 11f);
        // This has to be the brain's own arithmetic to the last bit, because the edge is set to
        // the result and LerpedStrain is compared without tolerance.
        float strain = rope.MeasuredLength / rope.RestLength - 1f;
        if (upper)
        {
            // The edge itself belongs to the band. At the earlier limit of 0.1 this strain would
            // have lengthened the rope.
            brain.MaxStrain = strain;
        }
        else
        {
            brain.MinStrain = strain;
        }
        float rest = rope.RestLength;
        PhysicsFixture.Run(e, 4);
        Assert.Equal(rest, rope.RestLength);
        Assert.Equal(strain, brain.LerpedStrain);
    }

    [Fact]
    public void Without_auto_extend_the_strain_follows_the_rope_and_the_length_never_changes()
    {
        var (e, rope, brain) = Setup(10f, 8f);
        // The strain is 10 / 8 - 1 = 0.25, well outside the band, so an unchanged length is due to
        // this switch alone.
        brain.AutoExtendRope = false;
        PhysicsFixture.Run(e, 3);
        Assert.Equal(8f, rope.RestLength);
        Assert.Equal(0.25f, brain.Strain, 3);
        Assert.Equal(brain.Strain, brain.LerpedStrain);
        Assert.Equal(10f, brain.CurrentLength, 3);
    }

    [Fact]
    public void SuckRope_freezes_the_strain_values_and_the_length()
    {
        // A strain of about 0.053 lies inside the band, so the frame below fills in the strain
        // values without touching the length.
        var (e, rope, brain) = Setup(10f, 9.5f);
        e.RunFrame(0.02f);
        float strain = brain.Strain;
        float lerped = brain.LerpedStrain;
        brain.SuckRope();
        Assert.False(brain.AutoExtendRope);
        Assert.True(brain.AutoRetractRope);
        // Were strain still followed, this would raise it to about 0.67. The old values staying
        // put shows that SuckRope stopped the measuring as well as the correcting.
        rope.GetComponent<RopeCursor>()!.ChangeLength(6f);
        PhysicsFixture.Run(e, 5);
        Assert.Equal(strain, brain.Strain);
        Assert.Equal(lerped, brain.LerpedStrain);
        Assert.Equal(6f, rope.RestLength);
    }

    [Fact]
    public void W_in_retraction_mode_takes_the_rest_length_from_2_6_to_2_4_and_then_stops()
    {
        var (e, rope, brain) = Setup(2.6f, 2.6f);
        brain.SuckRope();
        e.Input.PressKey(Key.W);
        // The key is pressed once and not released, so it is the length reached, not the input,
        // that ends the shortening in the later frames.
        e.RunFrame(0.1f);
        Assert.Equal(2.4f, rope.RestLength, 4);
        e.RunFrame(0.1f);
        e.RunFrame(0.1f);
        Assert.Equal(2.4f, rope.RestLength, 4);
    }

    [Fact]
    public void W_does_nothing_while_retraction_mode_is_off()
    {
        var (e, rope, brain) = Setup(2.6f, 2.6f);
        // With extension off as well, and measured and rest length equal, nothing but the key
        // could change the length here.
        brain.AutoExtendRope = false;
        e.Input.PressKey(Key.W);
        PhysicsFixture.Run(e, 5);
        Assert.Equal(2.6f, rope.RestLength, 5);
    }

    [Fact]
    public void Initialisation_copies_the_cursor_settings_and_a_rope_without_a_cursor_never_changes_length()
    {
        var (e, rope, brain) = Setup(10f, 8f);
        brain.CursorMu = 0.5f;
        brain.SourceMu = 0.25f;
        brain.Direction = true;
        // Setup has already run a frame, so the changed fields are carried to the cursor by
        // calling this again by hand.
        brain.InitializeCursor();
        var cursor = rope.GetComponent<RopeCursor>()!;
        Assert.Equal((0.5f, 0.25f, true), (cursor.Position, cursor.SourcePosition, cursor.Direction));
        e.DestroyComponent(cursor);
        // With the component gone the brain's cursor becomes null. Extension is still on and the
        // strain is 0.25, yet the frames below must pass without an error or a change in length.
        brain.InitializeCursor();
        Assert.Null(brain.cursor);
        PhysicsFixture.Run(e, 3);
        Assert.Equal(8f, rope.RestLength);
    }

    [Fact]
    public void Rope_settings_apply_the_template_layer_and_mesh_scale_before_the_first_frame()
    {
        var e = PhysicsFixture.NewEngine();
        var a = RopeFixture.Anchor(e, Vector3.Zero);
        var (o, rope) = RopeFixture.MakeRope(e, a.Transform, null, 4f);
        var settings = o.AddComponent<RopeSettings>();
        settings.rope = rope;
        settings.RopeResoluion = 1f;
        settings.RopeBlueprintThickness = 0.1f;
        settings.RopeSelfCollisions = true;
        settings.RopeSurfaceCollisions = false;
        settings.RopeMeshThickessScale = 2f;
        settings.RopeLayer = 9;
        e.RunFrame(0.02f);
        Assert.Equal(9, o.Layer);
        Assert.Equal(2f, o.GetComponent<TubeRenderer>()!.ThicknessScale);
        Assert.Equal(0.1f, rope.ParticleRadius);
        // A length of 4 with 21 particles puts them 0.2 apart, twice the 0.1 radius; one particle
        // either way is accepted.
        Assert.InRange(rope.ParticleCount, 20, 22);
        Assert.True(rope.IsInSolver);
    }
}
