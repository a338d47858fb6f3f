using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game;
using RepairBench.Game.Ads;

namespace RepairBench;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitRuntime = 1;
    public const int ExitBadInput = 2;

    public static int Main(string[] args) => Run(args, new OnDemandWriter(() => Console.Out), new OnDemandWriter(() => Console.Error));

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            stderr.WriteLine($"error: {error}");
            stderr.WriteLine("try --help");
            return ExitBadInput;
        }
        if (options.Help)
        {
            stdout.WriteLine(Options.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            stdout.WriteLine(BuildInfo.Line);
            return ExitOk;
        }

        // In a window, the window opens (hidden) while the scene is read and built on a thread
        // of its own: opening a window and its OpenGL context is the slowest part of a start and
        // needs nothing from the scene. A broken scene closes it unseen, and nothing is written.
        bool window = !options.Headless && !options.CheckScene;
        var preparing = window ? PreparedRun.Start(options) : null;
        var opening = window ? DesktopLauncher.BeginOpen(options) : null;
        string? prepareError;
        var prepared = preparing is not null ? preparing.Join(out prepareError) : PreparedRun.Prepare(options, out prepareError);
        if (prepared is null)
        {
            opening?.Abandon();
            stderr.WriteLine(prepareError);
            return ExitBadInput;
        }
        var (scene, loop, replay) = prepared;
        if (options.CheckScene)
        {
            stderr.WriteLine($"scene {scene.SceneName} is sound");
            return ExitOk;
        }

        StreamWriter? recordWriter = null;
        if (options.Record is not null)
        {
            recordWriter = OpenOutput(options.Record, out var recordError);
            if (recordWriter is null)
            {
                opening?.Abandon();
                stderr.WriteLine($"error: cannot record to {options.Record}: {recordError}");
                return ExitBadInput;
            }
        }

        FrameStatsFile? frameStats = null;
        if (options.FrameStats is not null)
        {
            var statsWriter = OpenOutput(options.FrameStats, out var statsError);
            if (statsWriter is null)
            {
                recordWriter?.Dispose();
                opening?.Abandon();
                stderr.WriteLine($"error: cannot write frame statistics to {options.FrameStats}: {statsError}");
                return ExitBadInput;
            }
            frameStats = new FrameStatsFile(statsWriter);
        }

        var log = new DebugLog(stderr);
        var settings = SettingsStore.Open(options.Settings ?? SettingsStore.DefaultPath(), log);
        // A win's write would otherwise hold up its frame for as long as the disk takes.
        settings.WriteInBackground();

        try
        {
            if (opening is not null)
            {
                return DesktopLauncher.Run(options, opening, scene, loop, settings, log, replay, recordWriter, frameStats, stdout, stderr);
            }

            return RunHeadless(options, loop, settings, log, replay, recordWriter, frameStats, stdout, stderr);
        }
        catch (ReplayException e)
        {
            // A target that was there at the check and is gone when its line comes.
            stderr.WriteLine($"replay error: {e.Message}");
            return ExitBadInput;
        }
        finally
        {
            // The last write lands before the process ends.
            settings.Flush();
        }
    }

    /// <summary>Creates an output file (a recording, frame statistics), or says why it cannot be: a missing folder, a folder, a device, no permission.</summary>
    private static StreamWriter? OpenOutput(string path, out string error)
    {
        error = "";
        var kind = FileKinds.Of(path);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            error = kind == FileKind.Directory ? "it is a folder" : "it is not a regular file";
            return null;
        }
        try
        {
            return new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Closes the recording; a recording cut short by a failed write makes the run's exit code 2.</summary>
    internal static int FinishRecording(RecordingInput? recording, string? path, TextWriter stderr)
    {
        if (recording?.Finish() is not { } failure) return ExitOk;
        stderr.WriteLine($"error: the recording {path} is incomplete: {failure}");
        return ExitBadInput;
    }

    /// <summary>Closes the frame statistics; a file cut short by a failed write makes the run's exit code 2.</summary>
    internal static int FinishFrameStats(FrameStatsFile? stats, string? path, TextWriter stderr)
    {
        if (stats?.Finish() is not { } failure) return ExitOk;
        stderr.WriteLine($"error: the frame statistics {path} are incomplete: {failure}");
        return ExitBadInput;
    }

    private static int RunHeadless(Options options, GameLoop loop, SettingsStore settings, DebugLog log, ReplayInput? replay,
        StreamWriter? recordWriter, FrameStatsFile? frameStats, TextWriter stdout, TextWriter stderr)
    {
        var platform = new RecordingPlatform(log);
        var (width, height) = options.Size ?? (Options.DefaultWidth, Options.DefaultHeight);
        var screen = new FixedScreen(width, height);
        var player = Autoplay.AutoplayRun.Create(options, window: false);
        Engine.Input.IInputSource? input = (Engine.Input.IInputSource?)replay ?? player;
        RecordingInput? recording = null;
        if (recordWriter is not null)
            input = recording = new RecordingInput(input ?? new Engine.Input.QueuedInput(), recordWriter, () => ReferenceScale(screen));
        loop.UseServices(new LoopServices
        {
            Clock = new FixedStepClock(1f / options.Fps),
            Input = input,
            Screen = screen,
            Audio = new RecordingAudio(),
            Log = log,
            Settings = settings,
            Seed = options.Seed,
            Capture = platform,
            UriOpener = platform,
            Application = platform,
            // Without ads by default, so replays recorded before there were any keep their meaning.
            VideoAds = LocalVideoAds.For(options.Ads ?? AdsMode.None),
        });
        if (replay is not null) replay.Loop = loop;
        if (player is not null) player.Loop = loop;

        // Without --frames a headless run lasts one simulated second past the replay's last
        // event; the built-in player plays until it is done.
        long frames = options.Frames ?? (player is not null ? long.MaxValue : (replay?.LastFrame ?? 0) + options.Fps);
        // Without input a headless run never leaves the menu.
        if (input is not null) CastCacheWarmUp.Run(GameContent.Registry);
        frameStats?.Attach(loop);
        try
        {
            for (long f = 0; f < frames && !loop.QuitRequested && player?.Done != true; f++)
            {
                frameStats?.BeginFrame();
                loop.RunFrame();
                frameStats?.EndFrame(f);
            }
        }
        finally
        {
            if (recording is null) recordWriter?.Dispose();
        }

        int code = FinishRecording(recording, options.Record, stderr);
        code = Math.Max(code, FinishFrameStats(frameStats, options.FrameStats, stderr));
        if (options.DumpState) stdout.WriteLine(StateDump.Write(loop));
        Autoplay.AutoplayRun.Report(options, player, stdout, stderr);
        return code;
    }

    /// <summary>How many screen pixels one pixel of the replays' reference resolution is, on each axis.</summary>
    internal static System.Numerics.Vector2 ReferenceScale(IScreen screen) =>
        new(screen.Width / Canvas.ReferenceWidth, screen.Height / Canvas.ReferenceHeight);
}
