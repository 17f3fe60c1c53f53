namespace Lifeline.Platform.Core;

/// <summary>
/// The one clock of a running game. The host passes in each frame's real length; the clock clamps
/// it, scales it into game time and says how many fixed physics steps are due.
/// </summary>
public sealed class GameTime
{
    private double _accumulator;
    private double _time;
    private double _realTime;
    private float _frameDelta;
    private float _unscaledDelta;
    private float _smoothDelta = 1f / 60f;

    /// <summary>The shortest physics step accepted: shorter ones would run thousands of steps a frame.</summary>
    public const float MinFixedDeltaTime = 1e-4f;

    /// <summary>The longest physics step accepted.</summary>
    public const float MaxFixedDeltaTime = 1f;

    /// <summary>
    /// Length of one physics step in seconds. A step of 0 or less would never use up a frame's time,
    /// so the frame would never end: such a value is refused and the step stays as it was.
    /// </summary>
    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set
        {
            if (!(value >= MinFixedDeltaTime && value <= MaxFixedDeltaTime))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The physics step must be from {MinFixedDeltaTime} to {MaxFixedDeltaTime} seconds; it stays {_fixedDelta}.");
            }
            _fixedDelta = value;
        }
    }

    private float _fixedDelta = 0.02f;

    /// <summary>The most game time one frame may cover, so a stall does not run hundreds of steps.</summary>
    public float MaximumDeltaTime { get; set; } = 0.3333f;

    /// <summary>Multiplies game time; 0 freezes it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || !float.IsFinite(value) ? 0f : value;
    }

    private float _timeScale = 1f;

    /// <summary>
    /// Holds game time and physics still (a menu is open): frames go on, with no game time and no
    /// physics step in them, while real time and unscaled tweens run. The time scale is kept as it was.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Game time in seconds since start.</summary>
    public float Now => (float)_time;

    public double TimeAsDouble => _time;

    /// <summary>Real time in seconds since start, not scaled.</summary>
    public float RealTime => (float)_realTime;

    public double RealTimeAsDouble => _realTime;

    /// <summary>The frame interval in game seconds; inside a physics step, the step length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    public float UnscaledDeltaTime => _unscaledDelta;

    /// <summary>A running average of recent frame intervals.</summary>
    public float SmoothDeltaTime => _smoothDelta;

    public bool InPhysicsStep { get; internal set; }

    public long FrameCount { get; private set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>How many frame-tick passes have begun; marks "next frame" waits.</summary>
    public long TickPassCount { get; internal set; }

    /// <summary>Starts a frame of <paramref name="realSeconds"/> and returns the physics steps due in it.</summary>
    public int BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f)
        {
            realSeconds = 0f;
        }
        FrameCount++;
        _unscaledDelta = MathF.Min(realSeconds, MaximumDeltaTime);
        _realTime += realSeconds;
        _frameDelta = Paused ? 0f : _unscaledDelta * _timeScale;
        _time += _frameDelta;
        _smoothDelta += (_frameDelta - _smoothDelta) * 0.2f;
        _accumulator += _frameDelta;
        int steps = 0;
        // A small tolerance so that 0.02 s frames give exactly one step despite float rounding.
        while (_accumulator >= FixedDeltaTime - 1e-7)
        {
            _accumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }
}
