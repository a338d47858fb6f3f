/*
 * Checks how WallClock turns a tick counter into seconds per frame, using a fake counter that the
 * tests move by hand. The first call only sets the starting point and gives 0; later calls give
 * the time since the one before, held between 0 and MaxDelta.
 */
using RepairBench.Desktop;

namespace RepairBench.Tests.Desktop;

public class WallClockTests
{
    private sealed class FakeTime
    {
        public long Now;
        /// <summary>
        /// At 1000 ticks a second one tick is a millisecond, so 16 ticks give 0.016.
        /// </summary>
        public WallClock Clock(long ticksPerSecond = 1000) => new(() => Now, ticksPerSecond);
    }

    [Fact]
    public void First_frame_gets_no_time_then_deltas_follow_the_clock()
    {
        var t = new FakeTime { Now = 5_000 };
        var clock = t.Clock();
        Assert.Equal(0f, clock.NextFrameDelta());
        t.Now += 16;
        Assert.Equal(0.016f, clock.NextFrameDelta(), 5);
        t.Now += 20;
        Assert.Equal(0.020f, clock.NextFrameDelta(), 5);
    }

    [Theory]
    [InlineData(2_000, WallClock.MaxDelta)]   // a two-second stall counts as a third of a second
    [InlineData(333, 0.333f)]
    [InlineData(0, 0f)]
    [InlineData(-50, 0f)]                      // a clock that steps back never runs the game backwards
    public void Stalls_are_clamped_and_time_never_runs_backwards(long elapsedMs, float expected)
    {
        var t = new FakeTime();
        var clock = t.Clock();
        // Uses up the first frame, which gives 0 whatever the clock says, so the next call
        // measures elapsedMs.
        clock.NextFrameDelta();
        t.Now += elapsedMs;
        Assert.Equal(expected, clock.NextFrameDelta(), 5);
    }
}
