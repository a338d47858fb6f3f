/*
 * Checks the menu, pause, sound, exit, rating and store-page handlers in a FlowWorld. The tests
 * mostly call the controller's handlers directly, step a frame where a scene start or reload has
 * to take effect, and then read which objects are shown, what the store holds and what the
 * platform was asked to do. Settings live in the store, which outlasts a scene reload, and the
 * reload tests rely on that.
 */
using RepairBench.Engine.Input;
using RepairBench.Engine.Scene;
using RepairBench.Game.Flow;

namespace RepairBench.Tests.Flow;

[Collection(Tools.ClassWideState.Name)]
public sealed class MenuTests : ClassWideStateTest
{
    public enum Screen { MainMenu, Playing, CompleteDialog, FailDialog }

    /// <summary>
    /// Each screen but the menu is reached through Play. The 200 frames give a dialog that comes
    /// from a delayed call time to open before the key is pressed.
    /// </summary>
    [Theory]
    [InlineData(Screen.MainMenu)]
    [InlineData(Screen.Playing)]
    [InlineData(Screen.CompleteDialog)]
    [InlineData(Screen.FailDialog)]
    public void The_back_key_opens_the_exit_dialog_on_every_screen_and_again_changes_nothing(Screen screen)
    {
        var game = new FlowWorld();
        game.Step();
        if (screen != Screen.MainMenu) game.Controller.PlayButtonClicked();
        if (screen == Screen.CompleteDialog) game.Controller.gameComplete();
        if (screen == Screen.FailDialog) game.Controller.GameFail();
        game.Step(200);
        Assert.False(game.Shown("ExitDialog"));

        game.World.Key(Key.Escape);
        game.Step();
        Assert.True(game.Shown("ExitDialog"));

        // Comparing the paths of all active objects catches any change a second press makes, not
        // just one to the exit dialog.
        var before = ActiveObjects(game);
        game.World.Key(Key.Escape);
        game.Step();
        Assert.Equal(before, ActiveObjects(game));
    }

    /// <summary>
    /// Walks depth first, parent before children, and leaves out everything below an inactive
    /// object. Equal lists therefore mean the same visible tree in the same order.
    /// </summary>
    private static List<string> ActiveObjects(FlowWorld game)
    {
        var list = new List<string>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            list.Add(o.Path);
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
        foreach (var r in game.Scene.Roots) Walk(r);
        return list;
    }

    /// <summary>
    /// Pausing covers the level without ending it: level 1 stays active and slow motion keeps its
    /// 0.25, so Play goes back to the level already running.
    /// </summary>
    [Fact]
    public void Pausing_shows_the_menu_over_the_running_level_and_Play_returns_to_it()
    {
        var game = new FlowWorld();
        game.Step();
        game.Controller.PlayButtonClicked();
        game.World.Loop.Time.TimeScale = 0.25f;
        game.Controller.pauseButtonClicked();

        Assert.True(game.Shown("MainMenuUI"));
        Assert.False(game.Shown("GameplayUI"));
        Assert.Equal([1], game.ActiveLevels());
        Assert.Equal(0.25f, game.World.Loop.Time.TimeScale);

        game.Controller.PlayButtonClicked();
        Assert.False(game.Shown("MainMenuUI"));
        Assert.True(game.Shown("GameplayUI"));
        Assert.Equal([1], game.ActiveLevels());
    }

    [Fact]
    public void Resume_hides_the_pause_dialog()
    {
        var game = new FlowWorld();
        game.Step();
        game.Get("pauseDialouge").SetActive(true);
        game.Controller.resumeButtonClicked();
        Assert.False(game.Shown("pauseDialouge"));
    }

    /// <summary>
    /// SoundClick holds 0 for off and 1 for on; the fallback of -1 tells a stored 0 from a missing
    /// key. The button on view is the one that would change the setting, so SoundOnBtn shows while
    /// the music is off.
    /// </summary>
    [Fact]
    public void The_music_choice_holds_across_reloads()
    {
        var game = new FlowWorld();
        game.Step();
        game.Controller.SoundOffClick();
        Assert.Equal(0, game.Store.GetInt("SoundClick", -1));
        Assert.False(game.MusicPlaying);
        Assert.True(game.Shown("MainMenuUI/SoundOnBtn"));
        Assert.False(game.Shown("MainMenuUI/SoundOffBtn"));

        game.Controller.RestartLevel();
        game.Step();
        Assert.False(game.MusicPlaying);
        Assert.True(game.Shown("MainMenuUI/SoundOnBtn"));
        Assert.False(game.Shown("MainMenuUI/SoundOffBtn"));

        game.Controller.SoundOnClick();
        Assert.Equal(1, game.Store.GetInt("SoundClick", -1));
        game.Controller.NextBtnClicked();
        game.Step();
        Assert.True(game.MusicPlaying);
        // After Next the menu itself may be hidden, so the buttons' own switches are read rather
        // than whether they are visible.
        Assert.True(game.Get("MainMenuUI/SoundOffBtn").ActiveSelf);
        Assert.False(game.Get("MainMenuUI/SoundOnBtn").ActiveSelf);
    }

    [Fact]
    public void Yes_in_the_exit_dialog_quits_through_the_loop()
    {
        var game = new FlowWorld();
        game.Step();
        game.Controller.YesbtnClicked();
        Assert.True(game.World.Loop.QuitRequested);
        Assert.True(game.World.Platform.QuitRequested);
    }

    /// <summary>
    /// A stored ShowRateDialog of 5 brings the prompt up on the first frame. The same store serves
    /// the restarted scene, where AlreadyRated must hold the prompt back.
    /// </summary>
    [Fact]
    public void Like_records_the_rating_and_opens_the_store_page_so_the_prompt_stays_away()
    {
        var game = new FlowWorld(new Dictionary<string, int> { ["ShowRateDialog"] = 5 });
        game.Step();
        Assert.True(game.Shown("RateUsDialog"));

        game.Controller.LikeButtonClicked();
        Assert.Equal(1, game.Store.GetInt("AlreadyRated", 0));
        Assert.Equal(["market://details?id=" + BuildSettings.StorePackageId], game.World.Platform.OpenedUris);

        game.Controller.RestartLevel();
        game.Step();
        Assert.False(game.Shown("RateUsDialog"));
    }

    /// <summary>
    /// Escaping keeps the name a single query value; a space, for example, becomes %20.
    /// </summary>
    [Fact]
    public void More_apps_opens_the_publisher_search_with_the_name_escaped()
    {
        var game = new FlowWorld();
        game.Step();
        game.Controller.MoreAppsButtonClicked();

        Assert.Equal(["market://search?q=pub:" + Uri.EscapeDataString(BuildSettings.StorePublisherName)], game.World.Platform.OpenedUris);
        Assert.Equal(0, game.Store.WriteCount);
    }
}
