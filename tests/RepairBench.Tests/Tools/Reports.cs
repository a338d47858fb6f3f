using RepairBench.Engine.Diagnostics;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Tools;

/// <summary>
/// Level results as a scene without a game controller or chances counter shows them: each report
/// that had nowhere to go is one error line naming it. The tests build such scenes on purpose, so
/// they count exactly the reports a behaviour made, whichever controller and counter are built.
/// </summary>
internal static class Reports
{
    public static int Completions(TestWorld world) => Count(world, "to take gameComplete");
    public static int Failures(TestWorld world) => Count(world, "to take GameFail");
    public static int Misses(TestWorld world) => Count(world, "to take a miss");

    /// <summary>Info lines only, in order: what the behaviours say, without the report lines.</summary>
    public static List<string> Infos(TestWorld world) =>
        world.Log.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();

    private static int Count(TestWorld world, string suffix) =>
        world.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.EndsWith(suffix, StringComparison.Ordinal));
}
