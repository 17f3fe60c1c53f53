namespace Lifeline.Kit.Cameras;

/// <summary>Easing curves of lane moves, authored by number.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
}

/// <summary>
/// Float moves of <see cref="Orv_CameraAxisLock"/>'s pinned x value, kept on the component until the
/// shared tween runner has float tweens. Moves are never stopped by a newer one: all run side by
/// side, older first, so the newest move's write wins each frame and it ends last.
/// </summary>
internal sealed class LaneTween
{
    private struct Move
    {
        public float From;
        public float To;
        public float Duration;
        public float Elapsed;
        public Ease Ease;
        public bool Alive;
    }

    private Move[] _moves = new Move[4];
    private int _count;

    public int RunningCount => _count;

    public void Start(float from, float to, float duration, Ease ease)
    {
        if (_count == _moves.Length)
        {
            Array.Resize(ref _moves, _moves.Length * 2);
        }
        _moves[_count++] = new Move { From = from, To = to, Duration = duration, Ease = ease, Alive = true };
    }

    /// <summary>Advances every move by <paramref name="dt"/> and writes their values, oldest first, into <paramref name="value"/>.</summary>
    public void Update(float dt, ref float value)
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var m = ref _moves[i];
            m.Elapsed += dt;
            float p = m.Duration <= 0f ? 1f : Math.Clamp(m.Elapsed / m.Duration, 0f, 1f);
            value = m.From + (m.To - m.From) * Evaluate(m.Ease, p);
            if (p < 1f)
            {
                _moves[kept++] = m;
            }
        }
        _count = kept;
    }

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad:
                return t * t;
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - ((-2f * t + 2f) * (-2f * t + 2f) * 0.5f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = 1f - t;
                    return 1f - u * u * u;
                }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f)
                    {
                        return 4f * t * t * t;
                    }
                    float u = -2f * t + 2f;
                    return 1f - u * u * u * 0.5f;
                }
            default:
                return 1f - (1f - t) * (1f - t);
        }
    }
}
