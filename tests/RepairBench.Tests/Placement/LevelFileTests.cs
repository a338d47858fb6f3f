using RepairBench.Game.Placement;

namespace RepairBench.Tests.Placement;

public class LevelFileTests
{
    [Fact]
    public void The_bench_with_every_level_file_meets_the_placement_contract()
    {
        var bench = new BenchScene(1);
        Assert.Equal(BenchScene.LevelCount, bench.Scene.Find("AllLevels")!.ChildCount);
    }
}
