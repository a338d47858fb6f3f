using System.Drawing;
using RepairBench.Desktop;
using RepairBench.Engine.Diagnostics;

namespace RepairBench.Tests.Desktop;

/// <summary>The window's remembered size, place and full-screen state: its file and how it is fitted to the monitors.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void It_is_kept_beside_the_settings_file_and_reads_back_as_written()
    {
        var path = WindowPlacement.FileBeside(Path.Combine(_dir, "store", "settings.json"));
        Assert.Equal(Path.Combine(_dir, "store", "window.json"), path);
        var log = new DebugLog();
        var placed = new WindowPlacement(-40, 25, 1024, 600, FullScreen: true);
        placed.Save(path, log);

        Assert.Equal(placed, WindowPlacement.Load(path, log));
        Assert.Equal(["window.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Empty(log.Lines);
        // The settings store's own keys are not touched: the file is the window's alone.
        Assert.False(File.Exists(Path.Combine(_dir, "store", "settings.json")));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"x": 1, "y": 2, "width": 800, "fullscreen": false}""")]
    [InlineData("""{"x": 1, "y": 2, "width": 800, "height": 600, "fullscreen": "yes"}""")]
    [InlineData("""{"x": 1, "y": 2, "width": 0, "height": 600, "fullscreen": false}""")]
    [InlineData("""{"x": 1.5, "y": 2, "width": 800, "height": 600, "fullscreen": false}""")]
    [InlineData("""{"x": 1e2, "y": 2, "width": 800, "height": 600, "fullscreen": false}""")]
    [InlineData("""{"x": 1, "x": 2, "y": 2, "width": 800, "height": 600, "fullscreen": false}""")]
    public void An_unusable_file_gives_the_default_place_with_one_error_line(string text)
    {
        var path = Path.Combine(_dir, "window.json");
        File.WriteAllText(path, text);
        var log = new DebugLog();
        Assert.Null(WindowPlacement.Load(path, log));
        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line.Text);
    }

    [Fact]
    public void No_file_is_no_placement_and_no_error()
    {
        var log = new DebugLog();
        Assert.Null(WindowPlacement.Load(Path.Combine(_dir, "window.json"), log));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<WindowPlacement, WindowPlacement> Fits() => new()
    {
        // On the first monitor and within it: kept as it was.
        { new(100, 50, 800, 500, false), new(100, 50, 800, 500, false) },
        // On the second monitor, left of the first: kept there.
        { new(-1500, 100, 1280, 720, true), new(-1500, 100, 1280, 720, true) },
        // Larger than its monitor: shrunk to it and put at its corner.
        { new(0, 0, 2560, 1440, false), new(0, 0, 1920, 1080, false) },
        // Half off the right edge: moved in.
        { new(1500, 900, 800, 500, false), new(1120, 580, 800, 500, false) },
        // On a monitor that has gone: brought onto the first.
        { new(4000, 200, 800, 500, false), new(1120, 200, 800, 500, false) },
        // Too small to grab: grown to the minimum.
        { new(10, 10, 50, 20, false), new(10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void It_is_fitted_onto_a_monitor_there_is(WindowPlacement saved, WindowPlacement fitted)
    {
        Rectangle[] monitors = [new(0, 0, 1920, 1080), new(-1600, 0, 1600, 900)];
        Assert.Equal(fitted, saved.FitTo(monitors));
    }
}
