using System.Diagnostics;
using System.Globalization;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Game;

namespace RepairBench.Benchmarks;

/// <summary>
/// Start-up, each figure from fresh processes, the kinds interleaved run by run so that the
/// machine's load falls on all of them alike:
/// <list type="bullet">
/// <item>process start to the first presented frame: the game's window (its --frame-stats
/// start-up line) against a bare raylib window that presents one cleared frame (the same
/// measure, printed by itself);</item>
/// <item>process start to exit: the game with --headless --frames 1 against a program that
/// prints one line and exits (this benchmark's own "hello", on the same runtime).</item>
/// <item>the game scene's first parse and first build in a fresh process (cold code), each
/// timed on its own.</item>
/// </list>
/// The bare window and hello world are this benchmark's own code, built the way the game is
/// (a Release build is ReadyToRun for both), and run the same way: a fresh <c>dotnet</c> process.
/// <c>dotnet run -c Release --project bench/RepairBench.Benchmarks -- startup [runs]</c> (a display is needed for the window figures;
/// REPAIRBENCH_DLL names another build of the game to measure).
/// <para>
/// <c>--native GAME --native-bare BARE</c> adds the native executable of the game (a publish with
/// -p:NativeAot=true) beside them, and two native yardsticks built the same way (bench/StartUpBare
/// published: its hello world and bare raylib window), all interleaved with the rest: the native
/// game against the yardsticks above (what the targets name) and against the native ones (like with like).
/// </para>
/// </summary>
internal static class StartUpBenchmark
{
    public const string HelloArgument = "hello";
    public const string ColdParseArgument = "cold-parse";

    /// <summary>The game measured: the one built beside this benchmark, or another build (REPAIRBENCH_DLL), such as a ReadyToRun one.</summary>
    private static string GameDll => Environment.GetEnvironmentVariable("REPAIRBENCH_DLL") is { Length: > 0 } dll ? dll : Path.Combine(AppContext.BaseDirectory, "RepairBench.dll");

