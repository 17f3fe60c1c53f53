using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Cameras;

/// <summary>
/// A perspective camera looking along its own +z. Screen points are pixels of the portrait canvas
/// with y up from the bottom; the conversions are exact and need no window.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 500f;

    /// <summary>The scene's main camera; the first one switched on otherwise.</summary>
    public bool IsMain = true;

    public Color Background = new(0.55f, 0.75f, 0.95f);

    /// <summary>A shake offset the device vibration adds while it lasts, in world units; not authored.</summary>
    public Vector3 ShakeOffset { get; set; }

    protected override void OnEnabled() => Engine.Render.Cameras.Add(this);

    protected override void OnDisabled() => Engine.Render.Cameras.Remove(this);

    public float Aspect => Engine.Screen.Width / Engine.Screen.Height;

    /// <summary>The world point at screen (x, y) and distance z in front of the camera along its forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = ViewDirection(screen.X, screen.Y);
        return Transform.Position + Transform.TransformDirection(dir * screen.Z);
    }

    /// <summary>
    /// The world point under a screen point on the plane z = <paramref name="planeZ"/> (the plane of
    /// play by default): the point at the plane's distance in front of the camera, which lies on the
    /// plane for a camera that looks along +z, as every level's camera does. Where the pointer meets
    /// the world, for the flick, the pointer's trail and the draggers alike.
    /// </summary>
    public Vector3 ScreenToPlane(Vector2 screen, float planeZ = 0f) =>
        ScreenToWorldPoint(new Vector3(screen.X, screen.Y, planeZ - Transform.Position.Z));

    /// <summary>Screen (x, y) in pixels and the depth along the camera's forward axis of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        if (MathF.Abs(local.Z) < 1e-6f)
        {
            return new Vector3(float.NaN, float.NaN, local.Z);
        }
        float tan = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        float ndcX = local.X / (local.Z * tan * Aspect);
        float ndcY = local.Y / (local.Z * tan);
        var s = Engine.Screen;
        return new Vector3((ndcX + 1f) * 0.5f * s.Width, (ndcY + 1f) * 0.5f * s.Height, local.Z);
    }

    /// <summary>A ray from the camera through a screen pixel, in world space.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var dir = Vector3.Normalize(Transform.TransformDirection(ViewDirection(screen.X, screen.Y)));
        return (Transform.Position, dir);
    }

    private Vector3 ViewDirection(float x, float y)
    {
        var s = Engine.Screen;
        float ndcX = x / s.Width * 2f - 1f;
        float ndcY = y / s.Height * 2f - 1f;
        float tan = MathF.Tan(FieldOfView * Mathx.Deg2Rad * 0.5f);
        return new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
    }
}
