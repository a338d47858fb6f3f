/*
 * Picks a benchmark by the first command-line argument and turns its result into the process exit
 * code; a first argument that matches no mode is taken as a scene file for the quick measurement.
 * That measurement drives one headless loop through idle frames, play and reloads in turn, so each
 * stage starts from the state the previous one left. The BenchmarkDotNet class at the end times
 * the same frame and reload on a loop built by the same factory, which gives both the same fixed
 * clock.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// Engine figures. With no arguments: a quick measurement printed as a table (headless frames
/// per second, bytes allocated per frame in steady play, scene reload time). With "bdn": the
/// same through BenchmarkDotNet, for careful numbers. With "window": frame time and start-up in
/// a real window against a bare raylib loop (needs a display, e.g. Xvfb). With "soak": memory
/// over many level changes in one process.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window") return WindowBenchmark.Run(args[1..]);
        // StartUpBenchmark starts this program again with this argument and times it to exit, so
        // work added ahead of this branch would inflate its yardstick.
        if (args.Length > 0 && args[0] == StartUpBenchmark.HelloArgument)
        {
            Console.WriteLine("hello");
            return 0;
        }
        if (args.Length > 0 && args[0] == StartUpBenchmark.ColdParseArgument) return StartUpBenchmark.ColdParse();
        if (args.Length > 0 && args[0] == "shots") return WindowShots.Run();
        if (args.Length > 0 && args[0] == "keepcheck") return KeepCheck.Run(args[1..]);
        if (args.Length > 0 && args[0] == "window-alloc") return WindowAllocBenchmark.Run(args[1..]);
        // Without a count, null leaves the number to the benchmark; text that isn't a whole number
        // throws.
        if (args.Length > 0 && args[0] == "next") return LevelChangeBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : null);
        if (args.Length > 0 && args[0] == "startup") return StartUpBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return LevelPlayBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "poses") return PoseTrace.Run();
        if (args.Length > 0 && args[0] == "write-wins") return WinningReplays.Write(args[1..]);
        if (args.Length > 0 && args[0] == "soak") return SoakBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bdn")
        {
            BenchmarkRunner.Run<HeadlessBenchmarks>(args: args[1..]);
            return 0;
        }
        var scene = args.Length > 0 ? args[0] : null;
        Quick(scene);
        return 0;
    }

    /// <summary>
    /// The byte count covers the calling thread alone, so allocations on other threads don't show.
    /// The stopwatch is created before the first reading, which keeps its own allocation out of the
    /// figure.
    /// </summary>
    private static (double Fps, double BytesPerFrame) Measure(GameLoop loop, int frames)
    {
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) loop.RunFrame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        sw.Stop();
        return (frames / sw.Elapsed.TotalSeconds, (double)allocated / frames);
    }

    /// <summary>
    /// The clock steps 1/60 s a frame however fast frames run, so frame counts translate to
    /// simulated time: 600 frames are 10 s.
    /// </summary>
    internal static GameLoop NewLoop(SceneDefinition def, IInputSource? input = null) =>
        new(def, new LoopServices { Clock = new FixedStepClock(1f / 60), Log = new DebugLog(), Input = input });

    private static void Quick(string? sceneFile)
    {
        var def = GameContent.LoadScene(sceneFile);
        var loop = NewLoop(def);
        // Unmeasured frames, so that first compilations and the scene's start don't count as
        // steady state.
        for (int i = 0; i < 600; i++) loop.RunFrame();

        const int frames = 20000;
        var (fps, perFrame) = Measure(loop, frames);
        // NaN stands for "not measured": a scene without the play button keeps it, and the report
        // then leaves out the two play lines.
        double playFps = double.NaN, playPerFrame = double.NaN;
        // With the game scene, the busier state: a level being played.
        if (loop.Scene.Find("PlayButton")?.GetComponent<RepairBench.Engine.Ui.Button>() is { } play)
        {
            play.Click();
            for (int i = 0; i < 120; i++) loop.RunFrame();
            // Thirty simulated seconds: within level 1's clock, so this is steady play, not the failure.
            (playFps, playPerFrame) = Measure(loop, 1800);
        }

        const int reloads = 200;
        // Twenty reloads go untimed as warm-up. Each request is paired with a frame, so the
        // reported reload time includes running that frame.
        for (int i = 0; i < 20; i++) { loop.RequestSceneReload(); loop.RunFrame(); }
        var rs = Stopwatch.StartNew();
        for (int i = 0; i < reloads; i++) { loop.RequestSceneReload(); loop.RunFrame(); }
        rs.Stop();

        // The scene was already loaded once above, so this times a parse with warm code; the cold
        // figure comes from the cold-parse mode.
        var parse = Stopwatch.StartNew();
        GameContent.LoadScene(sceneFile);
        parse.Stop();

        Console.WriteLine($"scene                      {def.SceneName}");
        Console.WriteLine($"headless frames per second {fps:F0}");
        Console.WriteLine($"bytes allocated per frame  {perFrame:F2}");
        if (!double.IsNaN(playFps))
        {
            Console.WriteLine($"  playing level 1: fps    {playFps:F0}");
            Console.WriteLine($"  playing level 1: bytes  {playPerFrame:F2} per frame");
        }
        Console.WriteLine($"scene reload               {rs.Elapsed.TotalMilliseconds / reloads:F3} ms");
        Console.WriteLine($"scene parse (once)         {parse.Elapsed.TotalMilliseconds:F1} ms");
    }
}

[MemoryDiagnoser]
public class HeadlessBenchmarks
{
    private GameLoop _loop = null!;

    /// <summary>
    /// Runs before the measured iterations and fills the field; the 600 frames bring the loop to
    /// the state the quick measurement starts from.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        _loop = Program.NewLoop(GameContent.LoadScene());
        for (int i = 0; i < 600; i++) _loop.RunFrame();
    }

    [Benchmark]
    public void Frame() => _loop.RunFrame();

    [Benchmark]
    public void Reload()
    {
        _loop.RequestSceneReload();
        _loop.RunFrame();
    }
}
