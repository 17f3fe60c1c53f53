using System.Numerics;
using Lifeline.Desktop;
using Lifeline.Desktop.Window;
using Lifeline.Game;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Tests.Desktop;

public class LetterboxTests
{
    // window w, h; window point; canvas point expected (540 × 960 canvas, y up).
    [Theory]
    [InlineData(540, 960, 0, 0, 0, 960)]          // exact fit: top-left corner
    [InlineData(540, 960, 540, 960, 540, 0)]      // bottom-right corner
    [InlineData(540, 960, 270, 480, 270, 480)]    // centre
    [InlineData(1080, 1920, 1080, 0, 540, 960)]   // twice the size: top-right
    [InlineData(1280, 960, 370, 0, 0, 960)]       // wide window: bars left and right, canvas starts at x 370
    [InlineData(1280, 960, 640, 480, 270, 480)]
    [InlineData(1280, 960, 910, 960, 540, 0)]
    [InlineData(540, 1200, 0, 120, 0, 960)]       // tall window: bars above and below
    [InlineData(540, 1200, 540, 1080, 540, 0)]
    [InlineData(270, 240, 67.5, 0, 0, 960)]       // small and wide: scale 0.25
    [InlineData(270, 240, 202.5, 240, 540, 0)]
    public void Window_points_map_to_the_canvas(float w, float h, float wx, float wy, float cx, float cy)
    {
        var box = Letterbox.Fit(w, h, 540, 960);
        var c = box.WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
        var back = box.CanvasToWindow(c);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Theory]
    [InlineData(1280, 960, 10, 500, 0, 460)]      // in the left bar: held to the left edge
    [InlineData(1280, 960, 1270, -20, 540, 960)]  // beyond the top-right
    [InlineData(540, 1200, 300, 1190, 300, 0)]    // in the bottom bar
    public void Points_in_the_bars_are_held_to_the_canvas_edge(float w, float h, float wx, float wy, float cx, float cy)
    {
        var c = Letterbox.Fit(w, h, 540, 960).WindowToCanvasClamped(new Vector2(wx, wy));
        Assert.Equal(cx, c.X, 3);
        Assert.Equal(cy, c.Y, 3);
    }

    [Theory]
    [InlineData(1280, 960, 0.5625f * 960, 960)]
    [InlineData(540, 1200, 540, 960)]
    [InlineData(2000, 2000, 1125, 2000)]
    public void The_canvas_keeps_nine_by_sixteen_and_is_centred(float w, float h, float cw, float ch)
    {
        var box = Letterbox.Fit(w, h, 540, 960);
        Assert.Equal(cw, box.Width, 2);
        Assert.Equal(ch, box.Height, 2);
        Assert.Equal(w - box.OffsetX - box.Width, box.OffsetX, 2);
        Assert.Equal(h - box.OffsetY - box.Height, box.OffsetY, 2);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 960)]
    [InlineData(-5, 100)]
    [InlineData(float.NaN, 100)]
    public void A_window_without_area_gives_a_usable_fit(float w, float h)
    {
        var box = Letterbox.Fit(w, h, 540, 960);
        var c = box.WindowToCanvas(new Vector2(10, 10));
        Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y));
        Assert.True(box.Scale > 0f);
    }
}

