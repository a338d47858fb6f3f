/*
 * Checks which collider a ray reports, and at what distance, point and normal. Both tests use the
 * scene from Build, whose boxes along -z are placed so that each wrongly included or skipped
 * collider would change the answer. The first test casts one ray per case after a single step; the
 * second edits the scene between rays without stepping.
 */
using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;
using static RepairBench.Tests.Physics.PhysicsScene;

namespace RepairBench.Tests.Physics;

public sealed class RaycastTests
{
    // Looking down -z from the origin: an inactive box, a disabled collider, a trigger, then a solid box.
    // Off to the sides: a box under a scaled parent and a non-uniformly scaled sphere.
    private static void Build(GameScene scene)
    {
        Box(scene, "Hidden", new Vector3(0, 0, -1.5f), new Vector3(0.5f)).SetActive(false);
        Box(scene, "Off", new Vector3(0, 0, -2), new Vector3(0.5f)).GetComponent<BoxCollider>()!.Enabled = false;
        Box(scene, "Gate", new Vector3(0, 0, -3), Vector3.One, trigger: true);
        Box(scene, "Wall", new Vector3(0, 0, -6), Vector3.One);
        var rack = scene.CreateObject("Rack");
        // Scale 2 makes the held box 2 m deep: centred at z = -5, its front is at -4, hence the 4
        // m expected below.
        rack.Transform.LocalScale = new Vector3(2);
        var held = scene.CreateObject("Held", rack);
        held.Transform.Position = new Vector3(5, 0, -5);
        held.AddComponent<BoxCollider>();
        var egg = Ball(scene, "Egg", new Vector3(-5, 0, -5), 0.5f);
        // The sphere stays round and takes the largest scale: 0.5 × 3 = 1.5, which puts its front
        // at z = -3.5.
        egg.Transform.LocalScale = new Vector3(1, 3, 1);
    }

    /// <summary>
    /// Distance does not depend on the direction's length: (0, 0, -20) still gives 2.5, the gate's
    /// front at -3 + 0.5. Reaches of 2.4 and 4.4 end just short of a face, 4.6 just past one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, -1, 100, "Gate", 2.5f)]
    [InlineData(0, 0, 0, 0, 0, -20, 100, "Gate", 2.5f)]
    [InlineData(0, 0, 0, 0, 0, -1, 2.4f, null, 0)]
    [InlineData(0, 0, -4, 0, 0, -1, 100, "Wall", 1.5f)]
    [InlineData(0, 5, -6, 0, -1, 0, 4.6f, "Wall", 4.5f)]
    [InlineData(0, 5, -6, 0, -1, 0, 4.4f, null, 0)]
    [InlineData(5, 0, 0, 0, 0, -1, 100, "Held", 4f)]
    [InlineData(-5, 0, 0, 0, 0, -1, 100, "Egg", 3.5f)]
    [InlineData(0, 0, 0, 0, 0, 1, 100, null, 0)]
    public void Ray_reports_the_first_collider_in_the_world_within_reach(
        float ox, float oy, float oz, float dx, float dy, float dz, float max, string? expected, float distance)
    {
        var world = new TestWorld(Build);
        world.Step();
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);

        bool found = world.Scene.Physics.Raycast(origin, direction, max, out var hit);

        Assert.Equal(expected, found ? hit.Object.Name : null);
        if (!found) return;
        Assert.Equal(distance, hit.Distance, 0.001f);
        Assert.True(Vector3.Distance(origin + Vector3.Normalize(direction) * distance, hit.Point) < 0.001f);
        // Each ray meets a box face squarely or runs through the sphere's centre, so the normal is
        // the direction reversed.
        Assert.True(Vector3.Distance(-Vector3.Normalize(direction), hit.Normal) < 0.001f, $"normal {hit.Normal}");
    }

    [Fact]
    public void Ray_sees_colliders_where_code_just_moved_resized_or_revealed_them()
    {
        var world = new TestWorld(Build);
        world.Step();
        var physics = world.Scene.Physics;
        var ahead = -Vector3.UnitZ;

        // No step follows this or the later edits, so the raycast itself has to see them. Lifted
        // to y = 3, the gate's lowest point is 2.5, clear of the ray.
        world.Get("Gate").Transform.Position = new Vector3(0, 3, -3);
        Assert.True(physics.Raycast(Vector3.Zero, ahead, 100, out var hit));
        Assert.Equal("Wall", hit.Object.Name);

        // Doubling the rack's scale also doubles the held box's offset: its centre goes to (10, 0,
        // -10) and its half depth to 2, so its front is at z = -8.
        world.Get("Rack").Transform.LocalScale = new Vector3(4);
        Assert.True(physics.Raycast(new Vector3(10, 0, 0), ahead, 100, out hit));
        Assert.Equal("Held", hit.Object.Name);
        Assert.Equal(8f, hit.Distance, 0.001f);

        // Its front at z = -1.25 is now the nearest, ahead of the wall at -5.5.
        world.Get("Hidden").SetActive(true);
        Assert.True(physics.Raycast(Vector3.Zero, ahead, 100, out hit));
        Assert.Equal("Hidden", hit.Object.Name);
    }
}
