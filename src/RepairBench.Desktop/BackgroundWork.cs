namespace RepairBench.Desktop;

/// <summary>
/// Start-up work done beside the window's thread, one job after another on a single thread of
/// its own. Starting a thread holds up the one that starts it until the new one runs, and the
/// thread pool's first use sets the pool up on the thread that asks: with the cores busy opening
/// the window and reading the scene, a task apiece cost the window's thread several
/// milliseconds before it could open the window.
/// </summary>
internal sealed class BackgroundWork(string name)
{
    private readonly List<Action> _jobs = [];

    /// <summary>Queues <paramref name="job"/>; its result, or what it threw, comes through the task once <see cref="Start"/> has run it.</summary>
    public Task<T> Add<T>(Func<T> job) where T : class
    {
        // A result of a reference type keeps the task's code the runtime's shared, precompiled one.
        var done = new TaskCompletionSource<T>();
        _jobs.Add(() =>
        {
            try { done.SetResult(job()); }
            catch (Exception e) { done.SetException(e); }
        });
        return done.Task;
    }

    /// <summary>Runs the queued jobs, in order, on a new background thread.</summary>
    public void Start()
    {
        var jobs = _jobs.ToArray();
        _jobs.Clear();
        new Thread(() =>
        {
            foreach (var job in jobs) job();
        })
        { Name = name, IsBackground = true }.Start();
    }
}