    public static int Run(string[] args)
    {
        int runs = 7;
        string? nativeGame = null, nativeBare = null;
        for (int a = 0; a < args.Length; a++)
        {
            if (args[a] == "--native" && a + 1 < args.Length) nativeGame = Path.GetFullPath(args[++a]);
            else if (args[a] == "--native-bare" && a + 1 < args.Length) nativeBare = Path.GetFullPath(args[++a]);
            else runs = int.Parse(args[a], CultureInfo.InvariantCulture);
        }
        if ((nativeGame is null) != (nativeBare is null)) throw new ArgumentException("--native and --native-bare go together");
        bool native = nativeGame is not null;
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        var dir = Directory.CreateTempSubdirectory("rb-startup-").FullName;
        try
        {
            var game = new List<double>();
            var bare = new List<double>();
            var headless = new List<double>();
            var hello = new List<double>();
            var parse = new List<double>();
            var build = new List<double>();
            var nGame = new List<double>();
            var nBare = new List<double>();
            var nHeadless = new List<double>();
            var nHello = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                if (window)
                {
                    var stats = Path.Combine(dir, "frames.csv");
                    Exited(Game(dir, "--frames", "1", "--frame-stats", stats));
                    game.Add(StartupLine(File.ReadLines(stats).First()));
                    bare.Add(StartupLine(Exited(Self("window", WindowBenchmark.BareWindowArgument)).Trim()));
                    if (native)
                    {
                        Exited(GameRun(dir, nativeGame, "--frames", "1", "--frame-stats", stats));
                        nGame.Add(StartupLine(File.ReadLines(stats).First()));
                        nBare.Add(StartupLine(Exited(Native(nativeBare!, "bare-window")).Trim()));
                    }
                }
                headless.Add(Timed(Game(dir, "--headless", "--frames", "1")));
                hello.Add(Timed(Self(HelloArgument)));
                if (native)
                {
                    nHeadless.Add(Timed(GameRun(dir, nativeGame, "--headless", "--frames", "1")));
                    nHello.Add(Timed(Native(nativeBare!, "hello")));
                }
                var cold = Exited(Self(ColdParseArgument)).Trim().Split(',');
                parse.Add(double.Parse(cold[1], CultureInfo.InvariantCulture) / 1000);
                build.Add(double.Parse(cold[3], CultureInfo.InvariantCulture) / 1000);
            }
            if (window)
            {
                Console.WriteLine($"process start to first presented frame, game window   {Stats.Median(game):F0} ms");
                Console.WriteLine($"process start to first presented frame, bare raylib   {Stats.Median(bare):F0} ms   game / bare {Stats.Median(game) / Stats.Median(bare):F2}");
            }
            Console.WriteLine($"process start to exit, --headless --frames 1          {Stats.Median(headless):F0} ms");
            Console.WriteLine($"process start to exit, hello world                    {Stats.Median(hello):F0} ms   headless / hello {Stats.Median(headless) / Stats.Median(hello):F2}");
            if (native)
            {
                if (window)
                {
                    Console.WriteLine($"process start to first presented frame, native game   {Stats.Median(nGame):F0} ms   native game / bare raylib {Stats.Median(nGame) / Stats.Median(bare):F2}");
                    Console.WriteLine($"process start to first presented frame, native bare   {Stats.Median(nBare):F0} ms   native game / native bare {Stats.Median(nGame) / Stats.Median(nBare):F2}");
                }
                Console.WriteLine($"process start to exit, native --headless --frames 1   {Stats.Median(nHeadless):F0} ms   native headless / hello {Stats.Median(nHeadless) / Stats.Median(hello):F2}");
                Console.WriteLine($"process start to exit, native hello world             {Stats.Median(nHello):F0} ms   native headless / native hello {Stats.Median(nHeadless) / Stats.Median(nHello):F2}");
            }
            Console.WriteLine($"game scene, first parse in a fresh process              {Stats.Median(parse):F1} ms");
            Console.WriteLine($"game scene, first build in a fresh process              {Stats.Median(build):F1} ms");
            Console.WriteLine($"(medians of {runs} runs each, interleaved)");
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>In a fresh process: the game scene's first parse and first build (the loop made on it), in microseconds.</summary>
    public static int ColdParse()
    {
        long start = Stopwatch.GetTimestamp();
        var scene = GameContent.LoadScene();
        long parsed = Stopwatch.GetTimestamp();
        _ = new GameLoop(scene, new LoopServices { Clock = new FixedStepClock(0), Log = new DebugLog() });
        long built = Stopwatch.GetTimestamp();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"parse,{(long)Stopwatch.GetElapsedTime(start, parsed).TotalMicroseconds},build,{(long)Stopwatch.GetElapsedTime(parsed, built).TotalMicroseconds}"));
        return 0;
    }

    private static double StartupLine(string line)
    {
        var parts = line.Split(',');
        if (parts.Length != 2 || parts[0] != "startup") throw new InvalidOperationException($"not a start-up line: {line}");
        return long.Parse(parts[1], CultureInfo.InvariantCulture) / 1000.0;
    }

    private static ProcessStartInfo Game(string dir, params string[] args) => GameRun(dir, null, args);

    /// <summary>The game with a fresh store in <paramref name="dir"/>: the build measured through <c>dotnet</c>, or the native <paramref name="executable"/>.</summary>
    private static ProcessStartInfo GameRun(string dir, string? executable, params string[] args)
    {
        var start = new ProcessStartInfo(executable ?? "dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (executable is null) start.ArgumentList.Add(GameDll);
        start.ArgumentList.Add("--settings");
        start.ArgumentList.Add(Path.Combine(dir, "settings.json"));
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = dir;
        return start;
    }

    private static ProcessStartInfo Self(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(StartUpBenchmark).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    private static ProcessStartInfo Native(string executable, string argument)
    {
        var start = new ProcessStartInfo(executable) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(argument);
        return start;
    }

    private static string Exited(ProcessStartInfo command)
    {
        using var p = Process.Start(command) ?? throw new InvalidOperationException($"{command.FileName} did not start");
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command.ArgumentList)} exited with {p.ExitCode}: {err.Result}");
        return output;
    }

    private static double Timed(ProcessStartInfo command)
    {
        long start = Stopwatch.GetTimestamp();
        Exited(command);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
