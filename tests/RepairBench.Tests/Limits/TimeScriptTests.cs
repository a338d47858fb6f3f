/*
 * Checks a level countdown from its start to the failure it causes. TimedLevel builds the game
 * with AddTimer as the layout callback and presses play, after which the tests advance whole
 * frames and read the label, bar, notice and sound count. In its first frame the script sets the
 * static flag isGameStarted, loads LevelTime into currentTime and already takes off that frame's
 * time. It counts and draws while the time is above zero, and fails and clears the flag once it is
 * below. Low frame rates make each subtraction large enough to follow by hand.
 */
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Limits;
using RepairBench.Tests.Flow;

namespace RepairBench.Tests.Limits;

[Collection(Tools.ClassWideState.Name)]
public sealed class TimeScriptTests : ClassWideStateTest
{
    /// <summary>
    /// The script's own format puts spaces around the colon, so finding this text later means that
    /// the label was never drawn.
    /// </summary>
    private const string SceneText = "-:--";
    private const float SceneFill = 0.7f;

    /// <summary>The game with a countdown of <paramref name="levelTime"/> s in level 1, which is being played.</summary>
    private static FlowWorld TimedLevel(float levelTime, float fps = 60f)
    {
        var game = new FlowWorld(layout: new FlowLayout { Extra = s => AddTimer(s, levelTime) }, fps: fps);
        game.Step();
        // No frame is stepped after play, so the first Step in a test is the frame in which the
        // timer starts.
        game.Controller.PlayButtonClicked();
        return game;
    }

    private static void AddTimer(GameScene s, float levelTime)
    {
        var canvas = s.Find("AllLevels/Level01/Canvas")!;
        var label = s.CreateObject("Label", canvas).AddComponent<TextLabel>();
        label.Text = SceneText;
        var bar = s.CreateObject("Bar", canvas).AddComponent<Image>();
        bar.FillAmount = SceneFill;
        var notice = s.CreateObject("TimesUp", s.Find("AllLevels/Level01"));
        notice.SetActive(false);
        var timer = s.CreateObject("Timer", canvas).AddComponent<TimeScript>();
        timer.TimeText = label;
        timer.TimeBar = bar;
        timer.FailedText = notice;
        timer.LevelTime = levelTime;
        // No test uses 99 as a limit, so a timer that failed to load LevelTime would show up at
        // once.
        timer.currentTime = 99f;
    }

    private static TimeScript Timer(FlowWorld game) => game.Get("Level01/Canvas/Timer").GetComponent<TimeScript>()!;
    private static string Text(FlowWorld game) => game.Get("Level01/Canvas/Label").GetComponent<TextLabel>()!.Text;
    private static float Fill(FlowWorld game) => game.Get("Level01/Canvas/Bar").GetComponent<Image>()!.FillAmount;
    private static bool NoticeShown(FlowWorld game) => game.Get("Level01/TimesUp").ActiveSelf;
    private static int Failures(FlowWorld game) => game.PlayCount("AwwSound");

    /// <summary>
    /// The time is cut towards zero and split into minutes and remaining seconds, and seconds below
    /// 10 get a leading "0". So 75.9 becomes 75, or 1 and 15. The same padding applies to negative
    /// seconds: -75 gives -1 and -15, written "-1 : 0-15", while -0.3 is cut to plain 0.
    /// </summary>
    [Theory]
    [InlineData(75.9f, "1 : 15")]
    [InlineData(65f, "1 : 05")]
    [InlineData(60f, "1 : 00")]
    [InlineData(59.999f, "0 : 59")]
    [InlineData(9.99f, "0 : 09")]
    [InlineData(0.4f, "0 : 00")]
    [InlineData(3600f, "60 : 00")]
    [InlineData(-0.3f, "0 : 00")]
    [InlineData(-1.5f, "0 : 0-1")]
    [InlineData(-75f, "-1 : 0-15")]
    public void Times_read_as_whole_minutes_and_seconds(float time, string text)
    {
        Assert.Equal(text, new TimeScript().ToMinuteSeconds(time));
    }

    [Fact]
    public void Start_sets_the_flag_and_loads_the_limit_and_the_count_goes_down_each_frame()
    {
        // 4 frames a second, a quarter second each: exact in binary, so the frames are countable.
        var game = TimedLevel(65.1f, fps: 4f);
        Assert.False(TimeScript.isGameStarted);
        game.Step();
        Assert.True(TimeScript.isGameStarted);
        // Loading the limit and the first subtraction share one frame, which leaves 64.85 s and so
        // the text 1 : 04.
        Assert.Equal(65.1f - 0.25f, Timer(game).currentTime);
        Assert.Equal((65.1f - 0.25f) / 65.1f, Fill(game));
        Assert.Equal("1 : 04", Text(game));

        // Twenty frames are 5 s, taking 64.85 down to 59.85 and across the minute boundary.
        game.Step(4 * 5);
        Assert.Equal("0 : 59", Text(game));
        Assert.Equal(0, Failures(game));
    }

