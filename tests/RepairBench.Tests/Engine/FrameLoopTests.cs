/*
 * Pins down what happens within a frame and in which frame: starts, physics and frame steps,
 * delayed calls, routines, destruction and scene reloads. Small behaviours nested in the class
 * record the engine's calls in lists, and the tests step a TestWorld and compare those lists.
 * Frames count from 0, so after Step(n) on a new world the last frame run is n - 1; the numbers
 * after "@" in expected entries rest on this.
 */
using System.Collections;
using RepairBench.Engine.Core;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>
/// The clock gives 1/60 s a frame and a physics step takes 0.02 s, so n frames hold n × 5 / 6
/// steps, rounded down. Frames 0, 6, 12 and so on therefore run no physics step and the others run
/// one.
/// </summary>
public class FrameLoopTests
{
    /// <summary>Writes every engine call it gets into a shared journal.</summary>
    private sealed class Probe : Behaviour, IStartHandler, IFrameStepHandler, IPhysicsStepHandler
    {
        /// <summary>
        /// Tests replace this list with their shared one; a probe left with its own would write
        /// where the test does not look.
        /// </summary>
        public List<string> Journal = [];
        public string Label = "";
        public void Start() => Journal.Add($"{Label}:start@{Loop.Frame}");
        public void FrameStep() => Journal.Add($"{Label}:frame@{Loop.Frame}");
        public void PhysicsStep() => Journal.Add($"{Label}:physics@{Loop.Frame}");
    }

    /// <summary>
    /// Hands the same list to the scene callback and to the caller. The callback must assign it to
    /// each probe, and the list has to exist before the world, whose construction runs the
    /// callback.
    /// </summary>
    private static (TestWorld World, List<string> Journal) WithProbe(Action<GameScene, List<string>> build)
    {
        var journal = new List<string>();
        return (new TestWorld(s => build(s, journal)), journal);
    }

    [Fact]
    public void Start_runs_once_before_the_first_physics_and_frame_step()
    {
        var (world, journal) = WithProbe((s, j) =>
        {
            var p = s.CreateObject("A").AddComponent<Probe>();
            // Setting the fields after AddComponent is early enough, since Start waits for the
            // first frame.
            p.Journal = j; p.Label = "A";
        });
        world.Step(3);
        // 60 fps against a 50 Hz physics step: the first frame has no physics step.
        Assert.Equal(["A:start@0", "A:frame@0", "A:physics@1", "A:frame@1", "A:physics@2", "A:frame@2"], journal);
    }

    [Fact]
    public void Objects_activated_later_start_when_first_active_and_never_again()
    {
        var (world, journal) = WithProbe((s, j) =>
        {
            var o = s.CreateObject("Late");
            o.SetActive(false);
            var p = o.AddComponent<Probe>();
            p.Journal = j; p.Label = "L";
        });
        world.Step(2);
        Assert.Empty(journal);
        var late = world.Get("Late");
        late.SetActive(true);
        // The object is on in frame 2, off in frame 3 and on again in frame 4, so a second start
        // would show up in frame 4.
        world.Step(1);
        late.SetActive(false);
        world.Step(1);
        late.SetActive(true);
        world.Step(1);
        Assert.Single(journal, e => e.StartsWith("L:start", StringComparison.Ordinal));
        Assert.Equal("L:start@2", journal[0]);
        Assert.DoesNotContain("L:frame@3", journal);
    }

    [Fact]
    public void Inactive_parent_hides_children_and_disabled_behaviours_get_no_steps()
    {
        var (world, journal) = WithProbe((s, j) =>
        {
            var parent = s.CreateObject("Parent");
            var child = s.CreateObject("Child", parent);
            var p = child.AddComponent<Probe>();
            p.Journal = j; p.Label = "C";
            parent.SetActive(false);
        });
        world.Step(1);
        Assert.Empty(journal);
        var child = world.Get("Parent/Child");
        // The child keeps its own flag; only the combined state follows the parent that was
        // switched off.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        world.Get("Parent").SetActive(true);
        // Now the object is active but the behaviour is disabled, which must hold back Start too
        // and not only the steps. Start then comes in frame 2, when it is enabled.
        child.GetComponent<Probe>()!.Enabled = false;
        world.Step(1);
        Assert.Empty(journal);
        child.GetComponent<Probe>()!.Enabled = true;
        world.Step(1);
        Assert.Equal(["C:start@2", "C:physics@2", "C:frame@2"], journal);
    }

