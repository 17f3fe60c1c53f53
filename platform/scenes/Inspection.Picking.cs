using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Physics;

namespace Lifeline.Platform.Scenes;

/// <summary>What lies under a screen point.</summary>
public sealed partial class Inspection
{
    /// <summary>The nearest object under a screen point along a ray from the main camera: solid colliders and drawn shapes, else a trigger zone.</summary>
    public GameObject? Pick(Vector2 screen)
    {
        var cam = _engine.MainCamera;
        if (cam == null)
        {
            return null;
        }
        var (origin, dir) = cam.ScreenPointToRay(screen);
        GameObject? best = null;
        float bestT = float.PositiveInfinity;
        if (_engine.Physics.Raycast(origin, dir, cam.FarClip, PhysicsWorld.AllLayers, out var hit))
        {
            best = hit.Collider.GameObject;
            bestT = Vector3.Distance(origin, hit.Point);
        }
        var meshes = _engine.Render.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.IsActiveAndEnabled)
            {
                continue;
            }
            var tr = m.Transform;
            var lo = tr.InverseTransformPoint(origin);
            var ld = tr.InverseTransformPoint(origin + dir) - lo;
            if (RayBox(lo - m.Center, ld, m.Size * 0.5f, out float t) && t < bestT)
            {
                bestT = t;
                best = m.GameObject;
            }
        }
        // Trigger zones are large and wrap what they guard: they are picked only where nothing else is.
        if (best == null && _engine.Physics.Raycast(origin, dir, cam.FarClip, PhysicsWorld.AllLayers, out hit, queryTriggers: true))
        {
            best = hit.Collider.GameObject;
        }
        return best;
    }

    /// <summary>Where a ray (origin, direction) first meets a box of half extents about the origin, in units of the direction.</summary>
    internal static bool RayBox(Vector3 o, Vector3 d, Vector3 half, out float t)
    {
        float near = 0f, far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = MathF.Abs(axis == 0 ? half.X : axis == 1 ? half.Y : half.Z);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (MathF.Abs(oa) > ha)
                {
                    t = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far)
            {
                t = 0f;
                return false;
            }
        }
        t = near;
        return true;
    }
}
