using System.Runtime.ExceptionServices;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Game;

namespace RepairBench;

/// <summary>
/// What a run needs from its content before anything is opened or written: the scene parsed,
/// the loop built on it (every reference, and the game's own scene contract, is checked on that
/// build, which is the one that runs) and the replay checked against it.
/// </summary>
internal sealed record PreparedRun(SceneDefinition Scene, GameLoop Loop, ReplayInput? Replay)
{
    /// <summary>Prepares the run, or returns null with the line that says why its input is bad.</summary>
    public static PreparedRun? Prepare(Options options, out string? error)
    {
        error = null;
        // Here, off the window's thread while it opens; headless, before the first frame. It costs
        // a headless start about 18 ms, so a run that cannot play does without: headless with no
        // input never leaves the menu.
        if (!options.CheckScene && (!options.Headless || options.Replay is not null || options.Autoplay)) ConsoleWarmUp.Run();
        try
        {
            var scene = GameContent.LoadScene(options.Scene, options.Content);
            // Built on stand-ins; the run gives the loop its real services before the first frame.
            var loop = new GameLoop(scene, new LoopServices { Clock = new FixedStepClock(0), Log = new DebugLog() });
            ReplayInput? replay = null;
            if (options.Replay is not null)
            {
                replay = ReplayInput.Load(options.Replay);
                replay.CheckTargets(loop.Scene);
            }
            return new PreparedRun(scene, loop, replay);
        }
        catch (SceneLoadException e)
        {
            error = $"scene error: {e.Message}";
        }
        catch (ReplayException e)
        {
            error = $"replay error: {e.Message}";
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The loader turns what it knows of into scene errors with a file and line; anything
            // else that escapes a check is still bad input, and nothing has been written yet.
            error = $"scene error: {e.GetType().Name}: {e.Message}";
        }
        return null;
    }

    /// <summary>Starts <see cref="Prepare"/> on a thread of its own, so that the caller can open the window meanwhile.</summary>
    public static Preparing Start(Options options) => new(options);

    internal sealed class Preparing
    {
        private readonly Thread _thread;
        private PreparedRun? _run;
        private string? _error;
        private ExceptionDispatchInfo? _failure;

        public Preparing(Options options)
        {
            _thread = new Thread(() =>
            {
                try
                {
                    _run = Prepare(options, out _error);
                    if (_run is not null)
                    {
                        MakeShownMeshes(_run.Loop.Scene);
                        // The physics library's first-use code, compiled here rather than on the
                        // game's thread in the menu's first physics step (some 30 ms).
                        PhysicsWorld.RehearseLibrary();
                    }
                }
                catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            })
            { Name = "scene preparation", IsBackground = true };
            _thread.Start();
        }

        // The kit meshes of what the first frame shows, built here while the window is still
        // opening rather than by the window's thread as it draws that frame. The rest wait until
        // that frame is on screen.
        private static void MakeShownMeshes(GameScene scene)
        {
            var renderers = scene.Renderers;
            try
            {
                for (int i = 0; i < renderers.Count; i++)
                    if (renderers[i] is { IsActiveAndEnabled: true } r) _ = r.Kit;
            }
            // A mesh that cannot be built fails again where it always did: when the window draws it.
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }

        /// <summary>Waits for the preparation; what it could not catch is thrown here, on the caller's thread.</summary>
        public PreparedRun? Join(out string? error)
        {
            _thread.Join();
            _failure?.Throw();
            error = _error;
            return _run;
        }
    }
}
