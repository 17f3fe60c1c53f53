using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Kit.Motion;

/// <summary>
/// A level's moving part that stands still until the player first presses in the level, so that
/// nothing in it plays out before he has had a look.
/// </summary>
public interface IWaitsForTouch
{
    /// <summary>Whether it waits for the first touch; a level whose idea is a part already moving says no.</summary>
    bool WaitsForTouch { get; }

    /// <summary>Set while it waits: it keeps its start pose and its clock stands.</summary>
    bool Held { get; set; }
}

/// <summary>Swings its object to and fro about its own z axis, like a pendulum: hammers, signs.</summary>
public sealed class Swing : Component, IWaitsForTouch
{
    /// <summary>Largest angle either side of the rest pose, in degrees.</summary>
    public float Angle = 45f;

    /// <summary>Seconds for a full swing there and back.</summary>
    public float Period = 2f;

    /// <summary>Where in its swing it starts, 0 to 1.</summary>
    public float Phase;

    /// <summary>Stands still until the player's first touch in the level; false for a part that is meant to move from the start.</summary>
    public bool WaitForTouch = true;

    bool IWaitsForTouch.WaitsForTouch => WaitForTouch;

    /// <inheritdoc/>
    public bool Held { get; set; }

    private Quaternion _rest;

    // Its own clock from the level's load, so a level looks the same however long the run has gone on.
    private float _clock;

    protected override void OnCreated() => _rest = Transform.LocalRotation;

    protected override void PhysicsTick()
    {
        if (!Held)
        {
            _clock += Time.FixedDeltaTime;
        }
        Transform.LocalRotation = _rest * Mathx.Euler(0, 0, CurrentAngle);
    }

    /// <summary>The angle from the rest pose now, degrees.</summary>
    public float CurrentAngle => AngleAhead(0f);

    /// <summary>The angle from the rest pose <paramref name="seconds"/> of swinging from now, degrees.</summary>
    public float AngleAhead(float seconds) => MathF.Sin(Period <= 0f ? 0f : ((_clock + seconds) / Period + Phase) * MathF.PI * 2f) * Angle;
}

/// <summary>Moves its object back and forth between its start and start + <see cref="Offset"/>, easing at the ends.</summary>
public sealed class PingPongMover : Component, IWaitsForTouch
{
    public Vector3 Offset = new(2, 0, 0);

    /// <summary>Seconds for a full trip there and back.</summary>
    public float Period = 3f;

    public float Phase;

    /// <summary>Stands still until the player's first touch in the level; false for a part that is meant to move from the start.</summary>
    public bool WaitForTouch = true;

    bool IWaitsForTouch.WaitsForTouch => WaitForTouch;

    /// <inheritdoc/>
    public bool Held { get; set; }

    private Vector3 _start;

    private float _clock;

    protected override void OnCreated() => _start = Transform.LocalPosition;

    protected override void PhysicsTick()
    {
        if (!Held)
        {
            _clock += Time.FixedDeltaTime;
        }
        Transform.LocalPosition = _start + Offset * Progress;
    }

    /// <summary>How far along from the start towards start + <see cref="Offset"/> it is now, 0 to 1.</summary>
    public float Progress => ProgressAhead(0f);

    /// <summary>How far along it will be <paramref name="seconds"/> of moving from now, 0 to 1.</summary>
    public float ProgressAhead(float seconds) => 0.5f - 0.5f * MathF.Cos(Period <= 0f ? 0f : ((_clock + seconds) / Period + Phase) * MathF.PI * 2f);
}
