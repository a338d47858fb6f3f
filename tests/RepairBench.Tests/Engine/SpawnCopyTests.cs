/*
 * Checks that spawning a scene object yields a copy that stands on its own. A shared builder makes
 * a world holding a tool with a child tip, plus a separate bench, and fills the tool's behaviour
 * with references, records, lists and delegates. Both tests spawn from that tool and set the two
 * behaviours side by side. One follows references and then edits the copy, and the other runs its
 * calls; each then reads the template to see that it has not changed.
 */
using System.Numerics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>A spawned copy is a copy through and through: nothing done to it reaches its template.</summary>
public class SpawnCopyTests
{
    /// <summary>
    /// Nests an array and a further record of the same type, so a copy that stops at the first
    /// level would still share Steps or Fallback with the template.
    /// </summary>
    public sealed class Reach
    {
        public float Metres = 1f;
        public int[] Steps = [1, 2];
        public Reach? Fallback;
    }

    private sealed class Rig : Behaviour
    {
        public SceneObject? Tip;
        public Transform? TipTransform;
        public MeshRenderer? TipRenderer;
        public Rig? Self;
        public SceneObject? Bench;
        public Reach Range = new() { Fallback = new Reach { Metres = 0.5f } };
        public List<SceneObject> Held = [];
        public ButtonAction[] OnUse = [];
        public Action? Later;
        public Material Paint = new() { Name = "paint" };
        public InputState? Pointer;
        public int Uses;
        public void Use() => Uses++;
    }

    /// <summary>
    /// The lambda assigns template and bench, so it has to run inside the TestWorld constructor;
    /// otherwise the returned tuple would carry nulls.
    /// </summary>
    private static (TestWorld World, SceneObject Template, SceneObject Bench) World()
    {
        SceneObject template = null!, bench = null!;
        var world = new TestWorld(s =>
        {
            bench = s.CreateObject("Bench");
            template = s.CreateObject("Tool");
            var tip = s.CreateObject("Tip", template);
            tip.AddComponent<MeshRenderer>();
            var rig = template.AddComponent<Rig>();
            rig.Tip = tip;
            rig.TipTransform = tip.Transform;
            rig.TipRenderer = tip.GetComponent<MeshRenderer>();
            rig.Self = rig;
            // The bench lies outside the template's tree, so the copy must keep pointing at this
            // same bench, unlike the tip, which has a counterpart in the copy.
            rig.Bench = bench;
            rig.Held.Add(tip);
            rig.OnUse = [ButtonAction.Of("Tool.Use", rig.Use)];
            // Here rig is held through a closure, while the method group above has it as the
            // delegate's target. Both forms must lead to the copy.
            rig.Later = () => rig.Use();
            rig.Pointer = s.Loop.Input;
        });
        return (world, template, bench);
    }

    [Fact]
    public void References_into_the_template_lead_into_the_copy_and_its_records_are_its_own()
    {
        var (world, template, bench) = World();
        var copy = world.Scene.Spawn(template, new Vector3(2, 0, 0), Quaternion.Identity);
        var original = template.GetComponent<Rig>()!;
        var rig = copy.GetComponent<Rig>()!;
        var tip = copy.FindChild("Tip")!;

        Assert.Same(tip, rig.Tip);
        Assert.Same(tip.Transform, rig.TipTransform);
        Assert.Same(tip.GetComponent<MeshRenderer>(), rig.TipRenderer);
        Assert.Same(rig, rig.Self);
        Assert.Same(tip, Assert.Single(rig.Held));
        Assert.Same(bench, rig.Bench);
        // Materials and the loop's input are shared by reference, in contrast to the Range record,
        // which is duplicated.
        Assert.Same(original.Paint, rig.Paint);
        Assert.Same(world.Loop.Input, rig.Pointer);

        rig.Range.Metres = 3f;
        rig.Range.Steps[0] = 9;
        rig.Range.Fallback!.Metres = 4f;
        rig.Held.Clear();
        rig.Tip!.Name = "Blade";

        Assert.Equal(1f, original.Range.Metres);
        Assert.Equal([1, 2], original.Range.Steps);
        Assert.Equal(0.5f, original.Range.Fallback!.Metres);
        Assert.Same(template.FindChild("Tip"), Assert.Single(original.Held));
        Assert.Equal("Tip", original.Tip!.Name);
    }

    [Fact]
    public void Calls_bound_to_the_template_call_the_copy()
    {
        var (world, template, _) = World();
        var copy = world.Scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var original = template.GetComponent<Rig>()!;
        var rig = copy.GetComponent<Rig>()!;

        rig.OnUse[0].Run();
        rig.Later!();

        // One use comes through OnUse and one through Later, so 2 here and 0 on the template show
        // that both were rebound.
        Assert.Equal(2, rig.Uses);
        Assert.Equal(0, original.Uses);
        original.OnUse[0].Run();
        Assert.Equal(1, original.Uses);
        Assert.Equal("Tool.Use", rig.OnUse[0].Description);
    }
}
