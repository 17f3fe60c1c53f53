/*
 * Checks the lattice deformer, which bends a renderer's shape with a grid of three control points
 * along each axis and takes the renderer's place in the draw list. Plank supplies a moved, turned
 * and unevenly scaled box, while the normals test builds its own flat sheet. Version counts
 * evaluations, so the tests read it to see whether a frame recomputed the mesh. A changed control
 * point shows in Positions after the next frame or a call to Refresh.
 */
using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Platform.Render;

public class LatticeDeformerTests
{
    /// <summary>
    /// The offset, rotation and uneven scale make any mix-up of object space and world space
    /// visible. The renderer gets its shape and size before the deformer is added.
    /// </summary>
    private static LatticeDeformer Plank(Engine e, MeshShape shape = MeshShape.Box)
    {
        var o = e.CreateObject("plank");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Rotation = Mathx.Euler(10, 30, 20);
        o.Transform.LocalScale = new Vector3(2, 1, 1.5f);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = shape;
        mr.Size = new Vector3(2, 0.5f, 1);
        return o.AddComponent<LatticeDeformer>();
    }

    [Fact]
    public void The_rest_lattice_reproduces_the_shape_and_draws_in_the_renderers_place()
    {
        var e = TestWorld.Create();
        var d = Plank(e);
        e.Frames(1);
        Assert.Equal(1, d.Version);
        var rest = d.RestPositions;
        for (int i = 0; i < d.VertexCount; i++)
        {
            // Rest positions are in object space and deformed ones in world space, so the rest
            // point is transformed before the two are compared.
            Assert.True(Vector3.Distance(d.Transform.TransformPoint(rest[i]), d.Positions[i]) < 1e-4f, $"vertex {i}");
        }
        Assert.DoesNotContain(d.Renderer!, e.Render.Meshes);
        Assert.Contains(d, e.Render.Deformed);

        // Nothing changed: no new evaluation. Switched off: the plain shape is drawn again.
        e.Frames(3);
        Assert.Equal(1, d.Version);
        d.Enabled = false;
        // The renderer must return to the draw list at once, as no frame runs after the switch.
        Assert.Contains(d.Renderer!, e.Render.Meshes);
        Assert.DoesNotContain(d, e.Render.Deformed);
    }

    [Fact]
    public void Moving_one_corner_moves_the_near_vertices_most_and_the_far_side_not_at_all()
    {
        var e = TestWorld.Create();
        var d = Plank(e);
        e.Frames(1);
        // A copy is taken because the next evaluation may write into the same buffer, and then
        // each vertex would be compared with itself.
        var before = d.Positions.ToArray();
        d.SetControlPoint(0, 0, 0, d.GetControlPoint(0, 0, 0) + new Vector3(0, -1, 0));
        e.Frames(1);
        Assert.Equal(2, d.Version);
        var rest = d.RestPositions;
        float nearest = 0f;
        for (int i = 0; i < d.VertexCount; i++)
        {
            float moved = Vector3.Distance(before[i], d.Positions[i]);
            var r = rest[i];
            // The half extents are 1, 0.25 and 0.5, so these are the three faces opposite corner
            // (0, 0, 0), where that corner's control point has no weight.
            bool farSide = r.X > 0.999f || r.Y > 0.249f || r.Z > 0.499f;
            if (farSide)
            {
                Assert.True(moved < 1e-5f, $"vertex {i} at {r} on the far side moved {moved}");
            }
            if (r == new Vector3(-1, -0.25f, -0.5f))
            {
                nearest = moved;
            }
            // The control point moved by 1 in world space and no weight exceeds one, so no vertex
            // may move further; the excess allows for rounding.
            Assert.True(moved <= 1.0001f);
        }
        Assert.Equal(1f, nearest, 4);
    }

    [Fact]
    public void A_plane_bent_up_in_the_middle_has_normals_that_tilt_with_its_surface()
    {
        var e = TestWorld.Create();
        var o = e.CreateObject("sheet");
        var mr = o.AddComponent<MeshRenderer>();
        mr.Shape = MeshShape.Plane;
        mr.Size = new Vector3(2, 0, 1);
        var d = o.AddComponent<LatticeDeformer>();
        d.Segments = new Vector3(20, 1, 2);
        for (int j = 0; j < 3; j++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Raising the whole middle layer keeps the height constant along Z, so the sheet
                // bends along X alone and the expected curve needs one parameter.
                d.SetControlPoint(1, j, k, d.GetControlPoint(1, j, k) + new Vector3(0, 0.8f, 0));
            }
        }
        d.Refresh();
        // The surface is y = 0.8 · 2s(1 − s) over x = 2s − 1: slope dy/dx = 0.8 (1 − 2s).
        for (int i = 0; i < d.VertexCount; i++)
        {
            var p = d.Positions[i];
            // Maps rest X from −1..1 to s in 0..1. At s = 0.5 the height is 0.4 and the normal
            // points straight up; at s = 0 the slope is 0.8 and the normal is about (−0.62, 0.78,
            // 0).
            float s = (d.RestPositions[i].X + 1f) * 0.5f;
            Assert.Equal(0.8f * 2f * s * (1f - s), p.Y, 0.0001f);
            var expected = Vector3.Normalize(new Vector3(-0.8f * (1f - 2f * s), 1f, 0f));
            Assert.True(Vector3.Distance(expected, d.Normals[i]) < 1e-3f, $"normal at x {p.X}: {d.Normals[i]}, expected {expected}");
        }
    }

    [Fact]
    public void Control_points_travel_with_the_object_and_bad_points_are_ignored()
    {
        var e = TestWorld.Create();
        var d = Plank(e);
        var corner = d.GetControlPoint(2, 2, 2);
        d.Transform.Position += new Vector3(5, 0, 0);
        // No frame runs between the move and this read, so the world position must come from the
        // current transform.
        Assert.True(Vector3.Distance(corner + new Vector3(5, 0, 0), d.GetControlPoint(2, 2, 2)) < 1e-4f);
        // Valid indices are 0 to 2, so index 3 must be dropped without an exception. The NaN
        // position below must leave the old finite point in place.
        d.SetControlPoint(3, 0, 0, Vector3.Zero);
        d.SetControlPoint(0, 0, 0, new Vector3(float.NaN, 0, 0));
        Assert.True(float.IsFinite(d.GetControlPoint(0, 0, 0).X));
    }
}
