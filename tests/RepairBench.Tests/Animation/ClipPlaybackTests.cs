/*
 * Checks what a playing clip does to the objects it drives: values between, before and after keys,
 * looping, holding, pausing, spawned copies and memory use. Most tests build an AnimationRig from
 * JSON, step it a number of frames at the default 60 fps and compare the pose with one worked out
 * by hand from the keys. The allocation test instead advances the controller directly. Since time
 * is counted in frames, a changed frame rate or key time also changes the expected numbers.
 */
using System.Numerics;
using RepairBench.Engine.Animation;
using static RepairBench.Tests.Animation.AnimationRig;

namespace RepairBench.Tests.Animation;

public class ClipPlaybackTests
{
    // One clip drives a child's position, a grandchild's rotation (a full turn about y, which
    // only comes out right when interpolated as angles), the controller's own scale and a slider.
    private static string MoveClip(bool loop) => $$"""
        { "type": "AnimationController",
          "states": { "Play": { "clip": "move" } },
          "clips": { "move": { "loop": {{(loop ? "true" : "false")}}, "tracks": [
            { "target": "Arm", "property": "position", "keys": [[0, [0, 0, 0]], [0.5, [1, 2, 0]], [1, [1, 2, 4]]] },
            { "target": "Arm/Head", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 360, 0]]] },
            { "property": "scale", "keys": [[0, [1, 1, 1]], [1, [3, 3, 3]]] },
            { "target": "Gauge", "property": "slider", "keys": [[0, 0], [1, 1]] } ] } } }
        """;

    /// <summary>
    /// Columns after the frame count are Arm's position, Head's yaw, Rig's scale and the gauge.
    /// Frame 108 of the loop is 1.8 s, so 0.8 s into its lap: z is (0.8 - 0.5) / 0.5 * 4 = 2.4, yaw
    /// 0.8 * 360 = 288, scale 1 + 2 * 0.8 = 2.6.
    /// </summary>
    [Theory]
    // Frames at 60 fps; the clip is 1 s long (its last key).
    [InlineData(false, 15, 0.5f, 1f, 0f, 90f, 1.5f, 0.25f)]
    [InlineData(false, 45, 1f, 2f, 2f, 270f, 2.5f, 0.75f)]
    [InlineData(false, 90, 1f, 2f, 4f, 360f, 3f, 1f)]      // a one-shot holds its last pose
    [InlineData(true, 75, 0.5f, 1f, 0f, 90f, 1.5f, 0.25f)]  // a loop wraps: 1.25 s is 0.25 s into the second lap
    [InlineData(true, 108, 1f, 2f, 2.4f, 288f, 2.6f, 0.8f)]
    public void TracksInterpolateBetweenKeys(bool loop, int frames, float px, float py, float pz, float yaw, float scale, float slider)
    {
        var rig = new AnimationRig(MoveClip(loop));
        rig.Step(frames);

        AssertNear(new Vector3(px, py, pz), rig.Arm.LocalPosition);
        AssertRotation(new Vector3(0, yaw, 0), rig.Head.LocalRotation);
        AssertNear(new Vector3(scale), rig.Root.Transform.LocalScale);
        AssertNear(slider, rig.Gauge.Value);
    }

    [Fact]
    public void KeysBeforeTheFirstHoldTheFirstValueAndEqualTimesStep()
    {
        var rig = new AnimationRig("""
            { "states": { "Play": { "clip": "c" } },
              "clips": { "c": { "length": 1, "tracks": [
                { "target": "Gauge", "property": "slider", "keys": [[0.5, 0.2], [0.75, 0.2], [0.75, 0.9]] } ] } } }
            """);
        // Still before the first key at 0.5 s, so its value holds; nothing is extrapolated
        // backwards.
        rig.Step(12);   // 0.2 s
        AssertNear(0.2f, rig.Gauge.Value);
        // Steps add up: 12 + 36 = 48 frames. Of the two keys at 0.75 the later one counts from
        // there on, which is how a clip makes a value jump without a ramp.
        rig.Step(36);   // 0.8 s: past the step at 0.75
        AssertNear(0.9f, rig.Gauge.Value);
    }

    [Fact]
    public void DisabledHoldsThePoseAndCarriesOnWhenEnabledAgain()
    {
        var rig = new AnimationRig("""
            { "states": { "Spin": { "clip": "spin" } },
              "clips": { "spin": { "loop": true, "tracks": [
                { "target": "Arm/Head", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 360, 0]]] } ] } } }
            """);
        rig.Step(15);
        AssertRotation(new Vector3(0, 90, 0), rig.Head.LocalRotation);

        rig.Controller.Enabled = false;
        // Half a second that must not count. Had the clip's time run on unseen, the last check
        // would find a full turn, 60 frames, instead of the half turn of the 30 frames played.
        rig.Step(30);
        AssertRotation(new Vector3(0, 90, 0), rig.Head.LocalRotation);

        rig.Controller.Enabled = true;
        rig.Step(15);
        AssertRotation(new Vector3(0, 180, 0), rig.Head.LocalRotation);
    }

