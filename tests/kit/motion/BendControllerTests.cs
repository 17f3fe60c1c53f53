/*
 * Checks how a BendController pushes the middle slice of a 3 by 3 by 3 lattice down and springs it
 * back, and how an ImpactBend sets that off when a ball lands. A max-out must finish before a
 * spring reset is accepted; four flags tell which stage the bend is in. Calls start a bend and
 * frames carry it on, so most tests alternate a call with a run of frames and then read the flags,
 * the bend value and the control points.
 */
using System.Numerics;
using Lifeline.Kit.Motion;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;
using Lifeline.Platform.Render;
using Lifeline.Platform.Scenes;

namespace Lifeline.Tests.Kit.Motion;

public class BendControllerTests
{
    /// <summary>
    /// Away from the origin, so the expected control points come out right only in world space.
    /// </summary>
    private static readonly Vector3 At = new(2, 1, 0);

    /// <summary>A plank 3 long, 0.5 tall and 1 deep, as the bend's middle slice expects.</summary>
    private static (Engine E, BendController B, LatticeDeformer L) Plank(float maxBend = -0.4f, Curve? curve = null)
    {
        var e = TestWorld.Create();
        var o = KitFixture.Authored(e, "plank", At, o =>
        {
            var mr = o.AddComponent<MeshRenderer>();
            mr.Size = new Vector3(3, 0.5f, 1);
            o.AddComponent<LatticeDeformer>();
            var b = o.AddComponent<BendController>();
            b.maxBend = maxBend;
            // With no curve given, the component keeps its own SpringCurve.
            if (curve != null)
            {
                b.SpringCurve = curve;
            }
        });
        return (e, o.GetComponent<BendController>()!, o.GetComponent<LatticeDeformer>()!);
    }

    /// <summary>
    /// In order: fully bent, bending, at rest, springing back. A refused reset leaves all four
    /// false.
    /// </summary>
    private static (bool Full, bool ToFull, bool No, bool ToNo) Flags(BendController b) => (b.FullBend, b.LerptingTo_FullBend, b.NoBend, b.LerptingTo_NoBend);

    /// <summary>
    /// The first index runs along the plank's length. Slices 0 and 2 are its ends and must match
    /// their rest points; only slice 1 may move.
    /// </summary>
    private static void AssertOuterSlicesAtRest(LatticeDeformer l)
    {
        foreach (int i in new[] { 0, 2 })
        {
            for (int j = 0; j < 3; j++)
            {
                for (int k = 0; k < 3; k++)
                {
                    Assert.True(Vector3.Distance(l.RestPoint(i, j, k), l.GetControlPoint(i, j, k)) < 1e-5f);
                }
            }
        }
    }

