using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RepairBench.Engine.Scene;
using JWorld = Jitter2.World;

namespace RepairBench.Engine.Physics;

/// <summary>
/// The physics of the loaded scene, on a Jitter2 world. Every active, enabled collider is one
/// Jitter body: static while nothing moves it, kinematic once game code moves it or when its
/// object has a kinematic <see cref="RigidBody"/>, dynamic under a simulated one. Steps are
/// single-threaded and deterministic, so a replay reproduces the same poses.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Jitter rejects degenerate shapes and masses; a collider scaled to nothing stays a speck.
    private const float MinExtent = 1e-4f;
    private const float MinMass = 1e-4f;

    public Vector3 Gravity = new(0, -9.81f, 0);

    private readonly List<ColliderBody> _bodies = new(256);
    // The bodies the per-step work walks: those that can move (moved by code, kinematic,
    // simulated), and those to look at once more (just added, or their transform changed).
    // A collider that stays where it was laid out costs nothing per step.
    private readonly List<ColliderBody> _moving = new(128);
    private readonly List<ColliderBody> _dirty = new(128);
    private readonly List<ColliderBody> _triggers = new(64);
    private readonly List<Arbiter> _arbiterScratch = new(32);
    private readonly ContactFilter _contactFilter = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private readonly DynamicTree.RayCastFilterPre _pressFilter;
    private JWorld? _world;
    private long _nextId;
    private long _stepCount;

    public PhysicsWorld()
    {
        _rayFilter = IsInWorld;
        _pressFilter = IsPressable;
    }

    /// <summary>
    /// Bytes allocated on this thread inside the physics library since the loop began: its steps
    /// and the calls that change a body (pose, motion type, shapes, contacts). The library grows
    /// collections of its world and bodies the first time they are needed (a body's first
    /// contacts, a new world's first pairs); this keeps that apart from what the game allocates.
    /// </summary>
    public long LibraryAllocatedBytes { get; private set; }
    /// <summary>Stopwatch ticks spent in the physics library's own world steps since the loop began.</summary>
    public long LibraryStepTicks { get; private set; }
    private long _libraryMark;
    private int _libraryDepth;

    internal void EnterLibrary()
    {
        if (_libraryDepth++ == 0) _libraryMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void LeaveLibrary()
    {
        if (--_libraryDepth == 0) LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - _libraryMark;
    }

    /// <summary>Number of colliders currently in the world.</summary>
    internal int BodyCount => _bodies.Count;

    /// <summary>Puts the collider into the world, takes it out, or updates it, after any change of its state.</summary>
    internal void Refresh(Collider c)
    {
        var e = c.Handle as ColliderBody;
        // A body kept from an earlier world (before a reload) is gone with that world.
        if (e is not null && !ReferenceEquals(e.World, _world))
        {
            c.Handle = null;
            e = null;
        }
        bool wanted = c.IsActiveAndEnabled && IsListed(c) && ReferenceEquals(c.Scene.Loop.Scene, c.Scene);
        if (!wanted)
        {
            if (e is { InWorld: true }) RemoveBody(e);
            return;
        }
        if (e is null || !e.InWorld) AddBody(c, e);
        else UpdateState(e);
    }

    internal void GravityChanged(RigidBody b)
    {
        var e = BodyOf(b);
        if (e is null || e.Kind != BodyKind.Dynamic) return;
        EnterLibrary();
        e.Body.AffectedByGravity = b.UseGravity;
        // Jitter does not wake a sleeping body for this; without it a part held in the air stays there.
        if (b.UseGravity) e.Body.SetActivationState(true);
        LeaveLibrary();
    }

    internal Vector3 GetVelocity(RigidBody b)
    {
        var e = BodyOf(b);
        return e is null ? b.PendingVelocity : (Vector3)e.Body.Velocity;
    }

    internal void SetVelocity(RigidBody b, Vector3 v)
    {
        var e = BodyOf(b);
        if (e is null) return; // kept as pending until the body enters the world
        EnterLibrary();
        e.Body.Velocity = v;
        LeaveLibrary();
        b.HasPendingVelocity = false;
    }

    /// <summary>The transform of a body's object (or of one of its parents) changed.</summary>
    internal void MarkDirty(ColliderBody e)
    {
        if (e.Dirty || !e.InWorld) return;
        e.Dirty = true;
        _dirty.Add(e);
    }

    private void SetTrigger(ColliderBody e, bool trigger)
    {
        e.IsTrigger = trigger;
        bool listed = e.TriggerIndex >= 0;
        if (trigger == listed) return;
        if (trigger)
        {
            e.TriggerIndex = _triggers.Count;
            _triggers.Add(e);
            return;
        }
        int last = _triggers.Count - 1;
        var other = _triggers[last];
        _triggers[e.TriggerIndex] = other;
        other.TriggerIndex = e.TriggerIndex;
        _triggers.RemoveAt(last);
        e.TriggerIndex = -1;
    }

    private void SetMoving(ColliderBody e, bool moving)
    {
        if (moving == e.MovingIndex >= 0) return;
        if (moving)
        {
            e.MovingIndex = _moving.Count;
            _moving.Add(e);
            return;
        }
        int last = _moving.Count - 1;
        var other = _moving[last];
        _moving[e.MovingIndex] = other;
        other.MovingIndex = e.MovingIndex;
        _moving.RemoveAt(last);
        e.MovingIndex = -1;
    }

    /// <summary>Brings bodies moved by code to their objects' poses.</summary>
    internal void SyncFromScene()
    {
        // A body stays among the moving ones once there, until it leaves the world, which
        // nothing here makes it do.
        for (int i = 0; i < _moving.Count; i++) Sync(_moving[i]);
        for (int i = 0; i < _dirty.Count; i++)
        {
            var e = _dirty[i];
            e.Dirty = false;
            if (e.InWorld && e.MovingIndex < 0) Sync(e);
        }
        _dirty.Clear();
    }

    private void Sync(ColliderBody e)
    {
        {
            UpdateState(e);
            var c = e.Collider;
            var t = c.Transform;
            bool moved = t.Version != e.SeenVersion;
            bool reshaped = ShapeInputsChanged(e);
            if (!moved && !reshaped && c.Center == e.BuiltCenter) return;
            e.SeenVersion = t.Version;
            if (reshaped || (moved && t.LossyScale != e.Scale)) BuildShape(e, t.LossyScale);
            // Moves before the first step after entering place the collider; later ones are
            // game code moving it, and Jitter only pairs a moving body with static ones if it is not static.
            if (moved && e.Kind == BodyKind.Fixed && _stepCount > e.AddedAtStep) ApplyKind(e, BodyKind.Moved);
            PushPose(e);
        }
    }

    /// <summary>One world step of <paramref name="dt"/> seconds, then the step's events are dispatched.</summary>
    internal void Step(float dt)
    {
        var w = _world;
        if (w is null) return;
        _contacts.Clear();
        w.Gravity = Gravity;
        EnterLibrary();
        long started = Stopwatch.GetTimestamp();
        w.Step(dt, false);
        LibraryStepTicks += Stopwatch.GetTimestamp() - started;
        LeaveLibrary();
        _stepCount++;
        WriteBackMovedBodies();
        // Colliders on children of bodies that just moved follow now, so the trigger scan sees them in place.
        SyncFromScene();
        ScanTriggers(w);
        DispatchEvents();
    }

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

    /// <summary>Removes every body and forgets every overlap; the next scene starts from a fresh world.</summary>
    internal void Clear()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var e = _bodies[i];
            e.InWorld = false;
            e.Unwatch();
            if (ReferenceEquals(e.Collider.Handle, e)) e.Collider.Handle = null;
        }
        _bodies.Clear();
        _moving.Clear();
        _dirty.Clear();
        _triggers.Clear();
        ClearEvents();
        // A fresh world rather than World.Clear, so that a reloaded scene steps exactly like a first load.
        _world?.Dispose();
        _world = null;
        _nextId = 0;
        _stepCount = 0;
    }

    private JWorld EnsureWorld()
    {
        if (_world is not null) return _world;
        _world = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = _contactFilter,
        };
        return _world;
    }

    private static bool IsListed(Collider c)
    {
        // A collider being removed from its object is told so while it still looks enabled and active.
        var comps = c.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (ReferenceEquals(comps[i], c)) return true;
        return false;
    }

    private ColliderBody? BodyOf(RigidBody b)
    {
        if (!b.IsAttached || b.Removed) return null;
        var c = b.Object.GetComponent<Collider>();
        return c?.Handle is ColliderBody { InWorld: true } e && ReferenceEquals(e.Rigid, b) ? e : null;
    }

    /// <summary>
    /// Makes the bodies of every collider under <paramref name="root"/> (inactive ones and
    /// detached objects included) ahead of time, so that switching them on later builds nothing.
    /// Called where a level starts; a collider that never needs one just keeps it, static and
    /// out of the world.
    /// </summary>
    public void PrepareBodies(SceneObject root)
    {
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !(c.Handle is ColliderBody kept && ReferenceEquals(kept.World, _world))) Prepare(c);
        for (int i = 0; i < root.ChildCount; i++) PrepareBodies(root.GetChild(i));
    }

    private void Prepare(Collider c)
    {
        var w = EnsureWorld();
        var body = w.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var e = new ColliderBody(this, w, c, body);
        body.Tag = e;
        body.BeginCollide += e.BeginCollideHandler;
        BuildShape(e, c.Transform.LossyScale);
        body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
        e.ShapeAttached = false;
        c.Handle = e;
    }

    // A collider keeps its body and shape while it is out of the world, so that switching it
    // off and on again (a slot, a cover, a level's parts at Play) builds nothing.
    private void AddBody(Collider c, ColliderBody? kept)
    {
        var w = EnsureWorld();
        var e = kept;
        if (e is null)
        {
            var body = w.CreateRigidBody();
            e = new ColliderBody(this, w, c, body);
            body.Tag = e;
            body.BeginCollide += e.BeginCollideHandler;
        }
        e.Body.MotionType = MotionType.Static;
        e.Id = ++_nextId;
        e.TriggerIndex = -1;
        SetTrigger(e, c.IsTrigger);
        e.Kind = BodyKind.Fixed;
        e.Rigid = null;
        e.InWorld = true;
        e.Index = _bodies.Count;
        e.AddedAtStep = _stepCount;
        var t = c.Transform;
        BuildShape(e, t.LossyScale);
        e.SeenVersion = t.Version;
        PushPose(e);
        _bodies.Add(e);
        c.Handle = e;
        e.MovingIndex = -1;
        e.Dirty = false;
        e.Watch(t);
        // Looked at again at the next step: scene code sets a new collider's fields after adding it.
        MarkDirty(e);
        var kind = DesiredKind(e);
        if (kind != BodyKind.Fixed) ApplyKind(e, kind);
    }

    private void RemoveBody(ColliderBody e)
    {
        e.InWorld = false;
        EnterLibrary();
        // Taking the shape off drops the body's contacts and takes it out of the tree, so nothing
        // keeps resting on a disabled collider and no query finds it; the body waits, static, for
        // the collider to come back.
        var body = e.Body;
        RemoveContacts(e);
        body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
        e.ShapeAttached = false;
        if (body.MotionType != MotionType.Static)
        {
            // Back as it was first made: at rest, so that it does not come back moving.
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.MotionType = MotionType.Static;
        }
        LeaveLibrary();
        SetMoving(e, false);
        SetTrigger(e, false);
        e.Unwatch();
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[e.Index] = moved;
        moved.Index = e.Index;
        _bodies.RemoveAt(last);
        ForgetOverlaps(e);
    }

    /// <summary>Follows edits of fields that raise no notification: trigger flag, rigid body settings.</summary>
    private void UpdateState(ColliderBody e)
    {
        var c = e.Collider;
        if (c.IsTrigger != e.IsTrigger)
        {
            SetTrigger(e, c.IsTrigger);
            if (e.IsTrigger) RemoveContacts(e);
        }
        var kind = DesiredKind(e);
        if (kind != e.Kind)
        {
            ApplyKind(e, kind);
            return;
        }
        if (kind == BodyKind.Dynamic)
        {
            var rb = e.Rigid!;
            if (rb.Mass != e.AppliedMass) SetMass(e, rb.Mass);
            if (rb.ContinuousCollision != e.Body.EnableCcd) e.Body.EnableCcd = rb.ContinuousCollision;
        }
    }

    private static BodyKind DesiredKind(ColliderBody e)
    {
        var c = e.Collider;
        var obj = c.Object;
        var rb = obj.GetComponent<RigidBody>();
        // A rigid body drives its object's first collider; further colliders follow the object.
        if (rb is not null && rb.IsActiveAndEnabled && ReferenceEquals(obj.GetComponent<Collider>(), c))
            return rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic;
        // Once off its authored pose a collider keeps following code moves.
        return e.Kind == BodyKind.Fixed ? BodyKind.Fixed : BodyKind.Moved;
    }

    private void ApplyKind(ColliderBody e, BodyKind kind)
    {
        EnterLibrary();
        try { ApplyKindInLibrary(e, kind); }
        finally { LeaveLibrary(); }
        if (e.InWorld) SetMoving(e, kind != BodyKind.Fixed);
    }

    private void ApplyKindInLibrary(ColliderBody e, BodyKind kind)
    {
        var body = e.Body;
        var rb = kind is BodyKind.Kinematic or BodyKind.Dynamic ? e.Collider.Object.GetComponent<RigidBody>() : null;
        e.Kind = kind;
        e.Rigid = rb;
        switch (kind)
        {
            case BodyKind.Fixed:
                body.MotionType = MotionType.Static;
                return;
            case BodyKind.Moved:
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                return;
            case BodyKind.Kinematic:
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                break;
            case BodyKind.Dynamic:
                body.MotionType = MotionType.Dynamic;
                SetMass(e, rb!.Mass);
                // Jitter's default damping visibly slows a free fall.
                body.Damping = (0f, 0f);
                body.AffectedByGravity = rb.UseGravity;
                body.EnableCcd = rb.ContinuousCollision;
                body.SetActivationState(true);
                break;
        }
        if (rb!.HasPendingVelocity)
        {
            body.Velocity = rb.PendingVelocity;
            rb.HasPendingVelocity = false;
        }
    }

    private static void SetMass(ColliderBody e, float mass)
    {
        e.AppliedMass = mass;
        e.Body.SetMassInertia(MathF.Max(mass, MinMass));
    }

    private static bool ShapeInputsChanged(ColliderBody e) => e.Collider switch
    {
        BoxCollider b => b.Size != e.BuiltSize,
        SphereCollider s => s.Radius != e.BuiltRadius,
        _ => false,
    };

    // The collider's one shape is resized in place rather than made anew.
    private static void BuildShape(ColliderBody e, Vector3 scale)
    {
        e.Owner.EnterLibrary();
        try { BuildShapeInLibrary(e, scale); }
        finally { e.Owner.LeaveLibrary(); }
    }

    private static void BuildShapeInLibrary(ColliderBody e, Vector3 scale)
    {
        var body = e.Body;
        if (e.ShapeAttached) body.RemoveShape(e.Shape, MassInertiaUpdateMode.Preserve);
        switch (e.Collider)
        {
            case BoxCollider b:
                var size = Vector3.Max(Vector3.Abs(b.Size * scale), new Vector3(MinExtent));
                if (e.Shape is BoxShape box) box.Size = size;
                else e.Shape = new BoxShape(size);
                e.BuiltSize = b.Size;
                break;
            case SphereCollider s:
                var a = Vector3.Abs(scale);
                float radius = MathF.Max(MathF.Abs(s.Radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), MinExtent);
                if (e.Shape is SphereShape sphere) sphere.Radius = radius;
                else e.Shape = new SphereShape(radius);
                e.BuiltRadius = s.Radius;
                break;
            default:
                throw new NotSupportedException($"no physics shape for {e.Collider.GetType().Name}");
        }
        body.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
        e.ShapeAttached = true;
        e.Scale = scale;
        if (e.Kind == BodyKind.Dynamic) SetMass(e, e.AppliedMass);
    }

    // The body sits at the collider's centre, so that a dynamic body turns about its own middle.
    private static void PushPose(ColliderBody e)
    {
        var c = e.Collider;
        var t = c.Transform;
        e.BuiltCenter = c.Center;
        var position = t.TransformPoint(c.Center);
        var rotation = t.Rotation;
        e.Owner.EnterLibrary();
        e.Body.Position = position;
        e.Body.Orientation = rotation;
        e.Owner.LeaveLibrary();
    }

    private void WriteBackMovedBodies()
    {
        for (int i = 0; i < _moving.Count; i++)
        {
            var e = _moving[i];
            var body = e.Body;
            if (e.Kind == BodyKind.Dynamic)
            {
                if (!body.IsActive) continue;
            }
            else if (e.Kind == BodyKind.Kinematic)
            {
                // A kinematic body only moves on its own when game code gave it a velocity.
                if (body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero) continue;
            }
            else continue;
            Quaternion rot = body.Orientation;
            Vector3 pos = body.Position;
            pos -= Vector3.Transform(e.BuiltCenter * e.Scale, rot);
            var t = e.Collider.Transform;
            if (t.Parent is null) t.SetLocalPose(pos, rot);
            else
            {
                t.Position = pos;
                t.Rotation = rot;
            }
            // The world moved it, not game code: nothing to push back next sync.
            e.SeenVersion = t.Version;
        }
    }

    private void RemoveContacts(ColliderBody e)
    {
        EnterLibrary();
        _arbiterScratch.Clear();
        foreach (var a in e.Body.Contacts) _arbiterScratch.Add(a);
        for (int i = 0; i < _arbiterScratch.Count; i++) _world!.Remove(_arbiterScratch[i]);
        _arbiterScratch.Clear();
        LeaveLibrary();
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
