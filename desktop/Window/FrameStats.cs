using System.Diagnostics;
using System.Globalization;

namespace Lifeline.Desktop.Window;

/// <summary>
/// What a window run measured of itself, printed by <c>--stats</c> at exit: how soon the first
/// frame and the first level appeared after the process started, and how long frames took once
/// play was under way. Frame lengths go into a buffer made up front, so measuring adds nothing to
/// the frame it measures.
/// </summary>
public sealed class FrameStats
{
    private const int Capacity = 1 << 16;

    private readonly double[] _frameMs = new double[Capacity];
    private readonly long _processStart;
    private int _count;
    private long _lastFrameEnd;
    private object? _firstScene;
    private bool _levelSeen;
    private long _levelShownAt;
    private long _bytesFrom;
    private long _bytesLast;
    private int _bytesFrames = -1;

    /// <summary>The allocation figure starts this long after the level appears: its first second fills caches and pools once.</summary>
    public const double SettleMs = 1000;

    /// <param name="processStartTicks">The process's start on the <see cref="Stopwatch"/> clock.</param>
    public FrameStats(long processStartTicks)
    {
        _processStart = processStartTicks;
    }

    /// <summary>Since process start, or −1 until a frame has been shown.</summary>
    public double FirstFrameMs { get; private set; } = -1;

    /// <summary>Since process start, or −1 until a frame has shown a scene after the loader.</summary>
    public double LevelVisibleMs { get; private set; } = -1;

    /// <summary>Frames measured for the frame-time figures (those after the first level appeared).</summary>
    public int FrameCount => Math.Min(_count, Capacity);

    /// <summary>The process start on the <see cref="Stopwatch"/> clock, as near as the system tells it.</summary>
    public static long ProcessStartTicks()
    {
        try
        {
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            return Stopwatch.GetTimestamp() - (long)(since.TotalSeconds * Stopwatch.Frequency);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Call once a frame has been presented, with the scene it showed.</summary>
    public void FrameShown(object? activeScene) => FrameShown(activeScene, Stopwatch.GetTimestamp());

    public void FrameShown(object? activeScene, long now)
    {
        if (FirstFrameMs < 0)
        {
            FirstFrameMs = Ms(now - _processStart);
            _firstScene = activeScene;
        }
        else if (!_levelSeen && activeScene != null && !ReferenceEquals(activeScene, _firstScene))
        {
            _levelSeen = true;
            LevelVisibleMs = Ms(now - _processStart);
            _levelShownAt = now;
        }
        else if (_levelSeen)
        {
            _frameMs[_count % Capacity] = Ms(now - _lastFrameEnd);
            _count++;
            if (_bytesFrames >= 0)
            {
                _bytesFrames++;
                _bytesLast = GC.GetAllocatedBytesForCurrentThread();
            }
            else if (Ms(now - _levelShownAt) >= SettleMs)
            {
                _bytesFrames = 0;
                _bytesFrom = GC.GetAllocatedBytesForCurrentThread();
            }
        }
        _lastFrameEnd = now;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Bytes the window's thread allocated per frame from a second after the level showed (its
    /// loading and first fills aside, what play and drawing cost), or 0 before that.
    /// </summary>
    public double AllocatedBytesPerFrame => _bytesFrames <= 0 ? 0 : (_bytesLast - _bytesFrom) / (double)_bytesFrames;

    /// <summary>The nearest-rank percentile of the measured frame lengths, or 0 without frames.</summary>
    public double FrameMsPercentile(double p)
    {
        int n = FrameCount;
        if (n == 0)
        {
            return 0;
        }
        var sorted = new double[n];
        Array.Copy(_frameMs, sorted, n);
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * n);
        return sorted[Math.Clamp(rank - 1, 0, n - 1)];
    }

    /// <summary>The figures as <c>name: value unit</c> lines.</summary>
    public IEnumerable<string> Lines()
    {
        double p50 = FrameMsPercentile(50);
        var c = CultureInfo.InvariantCulture;
        yield return string.Format(c, "window.fps_median: {0:F1} fps", p50 > 0 ? 1000.0 / p50 : 0);
        yield return string.Format(c, "window.frame_ms_p50: {0:F2} ms", p50);
        yield return string.Format(c, "window.frame_ms_p99: {0:F2} ms", FrameMsPercentile(99));
        yield return string.Format(c, "window.first_frame_ms: {0:F0} ms", FirstFrameMs);
        yield return string.Format(c, "window.level_visible_ms: {0:F0} ms", LevelVisibleMs);
        yield return string.Format(c, "window.frames_measured: {0} frames", FrameCount);
        yield return string.Format(c, "window.alloc_bytes_per_frame: {0:F1} bytes", AllocatedBytesPerFrame);
    }
}
