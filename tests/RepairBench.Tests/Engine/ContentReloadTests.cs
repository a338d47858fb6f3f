/*
 * Drives ContentReload by hand against a running GameLoop to pin down when an edited scene file
 * replaces the running scene. The constructor copies the scene files into a temporary folder and
 * builds both the reloader and the loop over that copy. Each test then edits the copy, signals the
 * change and calls Apply with times of its own choosing, so the waiting is tested without real
 * delays. Apply returns true when new content was taken, and Error holds the text of a failed
 * load. The tests run a frame after a reload before they read the scene.
 */
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Ui;
using RepairBench.Game;

namespace RepairBench.Tests.Engine;

/// <summary>Live content reload, driven by hand on the demo scene in a copy of the content folder.</summary>
public sealed class ContentReloadTests : IDisposable
{
    private const string Title = "Drag the blue box onto the green slot";
    private readonly string _content = Directory.CreateTempSubdirectory("rb-reload-").FullName;
    private readonly DebugLog _log = new();
    private readonly ContentReload _reload;
    private readonly GameLoop _loop;

    /// <summary>The scene files of the game's content, copied into <paramref name="folder"/> to be edited there.</summary>
    internal static void CopySceneFiles(string folder)
    {
        // Only the scenes' own folders: other tests make scratch folders of their own beside them.
        var files = Directory.GetFiles(Path.Combine(GameContent.Root, "scene"), "*.jsonc", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(GameContent.Root, "demo"), "*.jsonc", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            var to = Path.Combine(folder, Path.GetRelativePath(GameContent.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copying without overwrite throws if the file is already there, so the target folder
            // must not hold these scenes yet.
            File.Copy(file, to);
        }
    }

    public ContentReloadTests()
    {
        CopySceneFiles(_content);
        // Without a watcher the reloader learns of an edit only through MarkChanged or RequestNow,
        // which keeps the tests independent of file system events.
        _reload = new ContentReload(_content, GameContent.DemoSceneFile, _log, watch: false);
        _loop = new GameLoop(GameContent.LoadScene(GameContent.DemoSceneFile, _content), new LoopServices { Clock = new FixedStepClock(1f / 60), Log = _log });
        _loop.RunFrame();
    }

    public void Dispose()
    {
        // The reloader goes first, because the test that calls Watch leaves it watching the folder
        // deleted next.
        _reload.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    private string DemoFile => Path.Combine(_content, GameContent.DemoSceneFile);
    /// <summary>
    /// If the text to replace is not in the file, the file is written back unchanged and the test
    /// fails only at a later assertion.
    /// </summary>
    private void Edit(string from, string to) => File.WriteAllText(DemoFile, File.ReadAllText(DemoFile).Replace(from, to, StringComparison.Ordinal));
    private string TitleText => _loop.Scene.Find("UI/Title")!.GetComponentInChildren<TextLabel>()!.Text;

    [Fact]
    public void A_saved_change_shows_a_broken_one_keeps_the_running_scene_under_its_error_and_a_fix_clears_it()
    {
        Edit(Title, "Box, meet slot");
        _reload.MarkChanged();
        // The first Apply after the mark only starts the wait; 0.3 s later the change counts as
        // quiet and is loaded.
        Assert.False(_reload.Apply(_loop, 0.0));
        Assert.True(_reload.Apply(_loop, 0.3));
        _loop.RunFrame();
        Assert.Equal("Box, meet slot", TitleText);
        Assert.Null(_reload.Error);

        var running = _loop.Scene;
        // Dropping the closing quote leaves the string unterminated, so the file no longer parses.
        Edit("\"Box, meet slot\"", "\"Box, meet slot");
        _reload.MarkChanged();
        Assert.False(_reload.Apply(_loop, 1.0));
        // False means "still waiting" at 1.0 but "tried and failed" at 1.3; only Error tells the
        // two apart.
        Assert.False(_reload.Apply(_loop, 1.3));
        var error = _reload.Error;
        Assert.NotNull(error);
        Assert.StartsWith("demo/demo.jsonc:37: expected ',' or '}'", error);
        long frame = _loop.Frame;
        _loop.RunFrame();
        Assert.Same(running, _loop.Scene);
        Assert.Equal(frame + 1, _loop.Frame);
        Assert.Equal("Box, meet slot", TitleText);

        // The search text has no closing quote because the file has none at this point; the
        // replacement brings both quotes back.
        Edit("\"Box, meet slot", "\"Fixed\"");
        _reload.MarkChanged();
        Assert.False(_reload.Apply(_loop, 2.0));
        Assert.True(_reload.Apply(_loop, 2.3));
        _loop.RunFrame();
        Assert.Null(_reload.Error);
        Assert.NotSame(running, _loop.Scene);
        Assert.Equal("Fixed", TitleText);
        Assert.Equal(["content reloaded", "error: content error: " + error, "content reloaded: the error is mended"],
            _log.Lines.Where(l => l.Text.StartsWith("content", StringComparison.Ordinal)).Select(l => (l.Level == LogLevel.Error ? "error: " : "") + l.Text));
    }

    [Theory]
    // Changes keep coming: nothing until they have been quiet for a while.
    [InlineData(new[] { 0.0, 0.1, 0.25 }, 0.4, false)]
    [InlineData(new[] { 0.0, 0.1, 0.25 }, 0.46, true)]
    [InlineData(new double[0], 5.0, false)]
    public void A_reload_waits_until_the_changes_are_quiet(double[] changes, double at, bool reloaded)
    {
        bool any = false;
        foreach (var t in changes)
        {
            // The gaps of 0.1 and 0.15 s are too short to reload. After the last change at 0.25,
            // asking at 0.4 (0.15 s later) is still too early and 0.46 (0.21 s later) is enough.
            _reload.MarkChanged();
            any |= _reload.Apply(_loop, t);
        }
        Assert.False(any);
        Assert.Equal(reloaded, _reload.Apply(_loop, at));
    }

    [Fact]
    public void F5_reloads_at_once_and_a_reference_to_nothing_is_reported_with_its_file()
    {
        Edit("\"Text\": \"" + Title + "\"", "\"Text\": \"" + Title + "\", \"Font\": \"../NoSuchThing\"");
        _reload.RequestNow();
        Assert.False(_reload.Apply(_loop, 0.0));
        Assert.StartsWith("demo/demo.jsonc:37: ", _reload.Error);
    }

    [Fact]
    public void A_watch_started_later_reloads_on_a_saved_change()
    {
        // Not watched yet: a save goes unnoticed.
        Edit(Title, "Box, meet slot");
        Assert.False(_reload.Apply(_loop, 0.0));
        Assert.False(_reload.Apply(_loop, 1.0));

        _reload.Watch();
        // The second call checks that asking to watch twice does no harm.
        _reload.Watch();
        Edit("Box, meet slot", "Slot, meet box");
        // The watcher reports from its own thread; the reload comes once the change is quiet.
        double now = 2.0;
        // The time given to Apply is invented and grows by half a second a pass, enough to make a
        // change quiet by the next one. The stopwatch only limits the real wait; if it runs out,
        // the title assertion fails.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(10); now += 0.5)
        {
            if (_reload.Apply(_loop, now)) break;
            Thread.Sleep(20);
        }
        _loop.RunFrame();
        Assert.Equal("Slot, meet box", TitleText);
    }
}
