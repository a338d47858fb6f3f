/*
 * Follows the player from one level load to the next through Next, Retry and Home. Two stored
 * numbers carry the progress: "totallevels", the index of the level to play, and "CurrentLevel",
 * the number shown on the label. The static flag GamePlayScript.isNext decides whether a load
 * opens the menu or starts the level, and it outlives a scene reload. A controller call only asks
 * for the reload, so the tests step a frame before they look at the new scene.
 */
using RepairBench.Game.Flow;

namespace RepairBench.Tests.Flow;

[Collection(Tools.ClassWideState.Name)]
public sealed class ProgressionTests : ClassWideStateTest
{
    /// <summary>
    /// The two numbers part after level 20: from 20 and 57, Next stores index 1 and shown number
    /// 58. The row of nulls stores neither key; both then count as 1, so Next gives 2 and 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2, 2)]
    [InlineData(19, 19, 20, 20)]
    [InlineData(20, 20, 1, 21)]
    [InlineData(20, 57, 1, 58)]
    [InlineData(null, null, 2, 2)]
    public void Next_advances_the_index_with_a_wrap_after_twenty_and_the_shown_number_without_one(int? index, int? shown, int nextIndex, int nextShown)
    {
        var stored = new Dictionary<string, int>();
        if (index is { } i) stored["totallevels"] = i;
        if (shown is { } c) stored["CurrentLevel"] = c;
        var game = new FlowWorld(stored);
        game.Step();
        game.Controller.PlayButtonClicked();
        game.Controller.gameComplete();
        // After 180 frames at time scale 1 the completion dialog is up, so its absence at the end
        // shows that the reload cleared it.
        game.Step(180);
        game.Controller.NextBtnClicked();

        Assert.Equal(nextIndex, game.Store.GetInt("totallevels", -1));
        Assert.Equal(nextShown, game.Store.GetInt("CurrentLevel", -1));

        // The reload comes with the next frame, and the next level starts without the menu.
        game.Step();
        Assert.Equal([nextIndex], game.ActiveLevels());
        Assert.Equal($"Level {nextShown}", game.LevelLabel);
        Assert.False(game.Shown("MainMenuUI"));
        Assert.True(game.Shown("GameplayUI"));
        Assert.False(game.Shown("GameCompleteDialouge"));
    }

    [Fact]
    public void Next_reads_the_progress_from_the_store_not_from_what_start_up_read()
    {
        var game = new FlowWorld(new Dictionary<string, int> { ["totallevels"] = 4, ["CurrentLevel"] = 4 });
        game.Step();
        game.Store.SetInt("totallevels", 11);
        game.Store.SetInt("CurrentLevel", 30);
        // The start-up values would give 5 and 5; 12 and 31 can only come from reading the store
        // again.
        game.Controller.NextBtnClicked();
        Assert.Equal(12, game.Store.GetInt("totallevels", -1));
        Assert.Equal(31, game.Store.GetInt("CurrentLevel", -1));
    }

    [Fact]
    public void The_first_start_shows_the_menu_and_after_Retry_every_load_starts_at_once()
    {
        var game = new FlowWorld(new Dictionary<string, int> { ["totallevels"] = 6, ["CurrentLevel"] = 6 });
        game.Step();
        Assert.True(game.Shown("MainMenuUI"));
        Assert.Empty(game.ActiveLevels());

        game.Controller.PlayButtonClicked();
        game.Controller.GameFail();
        game.Step(120);
        // Taken after start-up and the loss, so a write by Retry or by the load that follows it
        // would change the count.
        int writes = game.Store.WriteCount;
        game.Controller.RestartBtnClicked();
        Assert.True(GamePlayScript.isNext);
        game.Step();
        Assert.Equal(writes, game.Store.WriteCount);
        Assert.Equal([6], game.ActiveLevels());
        Assert.False(game.Shown("MainMenuUI"));
        Assert.False(game.Shown("GameFailDialog"));

        // Home after a Retry in this process: the level starts at once too.
        game.Controller.RestartLevel();
        game.Step();
        Assert.Equal([6], game.ActiveLevels());
        Assert.False(game.Shown("MainMenuUI"));
        Assert.True(GamePlayScript.isNext);
    }

    [Fact]
    public void Home_before_any_Next_or_Retry_returns_to_the_menu_on_the_same_level()
    {
        var game = new FlowWorld(new Dictionary<string, int> { ["totallevels"] = 3, ["CurrentLevel"] = 3 });
        game.Step();
        game.Controller.PlayButtonClicked();
        game.Controller.GameFail();
        game.Step(120);
        game.Controller.RestartLevel();
        game.Step();

        // The flag is still false because Play and a loss do not set it; only then does Home lead
        // back to the menu.
        Assert.False(GamePlayScript.isNext);
        Assert.True(game.Shown("MainMenuUI"));
        Assert.Empty(game.ActiveLevels());
        game.Controller.PlayButtonClicked();
        Assert.Equal([3], game.ActiveLevels());
    }

    [Theory]
    [InlineData(nameof(GamePlayScript.NextBtnClicked))]
    [InlineData(nameof(GamePlayScript.RestartBtnClicked))]
    [InlineData(nameof(GamePlayScript.RestartLevel))]
    [InlineData(nameof(GamePlayScript.resumeButtonClicked))]
    public void Moving_on_retrying_going_home_and_resuming_put_the_time_scale_back_to_1(string operation)
    {
        var game = new FlowWorld();
        game.Step();
        game.World.Loop.Time.TimeScale = 0.25f;
        // The lookup is by name and the call passes no arguments, so each listed operation must
        // stay public, without overloads and without parameters.
        typeof(GamePlayScript).GetMethod(operation)!.Invoke(game.Controller, null);
        Assert.Equal(1f, game.World.Loop.Time.TimeScale);
        // The second check covers the frame in which a requested reload takes place.
        game.Step();
        Assert.Equal(1f, game.World.Loop.Time.TimeScale);
    }
}
