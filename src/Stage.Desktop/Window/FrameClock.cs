using System.Diagnostics;

namespace Stage.Desktop.Window;

/// <summary>Real seconds between frames from a monotonic clock, clamped to a longest step.</summary>
public sealed class FrameClock
{
    private readonly Func<double> _now;
    private readonly double _max;
    private double _last;

    public FrameClock(double maxFrameSeconds, Func<double>? now = null)
    {
        _max = maxFrameSeconds;
        _now = now ?? (() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
        _last = _now();
    }

    /// <summary>Seconds since the previous call (or since creation), between 0 and the longest step.</summary>
    public double Tick()
    {
        var now = _now();
        var dt = now - _last;
        _last = now;
        return Math.Clamp(dt, 0, _max);
    }
}
