using RepairBench.Engine.Core;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>
/// The loop calls only the behaviours that are live, but in the order and with the answers a walk
/// over every listed behaviour gives: what a step switches on or off before a later behaviour's
/// turn counts in the same frame.
/// </summary>
public class LiveStepTests
{
    private sealed class Stepper : Behaviour, IFrameStepHandler, IPhysicsStepHandler
    {
        public List<string> Journal = [];
        public string Label = "";
        public Action<GameScene>? OnStep;
        public void FrameStep()
        {
            Journal.Add($"{Label}@{Loop.Frame}");
            var act = OnStep;
            OnStep = null;
            act?.Invoke(Scene);
        }
        public void PhysicsStep() => Journal.Add($"{Label}:p@{Loop.Frame}");
    }

    // A, B, C in this order, on objects of their own, plus a filler of idle objects between them,
    // as a level lists many behaviours that are switched off.
    private static (TestWorld World, List<string> Journal) Three()
    {
        var journal = new List<string>();
        var world = new TestWorld(s =>
        {
            foreach (var label in new[] { "A", "B", "C" })
            {
                for (int i = 0; i < 3; i++)
                {
                    var idle = s.CreateObject($"Idle{label}{i}");
                    idle.AddComponent<Stepper>();
                    idle.SetActive(false);
                }
                var st = s.CreateObject(label).AddComponent<Stepper>();
                st.Journal = journal; st.Label = label;
            }
            var off = s.CreateObject("Off").AddComponent<Stepper>();
            off.Journal = journal; off.Label = "Off";
            off.Enabled = false;
        });
        return (world, journal);
    }

    private static Stepper Of(TestWorld w, string path) => w.Get(path).GetComponent<Stepper>()!;

    public static TheoryData<string, string[]> Cases => new()
    {
        // What A does in its frame step at frame 2, and the frame steps of frame 2 that follow.
        { "disable B", ["A@2", "C@2"] },
        { "switch off C's object", ["A@2", "B@2"] },
        { "enable Off", ["A@2", "B@2", "C@2", "Off@2"] },
        { "switch B off and on again", ["A@2", "B@2", "C@2"] },
        { "destroy B", ["A@2", "B@2", "C@2"] },
        { "remove B", ["A@2", "C@2"] },
        { "add a behaviour", ["A@2", "B@2", "C@2"] },
        { "disable A", ["A@2", "B@2", "C@2"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_step_that_changes_what_is_live_counts_for_the_later_steps_of_the_same_frame(string action, string[] expected)
    {
        var (world, journal) = Three();
        // Off started once, so that enabling it in play makes it live at once.
        Of(world, "Off").Enabled = true;
        world.Step(1);
        Of(world, "Off").Enabled = false;
        world.Step(1);
        journal.Clear();
        Of(world, "A").OnStep = s => Act(s, action, journal);
        world.Step(1);
        Assert.Equal(expected, journal.Where(e => !e.Contains(":p", StringComparison.Ordinal)));
    }

    private static void Act(GameScene s, string action, List<string> journal)
    {
        var b = s.Find("B")!;
        switch (action)
        {
            case "disable B": b.GetComponent<Stepper>()!.Enabled = false; break;
            case "switch off C's object": s.Find("C")!.SetActive(false); break;
            case "enable Off": s.Find("Off")!.GetComponent<Stepper>()!.Enabled = true; break;
            case "switch B off and on again": b.SetActive(false); b.SetActive(true); break;
            case "destroy B": b.Destroy(); break;
            case "remove B": b.RemoveComponent(b.GetComponent<Stepper>()!); break;
            case "add a behaviour":
                var added = s.CreateObject("D").AddComponent<Stepper>();
                added.Journal = journal; added.Label = "D";
                break;
            case "disable A": s.Find("A")!.GetComponent<Stepper>()!.Enabled = false; break;
            default: throw new ArgumentException(action);
        }
    }

    [Fact]
    public void Order_holds_across_removals_reactivation_and_objects_made_in_play()
    {
        var (world, journal) = Three();
        world.Step(2);
        var a = world.Get("A");
        var b = world.Get("B");
        b.RemoveComponent(b.GetComponent<Stepper>()!);
        world.Step(1);
        a.SetActive(false);
        var d = world.Scene.CreateObject("D").AddComponent<Stepper>();
        d.Journal = journal; d.Label = "D";
        world.Step(1);
        a.SetActive(true);
        journal.Clear();
        world.Step(2);
        // A is listed before C and D whatever was switched in between; physics steps keep the same order.
        Assert.Equal(["A:p@4", "C:p@4", "D:p@4", "A@4", "C@4", "D@4", "A:p@5", "C:p@5", "D:p@5", "A@5", "C@5", "D@5"], journal);
    }
}