    [Fact]
    public void ASpawnedCopyDrivesItsOwnObjectsAndBehaviours()
    {
        var rig = new AnimationRig("""
            { "states": { "Spin": { "clip": "spin" } },
              "clips": { "spin": { "loop": true,
                "tracks": [ { "target": "Arm/Head", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 360, 0]]] } ],
                "events": [ { "time": 0, "call": "Begin" } ] } } }
            """);
        var template = rig.Root;
        // The template is switched off before its first step and only the copy is switched on, so
        // any movement or call on the template would have to come from the copy's controller.
        template.GetComponent<AnimationController>()!.Enabled = false;
        var copy = rig.World.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        copy.GetComponent<AnimationController>()!.Enabled = true;

        rig.Step(15);

        AssertRotation(new Vector3(0, 90, 0), copy.FindPath("Arm/Head")!.Transform.LocalRotation);
        AssertRotation(Vector3.Zero, template.FindPath("Arm/Head")!.Transform.LocalRotation);
        Assert.Equal(["Begin"], copy.GetComponent<EventRecorder>()!.Calls);
        // The event lies at time 0 and fires within the steps above, so a copy still bound to the
        // template's recorder would show up here.
        Assert.Empty(template.GetComponent<EventRecorder>()!.Calls);
    }

    [Fact]
    public void AHeldTurnComesBackAfterGameCodeMovesItAndCopiesSharingTheClipKeepTheirOwn()
    {
        var rig = new AnimationRig("""
            { "states": { "Turn": { "clip": "turn" } },
              "clips": { "turn": { "tracks": [ { "target": "Arm/Head", "property": "rotation", "keys": [[0, [0, 0, 0]], [0.5, [0, 90, 0]]] } ] } } }
            """);
        // Puts the original 15 frames, or 45 degrees, ahead of the copy, which starts its clip
        // from the beginning when spawned.
        rig.Step(15);
        var head = rig.Head;
        // The copy shares the authored track and samples it at other times than the original, frame after frame.
        var copy = rig.World.Scene.Spawn(rig.Root, Vector3.Zero, Quaternion.Identity).FindPath("Arm/Head")!.Transform;
        // The turn covers 90 degrees in 0.5 s, so 3 degrees a frame. The original reaches its end
        // at frame 15 of this loop and holds there while the copy moves on until frame 30, so one
        // is checked holding while the other still turns.
        for (int frame = 1; frame <= 30; frame++)
        {
            rig.Step();
            AssertRotation(new Vector3(0, MathF.Min(90f, (15 + frame) * 3f), 0), head.LocalRotation);
            AssertRotation(new Vector3(0, MathF.Min(90f, frame * 3f), 0), copy.LocalRotation);
        }

        // Held at its end, the pose is put back the frame after game code turned it.
        head.LocalRotation = Quaternion.Identity;
        // One step is enough, because a one-shot clip that has ended still writes its pose each
        // frame.
        rig.Step();
        AssertRotation(new Vector3(0, 90, 0), head.LocalRotation);
    }

    [Fact]
    public void AdvancingAllocatesNothing()
    {
        // Covers the different kinds of work in one setup: looping and one-shot clips, rotation,
        // position, scale and slider tracks, events, and transitions by condition and by clip end.
        // Strike lasts 0.2 s by its last key, which is 12 frames. The events call Tick because the
        // recorder's other operations add to lists, which allocate as they grow.
        var rig = new AnimationRig("""
            { "default": "Idle",
              "states": { "Idle": { "clip": "spin" }, "Strike": { "clip": "strike" } },
              "clips": {
                "spin": { "loop": true, "length": 0.3,
                  "tracks": [ { "target": "Arm", "property": "rotation", "keys": [[0, [0, 0, 0]], [0.3, [0, 360, 0]]] },
                              { "target": "Gauge", "property": "slider", "keys": [[0, 0], [0.3, 1]] } ],
                  "events": [ { "time": 0, "call": "Tick" }, { "time": 0.1, "call": "Tick" } ] },
                "strike": { "tracks": [ { "target": "Arm/Head", "property": "position", "keys": [[0, [0, 0, 0]], [0.2, [0, 1, 0]]] },
                                        { "property": "scale", "keys": [[0, [1, 1, 1]], [0.2, [2, 2, 2]]] } ],
                  "events": [ { "time": 0.2, "call": "Tick" } ] } },
              "transitions": [ { "from": "Idle", "to": "Strike", "when": { "ishammer": true } },
                               { "from": "*", "to": "Idle", "afterClip": true } ] }
            """);
        // Held in a local so that the measured loop does not include the rig's lookup by path.
        var controller = rig.Controller;
        // Sets the condition for 20 frames and clears it for 20, so the controller leaves Idle
        // again and again. Advance is called directly to keep the rest of the world's step out of
        // the measurement.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                controller.SetBool("ishammer", i % 40 < 20);
                controller.Advance(1f / 60f);
            }
        }
        // Warms up, so that one-time allocations in the first passes through both states are over
        // before measuring. 200 frames are five whole cycles of 40, so the next run continues the
        // pattern without a break.
        Run(200);
        int ticks = rig.Recorder.Ticks;

        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        // Nothing but the run may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(1000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(rig.Recorder.Ticks > ticks);   // the measured frames did switch states and fire events
    }
}
