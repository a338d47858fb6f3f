using System.Globalization;
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Ui;
using RepairBench.Game.Tools;

namespace RepairBench.Tests.ToolLevels;

/// <summary>The hammer level and the wrench level of the game scene, tapped through their "Tap!" button.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class ChancesLevelTests : LevelPlayTest
{
    private const int HammerLevel = 4;
    private const int WrenchLevel = 9;

    [Fact]
    public void Tapping_as_the_hammer_comes_over_the_nail_drives_the_nail_in_and_wins()
    {
        var level = new LevelPlay(HammerLevel);
        var hammer = level.Get("Hammer").Transform;
        var nail = level.Get("Nail").Transform;
        var nailAt = nail.Position;
        var (along, nailAlong) = Travel(level);

        // The hammer travels on while it swings down, so the tap comes a little before the head
        // is over the nail, as the hammer heads towards it.
        float last = along(hammer.Position);
        bool Approaching()
        {
            float s = along(hammer.Position);
            bool ready = s > last && s > nailAlong - 0.28f && s < nailAlong - 0.12f;
            last = s;
            return ready;
        }
        Assert.True(level.StepUntil(Approaching, 600), "the hammer never came towards the nail");
        level.Click("Canvas/TapButton");
        Assert.True(level.StepUntil(() => level.Completions == 1, 30), "the swing did not win");

        Assert.Equal("3", level.Text("Canvas/Chances/Count"));
        Assert.False(level.Shown("Hammer/Head/Chips"));
        // The level's own card stays up over the hidden level screen, with one of its messages.
        Assert.True(level.Shown("WinBurst/Card/Badge"));
        Assert.Contains(level.Text("WinBurst/Card/Badge/Text"), new[] { "Nailed it!", "Right on the head!", "Bang on!", "One clean hit!" });
        var stoppedAt = hammer.Position;
        level.AssertCompleteDialogFollows();

        Assert.Equal(stoppedAt, hammer.Position);
        // Knocked down through the plank: only the head stands above the wood.
        Assert.InRange(nail.Position.Y, nailAt.Y - 0.32f, nailAt.Y - 0.25f);
        Assert.Equal(nailAt.X, nail.Position.X, 0.01f);
        Assert.Equal(nailAt.Z, nail.Position.Z, 0.01f);
    }

    [Fact]
    public void Three_taps_in_the_green_zone_turn_the_wrench_and_seal_the_joint_a_step_at_a_time()
    {
        var level = new LevelPlay(WrenchLevel);
        var slider = level.Get("Canvas/Timing/Slider").GetComponent<Slider>()!;
        var wrench = level.Get("Wrench").GetComponent<AnimationController>()!;
        string[] states = ["Plumbing/State0", "Plumbing/State1", "Plumbing/State2", "Plumbing/State3"];
        Assert.Equal([true, false, false, false], states.Select(level.Shown));

        for (int turn = 1; turn <= 3; turn++)
        {
            Assert.True(level.StepUntil(() => slider.Value > 0.4f && slider.Value < 0.6f, 200), "the marker never swept through the zone");
            level.Click("Canvas/TapButton");
            Assert.Equal(turn.ToString(CultureInfo.InvariantCulture), level.Text("Canvas/Turns/Count"));
            Assert.Equal("Turn", wrench.CurrentState);
            if (turn == 3) break;

            // The joint shows the turn a fifth of a second later; the wrench comes back for the next grip.
            level.Step(15);
            Assert.Equal(Enumerable.Range(0, 4).Select(i => i == turn), states.Select(level.Shown));
            Assert.True(level.StepUntil(() => wrench.CurrentState == "Grip", 60));
            Assert.Equal(0, level.Completions);
        }

        Assert.Equal(1, level.Completions);
        Assert.Equal("3", level.Text("Canvas/Chances/Count"));
        level.AssertCompleteDialogFollows();
        Assert.Equal([false, false, false, true], states.Select(level.Shown));
    }

    [Theory]
    [InlineData(HammerLevel)]
    [InlineData(WrenchLevel)]
    public void Three_misses_use_up_the_chances_show_the_notice_and_fail_the_level(int n)
    {
        var level = new LevelPlay(n);
        Assert.Equal("3", level.Text("Canvas/Chances/Count"));
        Assert.Equal(1f, level.Fill("Canvas/Chances/Bar"));

        for (int miss = 1; miss <= 3; miss++)
        {
            string left = (3 - miss).ToString(CultureInfo.InvariantCulture);
            if (n == HammerLevel) MissTheNail(level, left);
            else SlipTheWrench(level, left);

            Assert.Equal(left, level.Text("Canvas/Chances/Count"));
            Assert.Equal((3f - miss) / 3f, level.Fill("Canvas/Chances/Bar"), 1e-6f);
            Assert.Equal(miss == 3, level.Shown("Notice/NoChances"));
        }

        // Nothing was repaired on the way.
        if (n == HammerLevel) Assert.Equal(0.475f, level.Get("Nail").Transform.Position.Y, 1e-4f);
        else Assert.True(level.Shown("Plumbing/State0"));
        level.AssertFailDialogFollows();
        Assert.True(level.Shown("Notice/NoChances"));
    }

    [Fact]
    public void The_how_to_card_goes_away_with_Got_it_and_the_wrench_still_answers_taps()
    {
        var level = new LevelPlay(WrenchLevel);
        Assert.True(level.Shown("Canvas/HowTo"));
        level.Click("Canvas/HowTo/GotIt");
        Assert.False(level.Shown("Canvas/HowTo"));
        Assert.True(level.Shown("Canvas/Timing"));

        var slider = level.Get("Canvas/Timing/Slider").GetComponent<Slider>()!;
        Assert.True(level.StepUntil(() => slider.Value > 0.4f && slider.Value < 0.6f, 200));
        level.Click("Canvas/TapButton");
        Assert.Equal("1", level.Text("Canvas/Turns/Count"));
    }

    /// <summary>
    /// Distance along the hammer's path, from its start towards its end, and the nail's place on
    /// it: where the hammer is when its strike lands on the nail.
    /// </summary>
    private static (Func<Vector3, float> Along, float Nail) Travel(LevelPlay level)
    {
        var path = level.Get("Hammer").GetComponent<MovingPlatform>()!.movement;
        var axis = Vector3.Normalize(path.endPosition - path.startPosition);
        float Along(Vector3 p) => Vector3.Dot(p, axis);
        return (Along, Along(level.Get("Nail").Transform.Position));
    }

    /// <summary>Taps while the hammer is far from the nail and waits for the swing to meet the plank and come back up.</summary>
    private static void MissTheNail(LevelPlay level, string chancesLeft)
    {
        var hammer = level.Get("Hammer");
        var swing = hammer.GetComponent<AnimationController>()!;
        var (along, nailAlong) = Travel(level);
        Assert.True(level.StepUntil(() => MathF.Abs(along(hammer.Transform.Position) - nailAlong) > 1.2f && swing.CurrentState == "Raised", 600));
        level.Click("Canvas/TapButton");
        Assert.True(level.StepUntil(() => level.Text("Canvas/Chances/Count") == chancesLeft, 30), "the swing did not meet the plank");
        Assert.True(level.Shown("Hammer/Head/Chips"));
        if (chancesLeft != "0") Assert.True(level.StepUntil(() => swing.CurrentState == "Raised", 60));
    }

    /// <summary>Taps while the marker is far outside the zone and waits for the slip to end.</summary>
    private static void SlipTheWrench(LevelPlay level, string chancesLeft)
    {
        var slider = level.Get("Canvas/Timing/Slider").GetComponent<Slider>()!;
        var wrench = level.Get("Wrench").GetComponent<AnimationController>()!;
        Assert.True(level.StepUntil(() => (slider.Value < 0.15f || slider.Value > 0.85f) && wrench.CurrentState == "Grip", 200));
        level.Click("Canvas/TapButton");
        Assert.Equal(chancesLeft, level.Text("Canvas/Chances/Count"));
        Assert.Equal("Slip", wrench.CurrentState);
        Assert.Equal("0", level.Text("Canvas/Turns/Count"));
        Assert.True(level.Shown("Wrench/Jaw/Splash"));
        if (chancesLeft != "0") Assert.True(level.StepUntil(() => wrench.CurrentState == "Grip", 60));
    }
}
