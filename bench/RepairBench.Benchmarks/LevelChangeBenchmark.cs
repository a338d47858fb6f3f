using System.Diagnostics;
using RepairBench.Engine.Ui;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// Next, from the complete dialog of each level of the cycle (won by its replay) to the next
/// level's first frame: the click, the frame that rebuilds the scene and starts the level, and
/// the frame after it. The first Next of the process (cold code) is shown apart from the rest.
/// The settings store is in memory, so no file is written. <c>RepairBench.Benchmarks next</c>.
/// </summary>
internal static class LevelChangeBenchmark
{
    public static int Run()
    {
        var def = GameContent.LoadScene();
        var folder = WinningReplays.DefaultFolder;
        var warm = new List<double>();
        var bytes = new List<double>();
        double cold = double.NaN, coldBytes = double.NaN;
        int roots = 0;
        for (int round = 0; round < 2; round++)
        {
            for (int n = 1; n < WinningReplays.LevelCount; n++)
            {
                WinningReplays.ResetClassWideState();
                var replay = ReplayInput.Load(WinningReplays.FileOf(folder, n));
                var loop = WinningReplays.NewGame(def, n, replay);
                replay.Loop = loop;
                var dialog = loop.Scene.Find("GameCompleteDialouge")!;
                while (!(dialog.ActiveInHierarchy && loop.Frame > replay.LastFrame) && loop.Frame < WinningReplays.MaxFrames) loop.RunFrame();
                for (int i = 0; i < 30; i++) loop.RunFrame();
                roots = loop.Scene.Find("AllLevels")!.ChildCount;
                var next = loop.Scene.Find("GameCompleteDialouge/Panel/NextBtn")!.GetComponent<Button>()!;

                long before = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                next.Click();
                loop.RunFrame();
                loop.RunFrame();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (!loop.Scene.Find($"AllLevels/Level{n + 1:00}")!.ActiveInHierarchy) throw new InvalidOperationException($"Next from level {n} did not start level {n + 1}");
                if (double.IsNaN(cold)) { cold = ms; coldBytes = allocated; continue; }
                warm.Add(ms);
                bytes.Add(allocated);
            }
        }
        Console.WriteLine($"level roots in the game scene        {roots}");
        Console.WriteLine($"Next to the next level's 2nd frame   first of the process {cold:F2} ms, {coldBytes / 1024:F0} KB");
        Console.WriteLine($"                                     then median {Stats.Median(warm):F2} ms, {Stats.Median(bytes) / 1024:F0} KB (of {warm.Count})");
        return 0;
    }
}
