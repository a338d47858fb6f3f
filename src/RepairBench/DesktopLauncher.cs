using RepairBench.Desktop;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Settings;
using RepairBench.Game;
using RepairBench.Game.Ads;

namespace RepairBench;

/// <summary>Runs the game in a desktop window.</summary>
internal static class DesktopLauncher
{
    /// <summary>Opens the window hidden, to be shown by <see cref="Run"/>; the content folder is the one the scene is read from.</summary>
    public static WindowOpening BeginOpen(Options options) => WindowOpening.Begin(options.Content ?? GameContent.Root, options.Size);

    public static int Run(Options options, WindowOpening opening, SceneDefinition scene, GameLoop loop, SettingsStore settings, DebugLog log, ReplayInput? replay,
        StreamWriter? recordWriter, FrameStatsFile? frameStats, TextWriter stdout, TextWriter stderr)
    {
        // A run with a size of its own leaves the remembered placement alone.
        var placement = settings.FilePath is { } store && options.Size is null ? WindowPlacement.FileBeside(store) : null;
        var window = DesktopFrontEnd.Open(opening, log, stderr, out var error, placement);
        if (window is null)
        {
            recordWriter?.Dispose();
            frameStats?.Dispose();
            stderr.WriteLine(error);
            return Program.ExitRuntime;
        }

        RecordingInput? recording = null;
        Autoplay.AutoPlayer? player = null;
        ContentReload? reload = null;
        try
        {
            player = Autoplay.AutoplayRun.Create(options, window: true);
            IInputSource input = replay ?? player ?? window.Input;
            if (recordWriter is not null)
            {
                var screen = window.Screen;
                // Recorded in reference pixels, the way replays are read back on any window size.
                input = recording = new RecordingInput(input, recordWriter, () => Program.ReferenceScale(screen));
            }
            loop.UseServices(new LoopServices
            {
                // A fixed clock plays a replay frame for frame as headless, however long a frame takes to draw.
                Clock = options.FixedClock ? new FixedStepClock(1f / options.Fps) : window.Clock,
                Input = input,
                Screen = window.Screen,
                Audio = window.Audio,
                Log = log,
                Settings = settings,
                Seed = options.Seed,
                Capture = window.Capture,
                UriOpener = window.UriOpener,
                Application = window,
                VideoAds = LocalVideoAds.For(options.Ads ?? AdsMode.House),
            });
            if (replay is not null) replay.Loop = loop;
            if (player is not null) player.Loop = loop;
            frameStats?.Attach(loop);

            // Watched from the second frame on: the first one is on screen sooner.
            reload = new ContentReload(scene.ContentRoot, options.Scene, log, watch: false);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            long frames = options.Frames ?? long.MaxValue;
            for (long f = 0; f < frames && player?.Done != true; f++)
            {
                frameStats?.BeginFrame();
                if (!window.BeginFrame(gameInput: replay is null && player is null)) break;
                if (window.ReloadRequested) reload.RequestNow();
                reload.Apply(loop, wall.Elapsed.TotalSeconds);
                window.ShowContentError(reload.Error);
                loop.RunFrame();
                if (loop.QuitRequested) break;
                if (player is not null) window.ShowPointer(player.PointerPosition, player.PointerHeld);
                window.Present(loop);
                frameStats?.EndFrame(f, window.WindowTicks, window.DrawTicks, window.PresentTicks, window.FirstPresentedAt);
                if (f == 0) reload.Watch();
            }
        }
        finally
        {
            reload?.Dispose();
            if (recording is null) recordWriter?.Dispose();
            // Captures still being written finish here, and are logged before any dump.
            window.Dispose();
        }

        int code = Program.FinishRecording(recording, options.Record, stderr);
        code = Math.Max(code, Program.FinishFrameStats(frameStats, options.FrameStats, stderr));
        if (options.DumpState) stdout.WriteLine(StateDump.Write(loop));
        Autoplay.AutoplayRun.Report(options, player, stdout, stderr);
        return code;
    }
}
