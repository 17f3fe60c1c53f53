using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Platform.Cameras;

/// <summary>
/// The body stage that keeps the camera at the follow target's position plus an offset in world
/// axes, each axis damped on its own with a smooth-damp. A damping of 0 follows exactly.
/// Without a follow target the camera stays where its object is.
/// </summary>
public sealed class FollowOffsetBody : Component
{
    /// <summary>Offset from the target in world axes, metres; negative z puts the camera in front of the plane of play.</summary>
    public Vector3 FollowOffset = new(0f, 0f, -10f);

    /// <summary>Smoothing time per world axis in seconds (about the time to close most of a gap); 0 for none.</summary>
    public Vector3 Damping = new(0.3f, 0.3f, 0.3f);

    /// <summary>Caps the speed of the follow on each axis, metres per second.</summary>
    public float MaxSpeed = float.PositiveInfinity;

    private Vector3 _velocity;

    /// <summary>The velocity of the damped follow, per axis.</summary>
    public Vector3 Velocity => _velocity;

    internal void Apply(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        var follow = vcam.Follow;
        if (!follow.IsAlive())
        {
            state.RawPosition = vcam.Transform.Position;
            _velocity = Vector3.Zero;
            return;
        }
        var goal = follow!.Position + FollowOffset;
        if (!float.IsFinite(goal.X) || !float.IsFinite(goal.Y) || !float.IsFinite(goal.Z))
        {
            // A broken offset leaves the camera where it is rather than sending it to nowhere.
            return;
        }
        if (deltaTime < 0f)
        {
            state.RawPosition = goal;
            _velocity = Vector3.Zero;
            return;
        }
        var p = state.RawPosition;
        p.X = Axis(p.X, goal.X, ref _velocity.X, Damping.X, deltaTime);
        p.Y = Axis(p.Y, goal.Y, ref _velocity.Y, Damping.Y, deltaTime);
        p.Z = Axis(p.Z, goal.Z, ref _velocity.Z, Damping.Z, deltaTime);
        state.RawPosition = p;
    }

    private float Axis(float current, float goal, ref float velocity, float damping, float dt)
    {
        if (!(damping > 0f) || !float.IsFinite(damping) || !float.IsFinite(current))
        {
            velocity = 0f;
            return goal;
        }
        return Mathx.SmoothDamp(current, goal, ref velocity, damping, dt, MaxSpeed);
    }
}

/// <summary>How a <see cref="CameraAim"/> orients the camera.</summary>
public enum CameraAimMode
{
    /// <summary>Turns towards the look-at target, damped.</summary>
    LookAtTarget = 0,

    /// <summary>Keeps <see cref="CameraAim.FixedRotation"/> whatever the targets do.</summary>
    Fixed = 1,
}

/// <summary>The aim stage: looks at the virtual camera's look-at target, or keeps a fixed rotation.</summary>
public sealed class CameraAim : Component
{
    public CameraAimMode Mode;

    /// <summary>Seconds to make about nine tenths of a turn towards the target; 0 turns at once.</summary>
    public float Damping = 0.2f;

    /// <summary>Euler angles in degrees for <see cref="CameraAimMode.Fixed"/>.</summary>
    public Vector3 FixedRotation;

    /// <summary>Added to the look-at target's position, in world axes.</summary>
    public Vector3 TargetOffset;

    internal void Apply(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        if (Mode == CameraAimMode.Fixed)
        {
            state.Rotation = Mathx.Euler(FixedRotation);
            return;
        }
        var target = vcam.LookAt;
        if (!target.IsAlive())
        {
            state.Rotation = vcam.Transform.Rotation;
            return;
        }
        var dir = target!.Position + TargetOffset - state.RawPosition;
        if (dir.LengthSquared() < 1e-10f)
        {
            return;
        }
        var goal = Mathx.LookRotation(dir, Vector3.UnitY);
        if (deltaTime < 0f || !(Damping > 0f) || !float.IsFinite(Damping))
        {
            state.Rotation = goal;
            return;
        }
        // ln 10: nine tenths of the remaining turn per Damping seconds, whatever the frame rate.
        float t = 1f - MathF.Exp(-2.3025851f * deltaTime / Damping);
        state.Rotation = Quaternion.Normalize(Quaternion.Slerp(state.Rotation, goal, t));
    }
}

/// <summary>
/// The noise stage: a gentle, repeatable handheld sway added as a correction on top of the pose,
/// so it never drifts the camera. Built from a few incommensurate sines of the camera's own clock.
/// </summary>
public sealed class CameraNoise : Component
{
    /// <summary>Largest sway in metres on each world axis.</summary>
    public Vector3 PositionAmplitude = new(0.03f, 0.03f, 0f);

    /// <summary>Largest sway in degrees about the camera's x, y and z axes.</summary>
    public Vector3 RotationAmplitude = new(0.3f, 0.3f, 0.15f);

    /// <summary>Base frequency in hertz.</summary>
    public float Frequency = 0.5f;

    private double _clock;

    internal void Apply(VirtualCamera vcam, ref CameraState state, float deltaTime)
    {
        _ = vcam;
        if (deltaTime > 0f)
        {
            _clock += deltaTime;
        }
        float w = (float)(_clock * Frequency * 2.0 * Math.PI % (2000.0 * Math.PI));
        var pos = new Vector3(Sway(w, 0f), Sway(w, 1.7f), Sway(w, 3.1f));
        var rot = new Vector3(Sway(w, 4.3f), Sway(w, 5.9f), Sway(w, 7.3f));
        state.PositionCorrection += pos * PositionAmplitude;
        state.RotationCorrection = Quaternion.Normalize(state.RotationCorrection * Mathx.Euler(rot * RotationAmplitude));
    }

    // About -1..1: three sines at ratios that never line up, so the sway does not visibly repeat.
    private static float Sway(float w, float phase) =>
        (MathF.Sin(w + phase) * 0.6f) + (MathF.Sin((w * 2.13f) + (phase * 1.3f)) * 0.3f) + (MathF.Sin((w * 4.71f) + (phase * 0.7f)) * 0.1f);
}
