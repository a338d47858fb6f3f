using System.Diagnostics;
using System.Globalization;

namespace RepairBench.Desktop;

/// <summary>
/// Counts what the window's own work costs per frame (input, sound streams, building the draw
/// lists and issuing the draws; not the game loop's frame, and not the wait to present): time
/// and managed allocations on the frame thread. Turned on by an environment
/// variable, and reported in one line when the window closes, for checks and profiling runs.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "REPAIRBENCH_FRAME_STATS";
    /// <summary>Frames left out at the start, while caches fill.</summary>
    public const int WarmUp = 30;

    private long _startTicks;
    private long _startBytes;
    private long _frames;
    private long _ticks;
    private long _bytes;
    private long _frameTicks;
    private long _frameBytes;

    public void BeginWindowWork()
    {
        _startBytes = GC.GetAllocatedBytesForCurrentThread();
        _startTicks = Stopwatch.GetTimestamp();
    }

    public void EndWindowWork(bool presented)
    {
        _frameTicks += Stopwatch.GetTimestamp() - _startTicks;
        _frameBytes += GC.GetAllocatedBytesForCurrentThread() - _startBytes;
        if (!presented) return;
        if (++_frames > WarmUp)
        {
            _ticks += _frameTicks;
            _bytes += _frameBytes;
        }
        _frameTicks = 0;
        _frameBytes = 0;
    }

    public string Summary()
    {
        long counted = Math.Max(0, _frames - WarmUp);
        double ms = counted > 0 ? _ticks * 1000.0 / Stopwatch.Frequency / counted : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"window frame stats: {counted} frames after warm-up, {ms:0.00} ms window work a frame, {_bytes} bytes allocated by the window");
    }
}
