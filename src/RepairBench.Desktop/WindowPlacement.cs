using Rectangle = System.Drawing.Rectangle;
using Point = System.Drawing.Point;
using System.Globalization;
using Raylib_cs;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Json;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Settings;

namespace RepairBench.Desktop;

/// <summary>
/// Where the window was and how big, and whether it was full screen, kept between runs in a
/// small JSON file of its own beside the settings store, replaced atomically on every write.
/// The size and place are those of the window as it was last seen windowed, so leaving full
/// screen next time comes back to them.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";
    // A window smaller than this is never restored: it would be hard to find and grab.
    public const int MinWidth = 320;
    public const int MinHeight = 240;

    /// <summary>The file beside the settings file at <paramref name="settingsFile"/>.</summary>
    public static string FileBeside(string settingsFile) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsFile))!, FileName);

    /// <summary>The placement in <paramref name="path"/>; null when there is none or it cannot be used (one line logged, the file is replaced at the next write).</summary>
    public static WindowPlacement? Load(string path, DebugLog log)
    {
        switch (FileKinds.Of(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Regular: break;
            default:
                log.Error($"window placement file {path} is not a regular file; the window opens at its default place");
                return null;
        }
        try
        {
            var o = JsonParser.Parse(File.ReadAllBytes(path), path);
            if (o.Kind != JsonKind.Object) throw new FormatException("not a JSON object");
            int Int(string name) => o.Get(name) is { } v && v.TryGetInt32(out int i) ? i : throw new FormatException($"\"{name}\" is not a whole number");
            bool full = o.Get("fullscreen") is { Kind: JsonKind.Bool } f ? f.BoolValue : throw new FormatException("\"fullscreen\" is not true or false");
            var p = new WindowPlacement(Int("x"), Int("y"), Int("width"), Int("height"), full);
            if (p.Width < 1 || p.Height < 1) throw new FormatException("the size is not positive");
            return p;
        }
        catch (JsonParseException e)
        {
            log.Error($"window placement file {path} is unusable (line {e.Line}: {e.Reason}); the window opens at its default place");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log.Error($"window placement file {path} is unusable ({e.Message}); the window opens at its default place");
            return null;
        }
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\n  \"x\": {X},\n  \"y\": {Y},\n  \"width\": {Width},\n  \"height\": {Height},\n  \"fullscreen\": {(FullScreen ? "true" : "false")}\n}}\n");

    public void Save(string path, DebugLog log)
    {
        try
        {
            if (AtomicFile.WriteAllText(path, ToJson()) is { } failure) log.Error($"window placement folder of {path} could not be flushed: {failure}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"window placement file {path} could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// This placement made to fit the monitors there are now: no larger than the monitor it is
    /// on, no smaller than the minimum, and moved fully onto that monitor (the one holding its
    /// centre, else the first) so a monitor unplugged since never hides the window.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<Rectangle> monitors)
    {
        if (monitors.Count == 0) return this;
        var centre = new Point(X + Width / 2, Y + Height / 2);
        var m = monitors[0];
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].Contains(centre)) { m = monitors[i]; break; }
        int w = Math.Clamp(Width, Math.Min(MinWidth, m.Width), m.Width);
        int h = Math.Clamp(Height, Math.Min(MinHeight, m.Height), m.Height);
        int x = Math.Clamp(X, m.Left, m.Right - w);
        int y = Math.Clamp(Y, m.Top, m.Bottom - h);
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}

/// <summary>Reads and restores the raylib window's placement.</summary>
internal static class WindowPlacer
{
    public static List<Rectangle> Monitors()
    {
        var list = new List<Rectangle>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new Rectangle((int)p.X, (int)p.Y, w, h));
        }
        return list;
    }

    public static bool FullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window as it is now, windowed (while full screen, the caller keeps the last windowed one).</summary>
    public static WindowPlacement Windowed()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Puts the window where <paramref name="saved"/> says, fitted to the monitors; returns its windowed placement.</summary>
    public static WindowPlacement Restore(WindowPlacement saved)
    {
        var p = saved.FitTo(Monitors());
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        if (p.FullScreen) Raylib.ToggleBorderlessWindowed();
        return p with { FullScreen = false };
    }
}
