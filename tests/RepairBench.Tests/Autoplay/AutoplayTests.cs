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
    public void A_level_it_cannot_win_is_reported_lost_retried_and_given_up_after_three_tries()
    {
        // Level 1 with a clock too short for two drags.
        var content = ContentWith("Level01", "\"LevelTime\": 45", "\"LevelTime\": 0.5");

        var (dump, report) = Run("--autoplay", "--autoplay-report", "--content", content);

        Assert.Equal(3, report.Count(l => l.StartsWith("Level01 lost in ", StringComparison.Ordinal) && l.EndsWith(", 0.0 s of 0.5 s left", StringComparison.Ordinal)));
        Assert.Equal("autoplay: 0 of 3 levels played won", report[^1]);
        Assert.Equal(4, report.Length);
        // Nothing was won, so nothing moved on.
        Assert.False(dump.GetProperty("settings").TryGetProperty("totallevels", out var stored) && stored.GetInt32() != 1);
    }

    private string ContentWith(string level, string from, string to)
    {
        var content = Path.Combine(_dir, "content");
        Engine.ContentReloadTests.CopySceneFiles(content);
        var file = Path.Combine(content, "scene", "levels", level + ".jsonc");
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
        return content;
    }

    [Theory]
    // The level as authored: the first swing lands.
    [InlineData(2.0, "3 of 3 chances left")]
    // Much faster: the first swing may come down short of the nail, and the next tap leads by the miss.
    [InlineData(8.0, "[23] of 3 chances left")]
    [InlineData(16.0, "[23] of 3 chances left")]
    public void However_fast_the_hammer_travels_it_nails_it(double speed, string margin)
    {
        var content = ContentWith("Level04", "\"movementSpeed\": 2.0", $"\"movementSpeed\": {speed.ToString(CultureInfo.InvariantCulture)}");
        File.WriteAllText(Settings, """{"totallevels": 4}""");

        var (_, report) = Run("--autoplay", "--autoplay-report", "--autoplay-levels", "1", "--content", content);

        Assert.Matches($"^Level04 won in \\d+ frames, {margin}$", report[0]);
    }

    [Fact]
    public void A_level_it_gets_no_result_from_ends_the_run_instead_of_hanging_it()
    {
        // "Tap!" wired to nothing that strikes: the untimed hammer level can be neither won nor lost.
        var content = ContentWith("Level04", "\"call\": \"TapHammer\"", "\"call\": \"hammerAnimFalse\"");
        File.WriteAllText(Settings, """{"totallevels": 4}""");

        var (dump, report) = Run("--autoplay", "--autoplay-report", "--content", content);

        Assert.Equal(["Level04 lost in 10800 frames, given up: no result after 180 s", "autoplay: 0 of 1 levels played won"], report);
        Assert.True(dump.GetProperty("frame").GetInt64() < 11000);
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
