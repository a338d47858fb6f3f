/*
 * Checks that a scene reload leaves none of the old scene's bodies or overlaps behind, and that
 * steady play allocates nothing. The reload test runs through the game loop and compares body
 * counts and the new slot's trigger log. The allocation test warms up, then calls sync, step and
 * raycast itself, counting the bytes allocated on its own thread.
 */
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;
using static RepairBench.Tests.Physics.PhysicsScene;

namespace RepairBench.Tests.Physics;

public sealed class PhysicsLifecycleTests
{
    [Fact]
    public void Reload_starts_the_new_scene_from_an_empty_world()
    {
        // The builder runs once per scene, so index 0 is the first scene's log and index 1 the
        // reloaded one's.
        var slotLogs = new List<EventLog>();
        var world = new TestWorld(scene =>
        {
            Floor(scene);
            slotLogs.Add(Record(Box(scene, "Slot", new Vector3(0, 0.5f, 0), Vector3.One, trigger: true)));
            // In the slot from the start, so that the new scene's first step already sees the overlap.
            Simulate(Ball(scene, "Ball", new Vector3(0, 0.5f, 0)));
        });
        world.Step(120);
        int bodies = world.Scene.Physics.BodyCount;

        world.Loop.RequestSceneReload();
        world.Step(120);

        Assert.Equal(bodies, world.Scene.Physics.BodyCount);
        Assert.Equal(2, slotLogs.Count);
        // The old scene's overlap between the same-numbered slot and ball must not hide the new one.
        Assert.Equal(["+Ball"], slotLogs[1].Triggers);
        Assert.True(world.Scene.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var hit));
        // Both scenes have the same layout, so only the owning scene tells a leftover collider
        // from a new one.
        Assert.Same(world.Scene, hit.Collider.Scene);
    }

    [Fact]
    public void Steady_play_allocates_nothing_per_step()
    {
        EventCounter gate = null!;
        var world = new TestWorld(scene =>
        {
            Floor(scene);
            for (int i = 0; i < 5; i++) Simulate(Ball(scene, "Ball" + i, new Vector3(i - 2, 0.5f + i, 0)));
            Box(scene, "Slot", new Vector3(0, 0.5f, 2), Vector3.One, trigger: true).AddComponent<EventCounter>();
            gate = Box(scene, "Gate", new Vector3(0, 3, -3), Vector3.One, trigger: true).AddComponent<EventCounter>();
            Simulate(Ball(scene, "Drifter", new Vector3(-3, 3, -3)), gravity: false).Velocity = new Vector3(3, 0, 0);
            Box(scene, "Part", new Vector3(-3, 0.5f, 2), new Vector3(0.5f)).AddComponent<EventCounter>();
        });
        var physics = world.Scene.Physics;
        var part = world.Get("Part").Transform;
        var drifter = world.Get("Drifter").GetComponent<RigidBody>()!;

        // Part and drifter shuttle through their triggers, so every few steps an overlap begins or ends.
        var steps = new AllocatingSteps();
        void PlayStep(int i)
        {
            steps.Begin(GC.GetAllocatedBytesForCurrentThread());
            // Swings between x = -3 and 3, passing the slot at x = 0 about every 16 steps (π /
            // 0.2).
            part.Position = new Vector3(MathF.Sin(i * 0.2f) * 3, 0.5f, 2);
            float x = drifter.Transform.Position.X;
            // Past 2 on either side the drifter is sent back through the gate: at x = 2.1 its
            // velocity becomes -3, at -2.1 it becomes 3.
            if (x > 2 || x < -2) drifter.Velocity = new Vector3(-MathF.Sign(x) * 3, 0, 0);
            physics.SyncFromScene();
            physics.Step(FrameTime.PhysicsStep);
            physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, 10, out _);
            steps.End(0, i, GC.GetAllocatedBytesForCurrentThread());
        }

        world.Step(150);
        for (int i = 0; i < 200; i++) PlayStep(i);
        int exitsBefore = gate.Exited;
        // PlayStep captures the variable, not the object, so from here it writes to this new
        // recorder and the warm-up steps are dropped. It is created before the byte count is read,
        // which keeps its own allocation out of the total.
        steps = new AllocatingSteps();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 400; i++) PlayStep(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without a crossing during the measured steps, the zero below would say nothing about
        // trigger events.
        Assert.True(gate.Exited > exitsBefore, "the drifter kept crossing the gate");
        Assert.True(steps.None, steps.ToString());
        Assert.Equal(0, allocated);
    }
}
