using RepairBench.Engine.Audio;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Settings;
using RepairBench.Game;

namespace RepairBench;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitRuntime = 1;
    public const int ExitBadInput = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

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

        SceneDefinition scene;
        ReplayInput? replay = null;
        try
        {
            scene = GameContent.LoadScene(options.Scene, options.Content);
            // Build once into a throwaway loop: every reference, and the game's own scene
            // contract, is checked before anything runs or is written.
            var check = new GameLoop(scene, new LoopServices { Clock = new FixedStepClock(0), Log = new DebugLog() });
            if (options.Replay is not null)
            {
                replay = ReplayInput.Load(options.Replay);
                replay.CheckTargets(check.Scene);
            }
        }
        catch (SceneLoadException e)
        {
            stderr.WriteLine($"scene error: {e.Message}");
            return ExitBadInput;
        }
        catch (ReplayException e)
        {
            stderr.WriteLine($"replay error: {e.Message}");
            return ExitBadInput;
        }
        if (options.CheckScene)
        {
            stderr.WriteLine($"scene {scene.SceneName} is sound");
            return ExitOk;
        }

        var log = new DebugLog(stderr);
        var settings = SettingsStore.Open(options.Settings ?? SettingsStore.DefaultPath(), log);

        if (!options.Headless)
        {
            return DesktopLauncher.Run(options, scene, settings, log, replay, stdout, stderr);
        }

        return RunHeadless(options, scene, settings, log, replay, stdout, stderr);
    }

    private static int RunHeadless(Options options, SceneDefinition scene, SettingsStore settings, DebugLog log, ReplayInput? replay, TextWriter stdout, TextWriter stderr)
    {
        var platform = new RecordingPlatform();
        var player = Autoplay.AutoplayRun.Create(options, window: false);
        Engine.Input.IInputSource? input = (Engine.Input.IInputSource?)replay ?? player;
        StreamWriter? recordWriter = null;
        if (options.Record is not null)
        {
            recordWriter = new StreamWriter(options.Record, append: false) { AutoFlush = false };
            input = new RecordingInput(input ?? new Engine.Input.QueuedInput(), recordWriter, () => System.Numerics.Vector2.One);
        }
        var loop = new GameLoop(scene, new LoopServices
        {
            Clock = new FixedStepClock(1f / options.Fps),
            Input = input,
            Audio = new RecordingAudio(),
            Log = log,
            Settings = settings,
            Seed = options.Seed,
            Capture = platform,
            UriOpener = platform,
            Application = platform,
        });
        if (replay is not null) replay.Loop = loop;
        if (player is not null) player.Loop = loop;

        // Without --frames a headless run lasts one simulated second past the replay's last
        // event; the built-in player plays until it is done.
        long frames = options.Frames ?? (player is not null ? long.MaxValue : (replay?.LastFrame ?? 0) + options.Fps);
        for (long f = 0; f < frames && !loop.QuitRequested && player?.Done != true; f++) loop.RunFrame();

        recordWriter?.Dispose();
        if (options.DumpState) stdout.WriteLine(StateDump.Write(loop));
        Autoplay.AutoplayRun.Report(options, player, stdout, stderr);
        return ExitOk;
    }
}
