using System.Diagnostics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// Next, from the complete dialog of each level of the cycle (won by its replay) to the next
/// level's first frame: the click, the frame that rebuilds the scene and starts the level, and
/// the frame after it. The first Next of the process (cold code) is shown apart from the rest.
/// The settings are the game's own store: a file in a fresh folder under the temporary folder,
/// written by its worker, so that the Next's write is on the frame as in the game. <c>RepairBench.Benchmarks next [ROOTS]</c>:
/// with ROOTS, a copy of the game scene whose level parent holds that many roots, the ones past
/// the game's own being copies of its levels.
/// </summary>
internal static class LevelChangeBenchmark
{
    public static int Run(int? roots = null)
    {
        string? copy = roots is { } n ? ScaledContent(n) : null;
        try { return Run(GameContent.LoadScene(null, copy)); }
        finally { if (copy is not null) Directory.Delete(copy, recursive: true); }
    }

    /// <summary>A copy of the content folder whose level parent has <paramref name="roots"/> children.</summary>
    private static string ScaledContent(int roots)
    {
        var dir = Directory.CreateTempSubdirectory("rb-roots-").FullName;
        foreach (var file in Directory.EnumerateFiles(GameContent.Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(GameContent.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var scene = Path.Combine(dir, GameContent.GameSceneFile);
        var text = File.ReadAllText(scene);
        int own = 0;
        while (text.Contains($"\"name\": \"Level{own + 1:00}\"", StringComparison.Ordinal)) own++;
        var last = $"{{ \"name\": \"Level{own:00}\", \"active\": false, \"file\": \"scene/levels/Level{own:00}.jsonc\" }}";
        if (!text.Contains(last, StringComparison.Ordinal)) throw new InvalidOperationException($"no {last} in the game scene");
        var extra = new System.Text.StringBuilder(last);
        for (int i = own + 1; i <= roots; i++)
            extra.Append($",\n        {{ \"name\": \"Level{i:00}\", \"active\": false, \"file\": \"scene/levels/Level{(i - 1) % own + 1:00}.jsonc\" }}");
        File.WriteAllText(scene, text.Replace(last, extra.ToString(), StringComparison.Ordinal));
        return dir;
    }

    private static int Run(SceneDefinition def)
    {
        var folder = WinningReplays.DefaultFolder;
        var warm = new List<double>();
        var bytes = new List<double>();
        double cold = double.NaN, coldBytes = double.NaN;
        int roots = 0;
        var stores = Directory.CreateTempSubdirectory("rb-next-").FullName;
        try
        {
            for (int round = 0; round < 2; round++)
            {
                for (int n = 1; n < WinningReplays.LevelCount; n++)
                {
                    WinningReplays.ResetClassWideState();
                    var replay = ReplayInput.Load(WinningReplays.FileOf(folder, n));
                    var store = GameStore(Path.Combine(stores, $"{round}-{n}.json"), n);
                    var loop = new GameLoop(def, new LoopServices { Clock = new FixedStepClock(1f / 60f), Input = replay, Settings = store });
                    replay.Loop = loop;
                    var dialog = loop.Scene.Find("GameCompleteDialouge")!;
                    while (!(dialog.ActiveInHierarchy && loop.Frame > replay.LastFrame) && loop.Frame < WinningReplays.MaxFrames) loop.RunFrame();
                    for (int i = 0; i < 30; i++) loop.RunFrame();
                    roots = loop.Scene.Find("AllLevels")!.ChildCount;
                    var next = loop.Scene.Find("GameCompleteDialouge/Panel/NextBtn")!.GetComponent<Button>()!;
                    // A player reads the dialog for a while: the win's write has landed by the click,
                    // and the worker waits for the next one, as in the game.
                    store.WaitUntilWritten();

                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    next.Click();
                    loop.RunFrame();
                    loop.RunFrame();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                    store.Flush();
                    if (!loop.Scene.Find($"AllLevels/Level{n + 1:00}")!.ActiveInHierarchy) throw new InvalidOperationException($"Next from level {n} did not start level {n + 1}");
                    if (double.IsNaN(cold)) { cold = ms; coldBytes = allocated; continue; }
                    warm.Add(ms);
                    bytes.Add(allocated);
                }
            }
        }
        finally { Directory.Delete(stores, recursive: true); }
        Console.WriteLine($"level roots in the game scene        {roots}");
        Console.WriteLine($"Next to the next level's 2nd frame   first of the process {cold:F2} ms, {coldBytes / 1024:F0} KB");
        Console.WriteLine($"                                     then median {Stats.Median(warm):F2} ms, {Stats.Median(bytes) / 1024:F0} KB (of {warm.Count})");
        var (onSpot, inBackground) = SettingsWrites(40);
        Console.WriteLine($"one settings write, time on the frame  written on the spot:   first of the process {onSpot.First:F2} ms, then median {onSpot.Median:F2} ms");
        Console.WriteLine($"                                       written by the worker: first of the process {inBackground.First:F2} ms, then median {inBackground.Median:F2} ms (in {Path.GetTempPath()})");
        return 0;
    }

    /// <summary>The game's own store: a file, written by its worker, holding what a player at <paramref name="level"/> who has won before holds.</summary>
    private static SettingsStore GameStore(string file, int level)
    {
        // The file as an earlier session left it, so that opening it is all the store has done.
        File.WriteAllText(file, $"{{\"totallevels\": {level}, \"Tutorial\": 1}}");
        var store = SettingsStore.Open(file, new DebugLog());
        if (store.GetInt("totallevels", 0) != level) throw new InvalidOperationException($"{file} was not read back");
        store.WriteInBackground();
        return store;
    }

    /// <summary>
    /// What a win's settings write costs on the frame: one <see cref="SettingsStore.SetInt"/> on a
    /// file store (the file written afresh, flushed, renamed, its folder flushed), in a fresh
    /// folder under the temporary folder (TMPDIR chooses the disk); a store writing on the spot and
    /// one leaving it to its worker, write by write in turn. The worker's store waits after each
    /// timed write, outside the time, until the write is on disk, so each write finds the worker
    /// idle and waiting as a win would.
    /// </summary>
    private static ((double First, double Median) OnSpot, (double First, double Median) InBackground) SettingsWrites(int count)
    {
        var dir = Directory.CreateTempSubdirectory("rb-settings-").FullName;
        try
        {
            var spot = SettingsStore.Open(Path.Combine(dir, "spot.json"), new DebugLog());
            var worker = SettingsStore.Open(Path.Combine(dir, "worker.json"), new DebugLog());
            worker.WriteInBackground();
            var spotTimes = new List<double>();
            var workerTimes = new List<double>();
            for (int i = 0; i < count; i++)
            {
                spotTimes.Add(Timed(spot, i));
                workerTimes.Add(Timed(worker, i));
                worker.WaitUntilWritten();
            }
            worker.Flush();
            return ((spotTimes[0], Stats.Median(spotTimes.GetRange(1, count - 1))), (workerTimes[0], Stats.Median(workerTimes.GetRange(1, count - 1))));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private static double Timed(SettingsStore store, int i)
    {
        long start = Stopwatch.GetTimestamp();
        store.SetInt("totallevels", i + 1);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