    [Fact]
    public void A_max_out_bends_linearly_to_the_full_bend_and_leaves_the_outer_slices_alone()
    {
        var (e, b, l) = Plank();
        Assert.Equal((false, false, true, false), Flags(b));
        b.SetBend_MaxOut(0.1f);
        Assert.Equal((false, true, false, false), Flags(b));
        Assert.Equal(0f, b.CurrentBendValue); // the first frame time read outside a frame is 0
        var seen = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            e.RunFrame(TestWorld.Step);
            seen.Add(b.CurrentBendValue);
        }
        // Five frames of 0.02 s fill the 0.1 s, each adding a fifth of -0.4, which is -0.08. The
        // last two values show that the bend then holds.
        Assert.Equal(new[] { -0.08f, -0.16f, -0.24f, -0.32f, -0.4f, -0.4f, -0.4f }, seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal((true, false, false, false), Flags(b));
        Assert.Equal(new Vector3(0, -0.4f, 0), b.CenterBend);
        for (int j = 0; j < 3; j++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Half of the 0.5 height and of the 1 depth space the points 0.25 and 0.5 from the
                // middle, and the whole slice drops by 0.4. The lowest row, j = 0, is at y = 1 -
                // 0.4 - 0.25 = 0.35.
                var expected = At + new Vector3(0, -0.4f + (j - 1) * 0.25f, (k - 1) * 0.5f);
                Assert.True(Vector3.Distance(expected, l.GetControlPoint(1, j, k)) < 1e-5f);
            }
        }
        AssertOuterSlicesAtRest(l);
        // The flat underside is at 0.75, so some drawn vertex must fall below 0.6; this shows that
        // the bend reaches the mesh and not just the control points.
        Assert.True(l.Positions.ToArray().Min(p => p.Y) < At.Y - 0.25f - 0.15f, "the drawn plank sags");
    }

    [Fact]
    public void A_spring_reset_overshoots_rest_along_its_curve_and_AtPeak_stays_set()
    {
        // The curve gives the share of the bend undone: 1.2 at a fifth of the time goes past rest,
        // from -0.5 to +0.1, and 1 at the end is exactly rest.
        var curve = new Curve(new CurveKey(0, 0), new CurveKey(0.2f, 1.2f), new CurveKey(1, 1));
        var (e, b, l) = Plank(maxBend: -0.5f, curve: curve);
        b.SetBend_MaxOut(0f);
        e.Frames(2);
        Assert.True(b.FullBend);
        b.Setbend_SpringReset(1f);
        float highest = float.NegativeInfinity;
        bool peakInWindow = false;
        // Sixty frames are 1.2 s, enough for the 1 s reset to end. Percent grows by about 0.02 a
        // frame, so several frames fall in the window round the key at 0.2, and one with AtPeak
        // set is enough.
        for (int i = 0; i < 60; i++)
        {
            e.RunFrame(TestWorld.Step);
            highest = MathF.Max(highest, b.CurrentBendValue);
            if (b.percent > 0.15f && b.percent < 0.21f)
            {
                peakInWindow |= b.AtPeak;
            }
        }
        Assert.True(peakInWindow);
        Assert.Equal(0.1f, highest, 3); // 0.2 of the bend past rest, the other way
        Assert.Equal((false, false, true, false), Flags(b));
        Assert.Equal(0f, b.CurrentBendValue);
        Assert.True(b.AtPeak);
        AssertOuterSlicesAtRest(l);
        b.SetBend_MaxOut(0.1f);
        e.Frames(10);
        // Neither the end of the reset nor a whole new bend clears AtPeak, so it can't be read as
        // "at the peak now".
        Assert.True(b.AtPeak);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_negative_duration_ends_at_once_without_touching_the_lattice(bool spring)
    {
        var (e, b, l) = Plank();
        // A reset is accepted only from a full bend, so the spring case first gets there with a
        // negative max-out, which sets the flag at once.
        if (spring)
        {
            b.SetBend_MaxOut(-1f);
        }
        var before = l.GetControlPoint(1, 1, 1);
        if (spring)
        {
            b.Setbend_SpringReset(-1f);
            Assert.Equal(0f, b.CurrentBendValue);
            Assert.Equal((false, false, true, false), Flags(b));
        }
        else
        {
            b.SetBend_MaxOut(-1f);
            Assert.Equal(-0.4f, b.CurrentBendValue);
            Assert.Equal((true, false, false, false), Flags(b));
        }
        // Compared before any frame runs: the bend value and flags have jumped to their ends while
        // the control point has not moved.
        Assert.Equal(before, l.GetControlPoint(1, 1, 1));
        e.Frames(1);
    }

    [Fact]
    public void A_spring_reset_is_refused_with_one_line_unless_the_mesh_is_fully_bent()
    {
        var (e, b, _) = Plank();
        var log = KitFixture.Capture(e);
        b.Setbend_SpringReset(0.5f);
        Assert.Equal(new[] { "Bend is already reset" }, log);
        // Even the at-rest flag is cleared by the refusal, although the mesh has not moved.
        Assert.Equal((false, false, false, false), Flags(b));

        b.SetBend_MaxOut(0.2f);
        // Three frames are 0.06 s of a 0.2 s bend, so this reset arrives halfway and gets the
        // other message.
        e.Frames(3);
        b.Setbend_SpringReset(0.5f);
        Assert.Equal(new[] { "Bend is already reset", "Mesh wasn't pre bended" }, log);
        Assert.Equal((false, false, false, false), Flags(b));
        // The max-out goes on and ends fully bent; a reset then runs.
        e.Frames(10);
        Assert.True(b.FullBend);
        b.Setbend_SpringReset(0.5f);
        Assert.True(b.LerptingTo_NoBend);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void A_zero_duration_takes_one_frame_and_bending_again_and_again_allocates_nothing()
    {
        var (e, b, _) = Plank();
        e.Frames(1);
        b.SetBend_MaxOut(0f);
        // With zero the value jumps within the call but the full-bend flag waits for the next
        // frame; a negative duration sets both at once.
        Assert.Equal(-0.4f, b.CurrentBendValue);
        Assert.True(b.LerptingTo_FullBend);
        e.Frames(1);
        Assert.True(b.FullBend);

        // A warm-up, so that what is allocated only on first use falls outside the measured
        // stretch. Eight frames are 0.16 s, longer than each 0.1 s bend; a shorter run would have
        // the next reset refused.
        for (int i = 0; i < 5; i++)
        {
            b.Setbend_SpringReset(0.1f);
            e.Frames(8);
            b.SetBend_MaxOut(0.1f);
            e.Frames(8);
        }
        // A bend that allocates does so every time; the runtime, now and then, once (about 6 KB
        // seen in one run of many). So the same stretch is measured up to three times.
        long fewest = long.MaxValue;
        // The smallest count is kept and the loop stops at the first round with none, so a single
        // clean round passes.
        for (int round = 0; round < 3 && fewest != 0; round++)
        {
            // Counts this thread's allocations only, so work on other threads does not disturb the
            // result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                b.Setbend_SpringReset(0.1f);
                e.Frames(8);
                b.SetBend_MaxOut(0.1f);
                e.Frames(8);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}

/// <summary>
/// Takes the whole path from a falling ball to a finished spring back, with the ledge loaded from
/// its prefab. The low drop is the counter-case: the ball still lands, but too softly to count as
/// an impact.
/// </summary>
public class ImpactBendTests
{
    [Theory]
    [InlineData(3f, true)]
    [InlineData(0.05f, false)]
    public void A_hard_landing_bends_the_ledge_and_springs_it_back_without_moving_its_collider(float dropHeight, bool bends)
    {
        var e = TestWorld.Create(contentRoot: TestWorld.ContentRoot);
        e.Scenes.SetBuildList(new[] { SceneSource.FromJson("drop", """
            { "objects": [ { "id": "ledge", "prefab": "ledge", "position": [0, 0, 0] } ] }
            """) });
        e.Scenes.LoadScene(0);
        e.Frames(2);
        var ledge = e.FindFirst<Lifeline.Kit.Motion.ImpactBend>()!;
        var ball = e.CreateObject("ball");
        // Half the ledge's thickness plus the ball's radius puts the ball just touching the top,
        // so dropHeight is the free gap below it.
        ball.Transform.Position = new Vector3(0, 0.25f + 0.2f + dropHeight, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        ball.AddComponent<RigidBody>();
        var lattice = ledge.GetComponent<LatticeDeformer>()!;
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            e.Frames(1);
            // The bend is over by the end of the 150 frames, so the deepest point has to be caught
            // along the way.
            lowest = MathF.Min(lowest, lattice.GetControlPoint(1, 1, 1).Y);
        }
        // Exactly one for the hard drop: later contacts of the same ball must not start another
        // bend.
        Assert.Equal(bends ? 1 : 0, ledge.Impacts);
        Assert.Equal(bends, lowest < -0.2f);
        Assert.Equal(Vector3.Zero, ledge.Transform.Position);
        var bend = ledge.GetComponent<Lifeline.Kit.Motion.BendController>()!;
        Assert.True(bend.NoBend);
        Assert.True(MathF.Abs(lattice.GetControlPoint(1, 1, 1).Y) < 1e-4f, "back at rest");
    }
}
