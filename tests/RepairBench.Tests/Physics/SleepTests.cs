using System.Numerics;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;
using static RepairBench.Tests.Physics.PhysicsScene;

namespace RepairBench.Tests.Physics;

/// <summary>Simulated bodies at rest sleep, and whatever moves them or what they lie on wakes them.</summary>
public sealed class SleepTests
{
    private const int Balls = 6;

    // A box open at the top with balls dropped into it from a little above: a pile that
    // jostles and spins before it settles, as in the bucket of the ball level.
    private static TestWorld Bucket() => new(scene =>
    {
        Floor(scene);
        var bucket = scene.CreateObject("Bucket");
        Wall(scene, bucket, new Vector3(0, 0.05f, 0), new Vector3(1.2f, 0.1f, 1.2f));
        Wall(scene, bucket, new Vector3(-0.6f, 0.45f, 0), new Vector3(0.08f, 0.9f, 1.2f));
        Wall(scene, bucket, new Vector3(0.6f, 0.45f, 0), new Vector3(0.08f, 0.9f, 1.2f));
        Wall(scene, bucket, new Vector3(0, 0.45f, -0.6f), new Vector3(1.2f, 0.9f, 0.08f));
        Wall(scene, bucket, new Vector3(0, 0.45f, 0.6f), new Vector3(1.2f, 0.9f, 0.08f));
        for (int i = 0; i < Balls; i++)
            Simulate(Ball(scene, $"Ball{i}", new Vector3(0.01f * i, 0.4f + 0.4f * i, 0.013f * i), radius: 0.17f));
    });

    private static void Wall(GameScene scene, SceneObject bucket, Vector3 at, Vector3 size)
    {
        var o = Box(scene, "Wall", at, size);
        o.SetParent(bucket);
    }

    private static RigidBody[] BallsOf(TestWorld world) =>
        Enumerable.Range(0, Balls).Select(i => world.Get($"Ball{i}").GetComponent<RigidBody>()!).ToArray();

    private static int StepUntilAsleep(TestWorld world, RigidBody[] balls, int maxFrames)
    {
        for (int f = 0; f < maxFrames; f++)
        {
            world.Step();
            if (balls.All(b => world.Scene.Physics.IsAsleep(b))) return f;
        }
        return -1;
    }

    [Fact]
    public void A_pile_of_balls_in_a_bucket_falls_asleep_and_wakes_to_follow_the_bucket_when_it_is_dragged()
    {
        var world = Bucket();
        var balls = BallsOf(world);
        // Without spin friction a settled pile keeps turning in place; it must still sleep.
        Assert.True(StepUntilAsleep(world, balls, 600) >= 0, "the pile never fell asleep");
        var before = balls.Select(b => b.Object.Transform.Position).ToArray();

        // Dragged as a player drags it: the bucket's pose set frame by frame.
        var bucket = world.Get("Bucket").Transform;
        for (int f = 1; f <= 60; f++)
        {
            bucket.Position = new Vector3(1.5f * f / 60, 0, 0);
            world.Step();
        }
        world.Step(60);

        for (int i = 0; i < Balls; i++)
        {
            var p = balls[i].Object.Transform.Position;
            Assert.True(MathF.Abs(p.X - 1.5f) < 0.6f && MathF.Abs(p.Z) < 0.6f && p.Y > 0.1f && p.Y < 0.9f,
                $"ball {i} left behind at {p} (was at {before[i]})");
        }
    }

    [Fact]
    public void A_sleeping_ball_moved_by_code_wakes_and_falls_from_where_it_was_put()
    {
        var world = Bucket();
        var balls = BallsOf(world);
        Assert.True(StepUntilAsleep(world, balls, 600) >= 0, "the pile never fell asleep");

        var ball = balls[0].Object.Transform;
        ball.Position = new Vector3(3, 2, 0);
        // Two frames hold at least one physics step.
        world.Step(2);
        Assert.False(world.Scene.Physics.IsAsleep(balls[0]));
        world.Step(60);

        // Landed on the floor beside the bucket, and the rest of the pile never noticed.
        Assert.Equal(3f, ball.Position.X, 0.05f);
        Assert.Equal(0.17f, ball.Position.Y, 0.03f);
    }

    [Fact]
    public void A_ball_rolling_slowly_across_the_floor_keeps_rolling()
    {
        var world = new TestWorld(scene =>
        {
            Floor(scene);
            Simulate(Ball(scene, "Ball", new Vector3(0, 0.17f, 0), radius: 0.17f)).Velocity = new Vector3(0.2f, 0, 0);
        });
        var ball = world.Get("Ball");
        world.Step(120);
        float x = ball.Transform.Position.X;
        world.Step(60);

        // Still going a second later, well past the second a body must be slow for before it sleeps.
        Assert.False(world.Scene.Physics.IsAsleep(ball.GetComponent<RigidBody>()!));
        Assert.True(ball.Transform.Position.X - x > 0.1f, $"stopped at {ball.Transform.Position}");
    }
}