    [Fact]
    public void The_level_fails_in_the_frame_the_time_drops_below_zero_and_only_once()
    {
        var game = TimedLevel(1.1f, fps: 4f);
        // Four frames take 1 s off and leave about 0.1 s, which is still above zero.
        game.Step(4);
        Assert.False(NoticeShown(game));
        Assert.Equal(0, Failures(game));

        // The fifth frame reaches about -0.15 s. The label cuts that to 0 : 00 and the bar stops
        // at 0 instead of taking a negative share.
        game.Step();
        Assert.True(NoticeShown(game));
        Assert.False(TimeScript.isGameStarted);
        Assert.Equal(1, Failures(game));
        Assert.Equal("0 : 00", Text(game));
        Assert.Equal(0f, Fill(game));

        // Another 50 s of frames: the cleared flag keeps the time, still below zero, from failing
        // the level again.
        game.Step(200);
        Assert.Equal(1, Failures(game));
        Assert.True(game.Shown("GameFailDialog"));
    }

    [Fact]
    public void A_fall_from_half_a_second_to_minus_one_and_a_half_in_one_frame_draws_and_fails_in_that_frame()
    {
        // At half a frame per second one step lasts 2 s, so a single subtraction goes from 0.5 to
        // -1.5 without stopping near zero.
        var game = TimedLevel(0.5f, fps: 0.5f);
        game.Step();
        Assert.Equal(-1.5f, Timer(game).currentTime);
        Assert.Equal("0 : 0-1", Text(game));
        Assert.Equal(0f, Fill(game));
        Assert.True(NoticeShown(game));
        Assert.Equal(1, Failures(game));
    }

    /// <summary>
    /// Counting needs a time above zero and failing needs one below it, so exactly zero is a
    /// resting state. The limit 0 begins there; 0.5 lands on it after two frames of 0.25 s and
    /// stays for the other 18.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_time_of_exactly_zero_neither_counts_nor_fails(float levelTime)
    {
        var game = TimedLevel(levelTime, fps: 4f);
        game.Step(20);
        Assert.Equal(0f, Timer(game).currentTime);
        Assert.True(TimeScript.isGameStarted);
        Assert.False(NoticeShown(game));
        Assert.Equal(0, Failures(game));
        // Only the zero limit keeps the scene's values, since 0.5 was drawn on its way down.
        if (levelTime == 0f)
        {
            Assert.Equal(SceneText, Text(game));
            Assert.Equal(SceneFill, Fill(game));
        }
    }

    [Fact]
    public void A_negative_limit_fails_in_the_first_frame_without_drawing()
    {
        // The time is below zero from the moment it is loaded, so the failure check is met
        // although nothing has been counted or drawn.
        var game = TimedLevel(-1f);
        game.Step();
        Assert.True(NoticeShown(game));
        Assert.Equal(1, Failures(game));
        Assert.Equal(SceneText, Text(game));
        Assert.Equal(SceneFill, Fill(game));
    }

    [Fact]
    public void Clearing_the_flag_freezes_the_clock_for_good()
    {
        var game = TimedLevel(1.1f, fps: 4f);
        game.Step(2);
        // About 0.6 s is left here, and the 40 frames that follow last 10 s, so a clock that still
        // ran would surely fail the level.
        TimeScript.isGameStarted = false;
        string text = Text(game);
        float fill = Fill(game);
        game.Step(40);
        Assert.Equal(1.1f - 0.5f, Timer(game).currentTime);
        Assert.Equal(text, Text(game));
        Assert.Equal(fill, Fill(game));
        Assert.Equal(0, Failures(game));
    }

    [Fact]
    public void Slow_motion_slows_the_count_by_its_factor()
    {
        var game = TimedLevel(10f, fps: 4f);
        // Set before the first step so that all eight frames are scaled: 0.25 s times 0.25 is
        // 0.0625 s per frame, or 0.5 s in total.
        game.World.Loop.Time.TimeScale = 0.25f;
        game.Step(8);
        Assert.Equal(10f - 8 * 0.0625f, Timer(game).currentTime);
    }

    [Fact]
    public void Pausing_to_the_main_menu_lets_the_countdown_run_out()
    {
        var game = TimedLevel(1.1f, fps: 4f);
        game.Step();
        // Opening the main menu neither clears the flag nor stops the timer, so the level can
        // still fail behind it.
        game.Controller.pauseButtonClicked();
        Assert.True(game.Shown("MainMenuUI"));
        // 1.1 s runs out within five frames of 0.25 s; the fail dialog follows 2 s (8 frames) later.
        game.Step(16);
        Assert.True(NoticeShown(game));
        Assert.Equal(1, Failures(game));
        Assert.True(game.Shown("GameFailDialog"));
    }

    [Fact]
    public void After_a_reload_the_count_starts_again_from_the_limit()
    {
        var game = TimedLevel(1.1f, fps: 4f);
        // The time falls below zero in the fifth of these ten frames, so the restart begins from a
        // failed level with the flag cleared.
        game.Step(10);
        Assert.False(TimeScript.isGameStarted);
        game.Controller.RestartBtnClicked();
        game.Step();
        Assert.True(TimeScript.isGameStarted);
        // Timer looks the object up again on each call, so this reads the timer found in the scene
        // after the restart, one frame into its count.
        Assert.Equal(1.1f - 0.25f, Timer(game).currentTime);
        Assert.False(NoticeShown(game));
    }
}
