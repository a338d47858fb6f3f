using System.Runtime;

namespace RepairBench.Tests.Support;

/// <summary>
/// The allocation checks read this thread's allocation counter around the frames they measure.
/// While a background collection runs, that counter can jump by the unused rest of the thread's
/// allocation buffer (a few kB, different every time) with nothing allocated, so now and then one
/// frame of one level looked as if it allocated. The test project turns background collections off.
/// </summary>
public class AllocationCounterTests
{
    [Fact]
    public void The_tests_run_without_background_collections()
    {
        // Batch is what the collector runs in when it may not collect in the background; a
        // background-capable collector starts in Interactive.
        Assert.Equal(GCLatencyMode.Batch, GCSettings.LatencyMode);
    }
}
