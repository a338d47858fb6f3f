using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RepairBench.Engine;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;

namespace RepairBench.Desktop;

/// <summary>The window's size as the engine sees it: the size of what is rendered, in pixels.</summary>
internal sealed class WindowScreen : IScreen
{
    public int Width { get; private set; } = DesktopFrontEnd.DefaultWidth;
    public int Height { get; private set; } = DesktopFrontEnd.DefaultHeight;

    public void Refresh()
    {
        // A minimised window reports nothing; the game keeps the last real size meanwhile.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w > 0 && h > 0) { Width = w; Height = h; }
    }
}

/// <summary>
/// The desktop window: a resizable raylib window that draws the game's scene and UI, turns the
/// mouse, touch and keyboard into engine input, plays its sounds, captures the screen and opens
/// links. The executable builds the game loop on the services it offers and, every frame,
/// calls <see cref="BeginFrame"/>, runs the loop's frame, then calls <see cref="Present"/>.
/// </summary>
public sealed partial class DesktopFrontEnd : IApplication, IDisposable
{
    public const string Title = "Repair Bench";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    /// <summary>The file name of a capture taken with the capture key (Print Screen).</summary>
    public const string KeyCaptureName = "repair-bench-{0:yyyyMMdd-HHmmss-fff}.png";

    private readonly WindowScreen _screen = new();
    private readonly WindowInput _input = new();
    private readonly WallClock _clock = new();
    private readonly RaylibAudio _audio;
    private readonly ScreenCapture _capture;
    private readonly SystemUriOpener _opener;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly ContentErrorPanel _errorPanel = new();
    private readonly Action<int, int, float> _drawCapture;
    private GameScene? _shown;
    private GameScene? _current;
    private bool _disposed;
    private (Vector2 At, bool Held)? _pointerMark;
    private string? _contentError;
    private string? _placementFile;
    private DebugLog _log = new();
    private WindowPlacement? _windowed;
    private readonly FrameStats? _stats;
    private readonly TextWriter _stderr;

    public IScreen Screen => _screen;
    public IClock Clock => _clock;
    /// <summary>The window's own input; a replay takes its place when one is given.</summary>
    public IInputSource Input => _input;
    public IAudioBackend Audio => _audio;
    public IScreenCapture Capture => _capture;
    public IUriOpener UriOpener => _opener;
    /// <summary>Asked to quit by the game (<see cref="IApplication.Quit"/>) or by the window's close button.</summary>
    public bool QuitRequested { get; private set; }

    private DesktopFrontEnd(string contentRoot, DebugLog log, TextWriter stderr, FontBank.Pending fonts, SpriteImages sprites)
    {
        // The window is open: the X server can report its clicks.
        _input.ListenForQuickClicks();
        // The renderer first: it is what can fail (a driver that rejects the shaders), and
        // nothing else has been started by then.
        _scene = new SceneRenderer();
        _ui = new UiRenderer(contentRoot, log, fonts, sprites);
        _scene.Fonts = _ui.Fonts;
        _audio = new RaylibAudio(contentRoot, log, stderr);
        _capture = new ScreenCapture(CaptureFolderPath(), log);
        _opener = new SystemUriOpener(log);
        _drawCapture = DrawCaptureFrame;
        _stderr = stderr;
        if (Environment.GetEnvironmentVariable(FrameStats.Variable) == "1") _stats = new FrameStats();
        _screen.Refresh();
    }

    /// <summary>
    /// Opens the window, or says in <paramref name="error"/> why it cannot: no display, or one
    /// without OpenGL (both checked before raylib is touched, since raylib cannot survive them),
    /// or an OpenGL too old for the game's shaders.
    /// </summary>
    /// <param name="placementFile">Where the window's size, place and full-screen state are kept between runs; null keeps none.</param>
    public static DesktopFrontEnd? Open(string contentRoot, DebugLog log, TextWriter stderr, out string? error, (int Width, int Height)? size = null, string? placementFile = null) =>
        Open(WindowOpening.Begin(contentRoot, size), log, stderr, out error, placementFile);

