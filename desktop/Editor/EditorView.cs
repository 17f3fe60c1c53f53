using System.Numerics;
using Lifeline.Desktop.Inspector;
using Lifeline.Desktop.Window;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Render;

namespace Lifeline.Desktop.Editor;

/// <summary>
/// The editor's own look at the held level: panned and zoomed by the designer, laid over the
/// level's camera while the editor is open and taken off again when it closes, so play never
/// starts from a view the level does not have.
/// </summary>
public sealed class EditorView
{
    /// <summary>Where the view stands and how wide it sees.</summary>
    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, float FieldOfView);

    /// <summary>The nearest and farthest the view comes to the plane of play, in metres.</summary>
    public const float MinDistance = 4f, MaxDistance = 120f;

    private Pose _level;
    private Pose _view;
    private bool _held;

    /// <summary>The pose the level's own camera has: what R goes back to.</summary>
    public Pose LevelPose => _level;

    /// <summary>The pose the designer has set.</summary>
    public Pose Current
    {
        get => _view;
        set => _view = value;
    }

    /// <summary>Takes the camera's pose as the level's own and starts the view there.</summary>
    public void TakeLevelCamera(Camera cam) => Start(new Pose(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView));

    /// <summary>Takes <paramref name="level"/> as the level's own pose and starts the view there.</summary>
    public void Start(Pose level)
    {
        _level = level;
        _view = level;
    }

    /// <summary>Takes the camera's pose as the level's own but keeps the designer's view (a rebuilt level).</summary>
    public void KeepViewOver(Camera cam) =>
        _level = new Pose(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);

    public void Reset() => _view = _level;

    /// <summary>Puts the view on <paramref name="cam"/> for the frame about to be drawn.</summary>
    public void Apply(Camera cam)
    {
        cam.Transform.Position = _view.Position;
        cam.Transform.Rotation = _view.Rotation;
        cam.FieldOfView = _view.FieldOfView;
        cam.ShakeOffset = Vector3.Zero;
        _held = true;
    }

    /// <summary>Gives the camera back the level's own pose.</summary>
    public void Release(Camera? cam)
    {
        if (!_held || cam == null || cam.IsDestroyed)
        {
            _held = false;
            return;
        }
        cam.Transform.Position = _level.Position;
        cam.Transform.Rotation = _level.Rotation;
        cam.FieldOfView = _level.FieldOfView;
        _held = false;
    }

    private Vector3 Forward => Vector3.Transform(Vector3.UnitZ, _view.Rotation);

    /// <summary>How far in front of the view the plane of play lies along its forward axis.</summary>
    public float PlaneDistance
    {
        get
        {
            float fz = Forward.Z;
            return fz > 0.05f ? MathF.Max(0.1f, -_view.Position.Z / fz) : 20f;
        }
    }

    /// <summary>Metres of the plane of play one canvas pixel covers.</summary>
    public float MetresPerPixel(float canvasHeight) =>
        2f * PlaneDistance * MathF.Tan(_view.FieldOfView * MathF.PI / 360f) / canvasHeight;

    /// <summary>Moves the view so the plane of play slides by <paramref name="canvasDelta"/> pixels (y up) under it.</summary>
    public void Pan(Vector2 canvasDelta, float canvasHeight)
    {
        float m = MetresPerPixel(canvasHeight);
        var right = Vector3.Transform(Vector3.UnitX, _view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, _view.Rotation);
        _view = _view with { Position = _view.Position - (right * canvasDelta.X + up * canvasDelta.Y) * m };
    }

    /// <summary>
    /// Comes nearer the plane of play (<paramref name="steps"/> above 0) or goes back, keeping the
    /// point <paramref name="towards"/> of the plane where it is on the screen.
    /// </summary>
    public void Zoom(float steps, Vector3 towards)
    {
        float d = PlaneDistance;
        float next = Math.Clamp(d * MathF.Pow(0.85f, steps), MinDistance, MaxDistance);
        if (next == d)
        {
            return;
        }
        // Along the line from the point to the eye, so the point stays under the pointer.
        var eye = _view.Position;
        var toEye = eye - towards;
        var f = Forward;
        float along = -Vector3.Dot(toEye, f);
        if (along <= 0.01f)
        {
            return;
        }
        _view = _view with { Position = towards + toEye * (next / d) };
    }

    /// <summary>Where the ray from the eye in <paramref name="direction"/> meets the plane of play, if it does.</summary>
    public static Vector3? OnPlane(Vector3 origin, Vector3 direction)
    {
        if (MathF.Abs(direction.Z) < 1e-5f)
        {
            return null;
        }
        float t = -origin.Z / direction.Z;
        return t > 0f ? origin + direction * t : null;
    }
}
