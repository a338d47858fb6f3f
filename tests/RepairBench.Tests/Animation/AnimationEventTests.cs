using static RepairBench.Tests.Animation.AnimationRig;

namespace RepairBench.Tests.Animation;

public class AnimationEventTests
{
    // Written out of order on purpose: events fire by time.
    private static string TickClip(bool loop) => $$"""
        { "states": { "Play": { "clip": "tick" } },
          "clips": { "tick": { "length": 0.5, "loop": {{(loop ? "true" : "false")}},
            "events": [ { "time": 0.5, "call": "End" }, { "time": 0, "call": "Begin" }, { "time": 0.26, "call": "Mid" } ] } } }
        """;

    [Theory]
    [InlineData(false, 60f, 15, "Begin")]                                   // 0.25 s: Mid not reached yet
    [InlineData(false, 60f, 16, "Begin Mid")]                               // 0.267 s
    [InlineData(false, 60f, 120, "Begin Mid End")]                          // the end counts, once
    [InlineData(false, 1f, 3, "Begin Mid End")]                             // one long frame crosses all
    [InlineData(true, 60f, 70, "Begin Mid End Begin Mid End Begin")]        // 1.17 s: two laps and a bit
    [InlineData(true, 1f, 1, "Begin Mid End Begin Mid End Begin")]          // 1 s frame: two laps in one step
    public void EventsFireOncePerCrossingInTimeOrder(bool loop, float fps, int frames, string expected)
    {
        var rig = new AnimationRig(TickClip(loop), fps);
        rig.Step(frames);
        Assert.Equal(expected.Split(' '), rig.Recorder.Calls);
    }

    [Fact]
    public void AHandlerSeesThePoseOfItsMomentAndDisablingStopsTimeThere()
    {
        var rig = new AnimationRig("""
            { "states": { "Play": { "clip": "c" } },
              "clips": { "c": { "length": 1,
                "tracks": [ { "target": "Gauge", "property": "slider", "keys": [[0, 0], [1, 1]] } ],
                "events": [ { "time": 0.26, "call": "Pause" }, { "time": 0.26, "call": "Mid" }, { "time": 0.9, "call": "End" } ] } } }
            """);
        rig.Step(20);
        Assert.Equal(["Pause"], rig.Recorder.Calls);
        AssertNear(0.26f, rig.Recorder.GaugeAtCall[0], 1e-5f);
        AssertNear(0.26f, rig.Controller.ClipTime, 1e-6f);
        AssertNear(0.26f, rig.Gauge.Value, 1e-5f);

        rig.Controller.Enabled = true;
        rig.Step(60);
        Assert.Equal(["Pause", "Mid", "End"], rig.Recorder.Calls);   // the other event at 0.26 was not lost
        AssertNear(0.9f, rig.Recorder.GaugeAtCall[2], 1e-5f);
    }
}
