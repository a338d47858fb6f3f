namespace RepairBench.Tests.Flow;

/// <summary>
/// The every-frame steps of the game scene allocate nothing once play has settled. Each check
/// lets a few seconds pass first: the physics library grows shared pools the first time a
/// process needs them (bodies falling asleep among them), and which test gets there first
/// depends on the order the tests run in.
/// </summary>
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
        game.Step(300);
        Assert.Equal(0, AllocatedOver(game, 300));

        game.Controller.PlayButtonClicked();
        game.Step(500);
        Assert.Equal(0, AllocatedOver(game, 300));
    }

    [Fact]
    public void A_running_countdown_allocates_nothing_per_frame()
    {
        // Level 3 has a 30 s countdown.
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = 3 });
        game.Step();
        game.Controller.PlayButtonClicked();
        game.Step(500);

        // Every label of the countdown is made when it starts.
        Assert.Equal(0, AllocatedOver(game, 300));
        Assert.Equal("0 : 16", game.Text("Level03/Canvas/Timer/Label"));
    }

    [Fact]
    public void A_house_card_up_and_counting_down_allocates_nothing_per_frame()
    {
        var ads = Game.Ads.LocalVideoAds.For(Game.Ads.AdsMode.House);
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = 3 }, ads);
        game.Step();
        game.Controller.PlayButtonClicked();
        game.Step(500);
        game.Click("GameplayUI/VideoButton");
        game.Step(5);

        // The card's seconds are made once; the ring and the service's clock only move numbers.
        Assert.Equal(0, AllocatedOver(game, 280));
        Assert.True(game.Shown("AdCard"));
    }
}
