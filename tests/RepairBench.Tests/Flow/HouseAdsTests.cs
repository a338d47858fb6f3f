/*
 * Drives the game scene with LocalVideoAds and checks what a showing does to the card, the log,
 * the store, the game clock and the recorded ad calls. Playing brings a new game from the menu
 * into level 1 and waits until the video button can be clicked; the tests then click and step
 * frames by exact counts. A card holds game time still while it is up, and its result reaches the
 * game a frame after it closes, which is why several tests step once more between closing a card
 * and reading the log. AdCalls starts with the initialise line, so some tests skip the first entry
 * before comparing.
 */
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Platform;
using RepairBench.Game.Ads;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;

namespace RepairBench.Tests.Flow;

/// <summary>The game scene with the local ad service: house cards where an ad network's videos would play.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class HouseAdsTests : ClassWideStateTest
{
    /// <summary>
    /// The entry a scene's start leaves in AdCalls. It appears a second time after a reload, so it
    /// also marks where a new scene began.
    /// </summary>
    private static readonly string Initialise = $"initialise {BuildSettings.VideoAdGameId} test=false";
    private const string Card = "AdCard";
    private const string Close = "AdCard/Panel/AdCloseButton";
    private const string Video = "GameplayUI/VideoButton";

    /// <summary>
    /// The default settle of 100 frames outlasts the loading of the ads, which ends between frame
    /// 85 and frame 95; with a much smaller value the video button is not yet there to click.
    /// </summary>
    private static RealGame Playing(AdsMode mode = AdsMode.House, int settle = 100)
    {
        var game = new RealGame(ads: LocalVideoAds.For(mode));
        game.Step();
        game.Click("MainMenuUI/PlayButton");
        game.Step(settle);
        return game;
    }

    /// <summary>
    /// Reads level 1's own timer, so the value means something only while level 1 is the level in
    /// play.
    /// </summary>
    private static float TimeLeft(RealGame game) => game.Get("AllLevels/Level01/Canvas/Timer").GetComponent<TimeScript>()!.currentTime;

    /// <summary>
    /// Loading is bracketed rather than pinned: not ready after 85 frames, ready after 95. A change
    /// of the loading time has to keep within those bounds or move them here.
    /// </summary>
    [Fact]
    public void The_video_button_shows_once_the_ads_have_loaded_and_nothing_is_ready_while_a_card_is_up()
    {
        var game = new RealGame(ads: LocalVideoAds.For(AdsMode.House));
        game.Step(85);
        // ActiveSelf reads the button's own switch, because the main menu is still up at this
        // point and Play has not been clicked.
        Assert.False(game.Get(Video).ActiveSelf);
        Assert.False(game.Loop.VideoAds.IsReady("rewardedVideo"));
        game.Step(10);
        Assert.True(game.Get(Video).ActiveSelf);
        Assert.Equal((BuildSettings.VideoAdGameId, false), (((LocalVideoAds)game.Loop.VideoAds).GameId, ((LocalVideoAds)game.Loop.VideoAds).TestMode));
        Assert.True(game.Loop.VideoAds.IsReady("rewardedVideo"));

        game.Click("MainMenuUI/PlayButton");
        game.Click(Video);
        Assert.True(game.Shown(Card));
        Assert.Equal("Skip this level", game.Text("AdCard/Panel/Title"));
        Assert.Contains("own message", game.Text("AdCard/Panel/Note"));
        Assert.Contains("5 seconds", game.Text("AdCard/Panel/Note"));
        Assert.False(game.Loop.VideoAds.IsReady());
        Assert.False(game.Loop.VideoAds.IsReady("rewardedVideo"));

        // Closed, the placement shown loads again; the other stays ready.
        game.Click(Close);
        game.Step();
        Assert.True(game.Loop.VideoAds.IsReady());
        Assert.False(game.Loop.VideoAds.IsReady("rewardedVideo"));
        game.Step(95);
        Assert.True(game.Loop.VideoAds.IsReady("rewardedVideo"));
    }

    /// <summary>
    /// The countdown runs 5 seconds, 300 frames at 60 a second: after 299 the card is still up and
    /// reads 1, and the next frame closes it.
    /// </summary>
    [Fact]
    public void Waiting_the_rewarded_countdown_out_moves_on_like_Next_and_starts_the_next_level()
    {
        var game = Playing();
        game.Click(Video);
        float left = TimeLeft(game);
        game.Step(299);
        Assert.True(game.Shown(Card));
        Assert.Equal("1", game.Text("AdCard/Panel/RingHole/Countdown"));
        // The level's countdown has not moved in 299 frames, so watching costs the player no time.
        Assert.Equal(left, TimeLeft(game));
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.StartsWith("The ad", StringComparison.Ordinal));

        // Three frames, in order: the card closes, the result is logged and the progress stored,
        // then the reloaded scene shows level 2. The reload is why the initialise entry ends the
        // list as well as starting it.
        game.Step();
        Assert.False(game.Shown(Card));
        game.Step();
        Assert.Equal([new LogLine(LogLevel.Info, "The ad was successfully shown.")], game.Log.Lines);
        Assert.Equal(2, game.Store.GetInt("totallevels", 0));
        Assert.Equal(2, game.Store.GetInt("CurrentLevel", 0));
        game.Step();
        Assert.True(game.Shown("AllLevels/Level02"));
        Assert.False(game.Shown("MainMenuUI"));
        Assert.Equal([Initialise, "show rewardedVideo", "result rewardedVideo finished", Initialise], game.Loop.AdCalls);
    }

    /// <summary>
    /// The twin is an identical game without an ad, giving the exact time to expect instead of a
    /// computed one. It steps twice, for the frame that opened the card and the one after it
    /// closed; the frames in between must add nothing.
    /// </summary>
    [Fact]
    public void Closing_the_rewarded_card_early_leaves_the_level_running_with_the_time_it_had()
    {
        var game = Playing();
        var twin = Playing();
        int writes = game.Store.WriteCount;
        game.Click(Video);
        twin.Step();

        // Under the card the back key, the pause button and the level are out of reach.
        game.Key(Key.Escape);
        game.Click("GameplayUI/pauseButton");
        game.Step(58);
        game.Click(Close);
        Assert.False(game.Shown(Card));
        // The log is still empty right after the close, as the result is handed over on the next
        // frame.
        Assert.Empty(game.Log.Lines);
        game.Step();
        Assert.Equal([new LogLine(LogLevel.Info, "The ad was skipped before reaching the end.")], game.Log.Lines);
        twin.Step();

        // Every frame of the card passed no game time: the level is exactly where its twin without an ad is.
        Assert.Equal(TimeLeft(twin), TimeLeft(game));
        Assert.Equal(twin.Loop.Time.Time, game.Loop.Time.Time);
        Assert.Equal(twin.Text("Level01/Canvas/Timer/Label"), game.Text("Level01/Canvas/Timer/Label"));
        // An unchanged write count proves that skipping stored no progress, whatever the key.
        Assert.Equal(writes, game.Store.WriteCount);
        Assert.False(game.Shown("ExitDialog"));
        Assert.False(game.Shown("MainMenuUI"));
        Assert.True(game.Shown("AllLevels/Level01"));
        Assert.True(TimeScript.isGameStarted);
    }

    /// <summary>
    /// Guards against a card that stops the clock through TimeScale and puts back 1 afterwards: the
    /// 0.25 set before it must still be there.
    /// </summary>
    [Fact]
    public void Slow_motion_survives_a_card()
    {
        var game = Playing();
        game.Loop.Time.TimeScale = 0.25f;
        game.Click(Video);
        game.Step(30);
        game.Click(Close);
        game.Step();
        Assert.Equal(0.25f, game.Loop.Time.TimeScale);
    }

    /// <summary>
    /// Two win reports 60 frames apart leave two delayed calls. The first opens the dialog and a
    /// card, which freezes the clock with the second call still about 60 frames away.
    /// </summary>
    [Fact]
    public void A_win_is_followed_by_a_tip_card_under_which_the_delayed_calls_stand_still()
    {
        var game = Playing();
        game.Controller.gameComplete();
        game.Step(60);
        // A second report, whose dialog call is due a second after the first.
        game.Controller.gameComplete();
        game.Step(125);
        Assert.True(game.Shown("GameCompleteDialouge"));
        Assert.True(game.Shown(Card));
        Assert.Equal("Repair tip", game.Text("AdCard/Panel/Title"));
        Assert.Equal("show default", game.Loop.AdCalls[^1]);
        double time = game.Loop.Time.Time;
        game.Step(200);
        // Neither the clock nor the number of waiting calls changes in 200 frames under the card.
        Assert.Equal(time, game.Loop.Time.Time);
        Assert.Equal(1, game.Loop.DelayedCalls.Count);

        // Closed at once, the card gives the dialog back; the second call then comes a second later,
        // when the default placement is still loading, so the interstitial helper serves it.
        game.Click(Close);
        Assert.False(game.Shown(Card));
        Assert.True(game.Shown("GameCompleteDialouge"));
        // About 60 frames remain for the second call, so 50 are too few and up to 20 more are
        // enough. The loop stops on the frame the call runs, so that the tip's own time is counted
        // from there, and its bound keeps a call that never comes from hanging the test.
        game.Step(50);
        Assert.Equal(1, game.Loop.DelayedCalls.Count);
        for (int i = 0; i < 20 && game.Loop.DelayedCalls.Count > 0; i++) game.Step();
        Assert.Equal(["show default", "interstitial shown"], game.Loop.AdCalls.Skip(1).ToArray());
        Assert.True(game.Shown(Card));

        // A tip closes by itself after its few seconds, with nothing to report.
        game.Step(239);
        Assert.True(game.Shown(Card));
        game.Step();
        Assert.False(game.Shown(Card));
        game.Step(5);
        // Still three entries, the initialise line and the two showings: a tip that runs out adds
        // no result entry.
        Assert.Equal(3, game.Loop.AdCalls.Count);
        Assert.True(game.Shown("GameCompleteDialouge"));
    }

    /// <summary>
    /// Three requests: one too early, one after 130 frames of loading, and one right after the card
    /// is closed, when the next is not loaded yet. Only the two refused ones write a log line.
    /// </summary>
    [Fact]
    public void The_interstitial_helper_loads_its_first_one_by_itself_and_the_next_after_showing()
    {
        var game = new RealGame(ads: LocalVideoAds.For(AdsMode.House));
        game.Step();
        var helper = game.Scene.FindBehaviour<InterstitialAdHelper>()!;
        helper.ShowInterstitial();
        game.Step(130);
        helper.ShowInterstitial();
        game.Click(Close);
        helper.ShowInterstitial();

        Assert.Equal(["interstitial not ready", "interstitial shown", "interstitial not ready"], game.Loop.AdCalls.Skip(1).ToArray());
        Assert.Equal([InterstitialAdHelper.NotReadyLine, InterstitialAdHelper.NotReadyLine], game.Log.Texts());
    }

    /// <summary>
    /// Both modes end the showing without a card, yet the result still comes a frame after the
    /// click, so the log is checked as empty first.
    /// </summary>
    [Theory]
    [InlineData(AdsMode.Fail, LogLevel.Error, "The ad failed to be shown.", "result rewardedVideo failed")]
    [InlineData(AdsMode.Skip, LogLevel.Info, "The ad was skipped before reaching the end.", "result rewardedVideo skipped")]
    public void A_rewarded_showing_that_ends_at_once_shows_no_card_and_changes_nothing_else(AdsMode mode, LogLevel level, string line, string result)
    {
        var game = Playing(mode);
        int writes = game.Store.WriteCount;
        game.Click(Video);
        Assert.False(game.Shown(Card));
        Assert.Empty(game.Log.Lines);
        game.Step();
        Assert.Equal([new LogLine(level, line)], game.Log.Lines);
        Assert.Equal(result, game.Loop.AdCalls[^1]);
        Assert.Equal(writes, game.Store.WriteCount);
        Assert.True(game.Shown("AllLevels/Level01"));
        Assert.False(game.Loop.Suspended);
    }

    /// <summary>
    /// The first case asks for a placement still loading at frame 10; the second asks at frame 120,
    /// when waiting has not made that placement ready either.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", 10)]
    [InlineData("interstitialVideo", 120)]
    public void A_showing_of_a_placement_that_is_not_ready_ends_failed_once_and_never_inside_the_request(string placement, int frames)
    {
        var game = new RealGame(ads: LocalVideoAds.For(AdsMode.House));
        game.Step(frames);
        var results = new List<ShowResult>();
        game.Loop.VideoAds.Show(placement, new ShowOptions { resultCallback = results.Add });
        // The callback only adds to the list, so an empty list here shows that Show returned
        // before any result was given. The exact one-item list later rules out a second call.
        Assert.Empty(results);
        game.Step(3);
        Assert.Equal([ShowResult.Failed], results);
        Assert.False(game.Shown(Card));
    }

    /// <summary>
    /// The card is switched on directly, with no showing behind it. It must take itself down within
    /// two frames and not leave the loop suspended, or the game would stay frozen.
    /// </summary>
    [Fact]
    public void A_card_shown_by_anything_but_a_showing_lets_the_game_go_on()
    {
        var game = Playing();
        game.Get(Card).SetActive(true);
        game.Step(2);
        Assert.False(game.Shown(Card));
        Assert.False(game.Loop.Suspended);
    }

    [Fact]
    public void A_result_for_a_scene_that_has_since_been_reloaded_is_dropped_with_a_log_line()
    {
        var game = Playing();
        game.Click(Video);
        game.Loop.RequestSceneReload();
        game.Step(3);

        Assert.Equal(["ad result skipped came after its scene was reloaded; dropped"], game.Log.Texts());
        // The reload ends the open showing as skipped. Its entry is second to last because the new
        // scene's initialise entry follows it.
        Assert.Equal("result rewardedVideo skipped", game.Loop.AdCalls[^2]);
        Assert.False(game.Store.HasKey("totallevels"));
        Assert.False(game.Shown(Card));
        Assert.True(game.Shown("MainMenuUI"));
    }
}
