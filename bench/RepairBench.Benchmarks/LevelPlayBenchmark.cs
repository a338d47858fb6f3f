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

    /// <summary>
    /// One level played twice on fresh games. The plain pass runs the loop as a player's game
    /// does without frame statistics: no phase is timed and neither is the library's step, so
    /// its frames are what the game costs. The timed pass plays the same frames again with the
    /// phases and the library's step timed (each clock read costs tens of nanoseconds, a few a
    /// frame): where the frame's time goes. Bytes are those of the plain pass: all allocated on
    /// the thread over the played frames, and of them, inside the physics library.
    /// </summary>
    public readonly record struct Result(int Level, long Frames, double Seconds, double TimedSeconds, double StepSeconds, double[] PhaseSeconds, long Bytes, long LibraryBytes, long WorstFrameBytes, long WorstFrame);

    public static Result Play(SceneDefinition def, int level, string file, bool perFrame = false)
    {
        var plain = PlayOnce(def, level, file, timed: false, perFrame);
        var timed = PlayOnce(def, level, file, timed: true, perFrame: false);
        if (timed.Frames != plain.Frames) throw new InvalidOperationException($"level {level}: the timed pass played {timed.Frames} frames, the plain one {plain.Frames}");
        return plain with { TimedSeconds = timed.Seconds, StepSeconds = timed.StepSeconds, PhaseSeconds = timed.PhaseSeconds };
    }

    private static Result PlayOnce(SceneDefinition def, int level, string file, bool timed, bool perFrame)
    {
        WinningReplays.ResetClassWideState();
        var replay = ReplayInput.Load(file);
        var loop = WinningReplays.NewGame(def, level, replay);
        replay.Loop = loop;
        long playFrame = replay.Entries[0].Frame;
        while (loop.Frame <= playFrame) loop.RunFrame();

        SceneObject dialog = loop.Scene.Find("GameCompleteDialouge")!;
        var physics = loop.Scene.Physics;
        long library = physics.LibraryAllocatedBytes;
        physics.TimesLibraryStep = timed;
        long stepTicks = physics.LibraryStepTicks;
        var phases = timed ? new FramePhases() : null;
        loop.Phases = phases;
        var phaseTicks = new long[FramePhases.Count];
        long bytes = 0, worst = 0, worstAt = -1, frames = 0;
        int after = -1;
        // One span over all the played frames: a clock read per frame would be charged to them.
        long started = Stopwatch.GetTimestamp();
        while (after < DialogFrames && loop.Frame < WinningReplays.MaxFrames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long libraryBefore = loop.Scene.Physics.LibraryAllocatedBytes;
            loop.RunFrame();
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (phases is not null)
                for (int i = 0; i < phaseTicks.Length; i++) phaseTicks[i] += phases.Ticks((FramePhase)i);
            bytes += b;
            frames++;
            if (b > worst) { worst = b; worstAt = loop.Frame - 1; }
            if (perFrame && b > 0) Console.WriteLine($"  level {level:00} frame {loop.Frame - 1}: {b} bytes, {loop.Scene.Physics.LibraryAllocatedBytes - libraryBefore} in Jitter2");
            if (after >= 0) after++;
            else if (dialog.ActiveInHierarchy && loop.Frame > replay.LastFrame) after = 0;
        }
        double seconds = (Stopwatch.GetTimestamp() - started) / (double)Stopwatch.Frequency;
        if (after < 0) throw new InvalidOperationException($"level {level}: no complete dialog by frame {loop.Frame}");
        double step = (physics.LibraryStepTicks - stepTicks) / (double)Stopwatch.Frequency;
        var phaseSeconds = new double[phaseTicks.Length];
        for (int i = 0; i < phaseTicks.Length; i++) phaseSeconds[i] = phaseTicks[i] / (double)Stopwatch.Frequency;
        return new Result(level, frames, seconds, seconds, step, phaseSeconds, bytes, physics.LibraryAllocatedBytes - library, worst, worstAt);
    }

    public static int Run(string[] args)
    {
        bool perFrame = args.Contains("--frames");
        int runs = 5, only = 0;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            // One level alone, for a profile of it.
            if (args[i] == "--level") only = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        var def = GameContent.LoadScene();
        var folder = WinningReplays.DefaultFolder;
        // A warm-up pass, so that the first level does not pay for the code being compiled.
        for (int n = 1; n <= WinningReplays.LevelCount; n++) Play(def, n, WinningReplays.FileOf(folder, n));

        Console.WriteLine("frames/s and µs/frame: the plain pass; the rest: the timed pass (phases and the library's step timed), µs a frame; frame/step: plain frame over the library's step");
        Console.WriteLine("level  frames  frames/s  µs/frame  timed µs/frame  input  physics  pointer  update  timers  animation  rest  Jitter2 step  frame/step  bytes/frame  of them Jitter2  worst frame (bytes @ frame)");
        for (int n = 1; n <= WinningReplays.LevelCount; n++)
        {
            if (only != 0 && n != only) continue;
            var frame = new List<double>();
            var timed = new List<double>();
            var step = new List<double>();
            var phase = new List<double>[FramePhases.Count];
            for (int i = 0; i < phase.Length; i++) phase[i] = [];
            Result last = default;
            for (int r = 0; r < runs; r++)
            {
                last = Play(def, n, WinningReplays.FileOf(folder, n), perFrame && r == 0);
                frame.Add(last.Seconds / last.Frames * 1e6);
                timed.Add(last.TimedSeconds / last.Frames * 1e6);
                step.Add(last.StepSeconds / last.Frames * 1e6);
                for (int i = 0; i < phase.Length; i++) phase[i].Add(last.PhaseSeconds[i] / last.Frames * 1e6);
            }
            double f = Stats.Median(frame), s = Stats.Median(step);
            double Ph(FramePhase p) => Stats.Median(phase[(int)p]);
            // The timed frame less its physics phase, run by run.
            var rest = new List<double>();
            for (int r = 0; r < runs; r++) rest.Add(timed[r] - phase[(int)FramePhase.Physics][r]);
            Console.WriteLine($"{n,5}  {last.Frames,6}  {1e6 / f,8:F0}  {f,8:F2}  {Stats.Median(timed),14:F2}  {Ph(FramePhase.Input),5:F2}  {Ph(FramePhase.Physics),7:F2}  {Ph(FramePhase.Pointer),7:F2}  {Ph(FramePhase.Update),6:F2}  {Ph(FramePhase.Timers),6:F2}  {Ph(FramePhase.Animation),9:F2}  {Stats.Median(rest),4:F2}  {s,12:F2}  {f / s,10:F2}  {(double)last.Bytes / last.Frames,11:F2}  {(double)last.LibraryBytes / last.Frames,15:F2}  {last.WorstFrameBytes} @ {last.WorstFrame}");
        }
        return 0;
    }
}
