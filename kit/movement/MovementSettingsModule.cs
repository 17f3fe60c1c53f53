using System.Numerics;
using Lifeline.Platform.Core;

namespace Lifeline.Kit.Movement;

public enum MovementSettings
{
    Default = 0,
    BasicSwerve = 1,
}

/// <summary>
/// One set of runner tuning values, and the built-in basic swerve preset that replaces them when it
/// is selected. A store for components that want the values; the movers keep their own.
/// </summary>
public sealed class MovementSettingsModule : Component
{
    public float forwardSpeed = 1f;
    public float sidewaysSpeed = 0.15f;
    public float smoothFactor = 0.1f;
    public Vector2 m_Boundary = new(-2f, 2f);
    public bool AutoMove;
    public bool autoResetRotation;
    public float rotationFactor = 10f;
    public float rotationLimits = 15f;
    public float rotationSpeed = 10f;
    public MovementSettings activeMovementSettings = MovementSettings.Default;

    public float b_forwardSpeed = 1f;
    public float b_sidewaysSpeed = 0.15f;
    public float b_smoothFactor = 0.1f;
    public Vector2 b_m_Boundary = new(-2f, 2f);
    public bool b_AutoMove;
    public bool b_autoResetRotation;
    public float b_rotationFactor = 10f;
    public float b_rotationLimits = 15f;
    public float b_rotationSpeed = 10f;

    protected override void OnCreated() => InitializeValue();

    /// <summary>Copies the basic swerve preset into the live values when it is the one selected.</summary>
    public void InitializeValue()
    {
        if (activeMovementSettings != MovementSettings.BasicSwerve)
        {
            return;
        }
        forwardSpeed = b_forwardSpeed;
        sidewaysSpeed = b_sidewaysSpeed;
        smoothFactor = b_smoothFactor;
        m_Boundary = b_m_Boundary;
        AutoMove = b_AutoMove;
        autoResetRotation = b_autoResetRotation;
        rotationFactor = b_rotationFactor;
        rotationLimits = b_rotationLimits;
        rotationSpeed = b_rotationSpeed;
    }
}
