using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Lifeline.Platform.Physics;

/// <summary>Ray and sphere casts and overlap queries against the colliders in the world.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly List<IDynamicTreeProxy> _overlapHits = new();
    private int _queryMask;
    private bool _queryTriggers;
    private Collider? _queryIgnore;

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        if (c == null || !c.InWorld || c == _queryIgnore)
        {
            return false;
        }
        if (c.IsTrigger && !_queryTriggers)
        {
            return false;
        }
        return (_queryMask & (1 << c.CachedLayer)) != 0;
    }

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> within <paramref name="maxDistance"/>,
    /// on a layer in <paramref name="layerMask"/> (bit n for layer n); triggers only when asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool queryTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !Finite(origin))
        {
            return false;
        }
        var dir = direction / len;
        PrepareQuery(layerMask, queryTriggers);
        if (_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda))
        {
            var c = ColliderOf(proxy);
            if (c != null)
            {
                hit.Collider = c;
                hit.Distance = lambda;
                hit.Point = origin + dir * lambda;
                hit.Normal = Vector3.Normalize(normal.ToNumerics());
                _queryIgnore = null;
                return true;
            }
        }
        _queryIgnore = null;
        return false;
    }

    /// <summary>Like <see cref="Raycast"/> for a sphere of <paramref name="radius"/> swept along the ray.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool queryTriggers = false)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0f) || !(radius > 0f) || !Finite(origin))
        {
            return false;
        }
        var dir = direction / len;
        PrepareQuery(layerMask, queryTriggers);
        var pos = origin.ToJ();
        var jdir = dir.ToJ();
        if (_world.DynamicTree.SweepCastSphere(radius, pos, jdir, maxDistance, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda))
        {
            var c = ColliderOf(proxy);
            if (c != null)
            {
                hit.Collider = c;
                hit.Distance = lambda;
                hit.Point = pointB.ToNumerics();
                var n = normal.ToNumerics();
                // The sweep's normal points from the sphere into the collider; ours points out of it.
                if (Vector3.Dot(n, dir) > 0f)
                {
                    n = -n;
                }
                hit.Normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -dir;
                _queryIgnore = null;
                return true;
            }
        }
        _queryIgnore = null;
        return false;
    }

    /// <summary>Adds to <paramref name="results"/> the colliders on layers in the mask that a sphere touches; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool queryTriggers = false)
    {
        if (!(radius > 0f) || !Finite(center))
        {
            return 0;
        }
        PrepareQuery(layerMask, queryTriggers);
        _overlapHits.Clear();
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        _world.DynamicTree.Query(_overlapHits, box);
        int n = 0;
        for (int i = 0; i < _overlapHits.Count; i++)
        {
            if (!RayPre(_overlapHits[i]))
            {
                continue;
            }
            var c = ColliderOf(_overlapHits[i])!;
            if (c.SignedDistance(center, out _) <= radius && !results.Contains(c))
            {
                results.Add(c);
                n++;
            }
        }
        _overlapHits.Clear();
        return n;
    }

    /// <summary>Collider candidates whose bounds meet a box, for the rope; no layer or trigger test.</summary>
    internal void QueryBounds(Vector3 min, Vector3 max, List<IDynamicTreeProxy> into)
    {
        PrepareThreadScratch();
        var box = new JBoundingBox(min.ToJ(), max.ToJ());
        _world.DynamicTree.Query(into, box);
    }

    private void PrepareQuery(int layerMask, bool queryTriggers)
    {
        PrepareThreadScratch();
        EnsureSettings();
        Sync(_stepDt, forQuery: true);
        _queryMask = layerMask;
        _queryTriggers = queryTriggers;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
