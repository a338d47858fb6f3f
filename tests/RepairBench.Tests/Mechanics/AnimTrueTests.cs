/*
 * Checks that a press on the screen switches on the animation of the thing under it, if that thing
 * is tagged Cylinder and is the first one hit. World lays out a camera and a row of colliders
 * whose controllers are off. Press turns a world position into a screen point and sends a pointer
 * down and up there, and the tests then look at which controllers are enabled and which lines were
 * logged.
 */
using System.Numerics;
using RepairBench.Engine.Animation;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Game.Mechanics;
using RepairBench.Tests.Support;
using RepairBench.Tests.Tools;

namespace RepairBench.Tests.Mechanics;

public sealed class AnimTrueTests
{
    /// <summary>
    /// Logged when a thing tagged Cylinder is hit, and compared as a whole line.
    /// </summary>
    private const string Line = "Clicked on Sphere";

    /// <summary>A camera at z = 10 looking down -z at a row of things, each with a disabled animation controller.</summary>
    private static TestWorld World(int scripts = 1)
    {
        var world = new TestWorld(s =>
        {
            s.CreateObject("Camera").Transform.LocalPosition = new Vector3(0, 0, 10);
            s.Roots[0].AddComponent<Camera>();
            Thing(s, "Spinner", "Cylinder", new Vector3(0, 0, 0));
            Thing(s, "Crate", "Cube", new Vector3(3, 0, 0));
            Thing(s, "Hidden", "Cylinder", new Vector3(-3, 0, 0));
            Thing(s, "Wall", "", new Vector3(-2.1f, 0, 3)); // on the line of sight to Hidden
            Thing(s, "Far", "Cylinder", new Vector3(0, 300, -995)); // about 1049 away
            for (int i = 0; i < scripts; i++) s.CreateObject("Taps" + i).AddComponent<AnimTrueScript>();
        });
        // One frame passes before any press, so that the scripts have started.
        world.Step(1);
        return world;
    }

    private static void Thing(GameScene s, string name, string tag, Vector3 position)
    {
        var o = s.CreateObject(name);
        o.Tag = tag;
        o.Transform.LocalPosition = position;
        o.AddComponent<BoxCollider>();
        // Disabled first, so that an enabled controller can only be the work of a press.
        o.AddComponent<AnimationController>().Enabled = false;
    }

    private static void Press(TestWorld world, Vector3 at)
    {
        // Projecting through the main camera makes the press ray pass through the given point,
        // whatever the screen size.
        var screen = world.Scene.MainCamera!.WorldToScreenPoint(at);
        world.PointerDown(new Vector2(screen.X, screen.Y));
        // Down and up fall in separate frames, so one call is one complete press and takes two
        // frames.
        world.Step(1);
        world.PointerUp(new Vector2(screen.X, screen.Y));
        world.Step(1);
    }

    private static bool Animating(TestWorld world, string name) => world.Get(name).GetComponent<AnimationController>()!.Enabled;

    /// <summary>
    /// Wall stands at 0.7 of the way from the camera to Hidden, where the sight line is at x =
    /// -2.1, and its empty tag makes it no target. The ray to Far passes z = 0 at a height of about
    /// 3, above the row, so distance is what rules it out.
    /// </summary>
    [Theory]
    [InlineData("Spinner", true)]
    [InlineData("Crate", false)]  // another tag
    [InlineData("Hidden", false)] // behind the wall
    [InlineData("Far", false)]    // beyond 1000 units
    public void A_press_switches_on_the_first_thing_hit_only_when_it_is_a_cylinder(string target, bool switchedOn)
    {
        var world = World();
        Press(world, world.Get(target).Transform.Position);

        Assert.Equal(switchedOn, Animating(world, target));
        Assert.Equal(switchedOn ? [Line] : [], Reports.Infos(world));
        Assert.False(Animating(world, "Wall"));
        Assert.False(Animating(world, "Hidden"));
    }

    [Fact]
    public void A_press_on_nothing_does_nothing()
    {
        var world = World();
        Press(world, new Vector3(0, 40, 0));
        Assert.Empty(Reports.Infos(world));
    }

    [Fact]
    public void Every_script_answers_every_press_and_pressing_again_only_logs_again()
    {
        var world = World(scripts: 2);
        Press(world, Vector3.Zero);
        Press(world, Vector3.Zero);
        // Two scripts times two presses give four lines, and the second press leaves the
        // controller on instead of toggling it.
        Assert.Equal([Line, Line, Line, Line], Reports.Infos(world));
        Assert.True(Animating(world, "Spinner"));
        Assert.False(Animating(world, "Crate"));
    }
}
