namespace RepairBench.Autoplay;

/// <summary>The built-in player as the executable's options set it up, and its report at the end.</summary>
internal static class AutoplayRun
{
    /// <summary>In the window the player waits a moment before each move, so that a watcher can follow it.</summary>
    public const int WindowThinkFrames = 20;

    public static AutoPlayer? Create(Options options, bool window) =>
        options.Autoplay ? new AutoPlayer(options.AutoplayLevels, window ? WindowThinkFrames : 1) : null;

    /// <summary>
    /// One line per level played. With a state dump the dump keeps standard output to itself and
    /// the report goes to standard error.
    /// </summary>
    public static void Report(Options options, AutoPlayer? player, TextWriter stdout, TextWriter stderr)
    {
        if (player is null || !options.AutoplayReport) return;
        var to = options.DumpState ? stderr : stdout;
        foreach (var r in player.Results) to.WriteLine(r.Line);
        to.WriteLine($"autoplay: {player.Won} of {player.Results.Count} levels played won");
    }
}
