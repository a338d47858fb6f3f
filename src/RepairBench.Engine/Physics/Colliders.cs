using System.Numerics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Physics;

/// <summary>
/// A physics shape on a scene object. Without a <see cref="RigidBody"/> on the object it is a
/// fixed or moved-by-code body; disabling it (or deactivating the object) takes it out of the
/// world, contacts included.
/// </summary>
/// <remarks>
/// A collider that has not moved since it was laid out is looked at only when it is added or
/// its transform changes; edits of its fields after its first step take effect when it next
/// moves or is switched off and on.
/// </remarks>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps and pushes nothing.</summary>
    public bool IsTrigger;
    /// <summary>Centre of the shape in the object's local space.</summary>
    [SceneRange(-100_000, 100_000)] public Vector3 Center;

    internal object? Handle;

    public RigidBody? AttachedBody => Object.GetComponent<RigidBody>();

    internal override void HierarchyActiveChanged(bool active) => Scene.Physics.Refresh(this);
    internal override void EnabledChanged() => Scene.Physics.Refresh(this);

    protected override void ResetAfterClone() => Handle = null;
}

/// <summary>A box of <see cref="Size"/> (full side lengths) in local units, scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    [SceneRange(-10_000, 10_000)] public Vector3 Size = Vector3.One;
}

/// <summary>A sphere of <see cref="Radius"/> in local units, scaled by the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    [SceneRange(-10_000, 10_000)] public float Radius = 0.5f;
}

/// <summary>Makes its object's collider a simulated body: it falls, collides and is pushed.</summary>
/// <remarks>
/// A simulated body at rest sleeps and costs nothing per step; being moved by code, pushed, or
/// given a velocity or gravity wakes it. Edits of <see cref="Mass"/>, <see cref="IsKinematic"/>
/// and <see cref="ContinuousCollision"/> on a sleeping body take effect when it wakes.
/// </remarks>
public sealed class RigidBody : Component
{
    private bool _useGravity = true;
    internal Vector3 PendingVelocity;
    internal bool HasPendingVelocity;

    [SceneRange(0, 1_000_000)] public float Mass = 1f;
    /// <summary>A kinematic body is moved by setting its pose and pushes dynamic ones.</summary>
    public bool IsKinematic;
    /// <summary>Swept collision tests for small fast bodies.</summary>
    public bool ContinuousCollision;

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (IsAttached && !Removed) Scene.Physics.GravityChanged(this);
        }
    }

    public Vector3 Velocity
    {
        get => IsAttached ? Scene.Physics.GetVelocity(this) : PendingVelocity;
        set
        {
            PendingVelocity = value;
            HasPendingVelocity = true;
            if (IsAttached) Scene.Physics.SetVelocity(this, value);
        }
    }

    internal override void HierarchyActiveChanged(bool active) => RefreshCollider();
    internal override void EnabledChanged() => RefreshCollider();

    private void RefreshCollider()
    {
        var c = Object.GetComponent<Collider>();
        if (c is not null) Scene.Physics.Refresh(c);
    }
}

/// <summary>A solid contact that began: the other collider, its body if it has one, and its object.</summary>
public readonly record struct Contact(Collider Collider, RigidBody? Body)
{
    public SceneObject Object => Body?.Object ?? Collider.Object;
    public Transform Transform => Object.Transform;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public SceneObject Object => Collider.Object;
}
