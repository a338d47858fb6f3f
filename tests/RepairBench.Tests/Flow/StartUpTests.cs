/*
 * Checks what a scene load makes of the stored settings and of the scene it finds. Most tests fill
 * the store, build a world, step one frame so that start-up runs, and then read the objects shown,
 * the label and the store. Start-up initialises the ads, settles the level index, and sets the
 * tutorial, rating prompt, sound buttons and music; Play then activates the chosen level root.
 * Later tests reload the scene to see what start-up does again, or leave out scene parts to show
 * that play goes on, with an error logged where a level root, canvas or camera child is missing.
 */
using System.Text.RegularExpressions;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Game.Ads;
using RepairBench.Game.Flow;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Flow;

[Collection(Tools.ClassWideState.Name)]
public sealed class StartUpTests : ClassWideStateTest
{
    /// <summary>
    /// Builds the initial store from pairs; a key given twice throws, as ToDictionary does not
    /// accept duplicates.
    /// </summary>
    private static Dictionary<string, int> Stored(params (string Key, int Value)[] values) =>
        values.ToDictionary(v => v.Key, v => v.Value);

    [Fact]
    public void First_launch_shows_the_menu_on_level_1_with_tutorial_and_music_and_writes_nothing()
    {
        var game = new FlowWorld();
        game.Step();

        Assert.Equal("Level 1", game.LevelLabel);
        Assert.True(game.Shown("MainMenuUI"));
        Assert.False(game.Shown("GameplayUI"));
        Assert.Empty(game.ActiveLevels());
        Assert.True(game.Shown("TutorialObj"));
        Assert.False(game.Shown("RateUsDialog"));
        Assert.True(game.Shown("MainMenuUI/SoundOffBtn"));
        Assert.False(game.Shown("MainMenuUI/SoundOnBtn"));
        Assert.True(game.MusicPlaying);
        // The defaults are used without being stored, so a missing key stays missing after the
        // first launch.
        Assert.Equal(0, game.Store.WriteCount);
        Assert.Empty(game.Store.Values);

        // The level roots come from the children of AllLevels, and the first one is the one Play starts.
        Assert.Equal(20, game.Controller.Levels.Length);
        // The canvas is already looked up at start-up, while the level root is still inactive.
        Assert.Same(game.Level(1).FindChild("Canvas"), game.Controller.currentCanvas);
        game.Controller.PlayButtonClicked();
        Assert.Equal([1], game.ActiveLevels());
        Assert.False(game.Shown("MainMenuUI"));
        Assert.True(game.Shown("GameplayUI"));
    }

    /// <summary>
    /// The valid range is 1 to 20. Outside it the index goes to 1 rather than wrapping, so 99 gives
    /// 1 and not 19, and that correction is the only write.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(7, 7, false)]
    [InlineData(20, 20, false)]
    [InlineData(21, 1, true)]
    [InlineData(99, 1, true)]
    [InlineData(0, 1, true)]
    [InlineData(-4, 1, true)]
    public void The_stored_level_index_is_kept_within_the_cycle(int stored, int plays, bool writtenBack)
    {
        var game = new FlowWorld(Stored(("totallevels", stored), ("CurrentLevel", 33)));
        game.Step();
        game.Controller.PlayButtonClicked();

        Assert.Equal([plays], game.ActiveLevels());
        Assert.Equal(plays, game.Store.GetInt("totallevels", -1));
        Assert.Equal(writtenBack ? 1 : 0, game.Store.WriteCount);
        // The shown number is not bound to the cycle: 33 stays even when the index is reset.
        Assert.Equal("Level 33", game.LevelLabel);
    }

