using System.Numerics;

namespace Lifeline.Desktop;

/// <summary>
/// Where the portrait canvas sits in the window: scaled to fit whole, centred, with bars on the
/// two free sides. Window pixels have y down from the top-left corner; canvas pixels have y up
/// from the bottom-left corner, as the engine's screen points do.
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, float CanvasWidth, float CanvasHeight)
{
    /// <summary>The canvas fitted into a window of the given size in pixels.</summary>
    public static Letterbox Fit(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        if (!(windowWidth > 0f) || !(windowHeight > 0f) || !(canvasWidth > 0f) || !(canvasHeight > 0f))
        {
            // A minimised window has no area; keep a harmless identity fit.
            return new Letterbox(0f, 0f, 1f, MathF.Max(canvasWidth, 1f), MathF.Max(canvasHeight, 1f));
        }
        float scale = MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        float w = canvasWidth * scale;
        float h = canvasHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, scale, canvasWidth, canvasHeight);
    }

    /// <summary>Width of the canvas in window pixels.</summary>
    public float Width => CanvasWidth * Scale;

    /// <summary>Height of the canvas in window pixels.</summary>
    public float Height => CanvasHeight * Scale;

    /// <summary>A window pixel as a canvas point; points in the bars land outside 0..size.</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        new((window.X - OffsetX) / Scale, CanvasHeight - (window.Y - OffsetY) / Scale);

    /// <summary>A window pixel as a canvas point, held to the canvas edges.</summary>
    public Vector2 WindowToCanvasClamped(Vector2 window)
    {
        var c = WindowToCanvas(window);
        return new Vector2(Math.Clamp(c.X, 0f, CanvasWidth), Math.Clamp(c.Y, 0f, CanvasHeight));
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (CanvasHeight - canvas.Y) * Scale);
}

/// <summary>
/// Matrices for the renderer. Ours follow System.Numerics (row vectors: v' = v × M). The graphics
/// library stores a column-vector matrix in the same sixteen floats, so every matrix handed to it
/// goes through <see cref="ToLibrary"/>.
/// </summary>
public static class ViewMath
{
    /// <summary>The library's layout of one of our matrices: the transpose.</summary>
    public static Matrix4x4 ToLibrary(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A point through a matrix as the library reads its sixteen floats (column vectors).</summary>
    public static Vector3 ApplyAsLibrary(Matrix4x4 lib, Vector3 p)
    {
        // The library's m0, m4, m8, m12 are the first row of its matrix and lie in M11..M14.
        float x = lib.M11 * p.X + lib.M12 * p.Y + lib.M13 * p.Z + lib.M14;
        float y = lib.M21 * p.X + lib.M22 * p.Y + lib.M23 * p.Z + lib.M24;
        float z = lib.M31 * p.X + lib.M32 * p.Y + lib.M33 * p.Z + lib.M34;
        float w = lib.M41 * p.X + lib.M42 * p.Y + lib.M43 * p.Z + lib.M44;
        return new Vector3(x, y, z) / w;
    }

    /// <summary>
    /// World to eye space for a camera at <paramref name="eye"/> turned by <paramref name="rotation"/>
    /// that looks along its own +z. Eye space is the usual one of OpenGL (x right, y up, looking
    /// along −z); carrying the camera's +x to eye +x while its +z goes to −z is the mirror that keeps
    /// world +x on the right of the screen.
    /// </summary>
    public static Matrix4x4 View(Vector3 eye, Quaternion rotation)
    {
        var r = Vector3.Transform(Vector3.UnitX, rotation);
        var u = Vector3.Transform(Vector3.UnitY, rotation);
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            r.X, u.X, -f.X, 0f,
            r.Y, u.Y, -f.Y, 0f,
            r.Z, u.Z, -f.Z, 0f,
            -Vector3.Dot(r, eye), -Vector3.Dot(u, eye), Vector3.Dot(f, eye), 1f);
    }

    /// <summary>An OpenGL perspective (depth −1..1) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>An OpenGL orthographic box, centred, for the light's shadow view.</summary>
    public static Matrix4x4 Orthographic(float width, float height, float near, float far) =>
        new(
            2f / width, 0f, 0f, 0f,
            0f, 2f / height, 0f, 0f,
            0f, 0f, -2f / (far - near), 0f,
            0f, 0f, -(far + near) / (far - near), 1f);

    /// <summary>
    /// The matrix of a shape: its size and centre offset in the object's own axes, then the
    /// object's full local-to-world transform.
    /// </summary>
    public static Matrix4x4 Model(Vector3 size, Vector3 center, Matrix4x4 localToWorld) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center) * localToWorld;

    /// <summary>
    /// The world box round a unit shape placed by <paramref name="model"/>: unit shapes are 1
    /// across, capsules and cylinders 2 tall.
    /// </summary>
    public static void ShapeBounds(Lifeline.Platform.Render.MeshShape shape, in Matrix4x4 model, out Vector3 min, out Vector3 max)
    {
        float ey = shape is Lifeline.Platform.Render.MeshShape.Capsule or Lifeline.Platform.Render.MeshShape.Cylinder ? 1f : 0.5f;
        var c = model.Translation;
        var e = new Vector3(
            0.5f * MathF.Abs(model.M11) + ey * MathF.Abs(model.M21) + 0.5f * MathF.Abs(model.M31),
            0.5f * MathF.Abs(model.M12) + ey * MathF.Abs(model.M22) + 0.5f * MathF.Abs(model.M32),
            0.5f * MathF.Abs(model.M13) + ey * MathF.Abs(model.M23) + 0.5f * MathF.Abs(model.M33));
        min = c - e;
        max = c + e;
    }

    /// <summary>A world point through view and projection to normalised device coordinates.</summary>
    public static Vector3 ToDevice(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), view * projection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// Whether <paramref name="eye"/> is more than <paramref name="margin"/> outside the unit box
    /// that <paramref name="model"/> places: beyond one of its faces by that much. A long beam
    /// the eye stands well beside but within the length of is outside, where its bounding sphere
    /// would say otherwise; the margin keeps the near clipping plane from cutting the near side.
    /// </summary>
    public static bool OutsideBox(in Matrix4x4 model, Vector3 eye, float margin)
    {
        if (!Matrix4x4.Invert(model, out var inverse))
        {
            return false;
        }
        var local = Vector3.Transform(eye, inverse);
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        return (MathF.Abs(local.X) - 0.5f) * sx > margin
            || (MathF.Abs(local.Y) - 0.5f) * sy > margin
            || (MathF.Abs(local.Z) - 0.5f) * sz > margin;
    }
}
