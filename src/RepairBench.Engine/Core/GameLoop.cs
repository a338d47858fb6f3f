using System.Numerics;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;

namespace RepairBench.Engine.Core;

/// <summary>Builds a fresh instance of the game scene; called at start and at every reload.</summary>
public interface ISceneFactory
{
    string SceneName { get; }
    void Build(GameScene into);
}

/// <summary>The services the loop runs on. Everything is injected; nothing is read from a static.</summary>
public sealed class LoopServices
{
    public required IClock Clock { get; init; }
    public IInputSource? Input { get; init; }
    public IScreen Screen { get; init; } = new FixedScreen(1280, 720);
    public IAudioBackend Audio { get; init; } = new RecordingAudio();
    public DebugLog Log { get; init; } = new();
    public SettingsStore Settings { get; init; } = SettingsStore.InMemory();
    public ulong Seed { get; init; } = 1;
    public IScreenCapture? Capture { get; init; }
    public IUriOpener? UriOpener { get; init; }
    public IApplication? Application { get; init; }
    /// <summary>The video-ad service; none means no ad is ever ready.</summary>
    public IVideoAdService? VideoAds { get; init; }
}

/// <summary>
/// The single-threaded frame loop. <see cref="RunFrame"/> is the one place that orders the
/// phases of a frame; the order is described on <see cref="Behaviour"/>.
/// </summary>
public sealed class GameLoop
{
    /// <summary>At most this many physics steps per frame; a longer backlog is dropped, not caught up.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;
    /// <summary>How far a pointer press reaches into the scene.</summary>
    public const float PointerRayLength = 1000f;

    private ISceneFactory _factory;
    private IClock _clock;
    private IInputSource? _inputSource;
    private readonly List<InputEvent> _events = new(16);
    private readonly RecentWindow<string> _played = new();
    private readonly RecentWindow<string> _cues = new();
    private readonly List<(SceneObject Object, double At)> _expiries = new(64);
    private readonly List<(ParticleEffect Effect, double Started, double At)> _switchOffs = new(16);
    private readonly PhysicsWorld _physics = new();
    private readonly RecordingPlatform _fallbackPlatform = new();
    private double _accumulator;
    private bool _reloadRequested;
    private bool _suspended;
    private readonly InputRouter _router;
    // Made with room, so the calls a session makes grow it seldom, never on the first one.
    private readonly List<string> _adCalls = new(64);

    public FrameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public DebugLog Log { get; private set; }
    public SettingsStore Settings { get; private set; }
    public IAudioBackend Audio { get; private set; }
    /// <summary>What the music does across reloads and under the effects; the device follows it.</summary>
    public MusicDeck Music { get; } = new();
    public IScreen Screen { get; private set; }
    public RandomSource Random { get; private set; }
    /// <summary>Random numbers for looks only (particles), kept apart so that effects never shift the game's sequence.</summary>
    public RandomSource EffectRandom { get; private set; }
    public IScreenCapture Capture { get; private set; }
    public IUriOpener UriOpener { get; private set; }
    public IApplication Application { get; private set; }
    public IVideoAdService VideoAds { get; private set; }
    /// <summary>The ad calls the game made and the results it got, in order, since the loop began.</summary>
    public IReadOnlyList<string> AdCalls => _adCalls;
    /// <summary>True while a frame is suspended under an interruption (see <see cref="IInterruptionHandler"/>).</summary>
    public bool Suspended => _suspended;
    public DelayedCalls DelayedCalls { get; }
    public Routines Routines { get; }
    public GameScene Scene { get; private set; }
    /// <summary>Paths of the sound sources played since the loop began, in order: the most recent ones.</summary>
    public IReadOnlyList<string> Played => _played;
    /// <summary>Plays pushed out of <see cref="Played"/> by newer ones.</summary>
    public long PlayedDropped => _played.Dropped;
    /// <summary>Names of the feedback cues played since the loop began, in order: the most recent ones.</summary>
    public IReadOnlyList<string> Cues => _cues;
    public bool QuitRequested { get; private set; }
    /// <summary>Number of completed frames.</summary>
    public long Frame => Time.FrameCount;
    public SceneObject? DragTarget => _router.DragTarget;
    /// <summary>When set, each frame's time per phase is kept here (frame statistics).</summary>
    public FramePhases? Phases { get; set; }

    public GameLoop(ISceneFactory factory, LoopServices services)
    {
        _factory = factory;
        Bind(services);
        _router = new InputRouter(this);
        DelayedCalls = new DelayedCalls(Time);
        Routines = new Routines(Time);
        Scene = LoadScene();
    }

