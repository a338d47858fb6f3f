using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Game;
using RepairBench.Game.Flow;

namespace RepairBench;

/// <summary>
/// Live content reload for the window: a change under the content folder (or a request, the
/// window's F5) parses the scene files again and, when they are sound, has the loop rebuild
/// its scene from them at the start of the next frame, with the same settings and services.
/// A broken file leaves the running scene alone and is kept in <see cref="Error"/> (file, line,
/// message) until a sound parse clears it. Headless runs make none of this.
/// </summary>
public sealed class ContentReload : IDisposable
{
    /// <summary>An editor's save comes as several writes; the parse waits until they have been quiet this long.</summary>
    public const double QuietSeconds = 0.2;

    private readonly string _contentRoot;
    private readonly string? _sceneFile;
    private readonly DebugLog _log;
    private FileSystemWatcher? _watcher;
    // Set from the watcher's own thread; read and cleared on the game's.
    private volatile bool _changed;
    private double _dueAt = double.PositiveInfinity;

    public ContentReload(string contentRoot, string? sceneFile, DebugLog log, bool watch)
    {
        _contentRoot = contentRoot;
        _sceneFile = sceneFile;
        _log = log;
        if (watch) Watch();
    }

    /// <summary>
    /// Starts watching the content folder, if it is not watched yet. The window starts it after
    /// its first frame is on screen: setting up the watch over every folder is no part of that frame.
    /// </summary>
    public void Watch()
    {
        if (_watcher is not null) return;
        try
        {
            _watcher = new FileSystemWatcher(_contentRoot) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
            FileSystemEventHandler changed = (_, _) => _changed = true;
            _watcher.Changed += changed;
            _watcher.Created += changed;
            _watcher.Deleted += changed;
            _watcher.Renamed += (_, _) => _changed = true;
            _watcher.Error += (_, e) => _log.Error($"content watch stopped: {e.GetException().Message}; F5 still reloads");
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            _watcher?.Dispose();
            _watcher = null;
            _log.Error($"content folder {_contentRoot} is not watched ({e.Message}); F5 still reloads");
        }
    }

    /// <summary>The broken file's error, shown over the last good scene; null while the content is sound.</summary>
    public string? Error { get; private set; }

    /// <summary>A file changed (as the watcher reports): reload once things are quiet.</summary>
    public void MarkChanged() => _changed = true;

    /// <summary>Reload at the next <see cref="Apply"/>, without waiting (F5).</summary>
    public void RequestNow() => _dueAt = double.NegativeInfinity;

    /// <summary>
    /// Called at the start of each frame with the wall time in seconds. When a reload is due,
    /// parses and checks the scene and hands a sound one to <paramref name="loop"/>; true then.
    /// </summary>
    public bool Apply(GameLoop loop, double now)
    {
        if (_changed)
        {
            _changed = false;
            if (_dueAt != double.NegativeInfinity) _dueAt = now + QuietSeconds;
        }
        if (now < _dueAt) return false;
        _dueAt = double.PositiveInfinity;

        SceneDefinition scene;
        try
        {
            scene = GameContent.LoadScene(_sceneFile, _contentRoot);
            // Built once into a throwaway loop, as at start-up: every reference and the scene's
            // contracts are checked before the running game is touched.
            _ = new GameLoop(scene, new LoopServices { Clock = new FixedStepClock(0), Log = new DebugLog() });
        }
        catch (SceneLoadException e)
        {
            Fail(e.Message);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"{_contentRoot}: {e.Message}");
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else a check throws is a broken file too; the running game must not end for it.
            Fail($"{e.GetType().Name}: {e.Message}");
            return false;
        }
        // A designer changing the level in play sees it again at once, as after Retry, rather
        // than the main menu.
        if (loop.Scene.FindBehaviour<GamePlayScript>() is { GameplayUI.ActiveInHierarchy: true }) GamePlayScript.isNext = true;
        loop.ReplaceScene(scene);
        if (Error is not null) _log.Info("content reloaded: the error is mended");
        else _log.Info("content reloaded");
        Error = null;
        return true;
    }

    private void Fail(string message)
    {
        if (message != Error) _log.Error($"content error: {message}");
        Error = message;
    }

    public void Dispose() => _watcher?.Dispose();
}
