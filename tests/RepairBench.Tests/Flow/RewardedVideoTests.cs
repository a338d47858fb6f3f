/*
 * Tests the video button and what the result of a rewarded video does to the progress. The
 * button's visibility follows the default placement, but a press needs the rewarded placement, and
 * the fake ad service lets each test set the two apart. A press shows the video, and the test then
 * delivers the result through End. Only a finished result moves the player on, and only while the
 * scene that asked for the video is still loaded.
 */
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Platform;

namespace RepairBench.Tests.Flow;

[Collection(Tools.ClassWideState.Name)]
public sealed class RewardedVideoTests : ClassWideStateTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so readiness flags and recorded ads
    /// do not carry over. The game holds this same object, so a flag changed in mid-test is seen at
    /// its next frame.
    /// </summary>
    private readonly FakeVideoAds _ads = new();

    private FlowWorld Playing(int index = 4)
    {
        var game = new FlowWorld(new Dictionary<string, int> { ["totallevels"] = index, ["CurrentLevel"] = index }, ads: _ads);
        game.Step();
        game.Controller.PlayButtonClicked();
        return game;
    }

    [Fact]
    public void The_video_button_follows_the_default_placement_every_frame_on_every_screen()
    {
        var game = new FlowWorld(ads: _ads);
        game.Step();
        // Reads the button's own flag, because its parent GameplayUI is hidden while the menu is
        // up and would hide the button either way.
        Assert.False(game.Get("GameplayUI/VideoButton").ActiveSelf);

        _ads.DefaultReady = true;
        game.Step();
        Assert.True(game.Get("GameplayUI/VideoButton").ActiveSelf);

        // Hidden with the other gameplay buttons at a report, then shown again while an ad is ready.
        game.Controller.PlayButtonClicked();
        game.Controller.GameFail();
        // The loss hides the button within the call; no frame has run yet to bring it back.
        Assert.False(game.Get("GameplayUI/VideoButton").ActiveSelf);
        game.Step();
        Assert.True(game.Get("GameplayUI/VideoButton").ActiveSelf);

        _ads.DefaultReady = false;
        game.Step();
        Assert.False(game.Get("GameplayUI/VideoButton").ActiveSelf);
    }

    [Fact]
    public void A_press_while_only_the_default_placement_is_ready_does_nothing()
    {
        _ads.DefaultReady = true;
        var game = Playing();
        game.Step();
        Assert.True(game.Shown("GameplayUI/VideoButton"));

        game.Controller.VideoButtonClicked();
        // The button can be seen and pressed here, yet no ad starts, as the rewarded placement is
        // not ready.
        Assert.Empty(_ads.Shown);
    }

    [Fact]
    public void A_finished_rewarded_video_moves_on_like_Next_and_the_next_level_starts_at_once()
    {
        _ads.RewardedReady = true;
        // Index 20 tests the wrap as well: the finished video stores index 1 and shown number 21,
        // just as Next does.
        var game = Playing(index: 20);
        game.World.Loop.Time.TimeScale = 0.25f;
        game.Controller.VideoButtonClicked();
        Assert.Equal(["rewardedVideo"], _ads.Shown);

        _ads.End(ShowResult.Finished);
        Assert.Equal([new LogLine(LogLevel.Info, "The ad was successfully shown.")], game.World.Log.Lines);
        // The store and the time scale change inside End, before a frame has run; the new level
        // needs the step below.
        Assert.Equal(1, game.Store.GetInt("totallevels", -1));
        Assert.Equal(21, game.Store.GetInt("CurrentLevel", -1));
        Assert.Equal(1f, game.World.Loop.Time.TimeScale);
        game.Step();
        Assert.Equal([1], game.ActiveLevels());
        Assert.False(game.Shown("MainMenuUI"));
        Assert.Equal("Level 21", game.LevelLabel);
    }

    /// <summary>
    /// The value 7 equals none of the results named in these tests; it must be ignored without a
    /// log line.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Skipped, LogLevel.Info, "The ad was skipped before reaching the end.")]
    [InlineData(ShowResult.Failed, LogLevel.Error, "The ad failed to be shown.")]
    [InlineData((ShowResult)7, null, null)]
    public void A_rewarded_video_that_does_not_finish_changes_nothing_but_the_log(ShowResult result, LogLevel? level, string? line)
    {
        _ads.RewardedReady = true;
        var game = Playing();
        int writes = game.Store.WriteCount;
        var scene = game.Scene;
        game.Controller.VideoButtonClicked();
        _ads.End(result);
        game.Step(5);

        if (line is null) Assert.Empty(game.World.Log.Lines);
        else Assert.Equal([new LogLine(level!.Value, line)], game.World.Log.Lines);
        Assert.Equal(writes, game.Store.WriteCount);
        Assert.Equal([4], game.ActiveLevels());
        Assert.True(game.Shown("GameplayUI"));
        // The same scene object after five frames proves that no reload took place.
        Assert.Same(scene, game.Scene);
    }

    [Fact]
    public void A_finished_video_reported_after_a_reload_does_not_move_the_player_on()
    {
        _ads.RewardedReady = true;
        var game = Playing();
        game.Controller.VideoButtonClicked();
        // Home is pressed while the video is still pending, so the result arrives when the
        // controller that asked for it belongs to a replaced scene.
        game.Controller.RestartLevel();
        game.Step();
        // Counted after the reload, so only writes caused by the late result could change it.
        int writes = game.Store.WriteCount;

        _ads.End(ShowResult.Finished);
        game.Step(5);
        Assert.Equal(["ad result finished came after its scene was reloaded; dropped"], game.World.LogTexts);
        Assert.Equal(writes, game.Store.WriteCount);
        Assert.Equal(4, game.Store.GetInt("totallevels", -1));
        Assert.True(game.Shown("MainMenuUI"));
    }
}
