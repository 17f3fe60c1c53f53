using System.Numerics;
using Jitter2.Collision;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Physics;

/// <summary>Casts that look past one body's own colliders: a character probing the ground under itself.</summary>
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre? _ownRayPre;
    private DynamicTree.SweepCastFilterPre? _ownSweepPre;
    private RigidBody? _queryIgnoreBody;

    private bool OwnPre(IDynamicTreeProxy proxy)
    {
        if (!RayPre(proxy))
        {
            return false;
        }
        return _queryIgnoreBody == null || ColliderOf(proxy)!.HostBody != _queryIgnoreBody;
    }

    /// <summary>A ray that passes through the colliders of <paramref name="ignore"/>; see <see cref="Raycast"/>.</summary>
    public bool RaycastPast(RigidBody? ignore, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !Finite(origin))
        {
            return false;
        }
        var dir = direction / len;
        PrepareQuery(layerMask, false);
        _queryIgnoreBody = ignore;
        _ownRayPre ??= OwnPre;
        bool found = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _ownRayPre, null, out var proxy, out var normal, out float lambda);
        _queryIgnoreBody = null;
        var c = found ? ColliderOf(proxy) : null;
        if (c == null)
        {
            return false;
        }
        hit.Collider = c;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Mathx.SafeNormalize(normal.ToNumerics());
        return true;
    }

    /// <summary>
    /// A sphere swept along a ray, passing through the colliders of <paramref name="ignore"/>. A sphere
    /// that already overlaps something where it starts reports a hit at distance 0.
    /// </summary>
    public bool SphereCastPast(RigidBody? ignore, Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !(radius > 0f) || !Finite(origin))
        {
            return false;
        }
        var dir = direction / len;
        PrepareQuery(layerMask, false);
        _queryIgnoreBody = ignore;
        _ownSweepPre ??= OwnPre;
        bool found = _world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), dir.ToJ(), maxDistance, _ownSweepPre, null,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        _queryIgnoreBody = null;
        var c = found ? ColliderOf(proxy) : null;
        if (c == null)
        {
            return false;
        }
        hit.Collider = c;
        hit.Distance = MathF.Max(0f, lambda);
        hit.Point = pointB.ToNumerics();
        var n = normal.ToNumerics();
        // The sweep's normal points from the sphere into the collider; ours points out of it.
        if (Vector3.Dot(n, dir) > 0f)
        {
            n = -n;
        }
        hit.Normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
        return true;
    }
}
