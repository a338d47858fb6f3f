/*
 * Exercises the wrench level: a tap counts as a success when the slider value lies inside a
 * window, and each success reveals the next nut after a short delay until the third one wins. The
 * constructor builds a scene with a wrench, a slider, a label and a row of nuts, then steps it
 * once so the scripts start. Tests drive it through TapAt and time the reveals by counting frames.
 * RenchScript.count is static and shared by all worlds, so two worlds must not be played side by
 * side.
 */
using RepairBench.Engine.Animation;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game.Limits;
using RepairBench.Game.Tools;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Tools;

[Collection(ClassWideState.Name)]
public sealed class RenchTests
{
    // 64 frames per second keeps scaled time exact: the 0.2 s reveal lands between frames 12 and 13.
    private const float Fps = 64f;
    private readonly TestWorld _world;

    /// <summary>
    /// xUnit creates the class through this constructor. Four nuts are enough for three successes,
    /// since the first nut is visible from the start.
    /// </summary>
    public RenchTests() : this(nuts: 4) { }

    /// <summary>
    /// Lets a test build a second instance with another number of nuts; doing so also sets the
    /// shared count back to zero.
    /// </summary>
    private RenchTests(int nuts)
    {
        RenchScript.count = 0;
        _world = new TestWorld(s => BuildLevel(s, nuts), fps: Fps);
        _world.Step(1);
    }

    private static void BuildLevel(GameScene s, int nuts)
    {
        var wrench = s.CreateObject("Wrench");
        var script = wrench.AddComponent<RenchScript>();
        script.RenchAnimator = wrench.AddComponent<AnimationController>();
        script.hitSound = s.CreateObject("HitSound", wrench).AddComponent<SoundSource>();
        script.NailhitSound = s.CreateObject("TurnSound", wrench).AddComponent<SoundSource>();
        script.hitParticle = Inactive(s, "Shake");
        script.winParticle = Inactive(s, "Win");
        var slider = s.CreateObject("Slider");
        script.RenchSlider = slider.AddComponent<Slider>();
        script.RenchSliderAnim = slider.AddComponent<AnimationController>();
        script.countText = s.CreateObject("Count").AddComponent<TextLabel>();
        // A recognisable starting text, so that a miss can be shown to leave the label untouched.
        script.countText.Text = "authored";
        script.Nuts = new SceneObject[nuts];
        for (int i = 0; i < nuts; i++)
        {
            script.Nuts[i] = s.CreateObject("Nut" + i);
            // Only the first nut is visible, which makes "Nut0" the state before any reveal.
            script.Nuts[i].SetActive(i == 0);
        }
    }

    private static SceneObject Inactive(GameScene s, string name)
    {
        var o = s.CreateObject(name);
        o.SetActive(false);
        return o;
    }

    private RenchScript Wrench => _world.Get("Wrench").GetComponent<RenchScript>()!;
    private AnimationController SliderAnim => Wrench.RenchSliderAnim;
    private string ShownNuts => string.Join(",", Wrench.Nuts.Where(n => n.ActiveSelf).Select(n => n.Name));

    /// <summary>The slider shows <paramref name="value"/> for a frame, then the player taps.</summary>
    private void TapAt(float value)
    {
        // The script judges the value it picked up during a frame, so the slider must be set
        // before the step and the tap must follow it.
        Wrench.RenchSlider.Value = value;
        _world.Step(1);
        Wrench.TapHammer();
    }

    public static TheoryData<float, bool> Window => new()
    {
        { 0.3f, false },                      // the float nearest 0.3 is not above 0.3f
        { MathF.BitIncrement(0.3f), true },
        { 0.5f, true },
        { 0.7f, true },                       // the float nearest 0.7 lies below the double 0.7
        { MathF.BitIncrement(0.7f), false },
        { 0.2f, false },
        { 0.8f, false },
    };

    [Theory]
    [MemberData(nameof(Window))]
    public void A_tap_inside_the_window_turns_the_wrench_and_outside_costs_a_chance(float value, bool success)
    {
        TapAt(value);

        Assert.Equal(success, Wrench.RenchAnimator.GetBool("isrench"));
        Assert.Equal(!success, Wrench.RenchAnimator.GetBool("isrenchshake"));
        Assert.Equal(success ? 1 : 0, RenchScript.count);
        Assert.Equal(success ? "1" : "authored", Wrench.countText.Text);
        // Exactly one sound per tap, and its name tells which branch ran.
        Assert.Equal([success ? "Wrench/TurnSound" : "Wrench/HitSound"], _world.Audio.Played);
        Assert.Equal(!success, _world.Get("Shake").ActiveSelf);
        Assert.Equal(success ? 0 : 1, Reports.Misses(_world));
        Assert.True(SliderAnim.Enabled);
    }

