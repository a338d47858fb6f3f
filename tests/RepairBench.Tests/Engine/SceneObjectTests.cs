/*
 * Checks scene objects in small worlds built by a callback: copying a template with Spawn, finding
 * children, removing components, and finding a behaviour by its type. The tests change a world
 * through its Scene and then call Step where starts or destruction must take effect. Marker counts
 * its starts, so a test can tell which instances have run.
 */
using System.Numerics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

public class SceneObjectTests
{
    private sealed class Marker : Behaviour, IStartHandler
    {
        public int Starts;
        public int Value;
        public void Start() => Starts++;
    }

    [Fact]
    public void Spawn_copies_a_template_at_a_pose_with_no_parent_and_fresh_behaviours()
    {
        var world = new TestWorld(s =>
        {
            // Templates usually wait under an inactive holder; the copy is active at the root.
            var holder = s.CreateObject("Holder");
            holder.SetActive(false);
            var t = s.CreateObject("Burst", holder);
            t.Tag = "fx";
            t.AddComponent<Marker>().Value = 9;
            s.CreateObject("Spark", t);
        });
        // The template has had a chance to start before it is copied, so the zero checked at the
        // end covers both steps.
        world.Step(1);
        var template = world.Get("Holder/Burst");
        var copy = world.Scene.Spawn(template, new Vector3(1, 2, 3), EulerMath.FromEulerDegrees(new Vector3(0, 90, 0)));
        Assert.Null(copy.Parent);
        Assert.Equal("fx", copy.Tag);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.NotNull(copy.FindChild("Spark"));
        var m = copy.GetComponent<Marker>()!;
        // The copy has a Marker of its own that carries over the 9 set on the template.
        Assert.NotSame(template.GetComponent<Marker>(), m);
        Assert.Equal(9, m.Value);
        world.Step(1);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(1, m.Starts);
        Assert.Equal(0, template.GetComponent<Marker>()!.Starts);
    }

    [Fact]
    public void Children_are_found_by_index_and_by_name_even_when_inactive()
    {
        var world = new TestWorld(s =>
        {
            var root = s.CreateObject("Root");
            s.CreateObject("A", root).SetActive(false);
            s.CreateObject("Canvas", root).SetActive(false);
        });
        var root = world.Get("Root");
        Assert.Equal("A", root.GetChild(0).Name);
        // Index follows the order of creation, so Canvas, made after A, is child 1. The lookup of
        // "canvas" gives null because names are matched by case.
        Assert.Same(root.GetChild(1), root.FindChild("Canvas"));
        Assert.Null(root.FindChild("canvas"));
    }

    [Fact]
    public void A_removed_behaviour_gets_no_further_steps_and_a_cube_primitive_has_mesh_and_box()
    {
        var world = new TestWorld(s => s.CreateObject("A").AddComponent<Marker>());
        var a = world.Get("A");
        var m = a.GetComponent<Marker>()!;
        // Removal comes before the first step, while Start has not yet run, so Starts must stay at
        // 0 afterwards.
        a.RemoveComponent(m);
        Assert.Null(a.GetComponent<Marker>());
        world.Step(1);
        Assert.Equal(0, m.Starts);

        var cube = world.Scene.CreateCube();
        Assert.NotNull(cube.GetComponent<MeshRenderer>());
        Assert.NotNull(cube.GetComponent<RepairBench.Engine.Physics.BoxCollider>());
        Assert.Same(Material.Default, cube.GetComponent<MeshRenderer>()!.Material);
    }

    private sealed class Finder : Behaviour { }

    [Fact]
    public void The_one_behaviour_of_a_type_is_found_in_the_scene()
    {
        var world = new TestWorld(s =>
        {
            var hidden = s.CreateObject("Hidden");
            hidden.SetActive(false);
            hidden.AddComponent<Finder>();
            s.CreateObject("Shown").AddComponent<Finder>();
        });
        // Hidden was created first, yet Shown is returned: a behaviour on an active object is
        // preferred to one on an inactive object.
        Assert.Equal("Shown", world.Scene.FindBehaviour<Finder>()!.Object.Name);
        world.Get("Shown").Destroy();
        // The step lets the destruction take effect. With Shown gone, the search falls back to the
        // inactive object instead of giving null.
        world.Step(1);
        Assert.Equal("Hidden", world.Scene.FindBehaviour<Finder>()!.Object.Name);
        Assert.Null(world.Scene.FindBehaviour<Marker>());
    }
}
