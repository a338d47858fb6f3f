using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RepairBench.Engine.Core;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Physics;

// One Jitter body per collider: made, switched between static, kinematic and dynamic, reshaped, removed.
public sealed partial class PhysicsWorld
{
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
        PrepareTree(root);
        ReserveLibraryRoom();
    }

    private void PrepareTree(SceneObject root)
    {
        var comps = root.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !(c.Handle is ColliderBody kept && ReferenceEquals(kept.World, _world))) Prepare(c);
        for (int i = 0; i < root.ChildCount; i++) PrepareTree(root.GetChild(i));
    }

    private void Prepare(Collider c)
    {
        var w = EnsureWorld();
        var body = w.CreateRigidBody();
        NeedsRoom(body);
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
            NeedsRoom(body);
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
            if (rb.ContinuousCollision != e.Body.EnableCcd)
            {
                // Inside the library, like every call that changes a body: it may grow its lists.
                EnterLibrary();
                e.Body.EnableCcd = rb.ContinuousCollision;
                LeaveLibrary();
            }
        }
    }

    private static BodyKind DesiredKind(ColliderBody e)
    {
        var c = e.Collider;
        var obj = c.Object;
        if (e.LookupVersion != obj.ComponentsVersion)
        {
            e.OwnRigid = obj.GetComponent<RigidBody>();
            e.FirstCollider = ReferenceEquals(obj.GetComponent<Collider>(), c);
            e.LookupVersion = obj.ComponentsVersion;
        }
        var rb = e.OwnRigid;
        // A rigid body drives its object's first collider; further colliders follow the object.
        if (rb is not null && rb.IsActiveAndEnabled && e.FirstCollider)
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
                body.DeactivationThreshold = (RestingSpin, RestingSpeed);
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
        e.Owner.EnterLibrary();
        e.Body.SetMassInertia(MathF.Max(mass, MinMass));
        e.Owner.LeaveLibrary();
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
        e.ShapeVersion++;
        e.Scale = scale;
        if (e.Kind == BodyKind.Dynamic) SetMass(e, e.AppliedMass);
    }

    // The body sits at the collider's centre, so that a dynamic body turns about its own middle.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PushPose(ColliderBody e)
    {
        var c = e.Collider;
        var t = c.Transform;
        e.BuiltCenter = c.Center;
        var position = t.TransformPoint(c.Center);
        var rotation = t.Rotation;
        // Each of the library's setters refits the body in its tree (neither wakes it); a body
        // slid without turning, as a dragged part is, pays for one refit, not two.
        var body = e.Body;
        e.Owner.EnterLibrary();
        if (!BitExact.Same(body.Position, position)) body.Position = position;
        if (!BitExact.Same(body.Orientation, rotation)) body.Orientation = rotation;
        e.Owner.LeaveLibrary();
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
}
