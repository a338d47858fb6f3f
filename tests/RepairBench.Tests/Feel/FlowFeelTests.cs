/*
 * Plays whole levels of the real game scene through keys and drags, and checks what the player
 * sees and hears around them: countdown warnings, win and fail dialogs, the banner, miss effects,
 * the menu and the tutorial hand. Helpers bring a level to a given point, such as a slipped wrench
 * or an expired clock, and the tests then read cues, text, colours and display poses. A display
 * pose changes only how an object is drawn, not where the game holds it. The class belongs to a
 * named collection, whose tests xUnit does not run in parallel with one another.
 */
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Input;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Ui;
using RepairBench.Game.Limits;
using RepairBench.Game.Tools;
using RepairBench.Tests.Flow;
using RepairBench.Tests.ToolLevels;

namespace RepairBench.Tests.Feel;

/// <summary>Keys, the last seconds, the end of a level and its dialogs, on the shipped game scene.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class FlowFeelTests : LevelPlayTest
{
    /// <summary>
    /// Waits until the slider is in the outer 15 percent at either end, where a press counts as a
    /// slip, then steps on so the slip is over before the next one. Level 9 is lost after three of
    /// these.
    /// </summary>
    private static void SlipTheWrench(LevelPlay level)
    {
        var slider = level.Get("Canvas/Timing/Slider").GetComponent<Slider>()!;
        Assert.True(level.StepUntil(() => slider.Value < 0.15f || slider.Value > 0.85f, 300));
        level.Game.Key(Key.Space);
        level.Step(30);
    }

    /// <summary>
    /// This is 46 seconds at 60 steps a second, enough to outlast the clock of level 1. A longer
    /// limit there would need more steps here.
    /// </summary>
    private static void RunOutOfTime(LevelPlay level) => level.Step(46 * 60);

    public static TheoryData<int, string> Failures() => new()
    {
        { 1, "Time's up!" },
        { 9, "Out of chances" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_fail_dialog_names_what_ended_the_level_and_Enter_retries(int n, string cause)
    {
        var level = new LevelPlay(n);
        if (n == 1) RunOutOfTime(level);
        else for (int i = 0; i < 3; i++) SlipTheWrench(level);
        // The dialog opens some time after the failure, so the test polls for it instead of
        // expecting it on a fixed step.
        Assert.True(level.StepUntil(() => level.Game.Shown("GameFailDialog"), 200));
        // The failure must be reported once, even though the level keeps being stepped after it.
        Assert.Equal(1, level.Failures);
        Assert.Equal(cause, level.Game.Text("GameFailDialog/Panel/Title"));
        Assert.Equal("Give it another go?", level.Game.Text("GameFailDialog/Panel/Message"));
        Assert.True(level.Game.Get(level.Root).Transform.HasDisplayPose, "the device does not answer the failure");

        level.Game.Key(Key.Enter);
        level.Step(2);
        Assert.False(level.Game.Shown("GameFailDialog"));
        // Retrying shows the same level again and does not pass through the main menu.
        Assert.True(level.Game.Shown(level.Root));
        Assert.False(level.Game.Shown("MainMenuUI"));
    }

    [Fact]
    public void The_bar_warns_in_amber_then_red_and_ticks_each_of_the_last_ten_seconds()
    {
        var level = new LevelPlay(1);
        var timer = level.Get("Canvas/Timer").GetComponent<TimeScript>()!;
        var bar = level.Get("Canvas/Timer/Bar").GetComponent<Image>()!;
        var calm = bar.Color;
        // Recounts the ticks among the cues gathered so far, so each check below is a running
        // total.
        int Ticks() => level.Game.Loop.Cues.Count(c => c == "tick");

        Assert.True(level.StepUntil(() => timer.currentTime <= 10.5f, 46 * 60));
        Assert.Equal(calm, bar.Color);
        Assert.Equal(0, Ticks());
        // Crossing 10 seconds gives the first tick and the amber colour together.
        Assert.True(level.StepUntil(() => timer.currentTime <= 9.9f, 60));
        Assert.Equal(timer.WarnColor, bar.Color);
        Assert.Equal(1, Ticks());
        Assert.True(level.StepUntil(() => timer.currentTime <= 4.9f, 6 * 60));
        Assert.Equal(timer.UrgentColor, bar.Color);
        // By 4.9 seconds the clock has crossed 10, 9, 8, 7, 6 and 5, which makes six ticks.
        Assert.Equal(6, Ticks());
        RunOutOfTime(level);
        // The last tick falls at 1, so reaching zero adds none and the total stays at ten.
        Assert.Equal(10, Ticks());
    }

    [Fact]
    public void A_win_sets_the_device_going_and_the_dialog_shows_a_drawn_face_and_a_line_of_praise_and_Enter_moves_on()
    {
        var level = new LevelPlay(1);
        level.DragOnto("StrapTop", level.Get("StrapTopSlot").Transform.Position);
        level.Release();
        level.DragOnto("StrapBottom", level.Get("StrapBottomSlot").Transform.Position);
        // Checked before the pointer is released: the part is placed as soon as it is dragged onto
        // its slot, and the last placement wins the level.
        Assert.True(level.Game.Get(level.Root).Transform.HasDisplayPose, "the device does not answer the win");
        Assert.Contains("whoosh", level.Game.Loop.Cues);
        level.Release();
        Assert.True(level.StepUntil(() => level.Game.Shown("GameCompleteDialouge"), 200));
        // By the time the dialog is up, the device's celebration must have ended and given back
        // its normal pose.
        Assert.False(level.Game.Get(level.Root).Transform.HasDisplayPose);

        var face = level.Game.Get("GameCompleteDialouge/Panel/CompleteImg").GetComponent<Image>()!.Sprite!;
        Assert.StartsWith("sprites/emoji-", face.File);
        Assert.Contains(level.Game.Text("GameCompleteDialouge/Panel/Message"),
            new[] { "That one is fixed.", "Smooth repair!", "Like it just left the factory.", "Fixed in no time!", "The owner will be thrilled.", "Not a screw out of place." });

        level.Game.Key(Key.Enter);
        level.Step(2);
        // Moving on also saves progress, so the stored number goes up with the level shown.
        Assert.Equal(2, level.Game.Store.GetInt("totallevels", 0));
        Assert.True(level.Game.Shown("AllLevels/Level02"));
    }

    [Fact]
    public void The_complete_banner_grows_into_place_in_looks_only_so_its_text_never_wraps_to_a_narrower_box()
    {
        var level = new LevelPlay(1);
        var ribbon = level.Game.Get("MainCam/Banner/Ribbon").GetComponent<UiRect>()!;
        var laidOut = ribbon.Size;
        level.DragOnto("StrapTop", level.Get("StrapTopSlot").Transform.Position);
        level.Release();
        level.DragOnto("StrapBottom", level.Get("StrapBottomSlot").Transform.Position);
        level.Release();

        var scales = new List<float>();
        // Steps on which the banner is hidden are not sampled. The limit of 40 steps makes a
        // banner that never appears fail the count check below instead of looping on.
        for (int i = 0; i < 40 && scales.Count < 30; i++)
        {
            level.Step();
            if (!level.Game.Shown("MainCam/Banner")) continue;
            scales.Add(ribbon.DisplayScale);
            // Size drives text wrapping, so it must hold still on every sampled step while only
            // DisplayScale changes.
            Assert.Equal(laidOut, ribbon.Size);
        }
        Assert.True(scales.Count > 0, "the banner never showed");
        Assert.Contains(scales, k => k > 1f); // the overshoot, drawn, not laid out
        Assert.Equal(1f, scales[^1]);
    }

    // Taps while the hammer is far from the nail and waits for the strike to meet the plank.
    private static void MissTheNail(LevelPlay level)
    {
        var hammer = level.Get("Hammer");
        var swing = hammer.GetComponent<AnimationController>()!;
        var path = hammer.GetComponent<MovingPlatform>()!.movement;
        // Positions are projected onto the hammer's line of travel, so height and sideways
        // differences to the nail do not count as distance.
        var axis = Vector3.Normalize(path.endPosition - path.startPosition);
        float nail = Vector3.Dot(level.Get("Nail").Transform.Position, axis);
        // Both conditions must hold on the same step: more than 1.2 from the nail, and in the
        // Raised state, from which a strike can start.
        Assert.True(level.StepUntil(() => MathF.Abs(Vector3.Dot(hammer.Transform.Position, axis) - nail) > 1.2f && swing.CurrentState == "Raised", 600));
        // A change in the chances text marks the moment the strike lands, which comes some steps
        // after the key press.
        var left = level.Text("Canvas/Chances/Count");
        var cam = level.Game.Get("MainCam").Transform;
        var aim = cam.Position;
        level.Game.Key(Key.Space);
        Assert.True(level.StepUntil(() => level.Text("Canvas/Chances/Count") != left, 30), "the strike did not meet the plank");
        // The picture shakes; the camera the pointer aims through does not move.
        Assert.True(cam.HasDisplayPose, "the miss does not shake the picture");
        Assert.Equal(aim, cam.Position);
    }

    public static TheoryData<int, string> MissEffects() => new()
    {
        { 4, "Hammer/Head/Chips" },
        { 9, "Wrench/Jaw/Splash" },
    };

    [Theory]
    [MemberData(nameof(MissEffects))]
    public void Every_miss_of_a_tool_plays_its_effect_afresh(int n, string effectPath)
    {
        var level = new LevelPlay(n);
        var effect = level.Get(effectPath).GetComponent<ParticleEffect>()!;
        // Negative infinity lets any start time pass on the first miss; the second must then be
        // strictly later than the first.
        double last = double.NegativeInfinity;
        for (int miss = 0; miss < 2; miss++)
        {
            if (n == 4) MissTheNail(level);
            else SlipTheWrench(level);
            Assert.True(effect.StartedAt > last, $"miss {miss + 1} showed no effect of its own");
            last = effect.StartedAt;
            // The effect has to switch itself off before the next miss, so the second round also
            // shows that it can be switched on again.
            Assert.True(level.StepUntil(() => !effect.Object.ActiveSelf, 60), "the effect did not switch itself off");
        }
    }

    public static TheoryData<string, bool> EnterOnTheMenu() => new()
    {
        // what is open over the menu, whether Enter starts the level
        { "nothing", true },
        { "the exit dialog", false },
    };

    [Theory]
    [MemberData(nameof(EnterOnTheMenu))]
    public void Enter_presses_Play_like_a_click_unless_a_dialog_is_over_it(string over, bool plays)
    {
        var game = new RealGame();
        game.Step();
        // Escape opens the exit dialog over the menu, which must then keep Enter from reaching
        // Play.
        if (over == "the exit dialog") game.Key(Key.Escape);
        game.Key(Key.Enter);
        Assert.Equal(plays, game.Shown("AllLevels/Level01"));
        Assert.Equal(!plays, game.Shown("MainMenuUI"));
        // Compares the full cue list, so Play sounds one click and nothing more, and the exit
        // dialog row stays silent throughout.
        Assert.Equal(plays ? ["click"] : [], game.Loop.Cues);
    }

    [Fact]
    public void The_tutorial_hand_shows_the_open_drag_moves_on_as_parts_are_placed_and_keeps_off_the_menu_and_tool_levels()
    {
        var level = new LevelPlay(1);
        var hand = level.Game.Get("TutorialObj/Screen/Hand");
        var rect = hand.GetComponent<UiRect>()!;
        // Only a couple of steps, because the hand is compared with the part at the start of its
        // loop, before it travels toward the slot.
        level.Step(2);
        Assert.True(hand.ActiveSelf);
        Near(level, "StrapTop", rect);

        level.DragOnto("StrapTop", level.Get("StrapTopSlot").Transform.Position);
        // The hand is hidden while the strap is still held, and comes back for the next strap only
        // after the release.
        Assert.False(hand.ActiveSelf);
        level.Release();
        level.Step(2);
        Assert.True(hand.ActiveSelf);
        Near(level, "StrapBottom", rect);

        level.Game.Click("GameplayUI/pauseButton");
        Assert.False(hand.ActiveSelf);

        var tools = new LevelPlay(4);
        tools.Step(10);
        Assert.True(tools.Game.Shown("TutorialObj"));
        // The parent is shown on this level, so the hand's own flag must be off; checking
        // visibility through the parent would not tell the two apart.
        Assert.False(tools.Game.Get("TutorialObj/Screen/Hand").ActiveSelf);
    }

    // At the start of its loop the fingertip is on the part.
    private static void Near(LevelPlay level, string part, UiRect hand)
    {
        // ScreenPoint gives pixels while the hand's Offset is in layout units, so the point is
        // divided by the scale before the two are compared.
        var p = Placement.PointerDrag.ScreenPoint(level.Game.Loop, level.Get(part).Transform.Position) / UiLayout.Scale(level.Game.Loop.Screen);
        Assert.True((hand.Offset - p).Length() < 30f, $"the hand is at {hand.Offset}, the {part} at {p}");
    }
}
