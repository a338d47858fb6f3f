using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RepairBench.Desktop;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Game;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Benchmarks;

/// <summary>
/// Frame time in the desktop window, on a real display (Xvfb will do), against bare raylib loops
/// drawing a recording of the same frames:
/// <code>
///   RepairBench.Benchmarks window [--runs N] [--pictures] [--looks] [--program FILE ...] [menu|LEVEL ...]     (default: menu 7 16 20, 5 runs)
/// </code>
/// With --program (repeatable), each run also draws the recording in full with the lit meshes'
/// fragment program read from FILE instead of the game's: a change to the program tried on the
/// same frames, beside the game's own (window-SEQUENCE-program-NAME.png with --pictures).
/// With --looks, each run also draws the recording less one look at a time (shadows, the wood
/// and metal grain, backdrop and vignette, the UI): each look's share of the full frame.
/// With --pictures, the last frame of the recorded play and of each bare loop's first run is
/// saved in the window's capture folder (window-SEQUENCE-game.png, -full.png, -first.png, -plain.png), to
/// see that the bare loop draws what the game drew.
/// Each sequence (the main menu left alone, or a level played by its winning replay to the win and
/// two seconds into the complete dialog) is played once in the window while its drawing is
/// recorded (<see cref="DrawRecording"/>); then, run after run, the game plays it again and the
/// bare loop draws the recording three times: with the same passes as the game ("full": shadow map,
/// backdrop, lit meshes, particles, UI quads and TTF text, the game's meshes, fonts and
/// textures), the same with the backdrop in a full-screen pass of its own before the view
/// ("first": how the game drew it before the backdrop moved into the vignette's pass), and the
/// scene alone ("plain": the meshes on a cleared screen, diffuse light only).
/// Every frame is timed from its start to after presenting, with no frame cap. The game copies its
/// kept view on frames whose view did not change (REPAIRBENCH_KEEP_VIEW=0 draws it every frame);
/// the bare loops draw every frame in full. game / full is
/// what the game adds to the drawing; game / plain is what its looks cost besides.
/// </summary>
internal static class WindowBenchmark
{
    /// <summary>The argument that makes this program a bare window that presents one frame and exits.</summary>
    public const string BareWindowArgument = "bare-window";

