using System.Numerics;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Kit.Motion;

/// <summary>Swings its object to and fro about its own z axis, like a pendulum: hammers, signs.</summary>
public sealed class Swing : Component
{
    /// <summary>Largest angle either side of the rest pose, in degrees.</summary>
    public float Angle = 45f;

    /// <summary>Seconds for a full swing there and back.</summary>
    public float Period = 2f;

    /// <summary>Where in its swing it starts, 0 to 1.</summary>
    public float Phase;

    private Quaternion _rest;

    protected override void OnCreated() => _rest = Transform.LocalRotation;

    protected override void PhysicsTick()
    {
        float p = Period <= 0f ? 0f : (Time.Now / Period + Phase) * MathF.PI * 2f;
        Transform.LocalRotation = _rest * Mathx.Euler(0, 0, MathF.Sin(p) * Angle);
    }
}

/// <summary>Moves its object back and forth between its start and start + <see cref="Offset"/>, easing at the ends.</summary>
public sealed class PingPongMover : Component
{
    public Vector3 Offset = new(2, 0, 0);

    /// <summary>Seconds for a full trip there and back.</summary>
    public float Period = 3f;

    public float Phase;

    private Vector3 _start;

    protected override void OnCreated() => _start = Transform.LocalPosition;

    protected override void PhysicsTick()
    {
        float p = Period <= 0f ? 0f : (Time.Now / Period + Phase) * MathF.PI * 2f;
        float t = 0.5f - 0.5f * MathF.Cos(p);
        Transform.LocalPosition = _start + Offset * t;
    }
}
