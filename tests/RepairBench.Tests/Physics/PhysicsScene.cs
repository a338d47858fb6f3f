using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Scene;

namespace RepairBench.Tests.Physics;

/// <summary>Small builders for physics test scenes, in metre-scale units.</summary>
internal static class PhysicsScene
{
    public static SceneObject Box(GameScene scene, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Ball(GameScene scene, string name, Vector3 position, float radius = 0.25f)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    /// <summary>A 20 × 1 × 20 slab whose top is at y = 0.</summary>
    public static SceneObject Floor(GameScene scene, string name = "Floor") =>
        Box(scene, name, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));

    public static RigidBody Simulate(SceneObject o, bool kinematic = false, bool gravity = true)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    public static EventLog Record(SceneObject o) => o.AddComponent<EventLog>();
}

/// <summary>
/// Writes the trigger events its object receives as "+Other" (entered) and "-Other" (exited),
/// and keeps the collisions that began.
/// </summary>
public sealed class EventLog : Behaviour, ITriggerEnterHandler, ITriggerExitHandler, ICollisionBeginHandler
{
    public List<string> Triggers { get; } = [];
    public List<Contact> Collisions { get; } = [];

    public void TriggerEntered(Collider other) => Triggers.Add("+" + other.Object.Name);
    public void TriggerExited(Collider other) => Triggers.Add("-" + other.Object.Name);
    public void CollisionBegan(Contact collision) => Collisions.Add(collision);
}

/// <summary>Counts events without allocating, for steady-state allocation checks.</summary>
public sealed class EventCounter : Behaviour, ITriggerEnterHandler, ITriggerExitHandler, ICollisionBeginHandler
{
    public int Entered, Exited, Began;
    public void TriggerEntered(Collider other) => Entered++;
    public void TriggerExited(Collider other) => Exited++;
    public void CollisionBegan(Contact collision) => Began++;
}

/// <summary>Moves its object by a fixed velocity every physics step, as game code drags a part or drives a tool.</summary>
public sealed class Mover : Behaviour, IPhysicsStepHandler
{
    public Vector3 Velocity;
    public void PhysicsStep() => Transform.Position += Velocity * Time.DeltaTime;
}

/// <summary>Counts the physics steps taken, so that expectations need not guess how frames split into steps.</summary>
public sealed class StepCounter : Behaviour, IPhysicsStepHandler
{
    public int Steps;
    public void PhysicsStep() => Steps++;
    public float Seconds => Steps * FrameTime.PhysicsStep;
}
