using System.Diagnostics;
using RepairBench.Engine.Core;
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
    public readonly record struct Result(int Level, long Frames, double Seconds, long Bytes, long LibraryBytes, long WorstFrameBytes, long WorstFrame);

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
        long bytes = 0, worst = 0, worstAt = -1, frames = 0;
        int after = -1;
        var sw = new Stopwatch();
        while (after < DialogFrames && loop.Frame < WinningReplays.MaxFrames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            loop.RunFrame();
            sw.Stop();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += b;
            frames++;
            if (b > worst) { worst = b; worstAt = loop.Frame - 1; }
            if (perFrame && b > 0) Console.WriteLine($"  level {level:00} frame {loop.Frame - 1}: {b} bytes");
            if (after >= 0) after++;
            else if (dialog.ActiveInHierarchy && loop.Frame > replay.LastFrame) after = 0;
        }
        if (after < 0) throw new InvalidOperationException($"level {level}: no complete dialog by frame {loop.Frame}");
        return new Result(level, frames, sw.Elapsed.TotalSeconds, bytes, loop.Scene.Physics.LibraryAllocatedBytes - library, worst, worstAt);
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

        Console.WriteLine("level  frames  fps (median of runs)  bytes per played frame  of them in the physics library  worst frame (bytes @ frame)");
        for (int n = 1; n <= WinningReplays.LevelCount; n++)
        {
            var fps = new List<double>();
            Result last = default;
            for (int r = 0; r < runs; r++)
            {
                last = Play(def, n, WinningReplays.FileOf(folder, n), perFrame && r == 0);
                fps.Add(last.Frames / last.Seconds);
            }
            fps.Sort();
            Console.WriteLine($"{n,5}  {last.Frames,6}  {fps[fps.Count / 2],20:F0}  {(double)last.Bytes / last.Frames,22:F2}  {(double)last.LibraryBytes / last.Frames,30:F2}  {last.WorstFrameBytes} @ {last.WorstFrame}");
        }
        return 0;
    }
}
