/*
 * Drives the game's command line through one ExecutableRun per test, reading back the exit code,
 * the output and the error text. The tests cover three things: malformed sizes are refused, the
 * rectangles in the dump follow the requested size, and a recorded run replays to identical
 * output. Replay files, recordings and settings.json live in the run's folder, so two runs inside
 * one test can affect each other through it.
 */
using System.Text.Json;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>The executable's --size and the dump's screen rectangles, run in-process on the game scene.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class ScreenSizeTests : IDisposable
{
    private readonly ExecutableRun _run = new("rb-size-");

    public void Dispose() => _run.Dispose();

    private string FileWith(string name, string text) => _run.FileWith(name, text);

    private (int Code, string Out, string Err) Run(params string[] args) => _run.Run(args);

    [Theory]
    [InlineData("720")]
    [InlineData("x1280")]
    [InlineData("720x")]
    [InlineData("720X1280")]
    [InlineData("-720x1280")]
    [InlineData("319x240")]
    [InlineData("320x239")]
    [InlineData("8193x720")]
    [InlineData("1e3x720")]
    public void A_bad_size_is_bad_input(string size)
    {
        // The cases 319x240 and 320x239 each fall one pixel short of the 320x240 that Sizes lists
        // as valid, so they pin the lower limit from both sides.
        var (code, _, err) = Run("--headless", "--size", size);
        Assert.Equal(2, code);
        Assert.Contains("--size takes WIDTHxHEIGHT", err);
    }

    private static Dictionary<string, int[]> Screen(string dump)
    {
        // The document is disposed on return, so the rectangles are copied into arrays and a
        // dictionary first. Each array reads x, y, width, height.
        using var doc = JsonDocument.Parse(dump);
        return doc.RootElement.GetProperty("screen").EnumerateObject()
            .ToDictionary(p => p.Name, p => p.Value.EnumerateArray().Select(v => v.GetInt32()).ToArray());
    }

    public static TheoryData<string, int, int> Sizes() => new()
    {
        { "1280x720", 1280, 720 },
        { "720x1280", 720, 1280 },
        { "800x450", 800, 450 },
        { "320x240", 320, 240 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_dump_places_buttons_and_parts_on_the_run_screen(string size, int width, int height)
    {
        var (code, menu, _) = Run("--headless", "--frames", "2", "--dump-state", "--size", size);
        Assert.Equal(0, code);
        var buttons = Screen(menu);
        // Play sits 60 reference pixels below the centre, 400 by 128, scaled like the rest of the UI.
        float ui = MathF.Min(width / 1280f, height / 720f);
        var play = buttons["MainMenuUI/PlayButton"];
        // The dump holds whole pixels, hence the tolerance of one. At 720x1280 the scale is
        // min(0.5625, 1.78) = 0.5625, so the button's centre is expected at (360, 673.75) and its
        // width at 225.
        Assert.Equal(width / 2f, play[0] + play[2] / 2f, 1f);
        Assert.Equal(height / 2f + 60 * ui, play[1] + play[3] / 2f, 1f);
        Assert.Equal(400 * ui, play[2], 1f);
        Assert.DoesNotContain("AllLevels/Level01/StrapTop", buttons.Keys);

        // The click lands in frame 1 of 3, which leaves time for the level to replace the menu
        // before the dump is taken.
        var replay = FileWith("play.jsonl", """{"frame": 1, "click": "MainMenuUI/PlayButton"}""");
        var (_, level, _) = Run("--headless", "--frames", "3", "--dump-state", "--size", size, "--replay", replay);
        var shown = Screen(level);
        Assert.DoesNotContain("MainMenuUI/PlayButton", shown.Keys);
        foreach (var part in new[] { "AllLevels/Level01/StrapTop", "AllLevels/Level01/StrapBottom" })
        {
            var r = shown[part];
            Assert.True(r[0] >= 0 && r[1] >= 0 && r[0] + r[2] <= width && r[1] + r[3] <= height, $"{part} at [{string.Join(", ", r)}] on {size}");
        }
        // Slots take no press, so they are not listed.
        Assert.DoesNotContain("AllLevels/Level01/StrapTopSlot", shown.Keys);
    }

    [Fact]
    public void A_run_recorded_at_a_size_replays_to_the_same_dump()
    {
        // The first drag runs from frame 10 for 20 frames and is over before the second starts at
        // 50. The rest of the 120 frames leaves room for the win to play out.
        var replay = FileWith("win.jsonl", """
            {"frame": 2, "click": "MainMenuUI/PlayButton"}
            {"frame": 10, "drag": "Level01/StrapTop", "to": "Level01/StrapTopSlot", "frames": 20}
            {"frame": 50, "drag": "Level01/StrapBottom", "to": "Level01/StrapBottomSlot", "frames": 20}
            """);
        var recording = Path.Combine(_run.Folder, "recorded.jsonl");
        var first = Run("--headless", "--frames", "120", "--dump-state", "--size", "720x1280", "--replay", replay, "--record", recording);
        // Progress saved by the first run would give the second a different start, and the dumps
        // could then differ.
        File.Delete(Path.Combine(_run.Folder, "settings.json"));
        var second = Run("--headless", "--frames", "120", "--dump-state", "--size", "720x1280", "--replay", recording);
        Assert.Equal(0, first.Code);
        // Shows that the replay got as far as the clap. Without this, two runs that did nothing
        // would also compare equal.
        Assert.Contains("Audio/ClapSound", first.Out);
        Assert.Equal(first.Out, second.Out);
    }
}