    private const int MenuFrames = 600;
    private const int DialogFrames = 120;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == BareWindowArgument) return BareWindow();
        if (!DisplayProbe.CanOpen(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        int runs = 5;
        bool pictures = false, looks = false;
        var sequences = new List<int>();
        var programs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--pictures") pictures = true;
            else if (args[i] == "--looks") looks = true;
            else if (args[i] == "--program" && i + 1 < args.Length) programs.Add(args[++i]);
            else if (args[i] == "menu") sequences.Add(0);
            else sequences.Add(int.Parse(args[i], CultureInfo.InvariantCulture));
        }
        if (sequences.Count == 0) sequences.AddRange([0, 7, 16, 20]);

        var def = GameContent.LoadScene();
        var log = new DebugLog();
        var window = DesktopFrontEnd.Open(def.ContentRoot, log, TextWriter.Null, out var error)
            ?? throw new InvalidOperationException(error);
        try
        {
            // No cap: the figure is what a frame costs, not the display's rate.
            Raylib.SetTargetFPS(0);
            using var bare = new BareLoop();
            var tries = new List<(string Name, BareLoop Loop)>();
            foreach (var file in programs) tries.Add((Path.GetFileNameWithoutExtension(file), new BareLoop(File.ReadAllText(file))));
            Console.WriteLine($"{runs} runs; each: mean ms a frame, presenting included: game; bare loops drawing its recording: full (the same passes), first (the same, backdrop in a pass of its own first), plain (the scene alone)");
            try
            {
                foreach (int level in sequences) Measure(window, bare, tries, def, log, level, runs, pictures, looks);
            }
            finally
            {
                foreach (var t in tries) t.Loop.Dispose();
            }
        }
        finally
        {
            window.Dispose();
        }
        return 0;
    }

    private static readonly BareLoop.Pass[] Looks = [BareLoop.Pass.WithoutShadows, BareLoop.Pass.WithoutGrain, BareLoop.Pass.WithoutBackdrop, BareLoop.Pass.WithoutUi];

    private static void Measure(DesktopFrontEnd window, BareLoop bare, List<(string Name, BareLoop Loop)> tries, SceneDefinition def, DebugLog log, int level, int runs, bool pictures, bool looks)
    {
        var name = level == 0 ? "menu" : $"level {level}";
        string? Picture(string pass) => pictures ? $"window-{(level == 0 ? "menu" : $"level{level:00}")}-{pass}.png" : null;
        string? replay = level == 0 ? null : WinningReplays.FileOf(WinningReplays.DefaultFolder, level);
        int frames = MenuFrames;
        if (replay is not null)
        {
            var (won, at) = WinningReplays.Verify(def, level, replay);
            if (!won) throw new InvalidOperationException($"level {level}: its replay does not win");
            frames = (int)at + DialogFrames;
        }
        var recording = new DrawRecording();
        DrawRecording.Current = recording;
        var view = window.SceneView;
        view.ResetViewCounts();
        int layered = view.LayerFrames, built = view.LayerBuilds;
        window.ResetUiCounts();
        int framesCopied = window.FramesCopied;
        try
        {
            Play(window, def, log, level, replay, frames, recording);
            if (Picture("game") is { } file) Raylib.TakeScreenshot(file);
        }
        finally
        {
            DrawRecording.Current = null;
        }
        var invariant = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(invariant, $"{name}: the view the same as the last one drawn on {view.ViewsSame} of {view.ViewFrames} frames; opaque draws the same as the last drawn view's at their place: {view.OpaqueInPlace} of {view.OpaqueDraws} ({(double)view.OpaqueInPlace / Math.Max(1, view.OpaqueDraws):P0}); drawn over the kept layer of its still draws on {view.LayerFrames - layered} frames ({view.LayerBuilds - built} of them made it)"));
        Console.WriteLine(string.Create(invariant, $"{name}: the UI the same as the last one drawn on {window.UisSame} of {window.UiFrames} frames; the whole frame copied from the kept one on {window.FramesCopied - framesCopied}"));

        var game = new double[runs];
        var full = new double[runs];
        var first = new double[runs];
        var plain = new double[runs];
        var without = new double[Looks.Length, runs];
        var tried = new double[tries.Count, runs];
        for (int r = 0; r < runs; r++)
        {
            if (looks)
                for (int k = 0; k < Looks.Length; k++) without[k, r] = bare.Run(recording, Looks[k]).Average();
            for (int k = 0; k < tries.Count; k++)
                tried[k, r] = tries[k].Loop.Run(recording, BareLoop.Pass.Full, r == 0 ? Picture("program-" + tries[k].Name) : null).Average();
            game[r] = Play(window, def, log, level, replay, frames, null).Average();
            full[r] = bare.Run(recording, BareLoop.Pass.Full, r == 0 ? Picture("full") : null).Average();
            first[r] = bare.Run(recording, BareLoop.Pass.BackdropFirst, r == 0 ? Picture("first") : null).Average();
            plain[r] = bare.Run(recording, BareLoop.Pass.Plain, r == 0 ? Picture("plain") : null).Average();
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"{name}, {frames} frames");
        Console.WriteLine("  game   " + string.Join("  ", game.Select(x => x.ToString("F2", inv))));
        Console.WriteLine("  full   " + string.Join("  ", full.Select(x => x.ToString("F2", inv))));
        Console.WriteLine("  first  " + string.Join("  ", first.Select(x => x.ToString("F2", inv))));
        Console.WriteLine("  plain  " + string.Join("  ", plain.Select(x => x.ToString("F2", inv))));
        Console.WriteLine("  first / full  " + string.Join("  ", first.Select((x, i) => (x / full[i]).ToString("F3", inv))));
        Console.WriteLine("  game / full   " + string.Join("  ", game.Select((x, i) => (x / full[i]).ToString("F3", inv))));
        Console.WriteLine("  game / plain  " + string.Join("  ", game.Select((x, i) => (x / plain[i]).ToString("F3", inv))));
        if (looks)
            for (int k = 0; k < Looks.Length; k++)
            {
                var saved = new double[runs];
                for (int r = 0; r < runs; r++) saved[r] = 1 - without[k, r] / full[r];
                Console.WriteLine(string.Create(inv, $"  {Looks[k],-16} {Stats.Median(Enumerable.Range(0, runs).Select(r => without[k, r])):F2} ms, the look's share of full: {Stats.Median(saved):P0} ({string.Join(" ", saved.Select(x => x.ToString("P0", inv)))})"));
            }
        for (int k = 0; k < tries.Count; k++)
        {
            var ms = Enumerable.Range(0, runs).Select(r => tried[k, r]).ToArray();
            Console.WriteLine(string.Create(inv, $"  program {tries[k].Name}: {string.Join("  ", ms.Select(x => x.ToString("F2", inv)))}; median {Stats.Median(ms):F2} ms, / full {Stats.Median(ms.Select((x, r) => x / full[r])):F3}"));
        }
        Console.WriteLine(string.Create(inv, $"  medians: game {Stats.Median(game):F2} ms, full {Stats.Median(full):F2} ms, first {Stats.Median(first):F2} ms, plain {Stats.Median(plain):F2} ms; game / full {Stats.Median(game.Select((x, i) => x / full[i])):F3}, game / plain {Stats.Median(game.Select((x, i) => x / plain[i])):F3}, first / full {Stats.Median(first.Select((x, i) => x / full[i])):F3}"));
    }

    // One play of the sequence in the window; milliseconds a frame, from the frame's start to after presenting.
    private static double[] Play(DesktopFrontEnd window, SceneDefinition def, DebugLog log, int level, string? replay, int frames, DrawRecording? recording)
    {
        var loop = WindowShots.NewLoop(window, def, log, level == 0 ? 1 : level, replay);
        window.SceneView.ForgetShadowMap();
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            window.BeginFrame(gameInput: false);
            loop.RunFrame();
            window.Present(loop);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            recording?.EndFrame();
        }
        return times;
    }

    // Prints, as the game's --frame-stats does, the microseconds from process start to its first presented frame.
    private static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(DesktopFrontEnd.DefaultWidth, DesktopFrontEnd.DefaultHeight, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.SkyBlue);
        Raylib.EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup,{(long)since.TotalMicroseconds}"));
        Raylib.CloseWindow();
        return 0;
    }
}
