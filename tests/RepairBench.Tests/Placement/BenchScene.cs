using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Game;
using RepairBench.Game.Placement;

namespace RepairBench.Tests.Placement;

/// <summary>The real level files on the level bench, run headless at 60 fps with the placement contract attached.</summary>
public sealed class BenchScene
{
    public const string File = "scene/bench.jsonc";
    public const int LevelCount = 23;

    private static readonly Lazy<SceneDefinition> Definition = new(() =>
    {
        var def = GameContent.LoadScene(File);
        def.Validators.Add(PlacementContract.Check);
        return def;
    });

    public GameLoop Loop { get; }
    public QueuedInput Input { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public DebugLog Log { get; } = new();

    /// <summary>The bench with level <paramref name="level"/> (1-based) playing.</summary>
    public BenchScene(int level)
    {
        Loop = new GameLoop(Definition.Value, new LoopServices
        {
            Clock = new FixedStepClock(1f / 60f),
            Input = Input,
            Audio = Audio,
            Log = Log,
            Settings = SettingsStore.InMemory(new Dictionary<string, int> { ["totallevels"] = level }),
        });
        Loop.RunFrame();
    }

    public GameScene Scene => Loop.Scene;
    public SceneObject Level(int n) => Scene.Find($"AllLevels/Level{n:00}") ?? throw new InvalidOperationException($"no Level{n:00}");
    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Loop.RunFrame(); }

    public static string LevelName(int n) => $"Level{n:00}";
}