    private sealed class Adder : Behaviour, IFrameStepHandler
    {
        public List<string> Journal = [];
        public void FrameStep()
        {
            // Adds the probe in the middle of frame 1's frame steps, and only there, so that one
            // probe appears.
            if (Loop.Frame != 1) return;
            var p = Object.AddComponent<Probe>();
            p.Journal = Journal; p.Label = "added";
        }
    }

    [Fact]
    public void Components_added_at_run_time_start_before_their_first_step()
    {
        var (world, journal) = WithProbe((s, j) => s.CreateObject("A").AddComponent<Adder>().Journal = j);
        world.Step(3);
        Assert.Equal("added:start@1", journal[0]);
        // The new component starts within the frame that added it but gets its first steps in the
        // next one.
        Assert.Equal(["added:start@1", "added:physics@2", "added:frame@2"], journal);
    }

    private sealed class Later : Behaviour, IStartHandler
    {
        public List<double> CalledAt = [];
        public float Delay = 3f;
        /// <summary>
        /// The operation is looked up by name, so it may be private, as Fire is.
        /// </summary>
        public void Start() => CallLater(nameof(Fire), Delay);
        private void Fire() => CalledAt.Add(Loop.Time.UnscaledTime);
    }

    // The call comes due the given number of frames after the frame that scheduled it.
    [Theory]
    [InlineData(1f, 3f, 180)]
    [InlineData(0.25f, 3f, 720)]
    [InlineData(0.25f, 2f, 480)]
    public void Delayed_calls_count_scaled_time(float timeScale, float delay, int expectedFrame)
    {
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Later>().Delay = delay);
        // The scale is set before the first frame, so the delay is slowed from the moment Start
        // schedules it. At 0.25, 3 s of scaled time take 12 s, or 720 frames.
        world.Loop.Time.TimeScale = timeScale;
        var later = world.Get("A").GetComponent<Later>()!;
        // This runs frames 0 up to the one before the call is due; the single step after it runs
        // the due frame.
        world.Step(expectedFrame);
        Assert.Empty(later.CalledAt);
        world.Step(1);
        Assert.Single(later.CalledAt);
        // Many more frames show that the call fires once and does not repeat.
        world.Step(300);
        Assert.Single(later.CalledAt);
    }

    private class LaterBase : Behaviour, IStartHandler
    {
        public List<string> Calls = [];
        public string Operation = "";
        public void Start() => CallLater(Operation, 0.5f);
        private void BaseOnly() => Calls.Add("base only");
        protected virtual void Either() => Calls.Add("base");
    }

    private sealed class LaterDerived : LaterBase
    {
        protected override void Either() => Calls.Add("derived");
    }

    // A behaviour's delayed call is bound through its own class: a private operation of a class
    // it derives from is reached, and an overridden one runs the override.
    [Theory]
    [InlineData("BaseOnly", "base only")]
    [InlineData("Either", "derived")]
    public void A_delayed_call_reaches_inherited_and_overridden_operations(string operation, string called)
    {
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<LaterDerived>().Operation = operation);
        var later = world.Get("A").GetComponent<LaterDerived>()!;
        // The delay of 0.5 s is 30 frames, so 60 leave room for the call and for an unwanted
        // repeat.
        world.Step(60);
        Assert.Equal([called], later.Calls);
    }

    [Fact]
    public void Reload_ends_pending_calls_and_routines_but_keeps_static_fields()
    {
        // Static fields outlive a test instance, so the value is set explicitly before use.
        StaticHolder.Value = 0;
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Later>().Delay = 1f);
        world.Step(10);
        StaticHolder.Value = 7;
        world.Loop.RequestSceneReload();
        // The request waits for the next frame, so this still fetches the component of the old
        // scene.
        var before = world.Get("A").GetComponent<Later>()!;
        world.Step(1);
        var after = world.Get("A").GetComponent<Later>()!;
        Assert.NotSame(before, after);
        // Long enough for both calls: the old one was due around frame 60 and the new one about 60
        // frames after the reload. An empty list on the old component thus means its call was
        // dropped, not late.
        world.Step(120);
        Assert.Empty(before.CalledAt);
        Assert.Single(after.CalledAt);
        Assert.Equal(7, StaticHolder.Value);
    }

    private static class StaticHolder { public static int Value; }

    private sealed class Counter : Behaviour, IStartHandler
    {
        public List<string> Steps = [];
        public void Start() => StartRoutine(Run());
        private IEnumerator Run()
        {
            Steps.Add($"first@{Loop.Frame}");
            yield return null;
            Steps.Add($"second@{Loop.Frame}");
            yield return new WaitSeconds(0.5f);
            Steps.Add($"after-wait@{Loop.Frame}");
        }
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_then_once_per_frame_and_after_waits()
    {
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Counter>());
        world.Step(60);
        var steps = world.Get("A").GetComponent<Counter>()!.Steps;
        // The bare yield resumes one frame later, in frame 1; the wait of 0.5 s is 30 frames from
        // there, hence 31.
        Assert.Equal(["first@0", "second@1", "after-wait@31"], steps);
    }

    [Fact]
    public void Deactivating_an_object_stops_its_routines()
    {
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Counter>());
        world.Step(1);
        // The routine is suspended at its first yield and would go on in the next frame. Switching
        // the object back on must neither resume it nor run Start again, which would add a second
        // "first" entry.
        world.Get("A").SetActive(false);
        world.Step(5);
        world.Get("A").SetActive(true);
        world.Step(60);
        Assert.Equal(["first@0"], world.Get("A").GetComponent<Counter>()!.Steps);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var world = new TestWorld(s => s.CreateObject("A"));
        var a = world.Get("A");
        a.Destroy();
        // Destroy only marks the object between frames; it counts as destroyed once the next frame
        // has ended.
        Assert.False(a.IsDestroyed);
        world.Step(1);
        Assert.True(a.IsDestroyed);
        Assert.Null(world.Scene.Find("A"));
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_and_report_the_step_length()
    {
        var seen = new List<float>();
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<StepWatcher>().Seen = seen);
        world.Step(60);
        Assert.Equal(50, seen.Count);
        // Inside a physics step DeltaTime is the fixed step length, not the 1/60 s of the frame.
        Assert.All(seen, dt => Assert.Equal(0.02f, dt));
        // The list is emptied rather than replaced, because the watcher holds a reference to this
        // one.
        seen.Clear();
        world.Loop.Time.TimeScale = 0.25f;
        world.Step(60);
        // One second at a quarter speed is 0.25 s, or 12.5 steps; the remainder carried over
        // decides between 12 and 13.
        Assert.InRange(seen.Count, 12, 13);
    }

    private sealed class StepWatcher : Behaviour, IPhysicsStepHandler
    {
        public List<float> Seen = [];
        public void PhysicsStep() => Seen.Add(Time.DeltaTime);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_capped_number_of_physics_steps()
    {
        var seen = new List<float>();
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<StepWatcher>().Seen = seen);
        // A frame of one second would owe 50 steps at 0.02 s each, so the cap decides the count.
        world.Clock.Delta = 1f;
        world.Step(1);
        Assert.Equal(GameLoop.MaxPhysicsStepsPerFrame, seen.Count);
        world.Clock.Delta = 1f / 60f;
        seen.Clear();
        world.Step(3);
        // Three normal frames are 0.05 s, or 2.5 steps. A larger count would mean that the steps
        // cut off by the cap were being made up later.
        Assert.InRange(seen.Count, 2, 3);
    }
}
