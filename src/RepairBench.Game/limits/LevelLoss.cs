using RepairBench.Engine.Scene;
using RepairBench.Game.Flow;

namespace RepairBench.Game.Limits;

internal static class LevelLoss
{
    /// <summary>
    /// Hands a lost level to the scene's game controller. A scene without one (a level played on
    /// its own, as on the level bench) gets an error line instead of a null dereference.
    /// </summary>
    public static void Report(Behaviour from)
    {
        var controller = from.Scene.FindBehaviour<GamePlayScript>();
        if (controller is null)
            from.Scene.Loop.Log.Error($"{from.GetType().Name} on {from.Object.Path}: no {nameof(GamePlayScript)} in the scene to take {nameof(GamePlayScript.GameFail)}");
        else
            controller.GameFail();
    }
}
