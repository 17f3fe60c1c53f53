/*
 * Guards the conversions between the engine's numeric types and the physics library's. The first
 * test compares them directly, rotating one vector by three routes; the second sends a turn
 * through a live body and back to its transform.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Physics;

namespace Lifeline.Tests.Platform.Physics;

public class JitterMathTests
{
    [Fact]
    public void Vectors_and_quaternions_cross_the_seam_unchanged_and_rotate_alike()
    {
        var q = Quaternion.Normalize(Mathx.Euler(new Vector3(30, 50, 70)));
        var v = new Vector3(1.5f, -2f, 3.25f);
        var jq = q.ToJ();
        var jv = v.ToJ();
        // Equality is exact here because a round trip may not alter any component; only the
        // rotated results below get a tolerance.
        Assert.Equal(v, jv.ToNumerics());
        Assert.Equal(q, jq.ToNumerics());
        var ours = Vector3.Transform(v, q);
        var theirs = JVector.Transform(jv, jq).ToNumerics();
        Assert.True(Vector3.Distance(ours, theirs) < 1e-5f, $"{ours} vs {theirs}");
        var m = q.ToJMatrix();
        var viaMatrix = JVector.Transform(jv, m).ToNumerics();
        Assert.True(Vector3.Distance(ours, viaMatrix) < 1e-5f, $"{ours} vs {viaMatrix}");
    }

    [Fact]
    public void A_turned_body_writes_the_same_turn_back_to_its_transform()
    {
        var e = PhysicsFixture.NewEngine();
        var o = PhysicsFixture.Ball(e, "b", Vector3.Zero);
        var rb = o.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        var q = Quaternion.Normalize(Mathx.Euler(new Vector3(10, 120, -35)));
        o.Transform.Rotation = q;
        e.RunFrame(0.02f);
        // The absolute value is needed because q and −q are the same rotation. A dot product of
        // 0.99999 allows about half a degree of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(q, rb.Rotation)) > 0.99999f);
        Assert.True(MathF.Abs(Quaternion.Dot(q, o.Transform.Rotation)) > 0.99999f);
        rb.AngularVelocity = new Vector3(0, 0, MathF.PI);
        PhysicsFixture.Run(e, 25);
        // A quarter turn about world z in 0.5 s.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f) * q;
        // The limit is looser after 25 integrated steps: 0.999 allows about five degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.Rotation)) > 0.999f);
    }
}
