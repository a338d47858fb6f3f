using System.Diagnostics;
using RepairBench.Engine.Core;

namespace RepairBench.Desktop;

/// <summary>
/// Frame deltas from the monotonic clock. A long stall (a dragged window, a debugger, a slow
/// load) counts as at most <see cref="MaxDelta"/>, so the game slows down instead of jumping.
/// </summary>
internal sealed class WallClock : IClock
{
    public const float MaxDelta = 1f / 3f;

    private readonly Func<long> _now;
    private readonly double _ticksPerSecond;
    private long _last = -1;

    public WallClock() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency) { }

    public WallClock(Func<long> now, long ticksPerSecond)
    {
        _now = now;
        _ticksPerSecond = ticksPerSecond;
    }

    /// <summary>The first frame gets no time at all: start-up is not game time.</summary>
    public float NextFrameDelta()
    {
        long now = _now();
        if (_last < 0) { _last = now; return 0f; }
        double seconds = (now - _last) / _ticksPerSecond;
        _last = now;
        if (!(seconds > 0)) return 0f;
        return seconds > MaxDelta ? MaxDelta : (float)seconds;
    }
}
