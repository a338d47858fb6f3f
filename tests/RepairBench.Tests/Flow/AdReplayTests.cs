/*
 * Runs the whole program in-process through Program.Run, with a JSON-lines replay as the player,
 * and reads the state dump it prints. Headless builds the arguments, runs in a temporary directory
 * and returns a Run, whose helpers pick lists, fills and settings out of the dump. The tests
 * compare runs that differ in one respect, such as length, ad mode or a single click, so that
 * whatever differs in the dumps comes from the ad. Frame numbers in the replays and run lengths
 * depend on each other and must be changed together.
 */
using System.Globalization;
using System.Text.Json;
using RepairBench.Game.Flow;

namespace RepairBench.Tests.Flow;

/// <summary>The executable, headless on the game scene, with the local ad service of each --ads mode, driven by replays.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class AdReplayTests : ClassWideStateTest
{
    /// <summary>
    /// The entry that opens the ad list of a run; it appears a second time when the scene is loaded
    /// again.
    /// </summary>
    private static readonly string Initialise = $"initialise {BuildSettings.VideoAdGameId} test=false";
    private const string Play = """{"frame": 10, "click": "MainMenuUI/PlayButton"}""";
    // Ready 1.5 s after the first scene load, so by frame 120 the button is there.
    private const string Video = """{"frame": 120, "click": "GameplayUI/VideoButton"}""";
    /// <summary>
    /// Frames are start times: the first drag runs from 30 to 60 and the second from 80 to 110, so
    /// the two never overlap.
    /// </summary>
    private static readonly string[] Win =
    [
        Play,
        """{"frame": 30, "drag": "Level01/StrapTop", "to": "Level01/StrapTopSlot", "frames": 30}""",
        """{"frame": 80, "drag": "Level01/StrapBottom", "to": "Level01/StrapBottomSlot", "frames": 30}""",
    ];

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and double braces insert the value:
    /// 330 gives {"frame": 330, "click": "AdCloseButton"}.
    /// </summary>
    private static string CloseAt(int frame) => $$"""{"frame": {{frame}}, "click": "AdCloseButton"}""";

    /// <summary>
    /// What one run left behind. The lookups throw when a key or path is absent from the dump, so a
    /// misspelt path in Fill fails the test, whereas in Active it merely yields false.
    /// </summary>
    private sealed record Run(int Code, JsonElement Dump, string Json, string Stderr)
    {
        public List<string?> List(string key) => Dump.GetProperty(key).EnumerateArray().Select(e => e.GetString()).ToList();
        public bool Active(string path) => List("active").Contains(path);
        public float Fill(string path) => Dump.GetProperty("fills").GetProperty(path).GetSingle();
        public string Settings => Dump.GetProperty("settings").GetRawText();
    }

    /// <summary>
    /// A null mode leaves the --ads option out altogether, which is different from passing "none".
    /// The settings path lies in a new directory, so a run starts with nothing stored and cannot
    /// affect the next.
    /// </summary>
    private static Run Headless(string? ads, int frames, params string[] replay)
    {
        var dir = Directory.CreateTempSubdirectory("rb-ads-").FullName;
        try
        {
            var args = new List<string> { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dump-state", "--settings", Path.Combine(dir, "settings.json") };
            if (ads is not null) args.AddRange(["--ads", ads]);
            if (replay.Length > 0)
            {
                var file = Path.Combine(dir, "replay.jsonl");
                File.WriteAllLines(file, replay);
                args.AddRange(["--replay", file]);
            }
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = Program.Run([.. args], stdout, stderr);
            using var doc = JsonDocument.Parse(stdout.ToString());
            // The clone outlives the JsonDocument, which is disposed when this method returns.
            return new Run(code, doc.RootElement.Clone(), stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_win_s_complete_dialog_is_followed_by_a_tip_card_that_holds_everything_still_until_closed()
    {
        // The same win seen at three points: with the card up at frame 320, a hundred frames
        // later, and ten frames after a close at frame 330.
        var up = Headless("house", 320, Win);
        var later = Headless("house", 420, Win);
        var closed = Headless("house", 340, [.. Win, CloseAt(330)]);

        Assert.Equal(0, up.Code);
        Assert.Equal([Initialise, "show default"], up.List("ads"));
        Assert.True(up.Active("AdCard"));
        Assert.True(up.Active("GameCompleteDialouge"));
        Assert.Equal("Repair tip", up.Dump.GetProperty("texts").GetProperty("AdCard/Panel/Title").GetString());
        // A hundred frames on, only the card's own countdown has moved.
        Assert.Equal(up.List("active"), later.List("active"));
        Assert.Equal(up.List("played"), later.List("played"));
        Assert.Equal(up.List("log"), later.List("log"));
        Assert.True(later.Fill("AdCard/Panel/Ring") < up.Fill("AdCard/Panel/Ring"));

        Assert.False(closed.Active("AdCard"));
        Assert.True(closed.Active("GameCompleteDialouge"));
        // Closing this card adds no result entry to the ad list, unlike the rewarded card.
        Assert.Equal(up.List("ads"), closed.List("ads"));
    }

    [Fact]
    public void Waiting_the_rewarded_card_out_moves_on_and_the_next_scene_load_initialises_again()
    {
        // No close click is replayed, so the card runs to its end within the 440 frames. The
        // finished result moves the stored level to 2, and the scene load that follows accounts
        // for the second initialise entry.
        var run = Headless("house", 440, Play, Video);

        Assert.Equal([Initialise, "show rewardedVideo", "result rewardedVideo finished", Initialise], run.List("ads"));
        Assert.Equal(["The ad was successfully shown."], run.List("log"));
        Assert.Equal(2, run.Dump.GetProperty("settings").GetProperty("totallevels").GetInt32());
        Assert.Equal(2, run.Dump.GetProperty("settings").GetProperty("CurrentLevel").GetInt32());
        Assert.True(run.Active("AllLevels/Level02"));
        Assert.False(run.Active("MainMenuUI"));
        Assert.False(run.Active("AdCard"));
    }

    [Fact]
    public void Closing_the_rewarded_card_early_leaves_the_level_with_the_time_it_had_before_the_ad()
    {
        // Of the 260 frames the card holds 80, which leaves 180 frames of play, the length of the
        // twin run.
        var run = Headless("house", 260, Play, Video, CloseAt(200));
        // The card held frames 121 to 200; a run without it is that many frames shorter.
        var twin = Headless("house", 180, Play);

        Assert.Equal(["The ad was skipped before reaching the end."], run.List("log"));
        Assert.Equal("result rewardedVideo skipped", run.List("ads")[^1]);
        Assert.Equal("{}", run.Settings);
        Assert.True(run.Active("AllLevels/Level01"));
        // Compared exactly, without a tolerance: both timers must have advanced by the same
        // frames, so a single frame leaking through while the card is up would show here.
        Assert.Equal(twin.Fill("AllLevels/Level01/Canvas/Timer/Bar"), run.Fill("AllLevels/Level01/Canvas/Timer/Bar"));
        Assert.Equal(twin.List("active"), run.List("active"));
    }

    [Theory]
    [InlineData("fail", "error: The ad failed to be shown.", "result rewardedVideo failed")]
    [InlineData("skip", "The ad was skipped before reaching the end.", "result rewardedVideo skipped")]
    public void A_rewarded_press_that_ends_at_once_writes_its_line_and_changes_nothing_else(string mode, string stderrLine, string result)
    {
        // Both runs last 200 frames, as in these modes no card holds the game; they differ in the
        // video click alone.
        var run = Headless(mode, 200, Play, Video);
        var twin = Headless(mode, 200, Play);

        // The whole of stderr must be this one line, so any further message fails the test too.
        Assert.Equal([stderrLine], run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(result, run.List("ads")[^1]);
        Assert.Equal(twin.List("active"), run.List("active"));
        Assert.Equal(twin.Settings, run.Settings);
        Assert.Equal(twin.Fill("AllLevels/Level01/Canvas/Timer/Bar"), run.Fill("AllLevels/Level01/Canvas/Timer/Bar"));
    }

    [Fact]
    public void Without_ads_the_run_is_the_one_before_there_were_any()
    {
        var none = Headless("none", 340, Win);
        var unset = Headless(null, 340, Win);

        // Compares the complete dump text, so leaving the option out and passing "none" must agree
        // in every dumped value.
        Assert.Equal(unset.Json, none.Json);
        Assert.Equal([Initialise, "interstitial not ready"], none.List("ads"));
        Assert.Contains("Interstitial is not ready yet", none.List("log"));
        Assert.True(none.Active("GameCompleteDialouge"));
        Assert.False(none.Active("AdCard"));
        Assert.False(none.Active("GameplayUI/VideoButton"));
    }
}
