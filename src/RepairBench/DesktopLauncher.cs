using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Settings;

namespace RepairBench;

/// <summary>Runs the game in a desktop window.</summary>
internal static class DesktopLauncher
{
    public static int Run(Options options, SceneDefinition scene, SettingsStore settings, DebugLog log, ReplayInput? replay, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("the desktop window is not available in this build: run with --headless");
        return Program.ExitRuntime;
    }
}