public class ViewMathTests
{
    private static readonly Vector3[] Probes =
    [
        new(0, 0, 0), new(3, 0, 0), new(-2, 1.5f, 4), new(1, -2, 8), new(0.5f, 3, -1),
    ];

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(12, 0, 0)]
    [InlineData(8, -25, 7)]
    [InlineData(-30, 40, -15)]
    public void View_and_projection_agree_with_the_engines_camera_math(float pitch, float yaw, float roll)
    {
        var engine = TestWorld.Create();
        var o = engine.CreateObject("camera");
        o.Transform.Position = new Vector3(0.5f, 3f, -12f);
        o.Transform.Rotation = Mathx.Euler(pitch, yaw, roll);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        var s = engine.Screen;
        var view = ViewMath.View(o.Transform.Position, o.Transform.Rotation);
        var proj = ViewMath.Perspective(cam.FieldOfView, s.Width / s.Height, cam.NearClip, cam.FarClip);
        foreach (var probe in Probes)
        {
            var expected = cam.WorldToScreenPoint(probe);
            if (expected.Z <= cam.NearClip)
            {
                continue;
            }
            var ndc = ViewMath.ToDevice(probe, view, proj);
            Assert.Equal(expected.X, (ndc.X + 1f) * 0.5f * s.Width, 2);
            Assert.Equal(expected.Y, (ndc.Y + 1f) * 0.5f * s.Height, 2);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void World_plus_x_lands_on_the_right_of_the_screen()
    {
        var view = ViewMath.View(new Vector3(0, 0, -10), Quaternion.Identity);
        var proj = ViewMath.Perspective(60f, 540f / 960f, 0.3f, 100f);
        Assert.True(ViewMath.ToDevice(new Vector3(2, 0, 0), view, proj).X > 0.1f);
        Assert.True(ViewMath.ToDevice(new Vector3(-2, 0, 0), view, proj).X < -0.1f);
        Assert.True(ViewMath.ToDevice(new Vector3(0, 2, 0), view, proj).Y > 0.1f);
        // Nearer is smaller in depth.
        Assert.True(ViewMath.ToDevice(new Vector3(0, 0, -5), view, proj).Z < ViewMath.ToDevice(new Vector3(0, 0, 20), view, proj).Z);
    }

    [Fact]
    public void The_library_reads_a_converted_matrix_as_we_meant_it()
    {
        var rotation = Mathx.Euler(30f, -50f, 20f);
        var ours = ViewMath.Model(new Vector3(1.5f, 0.5f, 2f), new Vector3(0.2f, -0.4f, 1f),
            Matrix4x4.CreateScale(1f, 2f, 0.5f) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(4f, -1f, 7f));
        var lib = ViewMath.ToLibrary(ours);
        foreach (var p in Probes)
        {
            var expected = Vector3.Transform(p, ours);
            var got = ViewMath.ApplyAsLibrary(lib, p);
            Assert.Equal(expected.X, got.X, 4);
            Assert.Equal(expected.Y, got.Y, 4);
            Assert.Equal(expected.Z, got.Z, 4);
        }
        // Unconverted, the same floats mean something else: the conversion is not a no-op.
        Assert.NotEqual(Vector3.Transform(Probes[1], ours), ViewMath.ApplyAsLibrary(ours, Probes[1]));
    }

    [Fact]
    public void A_shapes_matrix_places_its_corners_through_the_objects_transform()
    {
        var engine = TestWorld.Create();
        var parent = engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(1, 2, 3);
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var child = engine.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        child.Transform.LocalRotation = Mathx.Euler(0, 0, 45);
        child.Transform.LocalScale = new Vector3(2, 1, 1);
        var size = new Vector3(1, 2, 1);
        var center = new Vector3(0, 0.5f, 0);
        var model = ViewMath.Model(size, center, child.Transform.LocalToWorld);
        var corner = new Vector3(0.5f, 0.5f, -0.5f);
        Assert.True(Vector3.Distance(child.Transform.TransformPoint(corner * size + center), Vector3.Transform(corner, model)) < 1e-4f);
    }

    // A see-through box is drawn by its near side only while the eye is beyond one of its faces
    // by the margin. The beam is 2.4 wide, 22 tall and 0.05 deep at (2.6, 3.5, 0.6), as a home's glow.
    private static readonly Matrix4x4 Beam = Matrix4x4.CreateScale(2.4f, 22f, 0.05f) * Matrix4x4.CreateTranslation(2.6f, 3.5f, 0.6f);

    [Theory]
    [InlineData(0f, 6f, -18f, true)]      // the game's camera: in front, well within the beam's height
    [InlineData(2.6f, 3.5f, 0.6f, false)] // at its centre
    [InlineData(2.6f, 14f, 0.6f, false)]  // inside near its top
    [InlineData(2.6f, 3.5f, 1.0f, false)] // 0.375 in front: within the margin, the near plane could cut it
    [InlineData(2.6f, 3.5f, 1.5f, true)]  // 0.875 in front
    [InlineData(4.6f, 3.5f, 0.6f, true)]  // beside it, level with its middle
    public void The_eye_is_outside_a_beam_only_beyond_a_face_by_the_margin(float x, float y, float z, bool outside)
    {
        Assert.Equal(outside, ViewMath.OutsideBox(Beam, new Vector3(x, y, z), 0.6f));
    }

    [Fact]
    public void A_turned_box_is_judged_in_its_own_axes()
    {
        // A 4 × 1 × 1 bar turned a quarter about z lies along y: a point 1.5 above its centre is inside it.
        var bar = Matrix4x4.CreateScale(4f, 1f, 1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        Assert.False(ViewMath.OutsideBox(bar, new Vector3(1f, 3.5f, 3f), 0.1f));
        Assert.True(ViewMath.OutsideBox(bar, new Vector3(2.5f, 2f, 3f), 0.1f));
        // Flattened to nothing, a box cannot be seen from outside.
        Assert.False(ViewMath.OutsideBox(Matrix4x4.CreateScale(1f, 0f, 1f), new Vector3(0f, 5f, 0f), 0.1f));
    }

    [Theory]
    [InlineData(MeshShape.Box, 0.5f)]
    [InlineData(MeshShape.Sphere, 0.5f)]
    [InlineData(MeshShape.Capsule, 1f)]
    [InlineData(MeshShape.Cylinder, 1f)]
    public void A_shapes_world_box_holds_every_point_of_the_turned_shape(MeshShape shape, float halfHeight)
    {
        var model = Matrix4x4.CreateScale(0.3f, 0.8f, 0.3f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateRotationX(-0.4f)
            * Matrix4x4.CreateTranslation(2f, -1f, 0.5f);
        ViewMath.ShapeBounds(shape, model, out var min, out var max);
        // The unit shape's own box corners: the shape lies within them, so the world box must hold them all.
        for (int k = 0; k < 8; k++)
        {
            var local = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -halfHeight : halfHeight, (k & 4) == 0 ? -0.5f : 0.5f);
            var p = Vector3.Transform(local, model);
            Assert.True(p.X >= min.X - 1e-4f && p.Y >= min.Y - 1e-4f && p.Z >= min.Z - 1e-4f, $"{p} below {min}");
            Assert.True(p.X <= max.X + 1e-4f && p.Y <= max.Y + 1e-4f && p.Z <= max.Z + 1e-4f, $"{p} above {max}");
        }
    }

    // A 44-unit orthographic sun view onto a 1024-texel map, as the window draws its shadows.
    private static readonly Matrix4x4 Sun =
        ViewMath.View(new Vector3(0f, 100f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)) * ViewMath.Orthographic(44f, 44f, 1f, 220f);

    [Fact]
    public void A_casters_texels_hold_every_texel_it_can_be_drawn_into()
    {
        var min = new Vector3(-1f, 0f, 2f);
        var max = new Vector3(0.5f, 3f, 2.4f);
        var r = TexelRect.Of(min, max, Sun, 1024);
        Assert.False(r.IsEmpty);
        for (int k = 0; k < 8; k++)
        {
            var p = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), Sun);
            float x = (c.X / c.W * 0.5f + 0.5f) * 1024f, y = (c.Y / c.W * 0.5f + 0.5f) * 1024f;
            // A texel is drawn when its centre is covered: the rectangle must reach past every corner.
            Assert.InRange(x, r.Left + 0.5f, r.Right - 0.5f);
            Assert.InRange(y, r.Bottom + 0.5f, r.Top - 0.5f);
        }
        // About 1.5 by 0.4 units at 1024 / 44 texels a unit, with a texel's margin round it.
        Assert.InRange(r.Right - r.Left, 35, 39);
    }

    [Fact]
    public void A_caster_off_the_map_marks_nothing_and_a_broken_one_marks_all_of_it()
    {
        Assert.True(TexelRect.Of(new Vector3(60f, 0f, 0f), new Vector3(61f, 1f, 1f), Sun, 1024).IsEmpty);
        Assert.Equal(new TexelRect(0, 0, 1024, 1024), TexelRect.Of(new Vector3(float.NaN), Vector3.One, Sun, 1024));
        // Half on the map: held to its edge.
        var r = TexelRect.Of(new Vector3(21f, 0f, 0f), new Vector3(30f, 1f, 1f), Sun, 1024);
        Assert.Equal(1024, r.Right);
        Assert.True(r.Left < 1024);
    }
}
