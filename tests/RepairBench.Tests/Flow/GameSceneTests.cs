/*
 * Plays the shipped scene through its own buttons and checks what is shown and stored, then checks
 * the contract that guards the scene's structure. GameSceneTests works at two levels: RealGame
 * steps frames and clicks directly, while RunHeadless runs the program with a replay and reads its
 * JSON dump. GameSceneContractTests damages one thing in a loaded scene and expects
 * GameSceneContract to refuse it with the right object path and reason. A click that reloads the
 * scene shows its effect after a further Step, so the tests step before looking.
 */
using System.Text.Json;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Game;
using RepairBench.Game.Flow;

namespace RepairBench.Tests.Flow;

/// <summary>The game scene from its files, played through its buttons.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class GameSceneTests : ClassWideStateTest
{
    [Fact]
    public void Play_win_and_Next_through_the_buttons_lead_into_level_2_without_the_menu()
    {
        var game = new RealGame();
        // The first frame must run before the menu, tutorial and level label can be checked.
        game.Step();
        Assert.True(game.Shown("MainMenuUI"));
        Assert.True(game.Shown("TutorialObj"));
        Assert.Equal("Level 1", game.Text("LevelText"));

        game.Click("MainMenuUI/PlayButton");
        Assert.False(game.Shown("MainMenuUI"));
        Assert.True(game.Shown("GameplayUI/pauseButton"));
        Assert.True(game.Shown("AllLevels/Level01"));

        // As a level behaviour reports a win: by looking the controller up.
        game.Scene.FindBehaviour<GamePlayScript>()!.gameComplete();
        Assert.True(game.Shown("MainCam/Confetti"));
        Assert.True(game.Shown("MainCam/Banner"));
        Assert.False(game.Shown("AllLevels/Level01/Canvas"));
        // The completion dialog comes some time after the win; 180 frames is the longest this test
        // allows for it.
        game.Step(180);
        Assert.True(game.Shown("GameCompleteDialouge"));

        game.Click("GameCompleteDialouge/Panel/NextBtn");
        // The level change takes effect in this frame. The new scene goes straight into level 2,
        // so neither the menu nor the tutorial may be shown.
        game.Step();
        Assert.True(game.Shown("AllLevels/Level02"));
        Assert.False(game.Shown("AllLevels/Level01"));
        Assert.False(game.Shown("MainMenuUI"));
        Assert.False(game.Shown("TutorialObj"));
        Assert.Equal("Level 2", game.Text("LevelText"));
        // The default of 0 differs from the expected 2, so a value that was never stored fails the
        // check.
        Assert.Equal(2, game.Store.GetInt("totallevels", 0));
    }

    [Fact]
    public void Home_from_the_fail_dialog_returns_to_the_menu_and_Retry_replays_at_once()
    {
        var game = new RealGame();
        game.Step();
        game.Click("MainMenuUI/PlayButton");
        // Reports the failure directly instead of waiting for a timer; the dialog must be up
        // within 120 frames.
        game.Controller.GameFail();
        game.Step(120);
        Assert.True(game.Shown("GameFailDialog"));

        // Despite its name, RestartLevel is the way back to the menu; RestartBtn below is the one
        // that replays the level.
        game.Click("GameFailDialog/Panel/RestartLevel");
        game.Step();
        Assert.True(game.Shown("MainMenuUI"));
        Assert.False(game.Shown("AllLevels/Level01"));

        game.Click("MainMenuUI/PlayButton");
        game.Controller.GameFail();
        game.Step(120);
        game.Click("GameFailDialog/Panel/RestartBtn");
        game.Step();
        Assert.False(game.Shown("MainMenuUI"));
        Assert.True(game.Shown("AllLevels/Level01"));
        // The tutorial is shown again after a retry, whereas it is gone once level 1 has been won.
        Assert.True(game.Shown("TutorialObj"));
    }

    [Fact]
    public void The_exit_dialog_covers_the_menu_until_Stay_and_Quit_ends_the_game()
    {
        var game = new RealGame();
        game.Step();
        game.Key(Key.Escape);
        Assert.True(game.Shown("ExitDialog"));

        // The backdrop takes the press meant for the Play button beneath it.
        game.Click("MainMenuUI/PlayButton");
        Assert.True(game.Shown("MainMenuUI"));
        Assert.False(game.Shown("GameplayUI"));

        game.Click("ExitDialog/Panel/No");
        Assert.False(game.Shown("ExitDialog"));
        game.Key(Key.Escape);
        game.Click("ExitDialog/Panel/Yesbtn");
        // Quitting is a request recorded on the loop, so the test process itself carries on.
        Assert.True(game.Loop.QuitRequested);
    }

    [Fact]
    public void The_rate_prompt_closes_with_a_like_and_the_music_buttons_swap_in_place()
    {
        // A stored count of 5 is enough for the rate prompt to be up after the first frame.
        var game = new RealGame(new Dictionary<string, int> { ["ShowRateDialog"] = 5 });
        game.Step();
        Assert.True(game.Shown("RateUsDialog"));
        game.Click("RateUsDialog/Panel/LikeButton");
        Assert.False(game.Shown("RateUsDialog"));
        Assert.Equal(1, game.Store.GetInt("AlreadyRated", 0));
        // The like opens exactly one address through the platform object, which records it for the
        // test.
        Assert.Single(game.Platform.OpenedUris);

        // SoundOffBtn is the button visible while music is on: pressing it stores 0 and puts
        // SoundOnBtn in its place. The defaults passed to GetInt are the opposite of the expected
        // values, so a missing entry would fail.
        game.Click("MainMenuUI/SoundOffBtn");
        Assert.True(game.Shown("MainMenuUI/SoundOnBtn"));
        Assert.Equal(0, game.Store.GetInt("SoundClick", 1));
        game.Click("MainMenuUI/SoundOnBtn");
        Assert.True(game.Shown("MainMenuUI/SoundOffBtn"));
        Assert.Equal(1, game.Store.GetInt("SoundClick", 0));
    }

    /// <summary>Runs the executable headless on the game scene with a fresh settings file; the dump and whether the file was written.</summary>
    private static (int Code, JsonElement Dump, bool SettingsWritten) RunHeadless(int frames, params string[] replay)
    {
        var dir = Directory.CreateTempSubdirectory("rb-flow-").FullName;
        try
        {
            // The file does not exist yet, so its presence after the run shows that the program
            // wrote it.
            var settings = Path.Combine(dir, "settings.json");
            var args = new List<string> { "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dump-state", "--settings", settings };
            if (replay.Length > 0)
            {
                var file = Path.Combine(dir, "replay.jsonl");
                File.WriteAllLines(file, replay);
                args.AddRange(["--replay", file]);
            }
            var stdout = new StringWriter();
            int code = Program.Run([.. args], stdout, new StringWriter());
            using var doc = JsonDocument.Parse(stdout.ToString());
            // All three values are computed before the finally block deletes the directory, so
            // File.Exists still sees the file. The clone keeps the dump readable after its
            // document is disposed.
            return (code, doc.RootElement.Clone(), File.Exists(settings));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Throws when the dump has no such key, so a misspelt key cannot pass for an empty list.
    /// </summary>
    private static List<string?> Strings(JsonElement dump, string key) => dump.GetProperty(key).EnumerateArray().Select(e => e.GetString()).ToList();

    [Fact]
    public void A_replayed_player_wins_level_1_by_dragging_and_moves_on_to_level_2()
    {
        // The first drag ends at frame 40, before the second starts at 50 and ends at 80. That
        // leaves 220 frames for the completion dialog to appear before Next is clicked at 300, and
        // 20 more for level 2 to load.
        var (code, dump, _) = RunHeadless(320,
            """{"frame": 5, "click": "MainMenuUI/PlayButton"}""",
            """{"frame": 10, "drag": "Level01/StrapTop", "to": "Level01/StrapTopSlot", "frames": 30}""",
            """{"frame": 50, "drag": "Level01/StrapBottom", "to": "Level01/StrapBottomSlot", "frames": 30}""",
            """{"frame": 300, "click": "GameCompleteDialouge/Panel/NextBtn"}""");

        Assert.Equal(0, code);
        var stored = dump.GetProperty("settings");
        Assert.Equal(2, stored.GetProperty("totallevels").GetInt32());
        Assert.Equal(2, stored.GetProperty("CurrentLevel").GetInt32());
        // Set by winning level 1, this entry is what other tests store beforehand to start without
        // the tutorial.
        Assert.Equal(1, stored.GetProperty("Tutorial").GetInt32());
        var active = Strings(dump, "active");
        Assert.Contains("AllLevels/Level02", active);
        Assert.DoesNotContain("AllLevels/Level01", active);
        Assert.DoesNotContain("MainMenuUI", active);
        Assert.Equal("Level 2", dump.GetProperty("texts").GetProperty("LevelBadge/Pill/LevelText").GetString());
        Assert.Contains("Audio/ClapSound", Strings(dump, "played"));
    }

    [Fact]
    public void The_headless_game_starts_on_the_menu_and_writes_no_settings()
    {
        var (code, dump, written) = RunHeadless(120);

        Assert.Equal(0, code);
        // The dump's settings are empty as well, so starting up and idling on the menu stores
        // nothing, even in memory.
        Assert.False(written);
        Assert.Empty(dump.GetProperty("settings").EnumerateObject());
        var active = Strings(dump, "active");
        Assert.Contains("MainMenuUI", active);
        Assert.Contains("TutorialObj", active);
        Assert.Contains("MainMenuUI/SoundOffBtn", active);
        Assert.DoesNotContain("MainMenuUI/SoundOnBtn", active);
        Assert.DoesNotContain("GameplayUI", active);
        // Searches the texts of all objects, so the check does not depend on where the label sits
        // in the scene.
        Assert.Contains("Level 1", dump.GetProperty("texts").EnumerateObject().Select(p => p.Value.GetString()));
    }
}

/// <summary>The game scene's contract: the real scene meets it, and each kind of break is named by its object.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class GameSceneContractTests : ClassWideStateTest
{
    [Fact]
    public void Loading_the_game_scene_attaches_the_contract()
    {
        var def = GameContent.LoadScene();
        // Matches on the class that declares the validator's method. A validator wrapped in a
        // lambda would have another declaring type and not be found.
        Assert.Contains(def.Validators, v => v.Method.DeclaringType == typeof(GameSceneContract));
        Assert.Contains(def.Validators, v => v.Method.DeclaringType == typeof(Game.Placement.PlacementContract));
        // The program's own scene check must also accept the shipped scene, shown by exit code 0.
        Assert.Equal(0, Program.Run(["--check-scene"], new StringWriter(), new StringWriter()));
    }

    /// <summary>
    /// Each row names a breakage for Break, the path the exception must carry and a piece of its
    /// reason. The path is not always the object that was changed: detaching a banner is reported
    /// on MainCam, which then has too few children, and a missing controller on "Game".
    /// </summary>
    [Theory]
    [InlineData("too few levels", "AllLevels", "holds 19 level roots")]
    [InlineData("level without canvas", "AllLevels/Level05", "\"Canvas\"")]
    [InlineData("level authored active", "AllLevels/Level03", "authored inactive")]
    [InlineData("one camera child", "MainCam", "needs two children")]
    [InlineData("completion object active", "MainCam/Banner", "authored inactive")]
    [InlineData("second controller", "Table", "a second GamePlayScript")]
    [InlineData("no controller", "Game", "no GamePlayScript")]
    [InlineData("controller inactive", "GameController", "active from the start")]
    [InlineData("unwired field", "GameController", "GamePlayScript.LevelText is not wired")]
    [InlineData("unwired button", "GameController", "GamePlayScript.Gameplaybuttons[1] is not wired")]
    [InlineData("menu hidden", "MainMenuUI", "main menu")]
    [InlineData("gameplay shown", "GameplayUI", "gameplay screen")]
    [InlineData("dialog shown", "ExitDialog", "dialog")]
    [InlineData("tutorial shown", "TutorialObj", "tutorial")]
    public void A_broken_scene_is_refused_with_the_object_path(string breakage, string path, string reason)
    {
        var game = new RealGame();
        var scene = game.Scene;
        // No frame is stepped, so the contract sees the scene as built apart from this one change.
        Break(scene, breakage);

        var e = Assert.Throws<SceneLoadException>(() => GameSceneContract.Check(scene));
        // File holds the scene path of the offending object here, not the name of a file on disk.
        Assert.Equal(path, e.File);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
    }

    private static void Break(GameScene scene, string breakage)
    {
        // Looked up before the switch, while the scene still has exactly one controller.
        var controller = scene.FindBehaviour<GamePlayScript>()!;
        switch (breakage)
        {
            // Detaching the last child lowers ChildCount, so the loop ends at LevelCycle - 1, the
            // 19 roots the expected reason names.
            case "too few levels":
                // The scene holds roots beyond the cycle too: leave one fewer than the cycle needs.
                var levels = scene.Find("AllLevels")!;
                while (levels.ChildCount > GamePlayScript.LevelCycle - 1) levels.GetChild(levels.ChildCount - 1).SetParent(null);
                break;
            // Renaming is enough, as the canvas is identified by its name; the object itself stays
            // in place.
            case "level without canvas": scene.Find("AllLevels/Level05/Canvas")!.Name = "Screen"; break;
            case "level authored active": scene.Find("AllLevels/Level03")!.SetActive(true); break;
            case "one camera child": scene.Find("MainCam/Banner")!.SetParent(null); break;
            case "completion object active": scene.Find("MainCam/Banner")!.SetActive(true); break;
            // Added to an unrelated object, so the reported path shows that the extra controller
            // is named and not the proper one.
            case "second controller": scene.Find("Table")!.AddComponent<GamePlayScript>(); break;
            case "no controller": controller.Object.RemoveComponent(controller); break;
            case "controller inactive": controller.Object.SetActive(false); break;
            case "unwired field": controller.LevelText = null!; break;
            // The first button stays wired, so the reason must point at index 1.
            case "unwired button": controller.Gameplaybuttons = [controller.Gameplaybuttons[0], null!]; break;
            case "menu hidden": scene.Find("MainMenuUI")!.SetActive(false); break;
            case "gameplay shown": scene.Find("GameplayUI")!.SetActive(true); break;
            case "dialog shown": scene.Find("ExitDialog")!.SetActive(true); break;
            case "tutorial shown": scene.Find("TutorialObj")!.SetActive(true); break;
            // A misspelt breakage in a row stops here with its name instead of leaving the scene
            // unbroken.
            default: throw new ArgumentException(breakage);
        }
    }
}
