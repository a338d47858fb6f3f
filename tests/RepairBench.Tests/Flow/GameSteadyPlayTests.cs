using System.Runtime.CompilerServices;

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
    // Without what the physics library allocates inside its own code: its class-wide pools are
    // shared with tests on other threads, and the physics world counts its allocations apart.
    private static long AllocatedOver(RealGame game, int frames)
    {
        long library = game.Scene.Physics.LibraryAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before - (game.Scene.Physics.LibraryAllocatedBytes - library);
    }

    public static TheoryData<int> CycleLevels() => new(Enumerable.Range(1, 20));

    // One replay per level that wins it as a player does; written by the benchmark project's "write-wins".
    private static string WinReplay(int level, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "ToolLevels", "replays", "wins", $"level{level:00}.jsonl");

    /// <summary>
    /// Every handler a level runs in play (drags, snaps, bursts, sounds, taps, balls, the cut, the
    /// win, the dialog) allocates nothing. The Play frame, which switches the level on and makes
    /// its bodies and bursts, is not counted, nor what the physics library allocates inside its
    /// own step for its world's and bodies' collections the first time they are needed (kept
    /// apart by the physics world and reported by the benchmark). The level is played once first
    /// so that compiling its code and the process's first static set-up are not counted either.
    /// The player has won before: after the first win of a fresh install the store holds one
    /// key more.
    /// </summary>
    [Theory]
    [MemberData(nameof(CycleLevels))]
    public void Playing_a_level_to_its_win_and_waiting_in_the_complete_dialog_allocates_nothing_after_Play(int level)
    {
        PlayToWin(level);
        var (won, allocated) = PlayToWin(level);

        Assert.True(won, $"level {level} was not won by its replay");
        Assert.Equal(0, allocated);
    }

    private static (bool Won, long Allocated) PlayToWin(int level)
    {
        Tools.ClassWideState.Reset();
        var replay = ReplayInput.Load(WinReplay(level));
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = level, ["Tutorial"] = 1 }, replay);
        replay.Loop = game.Loop;
        Assert.IsType<ReplayInput.Click>(replay.Entries[0]);
        long playFrame = replay.Entries[0].Frame;
        game.Step((int)playFrame + 1);
        Assert.True(game.Shown($"AllLevels/Level{level:00}"));

        var dialog = game.Get("GameCompleteDialouge");
        var physics = game.Scene.Physics;
        long library = physics.LibraryAllocatedBytes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2400 && !(dialog.ActiveInHierarchy && game.Loop.Frame > replay.LastFrame); i++) game.Step();
        game.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryAllocatedBytes - library);
        return (dialog.ActiveInHierarchy, allocated);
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
