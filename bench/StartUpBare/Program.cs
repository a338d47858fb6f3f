using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// "hello": prints one line and exits. "bare-window": opens a raylib window of the game's
// default size, presents one cleared frame and prints the time from process start to then,
// as the benchmark's own bare window does (WindowBenchmark.BareWindow).
if (args is ["hello"])
{
    Console.WriteLine("hello");
    return 0;
}
if (args is not ["bare-window"])
{
    Console.Error.WriteLine("usage: StartUpBare hello | bare-window");
    return 2;
}
Raylib.SetTraceLogLevel(TraceLogLevel.None);
// The game's default window (DesktopFrontEnd.DefaultWidth and DefaultHeight).
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup,{(long)since.TotalMicroseconds}"));
Raylib.CloseWindow();
return 0;
