using Lifeline.Platform.Cameras;
using Lifeline.Platform.Core;
using Lifeline.Platform.Input;
using Lifeline.Platform.Tween;

namespace Lifeline.Kit.Cameras;

/// <summary>
/// Pins its virtual camera's position on chosen world axes, after the body stage (so the aim
/// already works from the pinned position) and again after finalize. The pinned x can slide
/// between evenly spaced lanes; A and D step the lane (a keyboard testing aid).
/// </summary>
public sealed class Orv_CameraAxisLock : CameraExtension
{
    [Help("Lock the camera's X position to this value")]
    public bool freezeX;

    public float m_XPosition;

    public bool freezeY;

    public float m_YPosition;

    public bool freezeZ;

    public float m_ZPosition;

    public int Lane;

    public float LaneBasedPos;

    public float Duration;

    public Ease EaseType;

    // Made once, so starting a lane move allocates nothing.
    private readonly Func<float> _getX;
    private readonly Action<float> _setX;

    public Orv_CameraAxisLock()
    {
        _getX = () => m_XPosition;
        _setX = v => m_XPosition = v;
    }

    protected override void AfterStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body && stage != CameraStage.Finalize)
        {
            return;
        }
        if (freezeX)
        {
            state.RawPosition.X = m_XPosition;
        }
        if (freezeY)
        {
            state.RawPosition.Y = m_YPosition;
        }
        if (freezeZ)
        {
            state.RawPosition.Z = m_ZPosition;
        }
    }

    protected override void Tick()
    {
        if (Input.Pressed(Control.LaneLeft))
        {
            Lane--;
            SetLane();
        }
        if (Input.Pressed(Control.LaneRight))
        {
            Lane++;
            SetLane();
        }
    }

    // A running move is not stopped: the newer one starts from the moving value and, ending last, wins.
    private void SetLane() => Engine.Tweens.To(_getX, _setX, LaneBasedPos * Lane, Duration).SetEase(EaseType);

    private void SetZero() => Engine.Tweens.To(_getX, _setX, 0f, Duration).SetEase(EaseType);
}
