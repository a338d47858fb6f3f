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
    /// the game's checks, which then run on every build of it. The game scene carries the game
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
            // Every build of one definition is the same scene, so its framing is checked on the first.
            bool framed = false;
            scene.Validators.Add(built =>
            {
                if (framed) return;
                FramingContract.Check(built);
                framed = true;
            });
        }
        return scene;
    }
}
