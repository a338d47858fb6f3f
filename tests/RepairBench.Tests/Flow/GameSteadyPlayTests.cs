using System.Runtime.CompilerServices;
using RepairBench.Engine.Input;

namespace RepairBench.Tests.Flow;

/// <summary>
/// The every-frame steps of the game scene allocate nothing once play has settled, inside the
/// physics library as well: it is given room for a level's bodies and contacts where the level
/// starts, and is taken once through its first-use set-up on each thread before its first step.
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

    public static TheoryData<int> CycleLevels() => new(Enumerable.Range(1, 20));

    // One replay per level that wins it as a player does; written by the benchmark project's "write-wins".
    private static string WinReplay(int level, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "ToolLevels", "replays", "wins", $"level{level:00}.jsonl");

    /// <summary>
    /// Every handler a level runs in play (drags, snaps, bursts, sounds, taps, balls, the cut, the
    /// win, the dialog) allocates nothing, the physics library included: in a new world, and again
    /// after a reload in the same world, emptied and filled anew. The Play frame, which switches
    /// the level on and makes its bodies and bursts, is not counted. The level is played once
    /// first in another game, so that compiling its code and the process's first static set-up are
    /// not counted either. The player has won before: after the first win of a fresh install the
    /// store holds one key more.
    /// </summary>
    [Theory]
    [MemberData(nameof(CycleLevels))]
    public void Playing_a_level_to_its_win_and_waiting_in_the_complete_dialog_allocates_nothing_after_Play(int level)
    {
        PlayToWin(new PlayedGame(level));
        var game = new PlayedGame(level);
        var (won, allocated) = PlayToWin(game);

        Assert.True(won, $"level {level} was not won by its replay");
        Assert.Equal(0, allocated);

        game.Reload();
        var (wonAgain, allocatedAgain) = PlayToWin(game);

        Assert.True(wonAgain, $"level {level} was not won by its replay after a reload");
        Assert.Equal(0, allocatedAgain);
    }

    /// <summary>A game fed by a level's winning replay, which a reload starts over at the reload's frame.</summary>
    private sealed class PlayedGame : IInputSource
    {
        public readonly int Level;
        private long _start;
        public readonly ReplayInput Replay;
        public readonly RealGame Game;

        public PlayedGame(int level)
        {
            Level = level;
            Tools.ClassWideState.Reset();
            Replay = ReplayInput.Load(WinReplay(level));
            Game = new RealGame(new Dictionary<string, int> { ["totallevels"] = level, ["Tutorial"] = 1 }, this);
            Replay.Loop = Game.Loop;
        }

        /// <summary>The replay's frame the game is at.</summary>
        public long Frame => Game.Loop.Frame - _start;

        public void Poll(long frame, List<InputEvent> into) => Replay.Poll(frame - _start, into);

        /// <summary>Back to the menu of the same level, in the same physics world, emptied.</summary>
        public void Reload()
        {
            Tools.ClassWideState.Reset();
            Game.Store.SetInt("totallevels", Level);
            Game.Loop.RequestSceneReload();
            Game.Step();
            _start = Game.Loop.Frame;
        }
    }

    private static (bool Won, long Allocated) PlayToWin(PlayedGame played)
    {
        var (game, replay) = (played.Game, played.Replay);
        Assert.IsType<ReplayInput.Click>(replay.Entries[0]);
        long playFrame = replay.Entries[0].Frame;
        while (played.Frame <= playFrame) game.Step();
        Assert.True(game.Shown($"AllLevels/Level{played.Level:00}"));

        var dialog = game.Get("GameCompleteDialouge");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2400 && !(dialog.ActiveInHierarchy && played.Frame > replay.LastFrame); i++) game.Step();
        game.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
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
