using System.Diagnostics;

namespace Lifeline.Desktop.Window;

/// <summary>
/// Holds the window to at most a given number of frames a second by sleeping out the rest of each
/// frame's share; it never spins, so a capped game leaves the processor to others.
/// </summary>
public sealed class FramePacer
{
    private readonly long _period;
    private long _next;

    /// <param name="cap">Frames a second; 0 or less for no cap.</param>
    public FramePacer(int cap)
    {
        _period = cap > 0 ? Stopwatch.Frequency / cap : 0;
    }

    public bool Capped => _period > 0;

    /// <summary>Call after each frame is shown: waits until the next frame is due.</summary>
    public void Wait()
    {
        if (_period == 0)
        {
            return;
        }
        long now = Stopwatch.GetTimestamp();
        if (_next == 0 || now - _next > _period)
        {
            // The first frame, or one that ran late: pace from here rather than rush to catch up.
            _next = now + _period;
            return;
        }
        long left = _next - now;
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        }
        _next += _period;
    }
}
