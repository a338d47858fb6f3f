using RepairBench.Engine.Scene;
using RepairBench.Game;
using RepairBench.Game.Ads;
using RepairBench.Game.Feel;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;
using RepairBench.Game.Placement;
using RepairBench.Tests.Flow;

namespace RepairBench.Tests.ToolLevels;

/// <summary>The level roots of the game scene as shipped.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class ShippedSceneTests : LevelPlayTest
{
    // Behaviours that work outside the level roots: the game controller and the ad helper sit
    // beside them in the game scene, the level bench is the bench scene's stand-in for the controller;
    // the screen flashes, the banner's pop-in, the tutorial hand and the camera's shake belong to the game's own screens.
    private static readonly Type[] OutsideLevels =
        [typeof(GamePlayScript), typeof(InterstitialAdHelper), typeof(HouseAdCard), typeof(LevelBench), typeof(ScreenFlash), typeof(PopIn), typeof(TutorialHand), typeof(CameraShake)];

    private static void Walk(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i), visit);
    }

    [Fact]
    public void Every_behaviour_of_the_game_is_used_by_some_level_root()
    {
        var game = new RealGame();
        var used = new HashSet<Type>();
        Walk(game.Get("AllLevels"), o =>
        {
            foreach (var c in o.Components) used.Add(c.GetType());
        });

        var behaviours = GameAssembly.Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract && Array.IndexOf(OutsideLevels, t) < 0);
        Assert.Empty(behaviours.Where(t => !used.Contains(t)).Select(t => t.Name));
        Assert.DoesNotContain(typeof(GamePlayScript), used);
    }

    public static TheoryData<int> TimedToolLevels() => new(7, 12, 16, 18);

    [Theory]
    [MemberData(nameof(TimedToolLevels))]
    public void A_timed_tool_level_left_alone_runs_out_of_time_and_fails(int n)
    {
        var level = new LevelPlay(n);
        var timer = level.Get("Canvas/Timer").GetComponent<TimeScript>()!;
        int frames = (int)(timer.LevelTime * 60f);
        level.Step(frames - 30);
        Assert.Equal(0, level.Failures);
        Assert.False(level.Shown("Notice/TimesUp"));

        Assert.True(level.StepUntil(() => level.Failures == 1, 60));
        Assert.True(level.Shown("Notice/TimesUp"));
        level.AssertFailDialogFollows();
    }
}
