using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Lifeline.Platform.Physics;

/// <summary>
/// The seam between the physics library's maths and ours. Both store quaternions as (x, y, z, w)
/// and vectors as three floats, but a silent swap here would turn every body, so the tests pin it.
/// </summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The rotation matrix of a quaternion in the library's layout.</summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());
}
