using RepairBench.Engine.Ui;

namespace RepairBench.Tests.Flow;

/// <summary>The main menu over a level, at the start and when paused: nothing of the level's own screen shows through it.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class PausedMenuTests : ClassWideStateTest
{
    // The canvases the window draws: those up, and none under the topmost open dialog.
    private static List<string> Drawn(RealGame game)
    {
        int floor = Canvas.ModalFloor(game.Scene);
        var drawn = new List<string>();
        var canvases = game.Scene.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i] is { } c && c.IsActiveAndEnabled && c.SortOrder >= floor) drawn.Add(c.Object.Path);
        return drawn;
    }

    public static TheoryData<int> Levels() => new() { 1, 4, 9, 16, 20 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_menu_hides_the_level_s_hint_and_clock_the_badge_names_the_level_and_Play_brings_them_back(int level)
    {
        Tools.ClassWideState.Reset();
        // A level started on its own: the store names the root and keeps no count of levels played.
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = level, ["Tutorial"] = 1 });
        string canvas = $"AllLevels/Level{level:00}/Canvas";
        game.Step(5);
        Assert.Equal($"Level {level}", game.Text("LevelText"));
        Assert.DoesNotContain(canvas, Drawn(game));
        Assert.Contains("LevelBadge", Drawn(game));

        game.Click("MainMenuUI/PlayButton");
        game.Step(30);
        Assert.Contains(canvas, Drawn(game));

        game.Click("GameplayUI/pauseButton");
        game.Step(5);
        Assert.True(game.Shown("MainMenuUI"));
        var paused = Drawn(game);
        Assert.DoesNotContain(canvas, paused);
        Assert.DoesNotContain("GameplayUI", paused);
        Assert.Contains("MainMenuUI", paused);
        Assert.Contains("LevelBadge", paused);
        Assert.Equal($"Level {level}", game.Text("LevelText"));

        game.Click("MainMenuUI/PlayButton");
        game.Step(5);
        Assert.Contains(canvas, Drawn(game));
    }

    [Fact]
    public void Next_from_a_level_started_on_its_own_counts_on_from_that_level()
    {
        Tools.ClassWideState.Reset();
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = 5, ["Tutorial"] = 1 });
        game.Step(5);
        game.Controller.PlayButtonClicked();
        game.Controller.gameComplete();
        game.Step(10);
        game.Controller.NextBtnClicked();
        game.Step(5);

        Assert.Equal(6, game.Store.GetInt("totallevels", -1));
        Assert.Equal(6, game.Store.GetInt("CurrentLevel", -1));
        Assert.Equal("Level 6", game.Text("LevelText"));
    }
}
