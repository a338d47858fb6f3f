/*
 * Wraps a RealGame that plays one chosen level of the bench scene and gives tests its loop, input,
 * audio and log. The scene definition is loaded once and shared by all instances, while each
 * instance has its own game.
 */
using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Game;
using RepairBench.Game.Placement;
using RepairBench.Tests.Flow;

namespace RepairBench.Tests.Placement;

/// <summary>The real level files on the level bench, run headless at 60 fps with the placement contract attached.</summary>
public sealed class BenchScene
{
    public const string File = "scene/bench.jsonc";
    public const int LevelCount = 23;

    /// <summary>
    /// The validator is added inside the factory, so it is attached once however many benches are
    /// built. Lazy also keeps an exception from the factory, so a failed load fails each later
    /// bench too.
    /// </summary>
    private static readonly Lazy<SceneDefinition> Definition = new(() =>
    {
        var def = GameContent.LoadScene(File);
        def.Validators.Add(PlacementContract.Check);
        return def;
    });

    private readonly RealGame _game;

    public GameLoop Loop => _game.Loop;
    public QueuedInput Input => _game.Input;
    public RecordingAudio Audio => _game.Audio;
    public DebugLog Log => _game.Log;

    /// <summary>The bench with level <paramref name="level"/> (1-based) playing.</summary>
    public BenchScene(int level)
    {
        _game = new RealGame(new Dictionary<string, int> { ["totallevels"] = level }, null, scene: Definition.Value);
        // One frame runs here, so callers get a scene that has already been stepped.
        _game.Step();
    }

    public GameScene Scene => Loop.Scene;
    /// <summary>
    /// Numbers are padded to two digits: 3 looks up AllLevels/Level03.
    /// </summary>
    public SceneObject Level(int n) => Scene.Find($"AllLevels/Level{n:00}") ?? throw new InvalidOperationException($"no Level{n:00}");
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Loop.RunFrame(); }

    public static string LevelName(int n) => $"Level{n:00}";
}
