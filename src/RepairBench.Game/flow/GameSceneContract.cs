using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Game.Flow;

/// <summary>
/// What the game controller trusts the game scene to give it, checked on the scene's first, whole
/// build (so before the first frame runs or a setting is written): one controller, active, with
/// every field wired; at least a full cycle of level roots, each with its own "Canvas"; the two
/// completion objects under the main camera; and the authored screen states. A break throws a
/// <see cref="SceneLoadException"/> naming the object's path.
/// </summary>
public static class GameSceneContract
{
    public static void Check(GameScene scene)
    {
        var controller = TheController(scene);
        var at = controller.Object;
        if (!at.ActiveInHierarchy) throw Fail(at, $"the {nameof(GamePlayScript)}'s object must be active from the start");
        CheckWiring(controller);
        // Every field is wired from here on.

        var levels = controller.AllLevels!;
        if (levels.ChildCount < GamePlayScript.LevelCycle)
            throw Fail(levels, $"holds {levels.ChildCount} level roots; the game cycles through {GamePlayScript.LevelCycle}");
        for (int i = 0; i < levels.ChildCount; i++)
        {
            var root = levels.GetChild(i);
            if (root.FindChild("Canvas") is null) throw Fail(root, "a level root needs a direct child named \"Canvas\" (the level's own screen)");
            Hidden(root, "a level root must be authored inactive: the game activates it when the level is played");
        }

        var cam = controller.MainCam!;
        if (cam.ChildCount < 2) throw Fail(cam, $"needs two children, the completion objects shown at a completed level; it has {cam.ChildCount}");
        Hidden(cam.GetChild(0), "a completion object must be authored inactive");
        Hidden(cam.GetChild(1), "a completion object must be authored inactive");

        if (!controller.MainMenuUI!.ActiveSelf) throw Fail(controller.MainMenuUI, "the main menu must be authored shown");
        Hidden(controller.GameplayUI!, "the gameplay screen must be authored hidden");
        Hidden(controller.GameCompleteDialouge!, "a dialog must be authored hidden");
        Hidden(controller.GameFailDialog!, "a dialog must be authored hidden");
        Hidden(controller.ExitDialog!, "a dialog must be authored hidden");
        Hidden(controller.RateUsDialog!, "a dialog must be authored hidden");
        Hidden(controller.pauseDialouge!, "a dialog must be authored hidden");
        Hidden(controller.TutorialObj!, "the tutorial object must be authored hidden: the game shows it until the first completed level");
    }

    private static GamePlayScript TheController(GameScene scene)
    {
        GamePlayScript? found = null;
        for (int i = 0; i < scene.All.Count; i++)
        {
            if (scene.All[i] is not GamePlayScript c) continue;
            if (found is not null) throw Fail(c.Object, $"a second {nameof(GamePlayScript)} (the first is on {found.Object.Path}); the scene holds exactly one");
            found = c;
        }
        return found ?? throw new SceneLoadException(scene.Name, 0, $"the scene holds no {nameof(GamePlayScript)}");
    }

    // The loader applies the same rule to every component; this names the controller's own gaps
    // when the contract is run on a scene put together by code.
    private static void CheckWiring(GamePlayScript controller)
    {
        if (WiringRule.FirstUnwired(controller) is { } field)
            throw Fail(controller.Object, $"{nameof(GamePlayScript)}.{field} is not wired");
    }

    private static void Hidden(SceneObject o, string reason)
    {
        if (o.ActiveSelf) throw Fail(o, reason);
    }

    private static SceneLoadException Fail(SceneObject o, string reason) => new(o, reason);
}
