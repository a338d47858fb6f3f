using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using RepairBench.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RepairBench.Engine.Physics;

/// <summary>How a collider's body moves.</summary>
internal enum BodyKind
{
    /// <summary>Never moved since it was placed: a table, a slot, a screw before release.</summary>
    Fixed,
    /// <summary>No rigid body, but game code has moved it; it follows its object as a kinematic body.</summary>
    Moved,
    /// <summary>A kinematic <see cref="RigidBody"/>: posed by game code, pushes dynamic bodies.</summary>
    Kinematic,
    /// <summary>A simulated <see cref="RigidBody"/>: the world poses it and its object follows.</summary>
    Dynamic,
}

/// <summary>
/// One collider's body in the Jitter world. It is also the Jitter body's <c>Tag</c>, so that
/// filters, the trigger scan and ray casts get from a tree proxy back to the collider. The
/// collider keeps it while it is out of the world and gets a new <see cref="Id"/> each time it
/// comes back, so an event that holds a stale id can tell that its collider left meanwhile.
/// </summary>
internal sealed class ColliderBody
{
    public readonly PhysicsWorld Owner;
    /// <summary>The Jitter world the body lives in; a reload makes a new one.</summary>
    public readonly Jitter2.World World;
    public readonly Collider Collider;
    public readonly JBody Body;
    /// <summary>Order of entering the world within the current scene: the stable key for tracked overlaps and event order.</summary>
    public long Id;
    public readonly Action<Arbiter> BeginCollideHandler;

    public RigidBodyShape Shape = null!;
    /// <summary>Grows each time <see cref="Shape"/> is resized or replaced.</summary>
    public int ShapeVersion;
    /// <summary>Whether <see cref="Shape"/> is on the body (it is taken off while the collider is out of the world).</summary>
    public bool ShapeAttached;
    public BodyKind Kind;
    /// <summary>The rigid body that drives this body while <see cref="Kind"/> is kinematic or dynamic.</summary>
    public RigidBody? Rigid;
    // The object's first rigid body, and whether this is its first collider, as of LookupVersion
    // of the object's components: asked in every sync, they change only when components do.
    public RigidBody? OwnRigid;
    public bool FirstCollider;
    public int LookupVersion = -1;
    public bool IsTrigger;
    public bool InWorld;
    /// <summary>Index in the world's body list, for removal without a search.</summary>
    public int Index;
    /// <summary>Transform version last pushed to or written from the body.</summary>
    public int SeenVersion;
    /// <summary>World step count when the body was added; moves before the next step only place it.</summary>
    public long AddedAtStep;
    /// <summary>Index in the world's list of bodies that can move; -1 while it is not there.</summary>
    public int MovingIndex = -1;
    /// <summary>Index in the world's list of triggers; -1 while it is not there.</summary>
    public int TriggerIndex = -1;
    /// <summary>The physics world's last write-back round that set this body's object from the body.</summary>
    public long WriteBackRound;
    /// <summary>The last round in which it was written again after its written ancestors.</summary>
    public long OrderedRound;
    /// <summary>Queued to be looked at in the next sync.</summary>
    public bool Dirty;
    // The transform this body watches for changes, and the next body watching the same one.
    private Transform? _watched;
    internal ColliderBody? NextOnTransform;

    /// <summary>Asks <paramref name="t"/> to report its changes (its own and its parents') to this body.</summary>
    public void Watch(Transform t)
    {
        if (_watched is not null) Unwatch();
        _watched = t;
        NextOnTransform = t.Bodies;
        t.Bodies = this;
    }

    public void Unwatch()
    {
        var t = _watched;
        if (t is null) return;
        _watched = null;
        if (ReferenceEquals(t.Bodies, this)) t.Bodies = NextOnTransform;
        else
            for (var b = t.Bodies; b is not null; b = b.NextOnTransform)
                if (ReferenceEquals(b.NextOnTransform, this)) { b.NextOnTransform = NextOnTransform; break; }
        NextOnTransform = null;
    }

    // What the current shape and pose were built from, to notice edits of the public fields.
    public Vector3 Scale;
    public Vector3 BuiltSize;
    public float BuiltRadius;
    public Vector3 BuiltCenter;
    public float AppliedMass;

    public ColliderBody(PhysicsWorld owner, Jitter2.World world, Collider collider, JBody body)
    {
        Owner = owner;
        World = world;
        Collider = collider;
        Body = body;
        BeginCollideHandler = OnBeginCollide;
    }

    public bool DrivenByRigidBody => Kind is BodyKind.Kinematic or BodyKind.Dynamic;

    // Jitter raises BeginCollide on both bodies of the pair; taking it only from the arbiter's
    // first body queues each contact once.
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (!ReferenceEquals(arbiter.Body1, Body)) return;
        if (arbiter.Body2.Tag is ColliderBody other && InWorld && other.InWorld) Owner.QueueContact(this, other);
    }
}
