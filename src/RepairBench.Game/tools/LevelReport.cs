using RepairBench.Engine.Scene;
using RepairBench.Game.Flow;

namespace RepairBench.Game.Tools;

/// <summary>
/// Level results go to the scene's one game controller, looked up at the moment of the report,
/// so that level behaviours hold no reference to it. A scene without a controller is an
/// authoring fault: the report is written to the error log instead of ending the frame with a
/// null dereference.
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
        else controller.GameFail();
    }

    private static void Missing(Behaviour from, string report) =>
        from.Scene.Loop.Log.Error($"{from.GetType().Name} on {from.Object.Path}: no {nameof(GamePlayScript)} in the scene to take {report}");
}
