/*
 * Connects a GameLoop to a scene callback, a fixed clock, queued input and recording services, so
 * that tests can drive the game frame by frame. The world passes itself to the loop as scene
 * factory, and the loop comes back through Build whenever it needs a scene. Tests queue input,
 * call Step, then read the scene, the log or the recorders.
 */
using System.Numerics;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;

namespace RepairBench.Tests.Support;

/// <summary>
/// A headless loop on a fixed 60 fps clock over a scene built by code. The builder runs at
/// start and again at every reload, like a scene file would.
/// </summary>
public sealed class TestWorld : ISceneFactory
{
    private readonly Action<GameScene> _build;

    public GameLoop Loop { get; }
    public FixedStepClock Clock { get; }
    public QueuedInput Input { get; } = new();
    /// <summary>
    /// Stays empty when the constructor is given another audio backend.
    /// </summary>
    public RecordingAudio Audio { get; } = new();
    public RecordingPlatform Platform { get; } = new();
    public DebugLog Log { get; } = new();
    public string SceneName => "test";

    /// <param name="audio">Where sounds go; <see cref="Audio"/>, which records them, unless given.</param>
    public TestWorld(Action<GameScene> build, float fps = 60f, SettingsStore? settings = null, ulong seed = 1, IVideoAdService? ads = null, IAudioBackend? audio = null)
    {
        // Set before the loop is created, since the loop receives this object and Build calls the
        // field.
        _build = build;
        // At 60 fps each frame advances the clock by 1/60 s, about 16.7 ms, however long it really
        // takes.
        Clock = new FixedStepClock(1f / fps);
        Loop = new GameLoop(this, new LoopServices
        {
            Clock = Clock,
            Input = Input,
            Audio = audio ?? Audio,
            Log = Log,
            Settings = settings ?? SettingsStore.InMemory(),
            Seed = seed,
            Capture = Platform,
            UriOpener = Platform,
            Application = Platform,
            VideoAds = ads,
        });
    }

    public void Build(GameScene into) => _build(into);

    /// <summary>
    /// Asked of the loop at each access; a scene kept in a variable can go stale after a reload.
    /// </summary>
    public GameScene Scene => Loop.Scene;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame();
    }

    public SceneObject Get(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no object {path}");

    /// <summary>
    /// These only queue the event; the caller has to run a frame before the game can react.
    /// </summary>
    public void PointerDown(Vector2 p) => Input.Enqueue(InputEvent.PointerDown(p));
    public void PointerMove(Vector2 p) => Input.Enqueue(InputEvent.PointerMove(p));
    public void PointerUp(Vector2 p) => Input.Enqueue(InputEvent.PointerUp(p));
    public void Key(Key k) => Input.Enqueue(InputEvent.KeyPress(k));

    public IReadOnlyList<string> LogTexts => Log.Lines.Select(l => l.Text).ToList();
}
