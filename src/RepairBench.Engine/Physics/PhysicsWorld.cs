using System.Numerics;

namespace RepairBench.Engine.Physics;

/// <summary>
/// The physics of one scene. Placeholder until the simulation lands: it keeps no bodies and
/// reports nothing.
/// </summary>
public sealed class PhysicsWorld
{
    public Vector3 Gravity = new(0, -9.81f, 0);

    internal void Refresh(Collider c) { }
    internal void GravityChanged(RigidBody b) { }
    internal Vector3 GetVelocity(RigidBody b) => b.PendingVelocity;
    internal void SetVelocity(RigidBody b, Vector3 v) { }

    /// <summary>Brings bodies moved by code to their objects' poses.</summary>
    internal void SyncFromScene() { }
    /// <summary>One world step of <paramref name="dt"/> seconds, then the step's events are dispatched.</summary>
    internal void Step(float dt) { }

    /// <summary>The first collider hit within <paramref name="maxDistance"/>, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    internal void Clear() { }
}
