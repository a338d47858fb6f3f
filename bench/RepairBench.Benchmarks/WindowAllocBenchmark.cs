using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// Bytes allocated per frame in the real window build, level by level: the game executable in a
/// window (a display is needed, such as Xvfb) with the file settings store, started at each level
/// of the cycle by its settings and played to the win by the level's winning replay on the fixed
/// 60 Hz clock (<c>--fps 60</c>), then left 2 s in the complete dialog. From the game's
/// <c>--frame-stats</c>: the bytes allocated on the main thread in every frame after the Play
/// frame, those inside the physics library also apart; the frames allocating and the worst one count both.
/// <code>
///   RepairBench.Benchmarks window-alloc [LEVEL...] [--runs N]
/// </code>
/// Exit 1 when any level allocates (inside the physics library included), or is not won.
/// REPAIRBENCH_DLL names another build of the game to measure.
/// </summary>
internal static class WindowAllocBenchmark
{
    private static string GameDll => Environment.GetEnvironmentVariable("REPAIRBENCH_DLL") is { Length: > 0 } dll ? dll : Path.Combine(AppContext.BaseDirectory, "RepairBench.dll");

    /// <summary>Frames in the complete dialog: 2 s at 60 frames a second.</summary>
    private const int DialogFrames = 120;

    private readonly record struct Measured(long Frames, long Bytes, long LibraryBytes, long WorstBytes, long WorstFrame, int FramesAllocating);

    public static int Run(string[] args)
    {
        int runs = 1;
        var levels = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else levels.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (levels.Count == 0) for (int n = 1; n <= WinningReplays.LevelCount; n++) levels.Add(n);

        var def = GameContent.LoadScene();
        var folder = WinningReplays.DefaultFolder;
        Console.WriteLine($"window-alloc: {GameDll}, {runs} run(s) a level; bytes a frame after the Play frame, to {DialogFrames} frames into the complete dialog");
        Console.WriteLine("level  frames  bytes/frame outside Jitter2  Jitter2 bytes/frame  frames allocating  worst frame (bytes @ frame)");
        bool allZero = true;
        foreach (int level in levels)
        {
            var file = WinningReplays.FileOf(folder, level);
            var (won, dialogFrame) = WinningReplays.Verify(def, level, file);
            if (!won) throw new InvalidOperationException($"level {level}: the replay {file} does not win headless");
            long playFrame = RepairBench.ReplayInput.Load(file).Entries[0].Frame;
            var results = new List<Measured>();
            for (int r = 0; r < runs; r++) results.Add(Play(level, file, playFrame, dialogFrame + DialogFrames));
            var outside = results.Select(x => (double)(x.Bytes - x.LibraryBytes) / x.Frames).ToList();
            var library = results.Select(x => (double)x.LibraryBytes / x.Frames).ToList();
            var worst = results.MaxBy(x => x.WorstBytes);
            double median = Stats.Median(outside);
            if (results.Any(x => x.Bytes != 0)) allZero = false;
            Console.WriteLine($"{level,5}  {results[0].Frames,6}  {median,28:F2}  {Stats.Median(library),19:F2}  {results.Max(x => x.FramesAllocating),17}  {(worst.WorstFrame < 0 ? "none" : $"{worst.WorstBytes} @ {worst.WorstFrame}")}");
        }
        return allZero ? 0 : 1;
    }

    private static Measured Play(int level, string replay, long playFrame, long frames)
    {
        var dir = Directory.CreateTempSubdirectory("rb-window-alloc-").FullName;
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            // Written by hand, not in the store's own layout: a rewrite by the store shows that the win's write landed.
            File.WriteAllText(settings, $"{{\"totallevels\": {level}, \"Tutorial\": 1}}");
            var stats = Path.Combine(dir, "frames.csv");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = dir };
            foreach (var a in new[] { GameDll, "--fps", "60", "--settings", settings, "--replay", replay, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", stats, "--dump-state" })
                start.ArgumentList.Add(a);
            start.Environment["XDG_DATA_HOME"] = dir;
            // Without background collections, which can make the thread's count jump with nothing allocated.
            start.Environment["DOTNET_gcConcurrent"] = "0";
            using var p = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            var err = p.StandardError.ReadToEndAsync();
            string dump = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"level {level}: the game exited with {p.ExitCode}: {err.Result}");
            using (var doc = JsonDocument.Parse(dump))
                if (!doc.RootElement.GetProperty("active").EnumerateArray().Any(a => a.GetString() == "GameCompleteDialouge"))
                    throw new InvalidOperationException($"level {level}: no complete dialog after {frames} frames in the window");
            if (!File.ReadAllText(settings).StartsWith("{\n", StringComparison.Ordinal))
                throw new InvalidOperationException($"level {level}: the win's settings write did not reach {settings}");
            return Read(stats, playFrame);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static Measured Read(string file, long playFrame)
    {
        var lines = File.ReadAllLines(file);
        var head = lines[1].Split(',');
        int frameAt = Array.IndexOf(head, "frame"), bytesAt = Array.IndexOf(head, "alloc_bytes"), libAt = Array.IndexOf(head, "physics_lib_bytes");
        long frames = 0, bytes = 0, library = 0, worst = 0, worstAt = -1;
        int allocating = 0;
        foreach (var line in lines.Skip(2))
        {
            var cells = line.Split(',');
            long frame = long.Parse(cells[frameAt], CultureInfo.InvariantCulture);
            if (frame <= playFrame) continue;
            long b = long.Parse(cells[bytesAt], CultureInfo.InvariantCulture), lib = long.Parse(cells[libAt], CultureInfo.InvariantCulture);
            frames++;
            bytes += b;
            library += lib;
            if (b != 0) allocating++;
            if (b > worst) { worst = b; worstAt = frame; }
        }
        return new Measured(frames, bytes, library, worst, worstAt, allocating);
    }
}
