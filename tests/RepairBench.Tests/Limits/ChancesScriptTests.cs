/*
 * Checks a chances counter placed in level 1: how a miss changes its label, bar, log line and
 * failure notice. ToolLevel builds a FlowWorld whose layout callback, AddCounter, wires the
 * counter into the scene, and then presses play. The tests call chancesClicked and read the result
 * back through small lookup helpers, taking a play of AwwSound as a failure. The label follows the
 * current culture and the countdown uses a static flag, so the class joins a shared collection,
 * whose tests xUnit runs one after another.
 */
using System.Globalization;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Limits;
using RepairBench.Tests.Flow;

namespace RepairBench.Tests.Limits;

[Collection(Tools.ClassWideState.Name)]
public sealed class ChancesScriptTests : ClassWideStateTest
{
    /// <summary>
    /// No fill in WorkedSequences equals this value, so reading it back proves that the script left
    /// the bar alone until the first miss.
    /// </summary>
    private const float SceneFill = 0.9f;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before each one. Without it
    /// the expected "2.5" would read "2,5" on a machine whose culture uses a decimal comma.
    /// </summary>
    public ChancesScriptTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    /// <summary>The game playing level 1, which holds a chances counter (and, when asked, a countdown).</summary>
    private static FlowWorld ToolLevel(float totalChances, float? levelTime = null)
    {
        var game = new FlowWorld(layout: new FlowLayout { Extra = s => AddCounter(s, totalChances, levelTime) });
        game.Step();
        game.Controller.PlayButtonClicked();
        // Play is pressed between two frames, so this step gives the level's scripts a frame to
        // start in before a test reads them.
        game.Step();
        return game;
    }

    private static void AddCounter(GameScene s, float total, float? levelTime)
    {
        var root = s.Find("AllLevels/Level01")!;
        var canvas = root.FindChild("Canvas")!;
        var label = s.CreateObject("Chances", canvas).AddComponent<TextLabel>();
        var bar = s.CreateObject("ChanceBar", canvas).AddComponent<Image>();
        bar.FillAmount = SceneFill;
        var notice = s.CreateObject("OutOfChances", root);
        // Hidden beforehand, so that a visible notice can only mean that the script showed it.
        notice.SetActive(false);
        var counter = s.CreateObject("Counter", root).AddComponent<ChancesScript>();
        counter.ChancesText = label;
        counter.ChanceBar = bar;
        counter.FailedText = notice;
        counter.TotalChances = total;
        // A deliberately wrong start value: the counter can equal its total later only if the
        // script loads TotalChances itself.
        counter.RemainingChances = -40f;
        if (levelTime is { } t)
        {
            // On the level root, so that it stays active when the level's canvas is hidden at the failure.
            var timer = s.CreateObject("Timer", root).AddComponent<TimeScript>();
            timer.TimeText = s.CreateObject("TimeLabel", canvas).AddComponent<TextLabel>();
            timer.TimeBar = s.CreateObject("TimeBar", canvas).AddComponent<Image>();
            timer.FailedText = s.CreateObject("TimesUp", root);
            timer.LevelTime = t;
        }
    }

    private static ChancesScript Counter(FlowWorld game) => game.Get("Level01/Counter").GetComponent<ChancesScript>()!;
    private static string Text(FlowWorld game) => game.Get("Level01/Canvas/Chances").GetComponent<TextLabel>()!.Text;
    private static float Fill(FlowWorld game) => game.Get("Level01/Canvas/ChanceBar").GetComponent<Image>()!.FillAmount;
    private static bool NoticeShown(FlowWorld game) => game.Get("Level01/OutOfChances").ActiveSelf;
    private static int Failures(FlowWorld game) => game.PlayCount("AwwSound");
    /// <summary>
    /// The advert helper's line is dropped, so the remaining info lines pair up with the misses and
    /// can be indexed by miss.
    /// </summary>
    private static List<string> InfoLines(FlowWorld game) =>
        game.World.Log.Lines.Where(l => l.Level == LogLevel.Info && l.Text != Game.Ads.InterstitialAdHelper.NotReadyLine).Select(l => l.Text).ToList();

