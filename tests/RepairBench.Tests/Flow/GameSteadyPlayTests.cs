namespace RepairBench.Tests.Flow;

/// <summary>The every-frame steps of the game scene allocate nothing once play has settled.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class GameSteadyPlayTests : ClassWideStateTest
{
    private static long AllocatedOver(RealGame game, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_menu_and_an_untimed_level_allocate_nothing_per_frame()
    {
        // Level 2 has no countdown.
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = 2 });
        game.Step(200);
        Assert.Equal(0, AllocatedOver(game, 500));

        game.Controller.PlayButtonClicked();
        game.Step(200);
        Assert.Equal(0, AllocatedOver(game, 500));
    }

    [Fact]
    public void A_running_countdown_allocates_nothing_per_frame()
    {
        // Level 3 has a 30 s countdown.
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = 3 });
        game.Step();
        game.Controller.PlayButtonClicked();
        game.Step(200);

        // Every label of the countdown is made when it starts.
        Assert.Equal(0, AllocatedOver(game, 500));
        Assert.Equal("0 : 18", game.Text("Level03/Canvas/Timer/Label"));
    }
}
