/*
 * Drives an animation controller built from JSON through fixed 1/60 s steps and checks its state,
 * clip time, pose and fired events. Each test builds its own AnimationRig, sets bools on the
 * controller, steps, then reads the controller, the head's rotation and the recorder's calls. The
 * order inside a step matters throughout: transitions are judged first, then time advances in
 * whichever state results, so a newly entered clip is already one frame old when the step ends.
 */
using System.Numerics;
using static RepairBench.Tests.Animation.AnimationRig;

namespace RepairBench.Tests.Animation;

public class StateMachineTests
{
    private const float Frame = 1f / 60f;

    // A hammer: 0.51 s one-shot swing of the head down and back, ending away from a frame boundary.
    private const string StrikeClip = """
        "strike": { "length": 0.51, "tracks": [
          { "target": "Arm/Head", "property": "rotation", "keys": [[0, [0, 0, 0]], [0.25, [0, 0, -60]], [0.51, [0, 0, 0]]] } ] }
        """;

    [Fact]
    public void BoolsSwitchStatesAndEnteringAStateRestartsItsClip()
    {
        var rig = new AnimationRig($$"""
            { "default": "Idle",
              "states": { "Idle": {}, "Strike": { "clip": "strike" } },
              "clips": { {{StrikeClip}} },
              "transitions": [ { "from": "Idle", "to": "Strike", "when": { "ishammer": true } },
                               { "from": "Strike", "to": "Idle", "when": { "ishammer": false } } ] }
            """);
        rig.Step(2);
        Assert.Equal("Idle", rig.Controller.CurrentState);

        rig.Controller.SetBool("ishammer", true);
        rig.Step();
        Assert.Equal("Strike", rig.Controller.CurrentState);
        AssertNear(Frame, rig.Controller.ClipTime, 1e-5f);   // transitions come before time moves on
        // One frame has already run, so 14 more make 15/60 = 0.25 s, exactly the key at -60
        // degrees.
        rig.Step(14);
        AssertRotation(new Vector3(0, 0, -60), rig.Head.LocalRotation);

        rig.Controller.SetBool("ishammer", false);
        rig.Step(5);
        Assert.Equal("Idle", rig.Controller.CurrentState);
        AssertRotation(new Vector3(0, 0, -60), rig.Head.LocalRotation);   // a state without a clip leaves the pose

        rig.Controller.SetBool("ishammer", true);
        rig.Step();
        Assert.Equal("Strike", rig.Controller.CurrentState);
        AssertNear(Frame, rig.Controller.ClipTime, 1e-5f);
        // The pose was left at -60, so this value proves the clip restarted: one frame towards the
        // 0.25 s key gives -60 * (1/60) / 0.25 = -4 degrees.
        AssertRotation(new Vector3(0, 0, -60 * Frame / 0.25f), rig.Head.LocalRotation);
    }

    /// <summary>
    /// The strike clip is reused with an event added: the slice [..^1] cuts the closing brace off
    /// StrikeClip so that "events" can be appended before the object is closed again. StrikeClip
    /// must therefore keep that brace as its last character.
    /// </summary>
    [Fact]
    public void AfterClipWaitsForTheOneShotToEndThenReturnsOnce()
    {
        // Idle is itself a short one-shot: once it has ended, "*" must not keep re-entering it.
        var rig = new AnimationRig($$"""
            { "default": "Idle",
              "states": { "Idle": { "clip": "rest" }, "Strike": { "clip": "strike" } },
              "clips": { "rest": { "length": 0.1, "events": [ { "time": 0, "call": "Begin" } ] },
                         {{StrikeClip[..^1]}}, "events": [ { "time": 0.51, "call": "StrikeDone" } ] } },
              "transitions": [ { "from": "Idle", "to": "Strike", "when": { "ishammer": true } },
                               { "from": "*", "to": "Idle", "afterClip": true } ] }
            """);
        rig.Controller.SetBool("ishammer", true);
        // The first of these steps starts in Idle, fires its time-zero event and moves on to
        // Strike at once, so all 30 frames count towards the strike and "Begin" is recorded even
        // though Idle never gets a frame of its own.
        rig.Step(30);   // 0.5 s into the strike
        Assert.Equal("Strike", rig.Controller.CurrentState);
        Assert.Equal(["Begin"], rig.Recorder.Calls);

        // Frame 31 takes the clip to about 0.517 s, past its 0.51 s length. Transitions were
        // judged before that, so the state can't change until the next step.
        rig.Step();     // reaches the end: the event clears the bool
        Assert.Equal("Strike", rig.Controller.CurrentState);
        Assert.Equal(["Begin", "StrikeDone"], rig.Recorder.Calls);
        Assert.False(rig.Controller.GetBool("ishammer"));

        rig.Step();
        Assert.Equal("Idle", rig.Controller.CurrentState);
        // One second is far beyond the 0.1 s rest clip. A repeated re-entry through "*" would show
        // up as further "Begin" calls.
        rig.Step(60);
        Assert.Equal("Idle", rig.Controller.CurrentState);
        Assert.Equal(["Begin", "StrikeDone", "Begin"], rig.Recorder.Calls);
        AssertRotation(Vector3.Zero, rig.Head.LocalRotation);
    }

    [Fact]
    public void ReactivationRestartsInTheDefaultStateAndKeepsParameters()
    {
        var rig = new AnimationRig("""
            { "default": "Rest",
              "states": { "Rest": { "clip": "rest" }, "Spin": { "clip": "spin" } },
              "clips": {
                "rest": { "length": 1, "events": [ { "time": 0, "call": "Begin" } ] },
                "spin": { "loop": true, "tracks": [
                  { "target": "Arm/Head", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 360, 0]]] } ] } },
              "transitions": [ { "from": "Rest", "to": "Spin", "when": { "on": true } } ] }
            """);
        // The bool is set before the first step, so the controller passes through Rest and reaches
        // Spin within one step; the single "Begin" is the trace of that passage.
        rig.Controller.SetBool("on", true);
        rig.Step(30);
        Assert.Equal("Spin", rig.Controller.CurrentState);
        Assert.Equal(["Begin"], rig.Recorder.Calls);

        rig.Root.SetActive(false);
        rig.Step(10);
        rig.Root.SetActive(true);
        rig.Step();

        Assert.Equal(["Begin", "Begin"], rig.Recorder.Calls);   // passed through the default state again
        Assert.True(rig.Controller.GetBool("on"));
        Assert.Equal("Spin", rig.Controller.CurrentState);
        // One frame of a 360 degree turn per second is 6 degrees; a spin resumed from before the
        // deactivation would be much further round.
        AssertRotation(new Vector3(0, 360 * Frame, 0), rig.Head.LocalRotation);
    }
}
