using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;
using static RepairBench.Tests.Physics.PhysicsScene;

namespace RepairBench.Tests.Physics;

/// <summary>
/// The physics library is given room ahead for a scene's bodies and contacts, and taken through
/// its first-use set-up on the stepping thread, so that nothing it does in play allocates.
/// </summary>
public sealed class LibraryRoomTests
{
    [Fact]
    public void The_library_is_laid_out_as_the_room_making_expects()
    {
        // Were a field renamed by an upgrade, its collection would grow in play again, unnoticed.
        Assert.Empty(LibraryReserve.Missing());
    }

    /// <summary>
    /// Balls rain into a bucket and pile up (first contacts, islands merging), a kinematic paddle
    /// sweeps through the pile (islands splitting), a shelf is switched off under the balls on it
    /// and on again (contacts dropped, tree nodes freed and reused), and the pile falls asleep;
    /// then the same after a reload into the emptied world. Each time only the first step, where
    /// the scene's bodies came in, may allocate. On a new thread, whose first-use state is new too.
    /// </summary>
    [Fact]
    public void A_pile_falling_into_a_bucket_allocates_nothing_in_the_library_after_its_first_step_also_after_a_reload()
    {
        var measured = new List<long>();
        var asleep = new List<bool>();
        var steps = new AllocatingSteps();
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { PlayPile(measured, asleep, steps); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw failure;

        Assert.Equal([true, true], asleep);
        Assert.True(steps.None, steps.ToString());
        Assert.Equal([0L, 0L], measured);
    }

    private static void PlayPile(List<long> measured, List<bool> asleep, AllocatingSteps steps)
    {
        var world = new TestWorld(BuildPile);
        var physics = world.Scene.Physics;
        for (int round = 0; round < 2; round++)
        {
            if (round > 0) world.Loop.RequestSceneReload();
            world.Step(2);
            long library = physics.LibraryAllocatedBytes;
            var shelf = world.Get("Shelf");
            var paddle = world.Get("Paddle").GetComponent<Mover>()!;
            for (int i = 0; i < 700; i++)
            {
                if (i == 200) shelf.SetActive(false);
                if (i == 260) shelf.SetActive(true);
                if (i == 300) paddle.Velocity = new Vector3(0, 0, 4);
                if (i == 360) paddle.Velocity = Vector3.Zero;
                steps.Begin(physics.LibraryAllocatedBytes);
                world.Step();
                steps.End(round, i, physics.LibraryAllocatedBytes);
            }
            measured.Add(physics.LibraryAllocatedBytes - library);
            asleep.Add(physics.IsAsleep(world.Get("Ball0").GetComponent<RigidBody>()!));
        }
    }

    private static void BuildPile(GameScene scene)
    {
        Floor(scene);
        // A bucket of four walls, 2 m across.
        Box(scene, "WallL", new Vector3(-1.05f, 0.5f, 0), new Vector3(0.1f, 1, 2.2f));
        Box(scene, "WallR", new Vector3(1.05f, 0.5f, 0), new Vector3(0.1f, 1, 2.2f));
        Box(scene, "WallF", new Vector3(0, 0.5f, -1.05f), new Vector3(2, 1, 0.1f));
        Box(scene, "WallB", new Vector3(0, 0.5f, 1.05f), new Vector3(2, 1, 0.1f));
        Box(scene, "Shelf", new Vector3(3, 1, 0), new Vector3(1, 0.1f, 1));
        Simulate(Ball(scene, "OnShelf", new Vector3(3, 1.5f, 0), 0.2f));
        Box(scene, "Paddle", new Vector3(0, 0.3f, -3), new Vector3(1.8f, 0.2f, 0.2f)).AddComponent<Mover>();
        for (int i = 0; i < 24; i++)
            Simulate(Ball(scene, "Ball" + i, new Vector3(-0.6f + 0.4f * (i % 4), 1.5f + 0.45f * (i / 4), -0.4f + 0.27f * (i % 3)), 0.18f));
    }
}
