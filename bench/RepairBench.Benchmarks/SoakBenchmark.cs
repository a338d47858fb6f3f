using System.Diagnostics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Settings;
using RepairBench.Game;
using RepairBench.Game.Flow;

namespace RepairBench.Benchmarks;

/// <summary>
/// Many level changes in one process, as a long session plays them: Next on the game scene, the
/// reload, the new level started. Managed heap (after a full collection) and resident set are
/// sampled every tenth of the run; what grows with the number of changes shows as a slope.
/// "soak [changes] [warm-up]" (defaults 10,000 and 10,000): the warm-up changes run first and are
/// not measured, so that the process's first compilations, the runtime's own pools and the
/// diagnostics' bounded windows filling up (a play or two a change, 10,000 kept) are behind it when the count starts.
/// </summary>
internal static class SoakBenchmark
{
    public static int Run(string[] args)
    {
        int changes = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10_000;
        int warmUp = args.Length > 1 && int.TryParse(args[1], out var w) && w >= 0 ? w : 10_000;
        int every = Math.Max(1, changes / 10);
        var loop = new GameLoop(GameContent.LoadScene(), new LoopServices
        {
            Clock = new FixedStepClock(1f / 60),
            Log = new DebugLog(),
            Settings = SettingsStore.InMemory(),
        });
        for (int i = 0; i < 10; i++) loop.RunFrame();
        for (int c = 0; c < warmUp; c++) ChangeLevel(loop);
        Console.WriteLine($"after {warmUp} level changes of warm-up:");

        Console.WriteLine($"{"changes",8} {"heap MB",9} {"RSS MB",8} {"log lines",10} {"played",8} {"lists MB",9} {"heap-lists",11} {"ms/change",10}");
        var samples = new List<(int Changes, double Heap, double Rss, double Others)>();
        var sw = Stopwatch.StartNew();
        for (int c = 0; c <= changes; c++)
        {
            if (c % every == 0)
            {
                double ms = c == 0 ? 0 : sw.Elapsed.TotalMilliseconds / every;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
                GC.Collect();
                double heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
                double rss = Process.GetCurrentProcess().WorkingSet64 / 1048576.0;
                double lists = ListBytes(loop) / 1048576.0;
                samples.Add((c, heap, rss, heap - lists));
                Console.WriteLine($"{c,8} {heap,9:F2} {rss,8:F1} {loop.Log.Lines.Count,10} {loop.Played.Count,8} {lists,9:F2} {heap - lists,11:F2} {ms,10:F3}");
                sw.Restart();
            }
            if (c == changes) break;
            ChangeLevel(loop);
        }
        GamePlayScript.isNext = false;

        // Flat means the last sample is within 5 % of the first one, taken after the warm-up.
        var (_, h0, r0, x0) = samples[0];
        var (_, h1, r1, x1) = samples[^1];
        Console.WriteLine($"heap {h0:F2} -> {h1:F2} MB ({(h1 / h0 - 1) * 100:+0.0;-0.0} %), RSS {r0:F1} -> {r1:F1} MB ({(r1 / r0 - 1) * 100:+0.0;-0.0} %), " +
            $"heap less the two lists {x0:F2} -> {x1:F2} MB ({(x1 / x0 - 1) * 100:+0.0;-0.0} %)");
        return 0;
    }

    private static void ChangeLevel(GameLoop loop)
    {
        loop.Scene.FindBehaviour<GamePlayScript>()!.NextBtnClicked();
        // The reload, the controller's start (which starts the next level at once), a frame of play.
        for (int f = 0; f < 3; f++) loop.RunFrame();
    }

    // What the played list and the debug log hold, estimated from their strings (object header,
    // length and UTF-16 characters) and one reference or entry per item; the lists' spare capacity is left out.
    private static long ListBytes(GameLoop loop)
    {
        long bytes = 0;
        foreach (var p in loop.Played) bytes += 8 + 22 + 2L * p.Length;
        foreach (var l in loop.Log.Lines) bytes += 16 + 22 + 2L * l.Text.Length;
        return bytes;
    }
}
