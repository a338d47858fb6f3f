using RepairBench.Desktop;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// Frame-exact pictures of the window, for comparing what the player sees before and after a
/// change to the drawing: the main menu (its first frame and a later one) and levels 1, 7 and 16 (the last two after their winning
/// replays have run a while), each on a fixed 60 Hz clock, so that two builds show the same frame;
/// and the window's own pixels at set frames of the menu and of levels 1, 7 and 16 played by their replays.
/// <code>
///   RepairBench.Benchmarks shots      (pictures go to the window's capture folder)
/// </code>
/// </summary>
internal static class WindowShots
{
    public static int Run()
    {
        var def = GameContent.LoadScene();
        var log = new DebugLog(Console.Error);
        var window = DesktopFrontEnd.Open(def.ContentRoot, log, Console.Error, out var error)
            ?? throw new InvalidOperationException(error);
        try
        {
            // The first frame of a scene, drawn before anything of it was made ahead.
            Shoot(window, def, log, "menu-first", level: 1, replay: null, frames: 1);
            Shoot(window, def, log, "menu", level: 1, replay: null, frames: 90);
            Shoot(window, def, log, "level01", 1, WinningReplays.FileOf(WinningReplays.DefaultFolder, 1), 70);
            Shoot(window, def, log, "level07", 7, WinningReplays.FileOf(WinningReplays.DefaultFolder, 7), 100);
            Shoot(window, def, log, "level16", 16, WinningReplays.FileOf(WinningReplays.DefaultFolder, 16), 60);
            // The window's own pixels through play, where some things move and others stay: a drag,
            // a roll, a cut, a win and its dialog.
            ShootWindow(window, def, log, "menu", 1, null, [2, 60, 300]);
            ShootWindow(window, def, log, "level01", 1, WinningReplays.FileOf(WinningReplays.DefaultFolder, 1), [30, 60, 90, 120, 180]);
            ShootWindow(window, def, log, "level07", 7, WinningReplays.FileOf(WinningReplays.DefaultFolder, 7), [100, 150, 200, 250, 300, 400]);
            ShootWindow(window, def, log, "level16", 16, WinningReplays.FileOf(WinningReplays.DefaultFolder, 16), [60, 100, 150, 200, 250, 300]);
            // Held still: the pointer over a button, then pressing it (not let go), and a dialog
            // open for a while, its view under it at rest: what the window may copy whole.
            ShootWindow(window, def, log, "menu-hover", 1, null, [5, 6, 30, 60, 61, 62, 90, 120], (loop, input, frame) =>
            {
                var play = Center(loop, "MainMenuUI/PlayButton");
                if (frame == 4) input.Enqueue(InputEvent.PointerMove(play));
                if (frame == 60) input.Enqueue(InputEvent.PointerDown(play));
            });
            ShootWindow(window, def, log, "level01-dialog", 1, WinningReplays.FileOf(WinningReplays.DefaultFolder, 1), [240, 300, 301, 302, 360]);
            ShootWindow(window, def, log, "level07-exit", 7, null, [60, 61, 62, 120, 180], (loop, input, frame) =>
            {
                if (frame == 5) input.Enqueue(InputEvent.PointerDown(Center(loop, "MainMenuUI/PlayButton")));
                if (frame == 6) input.Enqueue(InputEvent.PointerUp(Center(loop, "MainMenuUI/PlayButton")));
                if (frame == 40) input.Enqueue(InputEvent.KeyPress(Key.Escape));
            });
        }
        finally
        {
            window.Dispose();
        }
        // Each picture is logged with its path ("screenshot saved: ...").
        return 0;
    }

    private static void Shoot(DesktopFrontEnd window, Engine.Loading.SceneDefinition def, DebugLog log, string name, int level, string? replay, int frames)
    {
        var loop = NewLoop(window, def, log, level, replay);
        for (int i = 0; i < frames; i++)
        {
            window.BeginFrame(gameInput: false);
            loop.RunFrame();
            if (i == frames - 1) window.Capture.Capture($"{name}.png", 1);
            window.Present(loop);
        }
    }

    private static System.Numerics.Vector2 Center(GameLoop loop, string path)
    {
        var o = ScenePaths.Resolve(loop.Scene, null, path, out var error) ?? throw new InvalidOperationException(error);
        return UiLayout.Center(UiLayout.ScreenRect(o.GetComponent<UiRect>()!, loop.Screen));
    }

    // The window's pixels after presenting the given frames (window-NAME-FRAME.png), not a capture drawn afresh.
    // A script, if given, queues input before each frame (no replay then).
    private static void ShootWindow(DesktopFrontEnd window, Engine.Loading.SceneDefinition def, DebugLog log, string name, int level, string? replay, int[] frames,
        Action<GameLoop, QueuedInput, int>? script = null)
    {
        var queued = new QueuedInput();
        var loop = NewLoop(window, def, log, level, replay, script is null ? null : queued);
        int last = frames[^1];
        for (int i = 1, next = 0; i <= last; i++)
        {
            script?.Invoke(loop, queued, i);
            window.BeginFrame(gameInput: false);
            loop.RunFrame();
            window.Present(loop);
            if (i == frames[next])
            {
                Raylib_cs.Raylib.TakeScreenshot($"window-{name}-{i:000}.png");
                next++;
            }
        }
    }

    /// <summary>A fresh game in the window at <paramref name="level"/> on a fixed 60 Hz clock, played by <paramref name="replay"/> if given.</summary>
    internal static GameLoop NewLoop(DesktopFrontEnd window, Engine.Loading.SceneDefinition def, DebugLog log, int level, string? replay, QueuedInput? queued = null)
    {
        WinningReplays.ResetClassWideState();
        var input = replay is null ? null : ReplayInput.Load(replay);
        var loop = new GameLoop(def, new LoopServices
        {
            Clock = new FixedStepClock(1f / 60),
            Input = (IInputSource?)input ?? queued ?? new QueuedInput(),
            Screen = window.Screen,
            Audio = window.Audio,
            Log = log,
            Settings = SettingsStore.InMemory(new Dictionary<string, int> { ["totallevels"] = level, ["Tutorial"] = 1 }),
            Capture = window.Capture,
            UriOpener = window.UriOpener,
            Application = window,
        });
        if (input is not null) input.Loop = loop;
        return loop;
    }
}
