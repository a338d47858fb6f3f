/*
 * Checks replay lines that ask for a picture: which file names the parser refuses, and in which
 * frame a request reaches the capture service. The second test joins a parsed replay, a game loop
 * and a recording platform, then runs frames and notes when the platform's list grows.
 */
using RepairBench.Engine.Core;
using RepairBench.Engine.Platform;
using RepairBench.Game;

namespace RepairBench.Tests.Engine;

/// <summary>Replay lines that take a picture of a frame, for tools that photograph the game.</summary>
public sealed class ReplayCaptureTests
{
    [Theory]
    [InlineData("../up.png")]
    [InlineData("/tmp/abs.png")]
    [InlineData("a\\\\b.png")]
    [InlineData(".hidden.png")]
    [InlineData("shot.jpg")]
    [InlineData("")]
    public void A_capture_names_a_bare_png_file(string name)
    {
        // The name enters the JSON unescaped, so the backslash case reads a\\b.png in the line and
        // a\b.png once parsed.
        var line = $$"""{"frame": 3, "capture": "{{name}}"}""";
        var e = Assert.Throws<ReplayException>(() => ReplayInput.Parse("r.jsonl", [line]));
        Assert.Contains("\"capture\" names a .png file, without folders", e.Message);
    }

    [Fact]
    public void A_capture_is_asked_for_in_its_own_frame()
    {
        var replay = ReplayInput.Parse("r.jsonl", ["""{"frame": 3, "capture": "menu.png"}""", """{"frame": 5, "capture": "later.png"}"""]);
        var platform = new RecordingPlatform();
        var loop = new GameLoop(GameContent.LoadScene(GameContent.DemoSceneFile), new LoopServices
        {
            Clock = new FixedStepClock(1 / 60f),
            Input = replay,
            Capture = platform,
        });
        replay.Loop = loop;
        var seen = new List<(long Frame, string File)>();
        for (int f = 0; f < 8; f++)
        {
            // Captures added during this RunFrame belong to frame f, counted from 0.
            int before = platform.Captures.Count;
            loop.RunFrame();
            for (int i = before; i < platform.Captures.Count; i++) seen.Add((f, platform.Captures[i].File));
        }
        Assert.Equal([(3L, "menu.png"), (5L, "later.png")], seen);
        Assert.Equal(5, replay.LastFrame);
    }
}
