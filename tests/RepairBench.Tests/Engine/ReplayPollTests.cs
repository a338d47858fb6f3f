using RepairBench.Engine.Input;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

public sealed class ReplayPollTests
{
    // Polling walks the replay's frames with a cursor; a frame asked again, or out of order,
    // must give the events it gives in order, and a frame without lines none.
    [Fact]
    public void Any_frame_gives_its_own_events_whatever_was_polled_before()
    {
        var world = new TestWorld(_ => { });
        string Line(int frame, string kind, int x) => $"{{\"frame\": {frame}, \"pointer\": \"{kind}\", \"x\": {x}, \"y\": 20}}";
        var lines = new[] { Line(2, "down", 1), Line(5, "move", 2), Line(5, "up", 3), Line(9, "down", 4), Line(9, "up", 5) };

        List<InputEvent> At(RepairBench.ReplayInput replay, long frame)
        {
            var into = new List<InputEvent>();
            replay.Poll(frame, into);
            return into;
        }

        var inOrder = RepairBench.ReplayInput.Parse("r.jsonl", lines);
        inOrder.Loop = world.Loop;
        var expected = new Dictionary<long, List<InputEvent>>();
        for (long f = 0; f <= 11; f++) expected[f] = At(inOrder, f);
        Assert.Equal([0, 0, 1, 0, 0, 2, 0, 0, 0, 2, 0, 0], expected.Values.Select(e => e.Count));

        var shuffled = RepairBench.ReplayInput.Parse("r.jsonl", lines);
        shuffled.Loop = world.Loop;
        foreach (long f in new long[] { 9, 2, 5, 5, 0, 11, 3, 9, 1, 5, 10 })
            Assert.Equal(expected[f], At(shuffled, f));
    }
}
