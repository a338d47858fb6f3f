/*
 * Builds a small world with a falling ball, a spinning clip, a counting Probe and a full-screen
 * game button, plus an inactive ad whose Hold component is the interruption. Activating the ad
 * must suspend the loop. The tests take a Snapshot of everything that moves with game time, step
 * the loop under the ad, and compare. Pointer and key events are queued through TestWorld and take
 * effect in a following Step, so the order of input, SetActive and Step decides who receives them.
 */
using System.Collections;
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Input;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>A screen that holds the game still (an ad, say) suspends every kind of game time and input.</summary>
public class InterruptionTests
{
    /// <summary>Counts every kind of game step it gets.</summary>
    private sealed class Probe : Behaviour, IStartHandler, IFrameStepHandler, IPhysicsStepHandler
    {
        public int Frames, PhysicsSteps, RoutineSteps, DelayedCalls;
        public bool Escape;
        public void Start()
        {
            // Due after 30 frames at normal speed. The ten frames before the ad leave it pending,
            // and the 60 under the ad would set it off if game time still ran.
            CallLater(nameof(Due), 0.5f);
            StartRoutine(Count());
        }
        public void FrameStep()
        {
            Frames++;
            // Once set it stays set, so a press seen in any single frame is still visible at the
            // end of the test.
            Escape |= Input.WasPressed(Key.Escape);
        }
        public void PhysicsStep() => PhysicsSteps++;
        private void Due() => DelayedCalls++;
        private IEnumerator Count()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    /// <summary>The interruption: it keeps the seconds it was given and closes from its own button.</summary>
    private sealed class Hold : Behaviour, IInterruptionHandler
    {
        public List<float> Steps = [];
        public void InterruptionStep(float unscaledSeconds) => Steps.Add(unscaledSeconds);
        public void Close() => Object.SetActive(false);
    }

    private sealed class Clicks : Behaviour
    {
        public int Count;
        public void Hit() => Count++;
    }

    private const string SpinClip = """
        { "states": { "Spin": { "clip": "spin" } },
          "clips": { "spin": { "length": 1, "loop": true, "tracks": [
            { "target": "Arm", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 360, 0]]] } ] } } }
        """;

    /// <summary>
    /// Both points lie on the 1280 by 720 game button, but only Centre falls on the ad's 200 by 100
    /// close button. A click at Corner therefore tests whether input leaks through to the game.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);
    private static readonly Vector2 Corner = new(100, 100);

    private static TestWorld World() => new(s =>
    {
        var cam = s.CreateObject("Camera");
        cam.AddComponent<RepairBench.Engine.Rendering.Camera>();
        cam.Transform.Position = new Vector3(0, 0, 10);
        var ball = s.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        s.CreateObject("Probe").AddComponent<Probe>();
        RepairBench.Tests.Animation.AnimationRig.Build(s, SpinClip);

        var clicks = s.CreateObject("Clicks").AddComponent<Clicks>();
        var gameUi = s.CreateObject("GameUI");
        gameUi.AddComponent<Canvas>();
        var gameButton = s.CreateObject("GameButton", gameUi);
        gameButton.AddComponent<UiRect>().Size = new Vector2(1280, 720);
        gameButton.AddComponent<Button>().OnClick = [ButtonAction.Of("game", clicks.Hit)];

        var ad = s.CreateObject("Ad");
        // Starts hidden, so the game runs normally until a test activates it.
        ad.SetActive(false);
        // Puts the ad's canvas above the game's, so that a click at Centre goes to the close
        // button.
        ad.AddComponent<Canvas>().SortOrder = 100;
        var hold = ad.AddComponent<Hold>();
        var close = s.CreateObject("Close", ad);
        close.AddComponent<UiRect>().Size = new Vector2(200, 100);
        close.AddComponent<Button>().OnClick = [ButtonAction.Of("close", hold.Close)];
    });

    /// <summary>
    /// Gathers the values into a tuple, which Assert.Equal compares field by field and exactly, so
    /// the slightest movement in any of them fails the test.
    /// </summary>
    private static (double Time, double Unscaled, float BallY, int Frames, int Physics, int Routine, int Delayed, float Clip) Snapshot(TestWorld w)
    {
        var p = w.Get("Probe").GetComponent<Probe>()!;
        return (w.Loop.Time.Time, w.Loop.Time.UnscaledTime, w.Get("Ball").Transform.Position.Y, p.Frames, p.PhysicsSteps, p.RoutineSteps, p.DelayedCalls,
            w.Get("Rig").GetComponent<AnimationController>()!.ClipTime);
    }

    private static void Click(TestWorld w, Vector2 at)
    {
        w.PointerDown(at);
        w.PointerUp(at);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void While_an_interruption_is_up_no_game_time_passes_and_only_its_canvas_hears_the_pointer(float timeScale)
    {
        var w = World();
        w.Loop.Time.TimeScale = timeScale;
        w.Step(10);
        var before = Snapshot(w);
        w.Get("Ad").SetActive(true);

        // Both inputs arrive while the ad is up. The game must not get them now, nor later when it
        // resumes.
        w.Key(Key.Escape);
        Click(w, Corner);
        w.Step(60);
        Assert.Equal(before, Snapshot(w));
        Assert.True(w.Loop.Suspended);
        // The interruption is stepped in real seconds: 60 steps of 1/60 even when the time scale
        // is 0.25.
        Assert.Equal(Enumerable.Repeat(1f / 60f, 60), w.Get("Ad").GetComponent<Hold>()!.Steps);
        Assert.Equal(timeScale, w.Loop.Time.TimeScale);
        // The frame counter goes on under the ad, 10 + 60 = 70, although no game time passes.
        Assert.Equal(70, w.Loop.Frame);

        Click(w, Centre);
        // The step that closes the ad still belongs to the interruption, so the game stands still
        // for it and resumes in the next one.
        w.Step();
        Assert.False(w.Get("Ad").ActiveSelf);
        Assert.Equal(before, Snapshot(w));
        w.Step();
        var after = Snapshot(w);
        Assert.False(w.Loop.Suspended);
        Assert.Equal(before.Frames + 1, after.Frames);
        // Exactly one scaled frame has passed, for example 0.25 / 60, about 0.00417 s; the time
        // spent under the ad is not caught up.
        Assert.Equal(before.Time + timeScale / 60.0, after.Time, 6);
        Assert.False(w.Get("Probe").GetComponent<Probe>()!.Escape);
        Assert.Equal(0, w.Get("Clicks").GetComponent<Clicks>()!.Count);

        // The same click that was ignored under the ad now counts, which shows that Corner does
        // hit the game button.
        Click(w, Corner);
        w.Step();
        Assert.Equal(1, w.Get("Clicks").GetComponent<Clicks>()!.Count);
    }

    [Fact]
    public void A_press_on_the_game_before_an_interruption_is_not_a_click_when_released_under_it()
    {
        var w = World();
        w.Step();
        w.PointerDown(Corner);
        // Lets the game button take the press before the ad appears.
        w.Step();
        w.Get("Ad").SetActive(true);
        w.PointerUp(Corner);
        w.Step();
        w.Get("Ad").SetActive(false);
        w.Step();
        Assert.Equal(0, w.Get("Clicks").GetComponent<Clicks>()!.Count);
        // The press must be dropped as well as not counted, or the button would stay held down
        // after the ad is gone.
        Assert.False(w.Get("GameButton").GetComponent<Button>()!.IsPressed);
    }
}