    /// <summary>
    /// Columns are the total, the label at start, then label, fill and logged share after each
    /// miss, and the first miss that fails. The fill is remaining / total held within 0 to 1, while
    /// the log has the unclamped share rounded to a whole number. For 2.5, the first miss leaves
    /// 1.5, a share of 0.6, logged as 1; the second leaves 0.5, logged as 0, and already fails
    /// because less than one whole chance is left.
    /// </summary>
    public static TheoryData<float, string, string[], float[], string[], int> WorkedSequences => new()
    {
        { 1f, "1", ["0"], [0f], ["0"], 1 },
        { 2f, "2", ["1", "0"], [0.5f, 0f], ["0", "0"], 2 },
        { 2.5f, "2.5", ["1.5", "0.5"], [1.5f / 2.5f, 0.5f / 2.5f], ["1", "0"], 2 },
        { 3f, "3", ["2", "1", "0"], [2f / 3f, 1f / 3f, 0f], ["1", "0", "0"], 3 },
        { 4f, "4", ["3", "2", "1", "0"], [0.75f, 0.5f, 0.25f, 0f], ["1", "0", "0", "0"], 4 },
        { 0f, "0", ["-1"], [0f], ["-Infinity"], 1 },
        // Shares of 1.5, 2 and 2.5: the halves go to the even neighbour, 2 both times.
        { -2f, "-2", ["-3", "-4", "-5"], [1f, 1f, 1f], ["2", "2", "2"], 1 },
    };

    [Theory]
    [MemberData(nameof(WorkedSequences))]
    public void Each_miss_takes_one_chance_off_the_text_the_bar_and_the_log(float total, string atStart, string[] texts, float[] fills, string[] logs, int failsAt)
    {
        var game = ToolLevel(total);
        Assert.Equal(total, Counter(game).RemainingChances);
        Assert.Equal(atStart, Text(game));
        Assert.Equal(SceneFill, Fill(game));

        for (int miss = 1; miss <= texts.Length; miss++)
        {
            Counter(game).chancesClicked();
            Assert.Equal(texts[miss - 1], Text(game));
            Assert.Equal(fills[miss - 1], Fill(game), 6);
            Assert.Equal(logs[miss - 1], InfoLines(game)[miss - 1]);
            Assert.Equal(miss >= failsAt, NoticeShown(game));
            // Misses from failsAt onwards add one failure apiece: with failsAt 1, the third miss
            // gives 3 - 1 + 1 = 3.
            Assert.Equal(miss >= failsAt ? miss - failsAt + 1 : 0, Failures(game));
        }
        Assert.Equal(texts.Length, InfoLines(game).Count);
    }

    [Fact]
    public void Misses_after_the_chances_ran_out_count_on_and_report_again()
    {
        var game = ToolLevel(1f);
        // The count has no floor: from 1 it goes to 0, -1 and -2, and each of these is below one
        // chance and fails again.
        for (int i = 0; i < 3; i++) Counter(game).chancesClicked();
        Assert.Equal("-2", Text(game));
        Assert.Equal(0f, Fill(game));
        Assert.Equal(3, Failures(game));
        // The fail dialog comes some time after the failure, so frames must pass before it can be
        // checked.
        game.Step(120);
        Assert.True(game.Shown("GameFailDialog"));
    }

    [Theory]
    [InlineData("de-DE", "2,5", "1,5", "0,5")]
    [InlineData("fr-FR", "2,5", "1,5", "0,5")]
    [InlineData("en-US", "2.5", "1.5", "0.5")]
    public void Chances_are_written_in_the_current_culture(string culture, string atStart, string first, string second)
    {
        // Must come before the level is built, because the script writes the label as soon as it
        // starts. It replaces the invariant culture set by the constructor.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var game = ToolLevel(2.5f);
        Assert.Equal(atStart, Text(game));
        Counter(game).chancesClicked();
        Assert.Equal(first, Text(game));
        Counter(game).chancesClicked();
        Assert.Equal(second, Text(game));
    }

    [Fact]
    public void Running_out_of_chances_leaves_the_countdown_running()
    {
        var game = ToolLevel(1f, levelTime: 30f);
        Assert.True(TimeScript.isGameStarted);
        Counter(game).chancesClicked();
        Assert.Equal(1, Failures(game));
        // Read after the failure, so the later comparison proves that time went on falling from
        // that point.
        float before = game.Get("Level01/Timer").GetComponent<TimeScript>()!.currentTime;
        game.Step(10);
        Assert.True(TimeScript.isGameStarted);
        Assert.True(game.Get("Level01/Timer").GetComponent<TimeScript>()!.currentTime < before);
    }
}
