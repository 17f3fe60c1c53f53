using System.Numerics;
using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Maths;

namespace Lifeline.Kit.Cameras;

/// <summary>
/// Sets the height and distance of its virtual camera's follow offset from one input,
/// <see cref="Multiplier"/>, through two authored curves and ranges. No smoothing of its own:
/// the offset jumps with the input; damping is the virtual camera's.
/// </summary>
public sealed class Orv_DynamicCamera : Component
{
    public Lifeline.Platform.Cameras.Camera? MainCam;

    public VirtualCamera? vcam;

    public FollowOffsetBody? transposer;

    /// <summary>The follow offset after the last update; for reading only.</summary>
    public Vector3 TransposerFollowOffset;

    public float Multiplier;

    public float yAbosulute;

    public float CurrentYOffzet;

    public float yMultiplier;

    public Curve? YCurve;

    /// <summary>x: lowest, y: highest.</summary>
    public Vector2 MinMax_YOffset;

    public float zAbosulute;

    public float CurrentZOffzet;

    public float zMultiplier;

    public Curve? ZCurve;

    /// <summary>x: nearest, y: farthest.</summary>
    public Vector2 MinMax_ZOffset;

    private string? _missingMessage;

    protected override void OnFirstFrame()
    {
        MainCam = Engine.MainCamera;
        vcam = GetComponent<VirtualCamera>();
        transposer = vcam?.Body;
    }

    protected override void Tick() => UpdateCamera();

    public void UpdateCamera()
    {
        yMultiplier = YCurve?.Evaluate(Multiplier) ?? 0f;
        yAbosulute = MinMax_YOffset.X + yMultiplier * (MinMax_YOffset.Y - MinMax_YOffset.X);
        zMultiplier = ZCurve?.Evaluate(Multiplier) ?? 0f;
        zAbosulute = MinMax_ZOffset.X + zMultiplier * (MinMax_ZOffset.Y - MinMax_ZOffset.X);
        CurrentYOffzet = ClampLowFirst(yAbosulute, MinMax_YOffset);
        CurrentZOffzet = ClampLowFirst(zAbosulute, MinMax_ZOffset);

        if (!transposer.IsAlive())
        {
            transposer = GetComponent<VirtualCamera>()?.Body;
        }
        if (!transposer.IsAlive())
        {
            _missingMessage ??= $"Orv_DynamicCamera on '{Name}': no virtual camera with a follow-offset body on this object.";
            Engine.Log.Error(_missingMessage);
            return;
        }
        var offset = transposer!.FollowOffset;
        transposer.FollowOffset = new Vector3(offset.X, CurrentYOffzet, -CurrentZOffzet);
        TransposerFollowOffset = transposer.FollowOffset;
    }

    // The lower bound is checked first; it matters only for an inverted range (x above y).
    private static float ClampLowFirst(float v, Vector2 range) => v < range.X ? range.X : v > range.Y ? range.Y : v;
}
