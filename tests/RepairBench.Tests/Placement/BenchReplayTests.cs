/*
 * Runs the program in-process through Program.Run, with a settings file that picks the level and a
 * replay file of drags, then checks the JSON state it prints. Run writes both files into a
 * temporary directory, requires exit code 0 and returns the parsed dump; the tests read its
 * active, played, log and texts entries with Strings or directly. Static game state is reset
 * before each test, and the directory is deleted after it.
 */
using System.Text.Json;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Placement;

/// <summary>The executable on the level bench, driven by a replay file of drag lines, as a designer would run it.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class BenchReplayTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-bench-").FullName;

    /// <summary>
    /// xUnit builds a new instance per test, so this reset also keeps one test's static counters
    /// from reaching the next.
    /// </summary>
    public BenchReplayTests() => ClassWideState.Reset();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private JsonElement Run(int level, string replay)
    {
        var settings = Path.Combine(_dir, "settings.json");
        // Doubled braces are literal in an interpolated string, so level 22 gives {"totallevels":
        // 22}.
        File.WriteAllText(settings, $"{{\"totallevels\": {level}}}");
        var file = Path.Combine(_dir, "replay.jsonl");
        File.WriteAllText(file, replay);
        var stdout = new StringWriter();
        int code = Program.Run(["--headless", "--scene", BenchScene.File, "--settings", settings, "--replay", file, "--dump-state"], stdout, new StringWriter());
        Assert.Equal(0, code);
        // Clone detaches the element from its JsonDocument, so the result does not depend on that
        // document's lifetime.
        return JsonDocument.Parse(stdout.ToString()).RootElement.Clone();
    }

    private static List<string> Strings(JsonElement e, string key) => e.GetProperty(key).EnumerateArray().Select(x => x.GetString()!).ToList();

    [Fact]
    public void Dragging_both_straps_onto_the_watch_wins_level_one()
    {
        // The first drag spans about frames 10 to 40, so it is over before the second starts at
        // frame 60.
        var dump = Run(1, """
            {"frame": 10, "drag": "Level01/StrapTop", "to": "Level01/StrapTopSlot", "frames": 30}
            {"frame": 60, "drag": "Level01/StrapBottom", "to": "Level01/StrapBottomSlot", "frames": 30}
            """);
        var active = Strings(dump, "active");
        Assert.Contains("AllLevels/Level01/WinBurst", active);
        Assert.DoesNotContain("AllLevels/Level01/StrapTopSlot", active);
        Assert.DoesNotContain("AllLevels/Level01/StrapBottomSlot", active);
        Assert.Equal(["AllLevels/Level01/Sounds/Place", "AllLevels/Level01/Sounds/Place", "AllLevels/Level01/Sounds/Success"], Strings(dump, "played"));
        // Lines that mention GamePlayScript are dropped, which leaves the running placement count,
        // 1 and then 2.
        Assert.Equal(["1", "2"], Strings(dump, "log").Where(l => !l.Contains("GamePlayScript")));
    }

    [Fact]
    public void A_strap_dragged_to_the_other_strap_s_slot_stays_loose()
    {
        var dump = Run(1, """{"frame": 10, "drag": "Level01/StrapTop", "to": "Level01/StrapBottomSlot", "frames": 30}""");
        Assert.Contains("AllLevels/Level01/StrapBottomSlot", Strings(dump, "active"));
        Assert.DoesNotContain("AllLevels/Level01/WinBurst", Strings(dump, "active"));
        // A refused strap must leave no trace: no sound played and no count logged.
        Assert.Empty(Strings(dump, "played"));
        Assert.Empty(Strings(dump, "log"));
    }

    [Fact]
    public void The_bench_plays_a_root_beyond_the_twenty_level_cycle()
    {
        var dump = Run(22, """{"frame": 10, "drag": "Level22/PowerButton", "to": "Level22/PowerSlot", "frames": 30}""");
        Assert.Contains("AllLevels/Level22/WinBurst", Strings(dump, "active"));
        // Level01's canvas must be absent too, which shows that the requested root replaced the
        // first level.
        Assert.DoesNotContain("AllLevels/Level01/Canvas", Strings(dump, "active"));
        Assert.Equal("Fit the laptop's power button", dump.GetProperty("texts").GetProperty("AllLevels/Level22/Canvas/Hint/Label").GetString());
    }
}