    /// <summary>Shows the window that <paramref name="opening"/> opened hidden and sets up drawing in it, or says in <paramref name="error"/> why there is none.</summary>
    public static DesktopFrontEnd? Open(WindowOpening opening, DebugLog log, TextWriter stderr, out string? error, string? placementFile = null)
    {
        error = opening.Error;
        if (error is not null) return null;
        var (fonts, sprites) = opening.Take();
        var (contentRoot, size) = (opening.ContentRoot, opening.Size);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        StartBinding();
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 240);
        WindowIcon.Apply();
        // A size asked for is kept as it is; else the remembered placement, else the default
        // size, grown on a dense screen.
        var saved = placementFile is null || size is not null ? null : WindowPlacement.Load(placementFile, log);
        WindowPlacement windowed;
        if (saved is not null) windowed = WindowPlacer.Restore(saved);
        else
        {
            if (size is null) FitToMonitor();
            windowed = WindowPlacer.Windowed();
        }
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh is >= 30 and <= 360 ? refresh : 60);
        try
        {
            return new DesktopFrontEnd(contentRoot, log, stderr, fonts, sprites) { _log = log, _placementFile = placementFile, _windowed = windowed };
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            error = $"could not set up drawing: {e.Message}";
            return null;
        }
    }

    // The first call of each raylib function binds it, and binding allocates on the calling
    // thread: all are bound now on a thread of their own (they take tens of milliseconds, which
    // the start need not wait for), so that one first used in play (a burst's cubes, a radial
    // fill) allocates nothing on the frame. Not the thread pool's: its first use would set the
    // pool up here, on the window's thread, on its way to the first frame.
    private static void StartBinding() => new Thread(static () =>
    {
        Bind(typeof(Raylib));
        Bind(typeof(Rlgl));
        GrowCastCache();
    })
    { Name = "raylib binding", IsBackground = true }.Start();

    internal static string CaptureFolderPath() => Path.Combine(SettingsStore.DataFolder(), "screenshots");

    // Raylib's own build answers F12 with a screenshot (and Ctrl+F12 with a GIF recording) written
    // to the folder that was current when its window opened. Opening the window from the capture
    // folder sends those files there too, instead of into wherever the game was started from.
    // Returns the folders it made, deepest first, so that a start given up can take them away again.
    internal static List<string> InitWindowIn(string folder, (int Width, int Height) size)
    {
        var made = new List<string>();
        for (var d = folder; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)) made.Add(d);
        string? previous = null;
        try
        {
            Directory.CreateDirectory(folder);
            previous = Directory.GetCurrentDirectory();
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            previous = null;
        }
        try
        {
            Raylib.InitWindow(size.Width, size.Height, Title);
        }
        finally
        {
            if (previous is not null) Directory.SetCurrentDirectory(previous);
        }
        return made;
    }

    // Without raylib's high-DPI mode the window is sized in device pixels: on a dense screen
    // grow it by the desktop's scale, and never beyond the monitor.
    private static void FitToMonitor()
    {
        float dpi = Raylib.GetWindowScaleDPI().X;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        float scale = dpi > 1.2f ? dpi : 1f;
        if (mw > 0 && mh > 0) scale = MathF.Min(scale, MathF.Min((float)mw / DefaultWidth, (float)mh / DefaultHeight));
        if (MathF.Abs(scale - 1f) < 0.05f) return;
        Raylib.SetWindowSize((int)(DefaultWidth * scale), (int)(DefaultHeight * scale));
    }

    /// <summary>
    /// Starts a frame: reads the window's input and size. False when the window is to close.
    /// <paramref name="gameInput"/> false drops the frame's pointer and key events (a replay is
    /// playing); the window's own keys work either way.
    /// </summary>
    public bool BeginFrame(bool gameInput = true)
    {
        if (_disposed || QuitRequested) return false;
        long begun = Stopwatch.GetTimestamp();
        _stats?.BeginWindowWork();
        if (Raylib.WindowShouldClose())
        {
            QuitRequested = true;
            return false;
        }
        _screen.Refresh();
        _input.Collect();
        if (!gameInput) _input.Discard();
        if (_input.ToggleFullscreenRequested) ToggleFullscreen();
        if (_input.CaptureRequested) _capture.Capture(string.Format(System.Globalization.CultureInfo.InvariantCulture, KeyCaptureName, DateTime.Now), 1);
        _audio.Update();
        _capture.Report();
        _opener.Report();
        _stats?.EndWindowWork(presented: false);
        WindowTicks = Stopwatch.GetTimestamp() - begun;
        return true;
    }

    /// <summary>Draws the loop's scene and UI to the window and serves the frame's screen captures.</summary>
    public void Present(GameLoop loop)
    {
        long begun = Stopwatch.GetTimestamp();
        _stats?.BeginWindowWork();
        var scene = loop.Scene;
        _current = scene;
        bool changed = !ReferenceEquals(scene, _shown);
        if (changed)
        {
            _shown = scene;
            _scene.ForgetView();
            _ui.SceneChanged(scene);
            if (_audio.Started) _audio.Preload(scene);
        }
        _scene.Prepare(scene, _screen);
        _scene.RenderShadows();

        Raylib.BeginDrawing();
        DrawFrame(scene, _screen.Width, _screen.Height, 1f, window: true);
        // Counted up to here: presenting waits for the display, which is no cost of ours.
        _stats?.EndWindowWork(presented: true);
        long drawn = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();

        if (_capture.HasRequests) _capture.Serve(_screen.Width, _screen.Height, _drawCapture);
        _current = null;
        long presented = Stopwatch.GetTimestamp();
        // What the scene's frames after this one may show (its other levels' meshes and printed
        // decals) is made now, once this frame is on screen; what this one showed was made as it was drawn.
        if (changed) _scene.PrepareScene(scene);
        DrawTicks = drawn - begun;
        PresentTicks = presented - drawn;
        if (FirstPresentedAt == 0) FirstPresentedAt = presented;
        // The first frame is on screen before the sound device opens and the clips load.
        if (!_audio.Started) _audio.Start(scene);
    }

    /// <summary>The 3D view's renderer, for the window benchmark.</summary>
    internal SceneRenderer SceneView => _scene;

    /// <summary>Stopwatch timestamp at which the first frame was presented; 0 before that.</summary>
    public long FirstPresentedAt { get; private set; }

    /// <summary>Stopwatch ticks of the last frame's window work in <see cref="BeginFrame"/>: events, sound streams, captures.</summary>
    public long WindowTicks { get; private set; }
    /// <summary>Stopwatch ticks of the last <see cref="Present"/> up to presenting: draw lists, shadow map, draw calls.</summary>
    public long DrawTicks { get; private set; }
    /// <summary>Stopwatch ticks of the last presenting (where a software renderer rasterises) and any capture served.</summary>
    public long PresentTicks { get; private set; }

    private void DrawCaptureFrame(int width, int height, float zoom)
    {
        if (_current is { } scene) DrawFrame(scene, width, height, zoom, window: false);
    }

    private void DrawFrame(GameScene scene, int width, int height, float zoom, bool window)
    {
        // A capture draws afresh at its own scale; the window may copy the kept view or frame.
        if (window)
        {
            DrawWindowFrame(scene, width, height);
            return;
        }
        _scene.DrawBackdrop(width, height);
        _scene.DrawScene(scene);
        _scene.DrawVignette(width, height);
        if (zoom != 1f) Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, zoom));
        _ui.Draw(scene, _screen, zoom);
        if (_pointerMark is { } mark) PointerMark.Draw(mark.At * zoom, mark.Held, UiLayout.Scale(_screen) * zoom);
        if (_contentError is { } error) _errorPanel.Draw(error, _ui.Fonts, width, height, UiLayout.Scale(_screen) * zoom);
        if (zoom != 1f) Raylib.EndMode2D();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Not run in the native executable, whose calls into raylib are bound by the native runtime.")]
    private static void Bind(Type functions)
    {
        // Native, there is no run-time binding to do ahead: the window smoke's allocation check on
        // the native build holds its first calls to 0 bytes in play as here.
        if (!RuntimeFeature.IsDynamicCodeSupported) return;
        foreach (var m in functions.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
        {
            if ((m.Attributes & MethodAttributes.PinvokeImpl) == 0) continue;
            // The bindings name a few functions this build of the library leaves out; the game calls none of them.
            try { Marshal.Prelink(m); }
            catch (EntryPointNotFoundException) { }
        }
    }

    // The runtime remembers recent type checks (a component looked up by type, an interface
    // test) in one table for the process, and replaces it by a larger one as it fills: a
    // 49 KB table made on whichever thread fills it, at a frame no one chose. Checking many
    // pairs of types now grows it to its largest size here, off the frame thread.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NativeBuild.KeptWhole)]
    private static void GrowCastCache()
    {
        var types = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || asm.GetName().Name?.StartsWith("RepairBench", StringComparison.Ordinal) != true) continue;
            foreach (var t in asm.GetTypes())
                if (!t.ContainsGenericParameters) types.Add(t);
        }
        for (int i = 0; i < types.Count; i++)
            for (int j = 0; j < types.Count; j++)
                _ = types[i].IsAssignableFrom(types[j]);
    }

    private void ToggleFullscreen()
    {
        // Full screen covers the monitor; the place to keep is the window's from before.
        if (!WindowPlacer.FullScreen) _windowed = WindowPlacer.Windowed();
        // Borderless full screen keeps the desktop's video mode: no flicker, no lost window.
        Raylib.ToggleBorderlessWindowed();
    }

    public void Quit() => QuitRequested = true;

    /// <summary>F5 was pressed this frame: load the content again.</summary>
    public bool ReloadRequested => _input.ReloadRequested;

    /// <summary>Shows <paramref name="message"/> (a content file's error) over the scene from the next frame on; null hides it.</summary>
    public void ShowContentError(string? message) => _contentError = message;

    /// <summary>Draws a pointer at <paramref name="at"/> over the next frames: the built-in player's hand, for anyone watching.</summary>
    public void ShowPointer(Vector2 at, bool held) => _pointerMark = (at, held);

    private void SavePlacement()
    {
        if (_placementFile is null) return;
        bool full = WindowPlacer.FullScreen;
        var windowed = full ? _windowed ?? WindowPlacer.Windowed() : WindowPlacer.Windowed();
        (windowed with { FullScreen = full }).Save(_placementFile, _log);
    }

    /// <summary>Waits for captures in hand, then releases sound, GPU resources and the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _input.Dispose();
        _capture.Dispose();
        _audio.Dispose();
        _ui.Dispose();
        var drawSummary = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{_scene.DrawSummary()}; the UI the same as the last drawn on {UisSame} of {UiFrames} frames; the whole frame (view and UI) copied from the kept one on {FramesCopied} frames");
        _keptFrame.Dispose();
        _scene.Dispose();
        SavePlacement();
        Raylib.CloseWindow();
        if (_stats is not null)
        {
            _stderr.WriteLine(_stats.Summary());
            _stderr.WriteLine(drawSummary);
        }
    }
}
