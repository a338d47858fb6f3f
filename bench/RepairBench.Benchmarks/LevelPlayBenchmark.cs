using System.Diagnostics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// Every level of the cycle played to a win from its replay, then left a while in the complete
/// dialog: frames per second over the played frames and the bytes they allocate (the Play frame,
/// where the level is switched on, excluded).
/// </summary>
public static class LevelPlayBenchmark
{
    /// <summary>Frames spent in the complete dialog after it came up.</summary>
    public const int DialogFrames = 120;

    /// <summary>Bytes: all allocated on the thread over the played frames; of them, inside the physics library.</summary>
    public readonly record struct Result(int Level, long Frames, double Seconds, double StepSeconds, double PhysicsSeconds, long Bytes, long LibraryBytes, long WorstFrameBytes, long WorstFrame);

    public static Result Play(SceneDefinition def, int level, string file, bool perFrame = false)
    {
        WinningReplays.ResetClassWideState();
        var replay = ReplayInput.Load(file);
        var loop = WinningReplays.NewGame(def, level, replay);
        replay.Loop = loop;
        long playFrame = replay.Entries[0].Frame;
        while (loop.Frame <= playFrame) loop.RunFrame();

        SceneObject dialog = loop.Scene.Find("GameCompleteDialouge")!;
        long library = loop.Scene.Physics.LibraryAllocatedBytes;
        long stepTicks = loop.Scene.Physics.LibraryStepTicks;
        var phases = new FramePhases();
        loop.Phases = phases;
        long physicsTicks = 0;
        long bytes = 0, worst = 0, worstAt = -1, frames = 0;
        int after = -1;
        var sw = new Stopwatch();
        while (after < DialogFrames && loop.Frame < WinningReplays.MaxFrames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long libraryBefore = loop.Scene.Physics.LibraryAllocatedBytes;
            sw.Start();
            loop.RunFrame();
            sw.Stop();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            physicsTicks += phases.Ticks(FramePhase.Physics);
            bytes += b;
            frames++;
            if (b > worst) { worst = b; worstAt = loop.Frame - 1; }
            if (perFrame && b > 0) Console.WriteLine($"  level {level:00} frame {loop.Frame - 1}: {b} bytes, {loop.Scene.Physics.LibraryAllocatedBytes - libraryBefore} in Jitter2");
            if (after >= 0) after++;
            else if (dialog.ActiveInHierarchy && loop.Frame > replay.LastFrame) after = 0;
        }
        if (after < 0) throw new InvalidOperationException($"level {level}: no complete dialog by frame {loop.Frame}");
        double step = (loop.Scene.Physics.LibraryStepTicks - stepTicks) / (double)Stopwatch.Frequency;
        return new Result(level, frames, sw.Elapsed.TotalSeconds, step, physicsTicks / (double)Stopwatch.Frequency, bytes, loop.Scene.Physics.LibraryAllocatedBytes - library, worst, worstAt);
    }

    public static int Run(string[] args)
    {
        bool perFrame = args.Contains("--frames");
        int runs = 5;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        var def = GameContent.LoadScene();
        var folder = WinningReplays.DefaultFolder;
        // A warm-up pass, so that the first level does not pay for the code being compiled.
        for (int n = 1; n <= WinningReplays.LevelCount; n++) Play(def, n, WinningReplays.FileOf(folder, n));

        Console.WriteLine("level  frames  frames/s  µs/frame  physics phase µs  Jitter2 step µs/frame  frame/step  bytes/frame  of them Jitter2  worst frame (bytes @ frame)");
        for (int n = 1; n <= WinningReplays.LevelCount; n++)
        {
            var frame = new List<double>();
            var step = new List<double>();
            var phys = new List<double>();
            Result last = default;
            for (int r = 0; r < runs; r++)
            {
                last = Play(def, n, WinningReplays.FileOf(folder, n), perFrame && r == 0);
                frame.Add(last.Seconds / last.Frames * 1e6);
                step.Add(last.StepSeconds / last.Frames * 1e6);
                phys.Add(last.PhysicsSeconds / last.Frames * 1e6);
            }
            double f = Stats.Median(frame), s = Stats.Median(step);
            Console.WriteLine($"{n,5}  {last.Frames,6}  {1e6 / f,8:F0}  {f,8:F1}  {Stats.Median(phys),16:F1}  {s,21:F1}  {f / s,10:F2}  {(double)last.Bytes / last.Frames,11:F2}  {(double)last.LibraryBytes / last.Frames,15:F2}  {last.WorstFrameBytes} @ {last.WorstFrame}");
        }
        return 0;
    }
}
