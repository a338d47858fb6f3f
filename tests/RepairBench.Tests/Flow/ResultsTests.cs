/*
 * Covers what happens between the report of a win or a loss and the results dialog with its ad. A
 * report acts at once on sounds, buttons and the level's canvas, and queues a delayed call; when
 * that call comes due it shows the dialog and then turns to the ads. A ready video is shown, and
 * otherwise the interstitial helper is asked, which here only logs its not-ready line. The delay
 * runs in scaled time, so the tests count frames to reach it.
 */
using RepairBench.Engine.Diagnostics;
using RepairBench.Game.Ads;

namespace RepairBench.Tests.Flow;

[Collection(Tools.ClassWideState.Name)]
public sealed class ResultsTests : ClassWideStateTest
{
    /// <summary>
    /// Starts a game with nothing stored, so level 1 is played. The frame before Play lets start-up
    /// run first.
    /// </summary>
    private static FlowWorld Playing(FlowLayout? layout = null, FakeVideoAds? ads = null)
    {
        var game = new FlowWorld(layout: layout, ads: ads);
        game.Step();
        game.Controller.PlayButtonClicked();
        return game;
    }

    [Fact]
    public void A_win_plays_applause_ends_the_tutorial_clears_the_screen_and_shows_both_completion_objects()
    {
        var game = Playing();
        game.Controller.gameComplete();

        Assert.Equal(1, game.PlayCount("ClapSound"));
        Assert.Equal(1, game.Store.GetInt("Tutorial", 0));
        Assert.False(game.Shown("GameplayUI/pauseButton"));
        Assert.False(game.Shown("GameplayUI/VideoButton"));
        Assert.False(game.Shown("AllLevels/Level01/Canvas"));
        // Only the canvas below the level root is hidden; the root itself stays active behind the
        // results.
        Assert.True(game.Shown("AllLevels/Level01"));
        Assert.True(game.Shown("MainCam/Confetti"));
        Assert.True(game.Shown("MainCam/Banner1"));
        Assert.False(game.Shown("GameCompleteDialouge"));
    }

    [Fact]
    public void A_loss_plays_its_sound_and_clears_the_screen_but_leaves_the_tutorial_and_the_camera_alone()
    {
        var game = Playing();
        game.Controller.GameFail();

        Assert.Equal(1, game.PlayCount("AwwSound"));
        Assert.Equal(0, game.PlayCount("ClapSound"));
        // Checks that the key is absent, since a stored 0 would also be a write.
        Assert.False(game.Store.HasKey("Tutorial"));
        Assert.False(game.Shown("GameplayUI/pauseButton"));
        Assert.False(game.Shown("AllLevels/Level01/Canvas"));
        Assert.False(game.Shown("MainCam/Confetti"));
        Assert.False(game.Shown("MainCam/Banner1"));
    }

    /// <summary>
    /// A win waits 180 frames and a loss 120 at time scale 1. At 0.25 a frame adds a quarter of the
    /// time, so the counts become 180 / 0.25 = 720 and 120 / 0.25 = 480.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 180)]
    [InlineData(true, 0.25f, 720)]
    [InlineData(false, 1f, 120)]
    [InlineData(false, 0.25f, 480)]
    public void The_results_dialog_comes_after_its_delay_in_scaled_time(bool won, float timeScale, int frames)
    {
        var game = Playing();
        game.World.Loop.Time.TimeScale = timeScale;
        string dialog = won ? "GameCompleteDialouge" : "GameFailDialog";
        if (won) game.Controller.gameComplete(); else game.Controller.GameFail();

        // One frame short the dialog must still be hidden, which together with the next step pins
        // the delay to a single frame.
        game.Step(frames - 1);
        Assert.False(game.Shown(dialog));
        game.Step();
        Assert.True(game.Shown(dialog));
        Assert.False(game.Shown(won ? "GameFailDialog" : "GameCompleteDialouge"));
    }

    [Fact]
    public void Repeated_reports_are_each_carried_out_in_full()
    {
        var game = Playing();
        game.Controller.gameComplete();
        game.Step(60);
        game.Controller.gameComplete();
        game.Controller.GameFail();

        Assert.Equal(2, game.PlayCount("ClapSound"));
        Assert.Equal(1, game.PlayCount("AwwSound"));
        // The first win is only 60 frames old, so its call still waits beside the two new ones.
        // The 180 frames that follow bring all three due, and each logs its own not-ready line.
        Assert.Equal(3, game.World.Loop.DelayedCalls.Count);
        game.Step(180);
        Assert.True(game.Shown("GameCompleteDialouge"));
        Assert.True(game.Shown("GameFailDialog"));
        Assert.Equal(3, game.World.Log.Lines.Count(l => l.Text == InterstitialAdHelper.NotReadyLine));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_results_dialog_is_followed_by_the_default_ad_when_one_is_ready(bool won)
    {
        var ads = new FakeVideoAds { DefaultReady = true };
        var game = Playing(ads: ads);
        string dialog = won ? "GameCompleteDialouge" : "GameFailDialog";
        var dialogShownAtAd = new List<bool>();
        // Records the dialog's state at the moment the ad is shown; the single true expected below
        // proves both the order and that one ad came.
        ads.OnShow = () => dialogShownAtAd.Add(game.Shown(dialog));
        if (won) game.Controller.gameComplete(); else game.Controller.GameFail();
        game.Step(180);

        Assert.Equal([""], ads.Shown);
        Assert.Equal([true], dialogShownAtAd);
        Assert.DoesNotContain(game.World.Log.Lines, l => l.Text == InterstitialAdHelper.NotReadyLine);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_no_video_ready_the_dialog_asks_the_interstitial_helper(bool won)
    {
        var game = Playing();
        if (won) game.Controller.gameComplete(); else game.Controller.GameFail();
        game.Step(180);

        Assert.True(game.Shown(won ? "GameCompleteDialouge" : "GameFailDialog"));
        // Compares the whole log, so a second request or another message would fail the test too.
        Assert.Equal([new LogLine(LogLevel.Info, InterstitialAdHelper.NotReadyLine)], game.World.Log.Lines);
    }

    [Fact]
    public void Without_a_video_or_an_interstitial_helper_the_dialog_still_shows()
    {
        var game = Playing(new FlowLayout { InterstitialHelper = false });
        game.Controller.GameFail();
        game.Step(120);

        Assert.True(game.Shown("GameFailDialog"));
        // The empty log shows that the missing helper is passed over quietly, without an error
        // line.
        Assert.Empty(game.World.Log.Lines);
    }
}
