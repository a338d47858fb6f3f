/*
 * Checks how animation entries written as JSON are loaded: a wrong entry must be refused while the
 * rig is being built, with a message that names the mistake and its place, and a small valid one
 * must play. Both tests go through AnimationRig, which parses the text and configures a controller
 * on a fixed tree of objects. Targets in the JSON are therefore paths below Rig, and a track
 * without a target animates Rig itself.
 */
namespace RepairBench.Tests.Animation;

public class AnimationEntryTests
{
    /// <summary>
    /// A valid track that replaces the word HEAD in the rows below. Used twice in one clip it makes
    /// the duplicate track; in the event row its last key, at 1, sets the clip's length, so an
    /// event at 1.5 lies outside.
    /// </summary>
    private const string Head = """{ "target": "Arm/Head", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 90, 0]]] }""";

    /// <summary>
    /// Each row carries one mistake, so the expected text can be tied to it. The looping clip has
    /// neither length nor tracks, which leaves its length at zero. Key times may be equal but not
    /// decrease, hence 1 followed by 0.5 in the row about going back.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ { "property": "colour", "keys": [[0, [0, 0, 0]]] } ] } } }""", "unknown animated property \"colour\"")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ { "target": "Arm/Nose", "property": "position", "keys": [[0, [0, 0, 0]]] } ] } } }""", "no object \"Arm/Nose\" under Rig")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ { "target": "Arm", "property": "slider", "keys": [[0, 0]] } ] } } }""", "Rig/Arm has no slider")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ { "property": "position", "keys": [[0]] } ] } } }""", "a key must be [time, [x, y, z]]")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ { "property": "scale", "keys": [[0, [1, 1]]] } ] } } }""", "a key must be [time, [x, y, z]]")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ { "target": "Gauge", "property": "slider", "keys": [[0, [1, 1, 1]]] } ] } } }""", "a key must be [time, value]")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ { "property": "scale", "keys": [[1, [1, 1, 1]], [0.5, [2, 2, 2]]] } ] } } }""", "key times must not go back")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ HEAD, HEAD ] } } }""", "two tracks of one clip animate the rotation of Rig/Arm/Head")]
    [InlineData("""{ "states": { "A": { "clip": "nope" } } }""", "unknown clip \"nope\"")]
    [InlineData("""{ "default": "Missing", "states": { "A": {} } }""", "unknown state \"Missing\"")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "B" } ] }""", "unknown state \"B\"")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "C", "to": "A" } ] }""", "unknown state \"C\"")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "*", "to": "A", "afterclip": true } ] }""", "unknown key \"afterclip\" in a transition")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "*", "to": "A", "when": { "on": 1 } } ] }""", "condition \"on\" must be true or false")]
    [InlineData("""{ "states": {} }""", "at least one state")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "loop": true } } }""", "looping clip \"c\" needs a length above zero")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "tracks": [ HEAD ], "events": [ { "time": 1.5, "call": "Begin" } ] } } }""", "event time 1.5 lies outside clip \"c\"")]
    [InlineData("""{ "states": { "A": { "clip": "c" } }, "clips": { "c": { "length": 1, "events": [ { "time": 0.5, "call": "Jump" } ] } } }""", "no operation \"Jump\" on Rig")]
    public void MistakesInTheEntryFailTheLoad(string json, string message)
    {
        // Parsing and configuring both run inside the constructor, so the error must surface there
        // and not at the first step. Assert.Throws accepts this exact exception type, not a
        // derived one.
        var e = Assert.Throws<SceneEntryException>(() => new AnimationRig(json.Replace("HEAD", Head)));
        Assert.Contains(message, e.Message);
        // The rig parses under the name test.json. Each row, and the track put into it, is a
        // single line, so the line number is 1; the column after it is left open.
        Assert.StartsWith("test.json:1:", e.Message);
    }

    /// <summary>
    /// The entry names no default state and no clip length: the only state is expected to start,
    /// and the last key, at 0.5 s, sets the lap.
    /// </summary>
    [Fact]
    public void ASpinningFanIsOneStateWithOneLoopingClip()
    {
        var rig = new AnimationRig("""
            { "type": "AnimationController", "enabled": true,
              "states": { "Spin": { "clip": "spin" } },
              "clips": { "spin": { "loop": true, "tracks": [
                { "target": "Arm", "property": "rotation", "keys": [[0, [0, 0, 0]], [0.5, [0, 0, 360]]] } ] } } }
            """);
        rig.Step(40);   // 0.667 s: a turn and a third
        Assert.Equal("Spin", rig.Controller.CurrentState);
        // After one lap of 0.5 s, 0.167 s of the second remain: 0.167 / 0.5 * 360 = 120 degrees.
        AnimationRig.AssertRotation(new(0, 0, 120), rig.Arm.LocalRotation);
    }
}
