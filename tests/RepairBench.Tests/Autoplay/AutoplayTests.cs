using System.Globalization;
using System.Text.Json;
using RepairBench.Game.Flow;
using RepairBench.Tests.ToolLevels;

namespace RepairBench.Tests.Autoplay;

/// <summary>The built-in player, run through the executable headless on the game scene.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class AutoplayTests : LevelPlayTest, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-autoplay-").FullName;
    private string Settings => Path.Combine(_dir, "settings.json");

    void IDisposable.Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Dispose();
    }

    private (JsonElement Dump, string[] Report) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run([.. args, "--headless", "--settings", Settings, "--dump-state"], stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        // With a dump on standard output, the report goes to standard error.
        var report = stderr.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("Level", StringComparison.Ordinal) || l.StartsWith("autoplay:", StringComparison.Ordinal)).ToArray();
        using var doc = JsonDocument.Parse(stdout.ToString());
        return (doc.RootElement.Clone(), report);
    }

    private static int Setting(JsonElement dump, string key) => dump.GetProperty("settings").GetProperty(key).GetInt32();

    [Fact]
    public void From_a_fresh_store_it_wins_all_twenty_levels_and_stops_after_the_last_Next()
    {
        var (dump, report) = Run("--autoplay", "--autoplay-report", "--frames", "100000");

        Assert.Equal(21, Setting(dump, "CurrentLevel"));
        Assert.Equal(1, Setting(dump, "totallevels"));
        Assert.Equal(Enumerable.Range(1, 20).Select(n => $"Level{n:00} won"), report.SkipLast(1).Select(l => string.Join(' ', l.Split(' ')[..2])));
        Assert.Equal("autoplay: 20 of 20 levels played won", report[^1]);
        // Each line gives the margin against the level's own limit.
        Assert.Matches(@"^Level01 won in \d+ frames, \d+\.\d s of 45 s left$", report[0]);
        Assert.Equal("Level02 won in", report[1][..14]);
        Assert.EndsWith("no limit", report[1]);
        Assert.Matches(@"^Level04 won in \d+ frames, [123] of 3 chances left$", report[3]);
        Assert.True(dump.GetProperty("frame").GetInt64() < 100000, "the run went on after the twentieth win");
    }

    [Theory]
    // Starts where the store says, and wraps from the twentieth root to the first.
    [InlineData(19, 3, new[] { "Level19", "Level20", "Level01" }, 2)]
    [InlineData(7, 2, new[] { "Level07", "Level08" }, 9)]
    public void It_plays_from_the_current_level_on_for_the_levels_asked(int start, int levels, string[] roots, int next)
    {
        File.WriteAllText(Settings, $"{{\"totallevels\": {start}, \"CurrentLevel\": {start}}}");
        var (dump, report) = Run("--autoplay", "--autoplay-report", "--autoplay-levels", levels.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(roots.Select(r => r + " won"), report.SkipLast(1).Select(l => string.Join(' ', l.Split(' ')[..2])));
        Assert.Equal(next, Setting(dump, "totallevels"));
        Assert.Equal(start + levels, Setting(dump, "CurrentLevel"));
    }

    [Fact]
    public void Under_house_ads_it_closes_each_card_and_stores_the_progress_of_its_last_Next()
    {
        var (dump, report) = Run("--autoplay", "--autoplay-report", "--autoplay-levels", "3", "--ads", "house");

        Assert.Equal("autoplay: 3 of 3 levels played won", report[^1]);
        Assert.Equal(4, Setting(dump, "totallevels"));
        Assert.Equal(4, Setting(dump, "CurrentLevel"));
        Assert.Equal(3, dump.GetProperty("ads").EnumerateArray().Count(e => e.GetString() == "show default"));
    }

    [Fact]
    public void It_plays_only_through_input_a_recording_of_it_replays_to_the_same_dump()
    {
        var recording = Path.Combine(_dir, "autoplay.jsonl");
        File.WriteAllText(Settings, """{"totallevels": 9}""");
        var (played, _) = Run("--autoplay", "--autoplay-levels", "4", "--record", recording);
        File.WriteAllText(Settings, """{"totallevels": 9}""");
        // The replay runs as a fresh process would: the first run's last Next left the class-wide
        // next-level flag set, which would skip the menu and the Play press the recording holds.
        GamePlayScript.isNext = false;
        var frames = played.GetProperty("frame").GetInt64().ToString(CultureInfo.InvariantCulture);
        var (replayed, _) = Run("--replay", recording, "--frames", frames);

        Assert.Equal(13, Setting(played, "totallevels"));
        Assert.Equal(played.ToString(), replayed.ToString());
    }
}
