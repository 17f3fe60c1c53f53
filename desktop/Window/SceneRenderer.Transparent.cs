using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Render;
using Raylib_cs;

namespace Lifeline.Desktop.Window;

/// <summary>
/// See-through shapes: drawn after the opaque world, far to near, without writing depth.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    private (float Distance, MeshRenderer Mesh)[] _transparent = new (float, MeshRenderer)[64];
    private int _transparentCount;

    private void AddTransparent(MeshRenderer m)
    {
        if (_transparentCount == _transparent.Length)
        {
            Array.Resize(ref _transparent, _transparent.Length * 2);
        }
        _transparent[_transparentCount++] = (Vector3.DistanceSquared(m.Transform.Position, _eye), m);
    }

    private void DrawTransparent()
    {
        if (_transparentCount == 0)
        {
            return;
        }
        // Far to near; insertion sort keeps ties in scene order and allocates nothing.
        for (int i = 1; i < _transparentCount; i++)
        {
            var item = _transparent[i];
            int j = i - 1;
            while (j >= 0 && _transparent[j].Distance < item.Distance)
            {
                _transparent[j + 1] = _transparent[j];
                j--;
            }
            _transparent[j + 1] = item;
        }
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparentCount; i++)
        {
            var m = _transparent[i].Mesh;
            var c = m.EffectiveColor;
            c.A *= 1f - Math.Clamp(m.Material?.Transparency ?? 0f, 0f, 1f);
            var model = ViewMath.Model(m.Size, m.Center, m.Transform.LocalToWorld);
            if (NearSideOnly(m.Shape, model))
            {
                // A closed see-through shape seen from outside covers each pixel twice, near side
                // and far side; its near side alone, as opaque as the two together, looks the same
                // and shades half the pixels.
                c.A = 1f - (1f - c.A) * (1f - c.A);
                Rlgl.EnableBackfaceCulling();
                // The view's mirror turns the near side's triangles round, and a mirroring model turns them back.
                Rlgl.SetCullFace(model.GetDeterminant() < 0f ? 1 : 0);
                DrawShape(m.Shape, model, c, m.EffectiveEmission);
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetCullFace(1);
            }
            else
            {
                DrawShape(m.Shape, model, c, m.EffectiveEmission);
            }
            _transparent[i].Mesh = null!;
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Whether a see-through shape can be drawn by its near side: a closed one the eye is well outside.</summary>
    private bool NearSideOnly(MeshShape shape, in Matrix4x4 model)
    {
        if (shape is MeshShape.Plane or MeshShape.Ring)
        {
            return false;
        }
        if (shape == MeshShape.Box)
        {
            return ViewMath.OutsideBox(model, _eye, 2f * _near);
        }
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        // Half the unit shape's diagonal bounds every shape (capsule and cylinder are 2 tall).
        float reach = 0.5f * MathF.Sqrt(sx * sx + 4f * sy * sy + sz * sz);
        return Vector3.DistanceSquared(model.Translation, _eye) > reach * reach * 1.2f;
    }
}
