using System.Diagnostics;

namespace RepairBench.Engine.Diagnostics;

/// <summary>The phases of a frame of the loop, in the order it runs them.</summary>
public enum FramePhase
{
    /// <summary>Input and the clock.</summary>
    Input,
    /// <summary>The fixed physics steps, with the behaviours' physics steps and the physics events.</summary>
    Physics,
    /// <summary>Pointer presses, hovers and drags.</summary>
    Pointer,
    /// <summary>The behaviours' frame steps.</summary>
    Update,
    /// <summary>Delayed calls and routines.</summary>
    Timers,
    /// <summary>Animation, expiries and the frame's destroyed objects.</summary>
    Animation,
}

/// <summary>
/// Time spent in each phase of the last frame the loop ran, in stopwatch ticks; filled only
/// while attached to a loop, for the frame statistics of the executable and the benchmarks.
/// </summary>
public sealed class FramePhases
{
    public const int Count = (int)FramePhase.Animation + 1;

    private readonly long[] _ticks = new long[Count];
    private long _mark;

    public long Ticks(FramePhase phase) => _ticks[(int)phase];

    public static double Microseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    internal void Begin()
    {
        Array.Clear(_ticks);
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last mark to <paramref name="phase"/>.</summary>
    internal void End(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _mark;
        _mark = now;
    }
}
