using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game;
using RepairBench.Game.Flow;

namespace RepairBench.Tests.Flow;

/// <summary>The game scene from its files, headless at 60 fps, pressed on through pointer events.</summary>
public sealed class RealGame
{
    private static readonly Lazy<SceneDefinition> Definition = new(() => GameContent.LoadScene());

    public GameLoop Loop { get; }
    public QueuedInput Input { get; } = new();
    public RecordingPlatform Platform { get; } = new();
    public DebugLog Log { get; } = new();
    public RecordingAudio Audio { get; } = new();
    public SettingsStore Store { get; }

    /// <param name="screen">The screen the game runs on; 1280x720 unless given.</param>
    public RealGame(Dictionary<string, int>? stored = null, IVideoAdService? ads = null, IScreen? screen = null) : this(stored, null, ads, screen) { }

    /// <summary>With <paramref name="input"/> in place of the queued input (a replay, say).</summary>
    /// <param name="scene">The parsed scene to play; the game scene unless given.</param>
    public RealGame(Dictionary<string, int>? stored, IInputSource? input, IVideoAdService? ads = null, IScreen? screen = null, SceneDefinition? scene = null)
    {
        Store = SettingsStore.InMemory(stored);
        Loop = new GameLoop(scene ?? Definition.Value, new LoopServices
        {
            Clock = new FixedStepClock(1f / 60f),
            Input = input ?? Input,
            Screen = screen ?? new FixedScreen(1280, 720),
            Audio = Audio,
            Log = Log,
            Settings = Store,
            UriOpener = Platform,
            Application = Platform,
            VideoAds = ads,
        });
    }

    public GameScene Scene => Loop.Scene;
    public GamePlayScript Controller => Scene.FindBehaviour<GamePlayScript>()!;
    public SceneObject Get(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no object {path}");
    public bool Shown(string path) => Get(path).ActiveInHierarchy;
    public string Text(string path) => Get(path).GetComponent<TextLabel>()!.Text;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame();
    }

    /// <summary>Presses and releases the pointer at the centre of a UI element, in one frame.</summary>
    public void Click(string path)
    {
        var rect = Get(path).GetComponent<UiRect>() ?? throw new InvalidOperationException($"{path} has no rect");
        var centre = UiLayout.Center(UiLayout.ScreenRect(rect, Loop.Screen));
        Input.Enqueue(InputEvent.PointerDown(centre));
        Input.Enqueue(InputEvent.PointerUp(centre));
        Step();
    }

    public void Key(Key key)
    {
        Input.Enqueue(InputEvent.KeyPress(key));
        Step();
    }
}
