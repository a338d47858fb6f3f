using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Physics;

// Rays into the world, and which colliders meet which.
public sealed partial class PhysicsWorld
{
    /// <summary>The first collider hit within <paramref name="maxDistance"/>, triggers included.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, _rayFilter, out hit);

    /// <summary>
    /// What a press grabs: the first collider along the ray that is solid or belongs to something
    /// that takes pointer drags, when it does belong to such a thing (on its object, or on an
    /// ancestor it is part of: a collider without a body of its own). A solid thing in front (a
    /// gate's knob before the bucket behind it) takes the press and grabs nothing; a slot's trigger
    /// volume in front of a part is passed through.
    /// </summary>
    internal SceneObject? PressTarget(Vector3 origin, Vector3 direction, float maxDistance) =>
        Raycast(origin, direction, maxDistance, _pressFilter, out var hit) ? DragOwner(hit.Collider) : null;

    private bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, DynamicTree.RayCastFilterPre filter, out RaycastHit hit)
    {
        hit = default;
        var w = _world;
        float length = direction.Length();
        if (w is null || _bodies.Count == 0 || !(length > 0) || !(maxDistance >= 0)) return false;
        // A press may come in a frame without a physics step; the ray must see parts where code last put them.
        SyncFromScene();
        var dir = direction / length;
        // Jitter excludes hits at exactly its bound; ours includes them.
        EnterLibrary();
        bool found = w.DynamicTree.RayCast(origin, dir, MathF.BitIncrement(maxDistance), filter, null,
            out var proxy, out var normal, out float distance);
        LeaveLibrary();
        if (!found) return false;
        if (distance > maxDistance || proxy is not RigidBodyShape { RigidBody.Tag: ColliderBody e }) return false;
        hit = new RaycastHit(e.Collider, origin + dir * distance, normal, distance);
        return true;
    }

    private bool IsInWorld(IDynamicTreeProxy proxy) => proxy is RigidBodyShape { RigidBody.Tag: ColliderBody { InWorld: true } };

    private static bool IsPressable(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape { RigidBody.Tag: ColliderBody { InWorld: true } e } && (!e.IsTrigger || DragOwner(e.Collider) is not null);

    private static SceneObject? DragOwner(Collider c)
    {
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IDragStepHandler && components[i].IsActiveAndEnabled) return o;
            // A body of its own moves apart from its parent, so it is not part of it.
            if (o.GetComponent<RigidBody>() is not null) return null;
        }
        return null;
    }

    /// <summary>
    /// True when the two colliders are one thing: on the same object, or one is a collider without
    /// a rigid body of its own below the other's object, and so carried along with it.
    /// </summary>
    internal static bool AreJoined(ColliderBody a, ColliderBody b)
    {
        var oa = a.Collider.Object;
        var ob = b.Collider.Object;
        if (ReferenceEquals(oa, ob)) return true;
        return (!b.DrivenByRigidBody && IsAncestor(oa, ob)) || (!a.DrivenByRigidBody && IsAncestor(ob, oa));
    }

    private static bool IsAncestor(SceneObject ancestor, SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    /// <summary>Keeps triggers and joined colliders out of the contact solver.</summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape { RigidBody.Tag: ColliderBody a }
                || proxyB is not RigidBodyShape { RigidBody.Tag: ColliderBody b }) return true;
            return a.InWorld && b.InWorld && !a.IsTrigger && !b.IsTrigger && !AreJoined(a, b);
        }
    }
}
