/*
 * Checks that the physics world and the scene's transforms stay in agreement: falling, resting,
 * sleeping, collisions, parenting, changes made in play and repeatability. Tests build a scene
 * with the helpers of PhysicsScene, run a number of steps, often change a component or a pose
 * between them, and then read positions, velocities, logged collisions or raycast hits. Where an
 * expected value depends on elapsed simulation time, a StepCounter in the scene supplies the
 * count, so the arithmetic does not assume one physics step per frame. ApproxVector at the end
 * lets xunit compare vectors within a tolerance.
 */
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;
using static RepairBench.Tests.Physics.PhysicsScene;

namespace RepairBench.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Ways to take the platform's collider out of the simulation while the object itself lives on.
    /// All three have to let go of whatever rests on it.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, RemoveCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.RemoveCollider)]
    public void Ball_resting_on_a_platform_falls_once_the_platform_leaves_the_world(Removal how)
    {
        var world = new TestWorld(scene =>
        {
            Box(scene, "Platform", new Vector3(0, -0.5f, 0), new Vector3(2, 1, 2));
            Simulate(Ball(scene, "Ball", new Vector3(0, 1, 0)));
        });
        var ball = world.Get("Ball");
        // Long enough for the ball to land and possibly fall asleep, so removing its support must
        // also set a sleeping ball moving.
        world.Step(120);
        // The platform's top is at 0, so a resting ball's centre stands one radius, 0.25, above
        // it.
        Assert.Equal(0.25f, ball.Transform.Position.Y, 0.05f);

        var platform = world.Get("Platform");
        switch (how)
        {
            case Removal.DisableCollider: platform.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateObject: platform.SetActive(false); break;
            case Removal.RemoveCollider: platform.RemoveComponent(platform.GetComponent<BoxCollider>()!); break;
        }
        world.Step(30);

        // A centre at -0.5 is in the middle of the space the platform filled, which the ball can
        // reach only if nothing is left there.
        Assert.True(ball.Transform.Position.Y < -0.5f, $"ball still at {ball.Transform.Position}");
    }

    public enum Change { AddRigidBody, RemoveRigidBody, RemoveFirstCollider }

    // The sync keeps each collider's rigid body and whether it is the object's first collider
    // between steps; a component added or removed in play must be seen at the next step.
    [Theory]
    [InlineData(Change.AddRigidBody, true)]
    [InlineData(Change.RemoveRigidBody, false)]
    [InlineData(Change.RemoveFirstCollider, true)]
    public void Components_added_or_removed_in_play_change_what_drives_the_body(Change change, bool falls)
    {
        var world = new TestWorld(scene =>
        {
            var ball = Ball(scene, "Ball", new Vector3(0, 50, 0));
            // A second collider after the sphere, so that removing the first still leaves the body
            // a shape.
            ball.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            // Without a rigid body, or with gravity off, the ball must hang at exactly 50 until
            // the change is made.
            if (change != Change.AddRigidBody) Simulate(ball, gravity: false);
        });
        var ball = world.Get("Ball");
        world.Step(10);
        Assert.Equal(50f, ball.Transform.Position.Y);

        switch (change)
        {
            case Change.AddRigidBody: Simulate(ball); break;
            case Change.RemoveRigidBody:
                // The body is set falling before it is removed, so the test shows that the motion
                // ends with it and does not carry on from the old speed.
                ball.GetComponent<RigidBody>()!.UseGravity = true;
                world.Step(10);
                ball.RemoveComponent(ball.GetComponent<RigidBody>()!);
                break;
            case Change.RemoveFirstCollider:
                ball.GetComponent<RigidBody>()!.UseGravity = true;
                ball.RemoveComponent(ball.GetComponent<SphereCollider>()!);
                break;
        }
        // One step lets the change be noticed; the height after it is the baseline for the next 30
        // steps.
        world.Step(1);
        float y = ball.Transform.Position.Y;
        world.Step(30);

        // With no rigid body nothing drives the ball, so its height may not change even in the
        // last bit.
        if (falls) Assert.True(ball.Transform.Position.Y < y - 0.5f, $"ball still at {ball.Transform.Position}");
        else Assert.Equal(y, ball.Transform.Position.Y);
    }

    [Fact]
    public void Free_fall_follows_gravity_without_damping()
    {
        StepCounter clock = null!;
        var world = new TestWorld(scene =>
        {
            var ball = Ball(scene, "Ball", new Vector3(0, 10, 0));
            Simulate(ball);
            clock = ball.AddComponent<StepCounter>();
        });
        var ball = world.Get("Ball");
        var body = ball.GetComponent<RigidBody>()!;
        world.Step(10);
        // Measurement starts after ten steps, so the start of the fall does not matter; only the
        // differences from here on are compared.
        int n1 = clock.Steps;
        float v1 = body.Velocity.Y, y1 = ball.Transform.Position.Y;
        world.Step(60);
        int m = clock.Steps - n1;
        float v2 = body.Velocity.Y, y2 = ball.Transform.Position.Y;

        // Damping would take a visible share of the speed gained over a second of falling.
        // Each step adds g·dt to the speed, then moves by the new speed.
        const float g = 9.81f, dt = FrameTime.PhysicsStep;
        Assert.Equal(-g * dt * m, v2 - v1, 0.01f);
        // Sums dt times the new speed over m steps. Step k moves at v1 - g·dt·k, and 1 + 2 + ... +
        // m is m(m + 1)/2; for m = 2 the fall is 2·dt·v1 - 3·g·dt². The usual ½·g·t² would come
        // out slightly smaller, because speed is updated before position.
        Assert.Equal(m * dt * v1 - g * dt * dt * m * (m + 1) / 2, y2 - y1, 0.01f);
    }

    [Fact]
    public void Switching_gravity_on_wakes_a_sleeping_body()
    {
        var world = new TestWorld(scene => Simulate(Box(scene, "Crate", new Vector3(0, 5, 0), Vector3.One), gravity: false));
        var crate = world.Get("Crate");
        world.Step(120); // well past the one second after which a still body sleeps
        Assert.Equal(5f, crate.Transform.Position.Y);

        // A sleeping body is not moved by the simulation, so the change of this property alone has
        // to wake it; no force or contact does so here.
        crate.GetComponent<RigidBody>()!.UseGravity = true;
        world.Step(30);

        Assert.True(crate.Transform.Position.Y < 4.5f, $"crate still at {crate.Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Velocity_set_on_a_body_moves_it_whether_or_not_it_is_in_the_world_yet(bool setWhileInactive)
    {
        StepCounter clock = null!;
        var world = new TestWorld(scene =>
        {
            var ball = Ball(scene, "Ball", Vector3.Zero);
            // Switching the object off first means the velocity is set while the body is out of
            // the world, so it must be kept and applied once the object is active again.
            if (setWhileInactive) ball.SetActive(false);
            Simulate(ball, gravity: false).Velocity = new Vector3(2, 0, 0);
            clock = ball.AddComponent<StepCounter>();
            ball.SetActive(true);
        });
        world.Step(60);

        var ball = world.Get("Ball");
        // The distance is the speed times the simulated seconds the clock counted. Without gravity
        // or damping the velocity itself must come back unchanged.
        Assert.Equal(2f * clock.Seconds, ball.Transform.Position.X, 0.001f);
        Assert.Equal(new Vector3(2, 0, 0), ball.GetComponent<RigidBody>()!.Velocity);
    }

    [Fact]
    public void Kinematic_cutter_driven_into_a_box_begins_one_collision_seen_from_both_sides()
    {
        EventLog boxLog = null!, cutterLog = null!;
        var world = new TestWorld(scene =>
        {
            Box(scene, "Table", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            var box = Box(scene, "Piece", new Vector3(0, 0.5f, 0), Vector3.One);
            Simulate(box);
            boxLog = Record(box);
            // The cutter's leading face starts at -1.9 and the piece's near face is at -0.5, so at
            // speed 2 they meet after 0.7 seconds.
            var cutter = Box(scene, "Cutter", new Vector3(-2, 0.5f, 0), new Vector3(0.2f, 2, 2));
            Simulate(cutter, kinematic: true);
            cutter.AddComponent<Mover>().Velocity = new Vector3(2, 0, 0);
            cutterLog = Record(cutter);
        });
        world.Step(90);

        // The cutter stays against the piece as it pushes, yet the beginning of the contact may be
        // logged just once.
        var fromBox = Assert.Single(boxLog.Collisions, c => c.Object.Name == "Cutter");
        Assert.Same(world.Get("Cutter").GetComponent<RigidBody>(), fromBox.Body);
        Assert.Same(world.Get("Cutter").GetComponent<BoxCollider>(), fromBox.Collider);
        // The cutter is 2 high about y = 0.5 and so reaches down into the table, but a kinematic
        // body against an unmoving one logs no collision; the piece is its sole entry.
        var fromCutter = Assert.Single(cutterLog.Collisions);
        Assert.Equal("Piece", fromCutter.Object.Name);
        // The table has no rigid body, so its side of the contact reports null for the body.
        Assert.Single(boxLog.Collisions, c => c.Object.Name == "Table" && c.Body is null);
        Assert.True(world.Get("Piece").Transform.Position.X > 0.5f, "the cutter pushes the piece along");
    }

    [Theory]
    // What game code does to a plank (4 long along x) between steps; where a ray from above finds it then.
    [InlineData("slid", 2.5f, true)]
    [InlineData("slid", -1.5f, false)]
    [InlineData("turned", 0f, true)]
    [InlineData("turned", 1.5f, false)]
    [InlineData("slid and turned", 2f, false)]
    [InlineData("slid and turned", 1f, true)]
    public void A_plank_moved_by_code_is_found_where_it_was_put(string move, float rayX, bool hits)
    {
        // Expected spans along x: slid by 1, the plank covers -1 to 3; turned by 90 degrees, it
        // shows its 0.4 depth and covers -0.2 to 0.2; with both, 0.8 to 1.2. So a ray at 2.5 hits
        // the slid plank, and one at 2 misses the slid and turned one.
        var world = new TestWorld(scene =>
        {
            var plank = scene.CreateObject("Plank");
            plank.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.4f);
        });
        world.Step(2);
        var t = world.Get("Plank").Transform;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        for (int frame = 1; frame <= 10; frame++)
        {
            // A little more every frame, so that the body is pushed each step, the last time with the final pose.
            float k = frame / 10f;
            switch (move)
            {
                case "slid": t.Position = new Vector3(k, 0, 0); break;
                case "turned": t.Rotation = Quaternion.Slerp(Quaternion.Identity, turn, k); break;
                // Sets position and rotation in a single call; the plank has no parent, so its
                // local pose is also its world pose.
                default: t.SetLocalPose(new Vector3(k, 0, 0), Quaternion.Slerp(Quaternion.Identity, turn, k)); break;
            }
            world.Step();
        }
        world.Step(2);
        Assert.Equal(hits, world.Scene.Physics.Raycast(new Vector3(rayX, 5, 0), -Vector3.UnitY, 10, out _));
    }

    [Fact]
    public void A_simulated_body_written_back_after_its_simulated_parent_is_where_the_world_has_it()
    {
        // The write-back meets a sibling before the parent and this body after it, so the parent
        // moves between the two write-backs under it in every step.
        var world = new TestWorld(scene =>
        {
            var before = Ball(scene, "Before", new Vector3(-1, 10, 0));
            Simulate(before);
            var parent = Ball(scene, "Parent", new Vector3(0, 10, 0));
            Simulate(parent);
            var after = Ball(scene, "After", new Vector3(1, 10, 0));
            Simulate(after);
            // Parenting comes after all three are created, which leaves the parent between its two
            // children in creation order.
            before.SetParent(parent);
            after.SetParent(parent);
        });
        world.Step(30);

        // Side by side in free fall, the parent and the body after it fall together.
        float y = world.Get("Parent").Transform.Position.Y;
        Assert.True(y < 9f, $"the parent fell to {y}");
        // Were the parent's movement counted on top of the body's own, this one would end up lower
        // than the parent.
        Assert.Equal(y, world.Get("Parent/After").Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void Simulated_object_keeps_its_collider_offset_and_scale()
    {
        var world = new TestWorld(scene =>
        {
            Floor(scene);
            var part = scene.CreateObject("Part");
            part.Transform.LocalScale = new Vector3(2, 1, 1);
            part.Transform.Position = new Vector3(0, 3, 0);
            var box = part.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 0.5f, 1);
            // Raised by half the height of 0.5, so the shape runs from the object's origin up to
            // 0.5 above it.
            box.Center = new Vector3(0, 0.25f, 0);
            Simulate(part);
        });
        world.Step(120);

        // The shape's bottom is at the object's origin, so the object comes to rest on the floor itself.
        var part = world.Get("Part");
        Assert.Equal(0f, part.Transform.Position.Y, 0.03f);
        // At x = 0.9 the ray hits only if the scale of 2 is applied: the box then reaches 1 to
        // each side, and 0.5 without it. The hit height of 0.5 confirms the offset.
        Assert.True(world.Scene.Physics.Raycast(new Vector3(0.9f, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Equal(0.5f, hit.Point.Y, 0.03f);
    }

    [Fact]
    public void Collider_on_a_child_rides_with_a_falling_body_without_pushing_it()
    {
        var world = new TestWorld(scene =>
        {
            Floor(scene);
            var nail = Box(scene, "Nail", new Vector3(0, 3, 0), new Vector3(0.2f, 1, 0.2f));
            Simulate(nail);
            // Overlaps the nail's own box: were the two paired, the tip would shove the nail every step.
            var tip = scene.CreateObject("Tip", nail);
            tip.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
            tip.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        });
        world.Step(120);

        var nail = world.Get("Nail");
        // The nail is 1 high, so it rests with its centre at 0.5. That puts the tip at 0.2 with
        // its lower face at 0.05, clear of the floor.
        Assert.Equal(new Vector3(0, 0.5f, 0), nail.Transform.Position, new ApproxVector(0.03f));
        Assert.True(nail.GetComponent<RigidBody>()!.Velocity.Length() < 0.05f);
        Assert.True(world.Scene.Physics.Raycast(new Vector3(-2, 0.2f, 0), Vector3.UnitX, 5, out var hit));
        Assert.Equal("Tip", hit.Object.Name);
        // The tip's near face is at x = -0.15, which is 1.85 from the ray's start. The nail's own
        // face would be at 1.9, so the tolerance of 0.03 tells them apart.
        Assert.Equal(1.85f, hit.Distance, 0.03f);
    }

    [Fact]
    public void Fast_small_ball_with_continuous_collision_stops_on_a_thin_slab()
    {
        var world = new TestWorld(scene =>
        {
            Box(scene, "Slab", new Vector3(0, -0.05f, 0), new Vector3(4, 0.1f, 4));
            var ball = Ball(scene, "Pellet", new Vector3(0, 3, 0), 0.05f);
            var rb = Simulate(ball);
            rb.ContinuousCollision = true;
            // At 60 units a second the pellet covers the slab's whole thickness of 0.1 in 1/600 s,
            // so a check made just at the end of a longer step could find it already past the
            // slab.
            rb.Velocity = new Vector3(0, -60, 0);
        });
        world.Step(30);

        Assert.True(world.Get("Pellet").Transform.Position.Y > -0.01f, $"pellet at {world.Get("Pellet").Transform.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Same_scene_steps_to_bit_identical_poses_on_a_fresh_run_and_after_a_reload(bool reloadFirst)
    {
        static void Build(GameScene scene)
        {
            Floor(scene);
            for (int i = 0; i < 6; i++)
            {
                // Offset and tilted crates topple and strike one another, so a tiny difference in
                // order or rounding would grow into clearly different poses.
                var crate = Box(scene, "Crate" + i, new Vector3(0.3f * i, 1 + 1.1f * i, 0.1f * i), new Vector3(1, 0.6f, 0.8f));
                crate.Transform.LocalEulerAngles = new Vector3(10 * i, 25 * i, 5);
                Simulate(crate);
            }
            for (int i = 0; i < 3; i++) Simulate(Ball(scene, "Ball" + i, new Vector3(-0.2f * i, 8 + i, 0.15f * i), 0.3f));
        }

        var first = new TestWorld(Build);
        first.Step(150);
        var second = new TestWorld(Build);
        if (reloadFirst)
        {
            // Runs the world into a disturbed state before the reload. The 150 steps that follow
            // must then match a fresh run, so nothing from these 40 may survive in the physics
            // world.
            second.Step(40);
            second.Loop.RequestSceneReload();
        }
        second.Step(150);

        foreach (var root in first.Scene.Roots)
        {
            var other = second.Get(root.Name).Transform;
            // Compared without tolerance on purpose: the promise is the same bits, not merely
            // close results.
            Assert.Equal(root.Transform.Position, other.Position);
            Assert.Equal(root.Transform.Rotation, other.Rotation);
        }
        // This is where Crate1 starts: 0.3, 1 + 1.1 and 0.1 for i = 1. Having left it shows that
        // the matching poses come from real movement.
        Assert.NotEqual(new Vector3(0.3f, 2.1f, 0.1f), first.Get("Crate1").Transform.Position);
    }
}

/// <summary>Compares vectors component-wise within a tolerance.</summary>
internal sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code. A constant is the
    /// simple way to ensure that, at the price of slow lookups if this were used in a hash table.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
