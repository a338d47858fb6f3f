using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game;

namespace RepairBench.Tests.Flow;

/// <summary>
/// The game scene rebuilt at a level change makes only the level it plays; the others wait as
/// bare roots. Played by a player, a rebuilt scene is the whole one.
/// </summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class DeferredLevelsTests : ClassWideStateTest
{
    public static TheoryData<int> CycleLevels() => new(Enumerable.Range(1, 20));

    private static string WinReplay(int level, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "..", "ToolLevels", "replays", "wins", $"level{level:00}.jsonl");

    /// <summary>
    /// Each level's winning replay, on the first build of a fresh definition (whole) and on a
    /// later one (its levels made on use), ends in the same state, and so does the Next that follows.
    /// </summary>
    [Theory]
    [MemberData(nameof(CycleLevels))]
    public void A_rebuilt_scene_plays_each_level_to_the_same_state_as_the_whole_scene(int level)
    {
        var def = GameContent.LoadScene();
        var whole = Play(def, level);
        var rebuilt = Play(def, level);

        Assert.Equal(whole.Won, rebuilt.Won);
        Assert.Equal(whole.Next, rebuilt.Next);
    }

    /// <summary>
    /// A level played on a scene rebuilt by a reload (its physics world as the reload leaves it)
    /// ends as the same level played on the scene the game started with.
    /// </summary>
    [Theory]
    [MemberData(nameof(CycleLevels))]
    public void A_level_played_after_a_reload_plays_as_on_a_fresh_start(int level)
    {
        var def = GameContent.LoadScene();
        var fresh = Play(def, level);
        var reloaded = Play(def, level, reloadFirst: true);

        Assert.Equal(fresh.Won, reloaded.Won);
        Assert.Equal(fresh.Poses, reloaded.Poses);
    }

    private static (string Won, string Poses, string Next) Play(SceneDefinition def, int level, bool reloadFirst = false)
    {
        Tools.ClassWideState.Reset();
        var replay = ReplayInput.Load(WinReplay(level));
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = level, ["Tutorial"] = 1 }, replay, scene: def);
        replay.Loop = game.Loop;
        // Rebuilt before the first frame runs, so the replay's frames fall as they do on a fresh start.
        if (reloadFirst) game.Loop.RequestSceneReload();
        game.Step();
        var dialog = game.Get("GameCompleteDialouge");
        for (int i = 0; i < 2400 && !(dialog.ActiveInHierarchy && game.Loop.Frame > replay.LastFrame); i++) game.Step();
        game.Step(60);
        var won = StateDump.Write(game.Loop);
        var poses = new StringBuilder();
        Poses(game.Controller.CurrentRoot!, poses);
        game.Get("GameCompleteDialouge/Panel/NextBtn").GetComponent<Button>()!.Click();
        game.Step(30);
        return (won, poses.ToString(), StateDump.Write(game.Loop));
    }

    // Where physics left every object of the level, to the last bit.
    private static void Poses(SceneObject o, StringBuilder into)
    {
        var t = o.Transform;
        into.Append(o.Path).Append(' ').Append(t.Position.ToString("R", CultureInfo.InvariantCulture))
            .Append(' ').Append(t.Rotation.ToString()).AppendLine();
        for (int i = 0; i < o.ChildCount; i++) Poses(o.GetChild(i), into);
    }

    [Fact]
    public void Next_makes_only_the_level_it_plays()
    {
        var game = new RealGame(new Dictionary<string, int> { ["totallevels"] = 3, ["Tutorial"] = 1 });
        game.Step();
        game.Controller.NextBtnClicked();
        game.Step(2);

        var levels = game.Controller.Levels;
        Assert.True(game.Shown("AllLevels/Level04"));
        for (int i = 0; i < levels.Length; i++)
            Assert.True(levels[i].Deferred is null == (i == 3), $"{levels[i].Path} made: {levels[i].Deferred is null}");
    }
}