    /// <summary>
    /// testlevel is the number shown and testtotallevel the index played. The index passes the same
    /// range check as a stored one, so 25 and 0 both play level 1.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 5)]
    [InlineData(12, 25, 1)]
    [InlineData(3, 0, 1)]
    public void Test_mode_starts_every_load_at_its_own_level(int testlevel, int testtotallevel, int plays)
    {
        var game = new FlowWorld(Stored(("totallevels", 9), ("CurrentLevel", 40)), new FlowLayout
        {
            Configure = c => { c.Testing = true; c.testlevel = testlevel; c.testtotallevel = testtotallevel; },
        });
        game.Step();
        game.Controller.PlayButtonClicked();
        Assert.Equal([plays], game.ActiveLevels());
        Assert.Equal($"Level {testlevel}", game.LevelLabel);

        // Moving on stores the next level, but the next start-up writes the test values again.
        game.Controller.NextBtnClicked();
        game.Step();
        Assert.Equal([plays], game.ActiveLevels());
        Assert.Equal($"Level {testlevel}", game.LevelLabel);
        Assert.Equal(testlevel, game.Store.GetInt("CurrentLevel", -1));
        Assert.Equal(plays, game.Store.GetInt("totallevels", -1));
    }

    /// <summary>
    /// Zero and negative multiples count too: 0 and -5 show the prompt, -6 does not. A missing
    /// ShowRateDialog is not treated as 0, since it shows nothing, while a missing AlreadyRated
    /// means not yet rated.
    /// </summary>
    [Theory]
    [InlineData(null, null, false)]
    [InlineData(5, 0, true)]
    [InlineData(5, 1, false)]
    [InlineData(6, 0, false)]
    [InlineData(10, null, true)]
    [InlineData(0, 0, true)]
    [InlineData(-5, 0, true)]
    [InlineData(-6, 0, false)]
    public void The_rate_prompt_shows_on_multiples_of_five_until_the_player_rated(int? showRate, int? alreadyRated, bool shown)
    {
        var stored = new Dictionary<string, int>();
        if (showRate is { } s) stored["ShowRateDialog"] = s;
        if (alreadyRated is { } a) stored["AlreadyRated"] = a;
        var game = new FlowWorld(stored);
        game.Step();
        Assert.Equal(shown, game.Shown("RateUsDialog"));
    }

    /// <summary>
    /// A missing value counts as 0, which shows the tutorial; 1 and 2 both hide it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_tutorial_shows_until_a_level_was_completed(int? tutorial, bool shown)
    {
        var game = new FlowWorld(tutorial is { } t ? Stored(("Tutorial", t)) : null);
        game.Step();
        Assert.Equal(shown, game.Shown("TutorialObj"));
    }

    [Fact]
    public void A_completed_level_ends_the_tutorial_from_the_next_load_and_a_failed_one_does_not()
    {
        var game = new FlowWorld();
        game.Step();
        game.Controller.PlayButtonClicked();
        game.Controller.GameFail();
        game.Controller.RestartBtnClicked();
        game.Step();
        Assert.True(game.Shown("TutorialObj"));
        Assert.False(game.Store.HasKey("Tutorial"));

        // No Play is needed here, because the load after Retry started the level at once.
        game.Controller.gameComplete();
        Assert.Equal(1, game.Store.GetInt("Tutorial", 0));
        game.Controller.NextBtnClicked();
        game.Step();
        Assert.False(game.Shown("TutorialObj"));
    }

    /// <summary>
    /// A missing value counts as 1, so music is on by default. SoundOffBtn shows while music plays
    /// and SoundOnBtn while it does not, so the button on screen is the one that changes the state.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Music_plays_only_when_SoundClick_reads_exactly_1(int? soundClick, bool on)
    {
        var game = new FlowWorld(soundClick is { } v ? Stored(("SoundClick", v)) : null);
        game.Step();
        Assert.Equal(on, game.MusicPlaying);
        Assert.Equal(on, game.Shown("MainMenuUI/SoundOffBtn"));
        Assert.Equal(!on, game.Shown("MainMenuUI/SoundOnBtn"));
        Assert.Equal(on ? 1 : 0, game.PlayCount("BGmusic"));
    }

