using RepairBench.Engine.Scene;
using RepairBench.Game.Flow;
using RepairBench.Game.Limits;

namespace RepairBench.Game.Tools;

/// <summary>
/// Where level behaviours send their results. Completion and failure go to the scene's one game
/// controller, looked up at the moment of the report, so level behaviours hold no reference to
/// it; misses go to the chances counter the tool is wired to. A missing controller or an unwired
/// counter is an authoring fault: the report is written to the error log instead of ending the
/// frame with a null dereference.
/// </summary>
internal static class LevelReport
{
    public static void Complete(Behaviour from)
    {
        var controller = from.Scene.FindBehaviour<GamePlayScript>();
        if (controller is null) Missing(from, nameof(GamePlayScript.gameComplete));
        else controller.gameComplete();
    }

    public static void Fail(Behaviour from)
    {
        var controller = from.Scene.FindBehaviour<GamePlayScript>();
        if (controller is null) Missing(from, nameof(GamePlayScript.GameFail));
        else if (CauseOf(from) is { } cause) controller.GameFailedBy(cause);
        else controller.GameFail();
    }

    private static string? CauseOf(Behaviour from) => from switch
    {
        TimeScript => GamePlayScript.TimeUpCause,
        ChancesScript => GamePlayScript.OutOfChancesCause,
        _ => null,
    };

    public static void Miss(Behaviour from, ChancesScript? counter)
    {
        if (counter is null)
            from.Scene.Loop.Log.Error($"{from.GetType().Name} on {from.Object.Path}: no {nameof(ChancesScript)} wired to take a miss");
        else
            counter.chancesClicked();
    }

    private static void Missing(Behaviour from, string report) =>
        from.Scene.Loop.Log.Error($"{from.GetType().Name} on {from.Object.Path}: no {nameof(GamePlayScript)} in the scene to take {report}");
}
