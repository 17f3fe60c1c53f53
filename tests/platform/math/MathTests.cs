/*
 * Pins down the numeric helpers that gameplay leans on: curves, Euler angles, interpolation,
 * seeded random numbers and scripted input. The tests share no state, and each compares a helper
 * with values that can be worked out by hand or with a second run of the same helper. Only the
 * input test needs an order of calls, since the state must begin a frame before the script writes
 * that frame's events into it.
 */
using System.Numerics;
using Lifeline.Platform.Input;
using Lifeline.Platform.Maths;

namespace Lifeline.Tests.Platform.Maths;

public class MathTests
{
    [Fact]
    public void Curve_is_hermite_between_keys_and_flat_outside()
    {
        var c = new Curve(new CurveKey(0, 0), new CurveKey(1, 1));
        Assert.Equal(0.5f, c.Evaluate(0.5f), 5);
        Assert.Equal(0f, c.Evaluate(-3f));
        Assert.Equal(1f, c.Evaluate(7f));
        // The line runs from value 0 at time 0 to value 4 at time 2, a slope of 2, so time 0.5
        // gives 1.
        var lin = Curve.Linear(0, 0, 2, 4);
        Assert.Equal(1f, lin.Evaluate(0.5f), 5);
        Assert.Equal(0f, new Curve().Evaluate(0.3f));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(0, 180, 0)]
    [InlineData(-20, 70, 5)]
    [InlineData(89.9f, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        // Rotations are compared, not the three numbers, because different angles can describe one
        // turn: (0, 180, 0) is also (180, 0, 180).
        var back = Mathx.Euler(Mathx.ToEuler(q));
        Assert.True(Mathx.Angle(q, back) < 0.1f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var q = Mathx.Euler(90, 90, 0);
        // x by 90 sends forward (+z) to down (−y); y by 90 then leaves down as it is.
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), f) < 1e-5f);
        var r = Vector3.Transform(Vector3.UnitX, Mathx.Euler(0, 90, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), r) < 1e-5f);
    }

    [Fact]
    public void Interpolation_helpers()
    {
        Assert.Equal(10f, Mathx.Lerp(0, 10, 2));
        Assert.Equal(20f, Mathx.LerpUnclamped(0, 10, 2));
        Assert.Equal(3f, Mathx.MoveTowards(0, 3, 5));
        Assert.Equal(new Vector3(1, 0, 0), Mathx.MoveTowards(Vector3.Zero, new Vector3(4, 0, 0), 1));
        float v = 0;
        float x = 0;
        for (int i = 0; i < 200; i++)
        {
            // The velocity in v must carry over between calls. The loop covers 4 s against a
            // smoothing time of 0.3 s, and x may approach 10 but not pass it.
            x = Mathx.SmoothDamp(x, 10, ref v, 0.3f, 0.02f);
            Assert.True(x <= 10f);
        }
        Assert.Equal(10f, x, 2);
    }

    [Fact]
    public void Random_source_is_seeded_and_in_range()
    {
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        for (int i = 0; i < 100; i++)
        {
            int n = a.Range(0, 3);
            Assert.Equal(n, b.Range(0, 3));
            Assert.InRange(n, 0, 2);
            Assert.InRange(a.Value, 0f, 1f);
            // One value is drawn from b to match the one taken from a above; otherwise the next
            // Range calls would compare different places in the sequence.
            b.Value.ToString();
        }
    }

    [Fact]
    public void Input_script_replays_events_by_frame_and_refuses_bad_lines()
    {
        var s = InputScript.Parse("dt 0.02\n3 down 10 20\n4 move 15 25\n5 up 30 40\n5 key Q\n6 dt 0.1\n", "t.input");
        var st = new InputState();
        var seen = new List<string>();
        for (long f = 1; f <= 6; f++)
        {
            st.BeginFrame();
            s.Sample(f, st);
            seen.Add($"{f}:{st.PointerPressed}{st.PointerReleased}{st.PointerHeld}{st.PointerPosition.X}{st.GetKeyDown(Key.Q)}");
        }
        Assert.Equal("3:TrueFalseTrue10False", seen[2]);
        Assert.Equal("4:FalseFalseTrue15False", seen[3]);
        Assert.Equal("5:FalseTrueFalse30True", seen[4]);
        Assert.Equal(0.02f, s.FrameInterval(5));
        Assert.Equal(0.1f, s.FrameInterval(6));
        var ex = Assert.Throws<FormatException>(() => InputScript.Parse("dt 0.02\n\n7 jump 1 2\n", "bad.input"));
        Assert.StartsWith("bad.input:3:", ex.Message);
    }
}