    [Fact]
    public void The_ad_service_is_initialised_first_at_every_load_with_the_built_in_identifier()
    {
        var ads = new FakeVideoAds();
        FlowWorld? game = null;
        // The tutorial gate comes right after the initialisation, so at that moment it has not run yet.
        var tutorialShownAtInit = new List<bool>();
        // The callback reads the variable game, which is assigned only when the constructor
        // returns. The initialisation must therefore come with the first frame and not during
        // construction, or game would still be null here.
        ads.OnInitialize = () => tutorialShownAtInit.Add(game!.Get("TutorialObj").ActiveSelf);
        game = new FlowWorld(ads: ads);
        game.Step();
        game.Controller.RestartLevel();
        game.Step();
        game.Controller.RestartBtnClicked();
        game.Step();

        // Three loads: the first start, the one after Home and the one after Retry.
        Assert.Equal(3, ads.Initialized.Count);
        Assert.All(ads.Initialized, i => Assert.Equal((BuildSettings.VideoAdGameId, false), i));
        // TutorialObj starts inactive in each new scene, and with no Tutorial key stored the gate
        // would activate it. Had the gate run before the initialisation, a true would be recorded.
        Assert.Equal([false, false, false], tutorialShownAtInit);
        Assert.Matches(new Regex("^[0-9]{7}$"), BuildSettings.VideoAdGameId);
    }

    [Fact]
    public void A_controller_with_nothing_wired_runs_every_operation_without_stopping_the_frame()
    {
        // The scene holds a lone controller, with no screens, levels, camera or sounds for it to
        // find.
        var world = new TestWorld(s => s.CreateObject("Controller").AddComponent<GamePlayScript>());
        world.Step();
        var c = world.Scene.FindBehaviour<GamePlayScript>()!;
        c.PlayButtonClicked();
        c.gameComplete();
        c.GameFail();
        world.Key(Key.Escape);
        // 200 frames pass both result delays, 180 for the win and 120 for the loss, so the delayed
        // dialog calls also run with nothing wired.
        world.Step(200);
        // RestartBtnClicked stands last because it asks for a reload; the other operations run on
        // the controller of the first scene.
        foreach (var op in new Action[] { c.pauseButtonClicked, c.resumeButtonClicked, c.SoundOffClick, c.SoundOnClick, c.VideoButtonClicked, c.LikeButtonClicked, c.MoreAppsButtonClicked, c.RestartBtnClicked })
            op();
        world.Step();

        Assert.Empty(world.Log.Lines);
        // A different instance proves that the reload went through.
        Assert.NotSame(c, world.Scene.FindBehaviour<GamePlayScript>());
    }

    [Fact]
    public void A_stored_index_past_the_scene_roots_plays_the_first_root_and_keeps_the_progress()
    {
        // Index 15 lies within 1 to 20, so start-up does not reset it, but the scene has only 12
        // roots. Root 1 is played instead and the store keeps 15.
        var game = new FlowWorld(Stored(("totallevels", 15)), new FlowLayout { LevelRoots = 12 });
        game.Step();
        game.Controller.PlayButtonClicked();

        Assert.Equal([1], game.ActiveLevels());
        Assert.Equal(15, game.Store.GetInt("totallevels", -1));
        Assert.Contains(game.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("has no level 15", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_without_level_roots_shows_the_gameplay_screen_with_no_level()
    {
        var game = new FlowWorld(layout: new FlowLayout { LevelRoots = 0 });
        game.Step();
        game.Controller.PlayButtonClicked();
        game.Controller.gameComplete();
        // Runs past the 180-frame delay, so the completion dialog is due even though no level was
        // active.
        game.Step(200);

        Assert.True(game.Shown("GameplayUI"));
        Assert.True(game.Shown("GameCompleteDialouge"));
        Assert.Contains(game.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no level roots", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_root_without_a_canvas_and_a_camera_without_completion_objects_still_end_the_level()
    {
        // Level 1 loses its canvas and the camera keeps only child 0, so a win finds one of its
        // two completion objects.
        var game = new FlowWorld(layout: new FlowLayout { WithoutCanvas = [1], CameraChildren = 1 });
        game.Step();
        game.Controller.PlayButtonClicked();
        game.Controller.gameComplete();
        game.Step(180);

        Assert.Null(game.Controller.currentCanvas);
        Assert.True(game.Shown("MainCam/Confetti"));
        Assert.False(game.Shown("GameplayUI/pauseButton"));
        Assert.True(game.Shown("GameCompleteDialouge"));
        // Each missing part is reported as an error by itself, and the steps after it, such as
        // hiding the buttons and showing the dialog, are still carried out.
        var errors = game.World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Contains(errors, e => e.Contains("has no child \"Canvas\"", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("has no child 1", StringComparison.Ordinal));
    }
}
