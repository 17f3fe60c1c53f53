using Lifeline.Platform;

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

    private readonly LaneTween _moves = new();

    /// <summary>Lane moves still running.</summary>
    public int RunningMoves => _moves.RunningCount;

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
        if (Input.GetKeyDown(Key.A))
        {
            Lane--;
            SetLane();
        }
        if (Input.GetKeyDown(Key.D))
        {
            Lane++;
            SetLane();
        }
        if (_moves.RunningCount > 0)
        {
            _moves.Update(Time.DeltaTime, ref m_XPosition);
        }
    }

    private void SetLane() => _moves.Start(m_XPosition, LaneBasedPos * Lane, Duration, EaseType);

    private void SetZero() => _moves.Start(m_XPosition, 0f, Duration, EaseType);
}