    /// <summary>
    /// Runs the scene already built on other services from the first frame on. Start-up builds the
    /// scene once, with nothing opened, to check it; the window and the files come after, and the
    /// same build runs on them. Building touches none of the services, so the scene is the one a
    /// loop made on these services would have built.
    /// </summary>
    /// <exception cref="InvalidOperationException">A frame has run already.</exception>
    public void UseServices(LoopServices services)
    {
        if (Frame > 0) throw new InvalidOperationException("the services are chosen before the first frame");
        Bind(services);
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_clock), nameof(Log), nameof(Settings), nameof(Audio), nameof(Screen),
        nameof(Random), nameof(EffectRandom), nameof(Capture), nameof(UriOpener), nameof(Application), nameof(VideoAds))]
    private void Bind(LoopServices services)
    {
        _clock = services.Clock;
        _inputSource = services.Input;
        Log = services.Log;
        Settings = services.Settings;
        Audio = services.Audio;
        Screen = services.Screen;
        Random = new RandomSource(services.Seed);
        EffectRandom = new RandomSource(services.Seed ^ 0x5EEDu);
        Capture = services.Capture ?? _fallbackPlatform;
        UriOpener = services.UriOpener ?? _fallbackPlatform;
        Application = services.Application ?? _fallbackPlatform;
        VideoAds = services.VideoAds ?? NoVideoAds.Instance;
    }

    /// <summary>Reloads the scene at the start of the next frame.</summary>
    public void RequestSceneReload() => _reloadRequested = true;

    /// <summary>Builds the scene from <paramref name="factory"/> from now on, starting at the next frame; services and settings stay.</summary>
    public void ReplaceScene(ISceneFactory factory)
    {
        _factory = factory;
        _reloadRequested = true;
    }

    public void Quit()
    {
        QuitRequested = true;
        Application.Quit();
    }

    internal void RecordPlayed(SoundSource s) => _played.Add(s.Object.Path);

    public void RecordAdCall(string entry) => _adCalls.Add(entry);

    /// <summary>Plays a feedback cue at a pitch that strays by up to <paramref name="pitchJitter"/> from the clip's.</summary>
    public void PlayCue(SoundClip? clip, float volume = 1f, float pitchJitter = 0.06f, float pitchShift = 0f)
    {
        if (clip is null) return;
        float pitch = 1f + pitchShift + (pitchJitter > 0f ? EffectRandom.Range(-pitchJitter, pitchJitter) : 0f);
        _cues.Add(clip.Name);
        Audio.PlayCue(clip, volume, pitch);
    }

    /// <summary>Destroys <paramref name="o"/> after <paramref name="seconds"/> of scaled time.</summary>
    public void Expire(SceneObject o, float seconds) => _expiries.Add((o, Time.Time + seconds));

    /// <summary>Switches the effect's object off after <paramref name="seconds"/> of scaled time, unless the burst has been restarted by then.</summary>
    public void SwitchOffAfter(ParticleEffect effect, float seconds) => _switchOffs.Add((effect, effect.StartedAt, Time.Time + seconds));

    private GameScene LoadScene()
    {
        Scene?.Unload();
        DelayedCalls.Clear();
        Routines.Clear();
        _expiries.Clear();
        _switchOffs.Clear();
        _router.Reset();
        _suspended = false;
        _accumulator = 0;
        var scene = new GameScene(this, _factory.SceneName, _physics);
        Scene = scene;
        _factory.Build(scene);
        return scene;
    }

    /// <summary>Runs one frame. The order of the phases here is the engine's contract with behaviours.</summary>
    public void RunFrame()
    {
        var phases = Phases;
        phases?.Begin();
        if (_reloadRequested)
        {
            _reloadRequested = false;
            LoadScene();
        }
        var scene = Scene;
        // Before any input: presses, replays and drags all see the view of this frame's screen.
        scene.MainCamera?.KeepFramed();

        float raw = ReadInput();

        // Outside services go first: ad results are delivered here and nowhere else, and a
        // screen that interrupts the game (an ad) suspends the whole frame.
        VideoAds.Advance(scene, raw);
        if (Interrupt(scene, raw))
        {
            phases?.End(FramePhase.Input);
            SuspendedFrame(scene);
            phases?.End(FramePhase.Pointer);
            return;
        }

        // The music's ducking runs on unscaled time, whatever the time scale.
        Music.Step(raw);
        float frameDelta = AdvanceClock(raw);

        scene.FlushStarts();
        phases?.End(FramePhase.Input);

        StepPhysics(scene, frameDelta);
        phases?.End(FramePhase.Physics);

        scene.FlushStarts();
        _router.Route(scene, _events);
        phases?.End(FramePhase.Pointer);

        scene.FlushStarts();
        StepBehaviours(scene);
        phases?.End(FramePhase.Update);

        scene.FlushStarts();
        DelayedCalls.RunDue();
        Routines.ResumeAll(Time.FrameCount);
        phases?.End(FramePhase.Timers);

        scene.FlushStarts();
        AdvanceAnimators(scene, frameDelta);
        EndFrame(scene);
        phases?.End(FramePhase.Animation);
    }

    /// <summary>Applies this frame's input events and reads the clock: the unscaled seconds of this frame.</summary>
    private float ReadInput()
    {
        Input.BeginFrame();
        _events.Clear();
        _inputSource?.Poll(Time.FrameCount, _events);
        for (int i = 0; i < _events.Count; i++) Input.Apply(_events[i]);
        float raw = _clock.NextFrameDelta();
        return raw >= 0 ? raw : 0;
    }

    /// <summary>Moves the clock on by <paramref name="raw"/> seconds, scaled; the scaled seconds of this frame.</summary>
    private float AdvanceClock(float raw)
    {
        Time.UnscaledDeltaTime = raw;
        float frameDelta = raw * Time.TimeScale;
        Time.DeltaTime = frameDelta;
        Time.Time += frameDelta;
        Time.UnscaledTime += raw;
        return frameDelta;
    }

    /// <summary>Fixed physics steps, as many as the accumulated time allows (capped).</summary>
    private void StepPhysics(GameScene scene, float frameDelta)
    {
        _accumulator += frameDelta;
        int steps = 0;
        while (_accumulator >= FrameTime.PhysicsStep - 1e-7 && steps < MaxPhysicsStepsPerFrame)
        {
            Time.DeltaTime = FrameTime.PhysicsStep;
            scene.FlushStarts();
            var steppers = scene.LivePhysicsSteppers;
            steppers.Begin();
            while (steppers.Next(out var b)) ((IPhysicsStepHandler)b).PhysicsStep();
            scene.Physics.SyncFromScene();
            scene.Physics.Step(FrameTime.PhysicsStep);
            _accumulator -= FrameTime.PhysicsStep;
            steps++;
        }
        if (steps == MaxPhysicsStepsPerFrame && _accumulator > FrameTime.PhysicsStep) _accumulator = 0;
        Time.DeltaTime = frameDelta;
    }

    /// <summary>Frame steps of all active, enabled behaviours.</summary>
    private void StepBehaviours(GameScene scene)
    {
        var frameSteppers = scene.LiveFrameSteppers;
        frameSteppers.Begin();
        while (frameSteppers.Next(out var b)) ((IFrameStepHandler)b).FrameStep();
    }

    /// <summary>Animation controllers advance and fire their events.</summary>
    private static void AdvanceAnimators(GameScene scene, float frameDelta)
    {
        var animators = scene.LiveAnimators;
        animators.Begin();
        while (animators.Next(out var a)) a.Advance(frameDelta);
    }

    /// <summary>Expiries come due, effects switch off, objects destroyed during the frame go; the frame is counted.</summary>
    private void EndFrame(GameScene scene)
    {
        for (int i = _expiries.Count - 1; i >= 0; i--)
        {
            if (_expiries[i].At <= Time.Time)
            {
                scene.Destroy(_expiries[i].Object);
                _expiries.RemoveAt(i);
            }
        }
        for (int i = _switchOffs.Count - 1; i >= 0; i--)
        {
            var (effect, started, at) = _switchOffs[i];
            if (at > Time.Time) continue;
            _switchOffs.RemoveAt(i);
            if (!effect.Removed && effect.StartedAt == started) effect.Object.SetActive(false);
        }
        scene.FlushDestroyed();
        scene.CompactLists();
        Time.FrameCount++;
    }

    private bool Interrupt(GameScene scene, float raw)
    {
        var holders = scene.LiveInterrupters;
        _suspended = holders.Any;
        if (!_suspended) return false;
        holders.Begin();
        while (holders.Next(out var b)) ((IInterruptionHandler)b).InterruptionStep(raw);
        return true;
    }

    // No game time passes and no game code runs; only the interruption's own canvas hears the pointer.
    private void SuspendedFrame(GameScene scene)
    {
        Time.UnscaledDeltaTime = 0;
        Time.DeltaTime = 0;
        _router.DropDrag();
        _router.Route(scene, _events);
        scene.FlushDestroyed();
        scene.CompactLists();
        Time.FrameCount++;
    }

    /// <summary>
    /// The topmost interactable button under the screen point, if any; <paramref name="blocked"/>
    /// tells whether any UI element (a button or a pointer-blocking image) took the point.
    /// </summary>
    public Button? UiHitTest(GameScene scene, Vector2 p, out bool blocked) => _router.UiHitTest(scene, p, out blocked);
}
