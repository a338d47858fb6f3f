using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace RepairBench.Tests.ToolLevels;

/// <summary>The executable, headless on the game scene, replaying a recorded player from the replays folder.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class ReplayTests : LevelPlayTest
{
    // The replays live beside this file in the source tree, where they are written and read.
    private static string Replay(string name, [CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "replays", name);

    [Theory]
    // Play, then one tap timed for the hammer's first pass over the nail.
    [InlineData("level04-hammer.jsonl", 4, 320, "AllLevels/Level04/Sounds/Bang")]
    // Play, then the spanner dragged round the six nuts, each drag after the last nut's turn.
    [InlineData("level18-spanner.jsonl", 18, 800, "AllLevels/Level18/Sounds/Success")]
    public void A_recorded_player_wins_the_level_and_gets_the_complete_dialog(string replay, int level, int frames, string winSound)
    {
        var dir = Directory.CreateTempSubdirectory("rb-tool-replay-").FullName;
        var stdout = new StringWriter();
        int code;
        try
        {
            var settings = Path.Combine(dir, "settings.json");
            File.WriteAllText(settings, $"{{\"totallevels\": {level}}}");
            code = Program.Run(
                ["--headless", "--settings", settings, "--replay", Replay(replay), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump-state"],
                stdout, new StringWriter());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }

        Assert.Equal(0, code);
        using var dump = JsonDocument.Parse(stdout.ToString());
        var active = dump.RootElement.GetProperty("active").EnumerateArray().Select(e => e.GetString()).ToList();
        var played = dump.RootElement.GetProperty("played").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.Contains("GameCompleteDialouge", active);
        Assert.DoesNotContain("GameFailDialog", active);
        Assert.Contains(winSound, played);
        Assert.Single(played, p => p == "Audio/ClapSound");
        Assert.Equal(1, dump.RootElement.GetProperty("settings").GetProperty("Tutorial").GetInt32());
    }
}
