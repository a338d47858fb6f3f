using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RepairBench.Desktop;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Settings;
using RepairBench.Engine.Ui;
using RepairBench.Game;
using Image = RepairBench.Engine.Ui.Image;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Benchmarks;

/// <summary>
/// Figures of the desktop window, on a real display (Xvfb will do):
/// <code>
///   RepairBench.Benchmarks window [scene-file] [frames]
/// </code>
/// <list type="number">
/// <item>frame time of the scene in the game's window (the loop's frame, drawing and presenting,
/// with no frame cap) against a bare raylib loop that draws the same meshes with raylib's stock
/// shader and the same labels and panels with raylib's own font and rectangles: what lighting,
/// shadows and the UI's looks cost;</item>
/// <item>start-up to the first presented frame: the game with --frames 1 against a bare raylib
/// window, each as a fresh process, the median of several runs.</item>
/// </list>
/// </summary>
internal static class WindowBenchmark
{
    /// <summary>The argument that makes this program a bare window that presents one frame and exits.</summary>
    public const string BareWindowArgument = "bare-window";

    private readonly record struct Drawn(MeshKind Mesh, Matrix4x4 Model, RlColor Color);
    private readonly record struct Panel(Rectangle Rect, RlColor Color, string? Text, float Size);

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == BareWindowArgument) return BareWindow();
        if (!DisplayProbe.CanOpen(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return 1;
        }
        string? sceneFile = args.Length > 0 ? args[0] : null;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;

        var (game, drawn, panels, sceneName) = GameFrames(sceneFile, frames);
        var bare = BareFrames(drawn, panels, frames);
        Console.WriteLine($"scene                          {sceneName}: {drawn.Count} meshes, {panels.Count} UI elements");
        Console.WriteLine($"frame, game window             {Format(game)}");
        Console.WriteLine($"frame, bare raylib loop        {Format(bare)}");

        var gameStart = StartUp(GameCommand(sceneFile));
        var bareStart = StartUp(SelfCommand());
        Console.WriteLine($"start-up to first frame, game  {gameStart:F0} ms (median of 5)");
        Console.WriteLine($"start-up to first frame, bare  {bareStart:F0} ms (median of 5)");
        return 0;
    }

    private static string Format(double[] ms)
    {
        Array.Sort(ms);
        double mean = ms.Average();
        return string.Create(CultureInfo.InvariantCulture, $"mean {mean:F2} ms, median {ms[ms.Length / 2]:F2} ms, 95th percentile {ms[(int)(ms.Length * 0.95)]:F2} ms");
    }

    private static (double[] Frames, List<Drawn> Drawn, List<Panel> Panels, string Scene) GameFrames(string? sceneFile, int frames)
    {
        var def = GameContent.LoadScene(sceneFile);
        var log = new DebugLog();
        var window = DesktopFrontEnd.Open(def.ContentRoot, log, TextWriter.Null, out var error)
            ?? throw new InvalidOperationException(error);
        try
        {
            // No cap: the figure is what a frame costs, not the display's rate.
            Raylib.SetTargetFPS(0);
            var loop = new GameLoop(def, new LoopServices
            {
                Clock = new FixedStepClock(1f / 60),
                Input = window.Input,
                Screen = window.Screen,
                Audio = window.Audio,
                Log = log,
                Settings = SettingsStore.InMemory(),
                Capture = window.Capture,
                UriOpener = window.UriOpener,
                Application = window,
            });
            for (int i = 0; i < 60; i++) Frame(window, loop);
            var times = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Frame(window, loop);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            var (drawn, panels) = Snapshot(loop.Scene, window.Screen);
            return (times, drawn, panels, def.SceneName);
        }
        finally
        {
            window.Dispose();
        }
    }

    private static void Frame(DesktopFrontEnd window, GameLoop loop)
    {
        window.BeginFrame();
        loop.RunFrame();
        window.Present(loop);
    }

    // What the scene shows, as plain data for the bare loop.
    private static (List<Drawn>, List<Panel>) Snapshot(GameScene scene, IScreen screen)
    {
        var drawn = new List<Drawn>();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r is null || !r.IsActiveAndEnabled) continue;
            var c = r.Material.Color;
            drawn.Add(new Drawn(r.Mesh, Matrix4x4.Transpose(r.Transform.LocalToWorld), new RlColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255))));
        }
        var panels = new List<Panel>();
        var all = scene.All;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not UiRect rect || !rect.Object.ActiveInHierarchy) continue;
            var s = UiLayout.ScreenRect(rect, screen);
            var box = new Rectangle(s.X, s.Y, s.Width, s.Height);
            var o = rect.Object;
            if (o.GetComponent<Image>() is { IsActiveAndEnabled: true } img)
                panels.Add(new Panel(box, new RlColor((byte)(img.Color.R * 255), (byte)(img.Color.G * 255), (byte)(img.Color.B * 255), (byte)(img.Color.A * 255)), null, 0));
            if (o.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } label)
                panels.Add(new Panel(box, RlColor.White, label.Text, label.FontSize * UiLayout.Scale(screen)));
        }
        return (drawn, panels);
    }

    private static double[] BareFrames(List<Drawn> drawn, List<Panel> panels, int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(DesktopFrontEnd.DefaultWidth, DesktopFrontEnd.DefaultHeight, "bare");
        Raylib.SetTargetFPS(0);
        var models = new Dictionary<MeshKind, Model>
        {
            [MeshKind.Box] = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(1, 1, 1)),
            [MeshKind.Cylinder] = Raylib.LoadModelFromMesh(Raylib.GenMeshCylinder(0.5f, 1, 36)),
            [MeshKind.Sphere] = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.5f, 20, 32)),
            [MeshKind.Plane] = Raylib.LoadModelFromMesh(Raylib.GenMeshPlane(1, 1, 1, 1)),
            [MeshKind.Capsule] = Raylib.LoadModelFromMesh(Raylib.GenMeshSphere(0.5f, 20, 32)),
            [MeshKind.Cone] = Raylib.LoadModelFromMesh(Raylib.GenMeshCone(0.5f, 1, 36)),
            [MeshKind.Torus] = Raylib.LoadModelFromMesh(Raylib.GenMeshTorus(0.36f, 1f / 1.36f, 36, 18)),
        };
        var camera = new Camera3D(new Vector3(0, 9, 6), Vector3.Zero, Vector3.UnitY, 50, CameraProjection.Perspective);
        var times = new double[frames];
        try
        {
            for (int i = -60; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(RlColor.SkyBlue);
                Raylib.BeginMode3D(camera);
                foreach (var d in drawn)
                {
                    var model = models[d.Mesh];
                    model.Transform = d.Model;
                    Raylib.DrawModel(model, Vector3.Zero, 1f, d.Color);
                }
                Raylib.EndMode3D();
                foreach (var p in panels)
                {
                    if (p.Text is null) Raylib.DrawRectangleRec(p.Rect, p.Color);
                    else Raylib.DrawText(p.Text, (int)p.Rect.X, (int)(p.Rect.Y + (p.Rect.Height - p.Size) / 2), (int)p.Size, p.Color);
                }
                Raylib.EndDrawing();
                if (i >= 0) times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        finally
        {
            foreach (var m in models.Values) Raylib.UnloadModel(m);
            Raylib.CloseWindow();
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

    private static ProcessStartInfo GameCommand(string? sceneFile)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RepairBench.dll"));
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("1");
        start.ArgumentList.Add("--settings");
        start.ArgumentList.Add(Path.Combine(Path.GetTempPath(), "repair-bench-window-benchmark.json"));
        if (sceneFile is not null)
        {
            start.ArgumentList.Add("--scene");
            start.ArgumentList.Add(sceneFile);
        }
        return start;
    }

    private static ProcessStartInfo SelfCommand()
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(WindowBenchmark).Assembly.Location);
        start.ArgumentList.Add("window");
        start.ArgumentList.Add(BareWindowArgument);
        return start;
    }

    // Process start to exit: one frame presented, then a prompt shutdown in both cases.
    private static double StartUp(ProcessStartInfo command)
    {
        var runs = new double[5];
        for (int i = 0; i < runs.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            using var p = Process.Start(command) ?? throw new InvalidOperationException($"{command.FileName} did not start");
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            runs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command.ArgumentList)} exited with {p.ExitCode}");
        }
        Array.Sort(runs);
        return runs[runs.Length / 2];
    }
}