    [Fact]
    public void The_tap_tests_the_value_of_the_latest_frame()
    {
        TapAt(0.2f);
        // Moved after the frame: the tap still sees 0.2.
        Wrench.RenchSlider.Value = 0.5f;
        Wrench.TapHammer();
        Assert.Equal(0, RenchScript.count);
        // The first tap at 0.2 is one miss and this one is the second.
        Assert.Equal(2, Reports.Misses(_world));
    }

    [Fact]
    public void Each_success_reveals_the_next_nut_a_fifth_of_a_second_later_and_the_third_wins()
    {
        TimeScript.isGameStarted = true;
        for (int success = 1; success <= 3; success++)
        {
            TapAt(0.5f);
            // Called on each round as the end of the turning animation; the reveal itself depends
            // on elapsed time, as the tests that never call this show.
            Wrench.hammerAnimFalse();
            _world.Step(12); // 0.1875 s
            Assert.Equal(success == 1 ? "Nut0" : "Nut" + (success - 1), ShownNuts);
            _world.Step(1);  // 0.203125 s
            Assert.Equal("Nut" + success, ShownNuts);
        }
        Assert.Equal("3", Wrench.countText.Text);
        Assert.True(_world.Get("Win").ActiveSelf);
        // Completion is reported once and at the third success, although the loop goes on stepping
        // after it.
        Assert.Equal(1, Reports.Completions(_world));
        Assert.True(TimeScript.isGameStarted);

        // Won: taps do nothing, not even to the slider's animation.
        SliderAnim.Enabled = false;
        TapAt(0.5f);
        // 0.9 lies outside the window and would cost a chance in a level still being played.
        TapAt(0.9f);
        Assert.False(SliderAnim.Enabled);
        Assert.Equal(3, RenchScript.count);
        Assert.Equal(1, Reports.Completions(_world));
        Assert.Equal(0, Reports.Misses(_world));
    }

    [Fact]
    public void Two_successes_within_the_delay_both_reveal_the_later_nut()
    {
        TapAt(0.5f);
        // With the frame inside TapAt, the second success comes 6 frames after the first, before
        // the first reveal is due at frame 13.
        _world.Step(5);
        TapAt(0.5f);
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            _world.Step(1);
            seen.Add(ShownNuts);
        }
        // Nut1 never appears because the reveal uses the count at the moment it fires, which is 2
        // both times.
        Assert.Equal(["Nut0", "Nut2"], seen.Order());
    }

    [Fact]
    public void A_miss_changes_neither_the_count_nor_the_nuts()
    {
        TapAt(0.5f);
        // Twenty frames exceed the 13 a reveal needs, so Nut1 is already showing when the miss
        // comes.
        _world.Step(20);
        TapAt(0.1f);
        _world.Step(20);
        Assert.Equal(1, RenchScript.count);
        Assert.Equal("1", Wrench.countText.Text);
        Assert.Equal("Nut1", ShownNuts);
        Assert.Equal(1, Reports.Misses(_world));
    }

    [Fact]
    public void Every_start_counts_from_zero_again()
    {
        TapAt(0.5f);
        TapAt(0.5f);
        Assert.Equal(2, RenchScript.count);
        // The request is carried out by the next step, which also starts the scripts of the
        // reloaded scene.
        _world.Loop.RequestSceneReload();
        _world.Step(1);
        Assert.Equal(0, RenchScript.count);
        TapAt(0.5f);
        Assert.Equal("1", Wrench.countText.Text);
    }

    [Fact]
    public void A_reveal_beyond_the_last_nut_only_hides_the_others()
    {
        var fewNuts = new RenchTests(nuts: 2);
        for (int i = 0; i < 3; i++)
        {
            fewNuts.TapAt(0.5f);
            // Fifteen frames let each reveal finish before the next tap. With two nuts the first
            // success shows Nut1, and the second asks for index 2, which does not exist, so
            // nothing stays visible.
            fewNuts._world.Step(15);
        }
        Assert.Equal("", fewNuts.ShownNuts);
        Assert.Equal(1, Reports.Completions(fewNuts._world));
    }
}
