/*
 * Checks that the physics library's pair table starts at PairTable.StartSlots, grows with the
 * pairs a scene holds, and is small again after a reload. Each test gives TestWorld a callback
 * that builds the scene, steps the world, then reads PairTableSize as slots and pairs. The growing
 * test and the reload test share one pile; the last test prepares its bodies while their level is
 * still off.
 */
using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;
using static RepairBench.Tests.Physics.PhysicsScene;

namespace RepairBench.Tests.Physics;

/// <summary>The library's table of candidate pairs starts small and grows when a scene needs it.</summary>
public sealed class PairTableTests
{
    [Fact]
    public void A_scene_steps_on_the_small_table()
    {
        // Were the library laid out otherwise (an upgrade), every step would walk 16,384 slots again.
        var world = new TestWorld(scene =>
        {
            Floor(scene);
            Simulate(Ball(scene, "Ball", new Vector3(0, 1, 0)));
        });
        world.Step(30);
        Assert.Equal((PairTable.StartSlots, 1), world.Scene.Physics.PairTableSize);
    }

    [Fact]
    public void A_pile_with_more_pairs_than_the_small_table_holds_grows_it_and_still_rests_on_the_floor()
    {
        var world = Pile();
        world.Step(120);

        var (slots, pairs) = world.Scene.Physics.PairTableSize;
        // At two slots or more per pair, this many pairs cannot fit in the small table, so the
        // next check passes only if the table grew.
        Assert.True(pairs > PairTable.StartSlots / 2, $"only {pairs} pairs");
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
            {
                // The bottom layer starts at y = 0.3 with radius 0.25, so it drops 0.05 and rests
                // near 0.25. A ball whose floor pair was lost would sink below the range.
                var low = world.Get($"Ball{x}{z}0").Transform.Position;
                Assert.True(low.Y > 0.2f && low.Y < 0.3f, $"ball {x},{z} at {low}");
            }
    }

    [Fact]
    public void A_reload_after_a_scene_that_grew_the_table_starts_small_again()
    {
        // The pile first, then a lone ball on the floor.
        int builds = 0;
        var world = new TestWorld(scene =>
        {
            if (builds++ == 0) BuildPile(scene);
            else
            {
                Floor(scene);
                Simulate(Ball(scene, "Ball", new Vector3(0, 1, 0)));
            }
        });
        world.Step(30);
        Assert.True(world.Scene.Physics.PairTableSize.Slots > PairTable.StartSlots);

        world.Loop.RequestSceneReload();
        world.Step(30);
        // Shows that the reload did rebuild the scene, so the size below is the lone ball's.
        Assert.Equal(2, builds);
        Assert.Equal((PairTable.StartSlots, 1), world.Scene.Physics.PairTableSize);
    }

    [Fact]
    public void A_level_of_many_bodies_gets_room_for_four_pairs_a_body_where_it_starts()
    {
        // 40 balls and the floor, their bodies made as a level's are before it is switched on,
        // and the library's null body: room for 4 × 42 pairs, in 512 slots.
        var world = new TestWorld(scene =>
        {
            var level = scene.CreateObject("Level");
            level.SetActive(false);
            var floor = scene.CreateObject("Floor", level);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            // Eight columns by five rows, 1 m apart: ball 39 is at x = 3, z = 2. With radius 0.25
            // the balls stay clear of each other, leaving just the 40 pairs with the floor.
            for (int i = 0; i < 40; i++)
            {
                var ball = scene.CreateObject("Ball" + i, level);
                ball.Transform.Position = new Vector3(i % 8 - 4, 0.25f, i / 8 - 2);
                ball.AddComponent<SphereCollider>().Radius = 0.25f;
                Simulate(ball);
            }
            scene.Physics.PrepareBodies(level);
            level.SetActive(true);
        });
        world.Step(30);

        Assert.True(PairTable.Found, "the library's pair table is not laid out as expected");
        // 168 pairs at two slots each take 336, and 512 is the next power of two.
        Assert.Equal((512, 40), world.Scene.Physics.PairTableSize);
    }

    /// <summary>
    /// Below 11, each coordinate is one digit, which keeps names such as Ball340 unique. 7 gives 49
    /// columns of two, 98 balls.
    /// </summary>
    private const int Side = 7;

    private static TestWorld Pile() => new(BuildPile);

    private static void BuildPile(GameScene scene)
    {
        Floor(scene);
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
                for (int y = 0; y < 2; y++)
                    Simulate(Ball(scene, $"Ball{x}{z}{y}", new Vector3(0.5f * x, 0.3f + 0.5f * y, 0.5f * z)));
    }
}
