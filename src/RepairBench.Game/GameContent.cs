using RepairBench.Engine.Loading;
using RepairBench.Game.Flow;
using RepairBench.Game.Placement;

namespace RepairBench.Game;

/// <summary>Where the game's content lives and how its scene is loaded.</summary>
public static class GameContent
{
    /// <summary>The game scene's root file; the demo scene stands in while it is absent.</summary>
    public const string GameSceneFile = "scene/game.jsonc";
    public const string DemoSceneFile = "demo/demo.jsonc";

    public static string Root => Path.Combine(AppContext.BaseDirectory, "content");

    public static ComponentRegistry Registry { get; } = new(GameAssembly.Assembly);

    /// <summary>
    /// Parses the scene (the given root file, else the game scene, else the demo) and attaches
    /// the game's checks, which then run on its first, whole build. The game scene carries the game
    /// controller's contract and the placement contract of its level roots; other scenes (the
    /// demo, the level bench) have no controller.
    /// </summary>
    /// <param name="contentRoot">The content folder to read; the one beside the executable unless given.</param>
    public static SceneDefinition LoadScene(string? file = null, string? contentRoot = null)
    {
        var root = contentRoot ?? Root;
        file ??= File.Exists(Path.Combine(root, GameSceneFile)) ? GameSceneFile : DemoSceneFile;
        var scene = SceneDefinition.Load(root, file, Registry);
        if (file == GameSceneFile)
        {
            scene.Validators.Add(GameSceneContract.Check);
            scene.Validators.Add(PlacementContract.Check);
            // Only the level being played is needed at a reload; the others are made if used.
            scene.DeferInactiveChildrenOf(PlacementContract.LevelsParent);
            scene.Validators.Add(FramingContract.Check);
        }
        return scene;
    }
}
