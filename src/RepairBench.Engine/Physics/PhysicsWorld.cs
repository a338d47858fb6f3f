using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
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
    // A simulated body sleeps once it turns slower than RestingSpin and travels slower than
    // RestingSpeed for a second. Jitter has no spin friction: a ball come to rest among others
    // (in the bucket, in a tray) keeps turning in place at up to nearly 2 rad/s, above the
    // library's 0.32 rad/s, so its pile never slept. With turning allowed, a slowly rolling ball
    // would pass the library's 0.32 m/s too and stop mid-roll, hence the lower speed: a ball
    // (radius 0.15 to 0.17) was let sleep below about 0.05 m/s of rolling before, 0.1 m/s now.
    private const float RestingSpin = 2f;
    private const float RestingSpeed = 0.1f;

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
    // The write-back's rounds are counted over the world's life, not the scene's: a reload keeps
    // the bodies it reuses, with the rounds they were last written in.
    private long _writeBackRound;
    private long _orderedRound;
    // The body being written back, while that runs, and whether that moved one written before it.
    private ColliderBody? _writing;
    private bool _nestedWritten;
    // The parent last met in a write-back, as of which version, and its inverse.
    private Transform? _sharedParent;
    private int _sharedParentVersion;
    private Matrix4x4 _toParent;
    private Quaternion _toParentRotation;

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
    /// <summary>Stopwatch ticks spent in the physics library's own world steps while <see cref="TimesLibraryStep"/> was set.</summary>
    public long LibraryStepTicks { get; private set; }
    /// <summary>
    /// Whether the library's steps are timed into <see cref="LibraryStepTicks"/>. Off unless a
    /// benchmark asks: two clock reads a step are a share of a small level's frame.
    /// </summary>
    public bool TimesLibraryStep { get; set; }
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

    /// <summary>Slots of the library's table of candidate pairs, and the pairs in it; none before the first body.</summary>
    internal (int Slots, int Pairs) PairTableSize => _world is null ? (0, 0) : _world.DynamicTree.HashSetInfo;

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

    /// <summary>Where the world has <paramref name="c"/>'s body, its object's origin and turn; null while it has none.</summary>
    internal (Vector3 Position, Quaternion Rotation)? BodyPose(Collider c)
    {
        if (c.Handle is not ColliderBody { InWorld: true } e) return null;
        Quaternion rot = e.Body.Orientation;
        return ((Vector3)e.Body.Position - Vector3.Transform(e.BuiltCenter * e.Scale, rot), rot);
    }

    internal Vector3 GetVelocity(RigidBody b)
    {
        var e = BodyOf(b);
        return e is null ? b.PendingVelocity : (Vector3)e.Body.Velocity;
    }

    /// <summary>Whether the world has put <paramref name="b"/>'s body to sleep, at rest with its island.</summary>
    internal bool IsAsleep(RigidBody b) => BodyOf(b) is { Kind: BodyKind.Dynamic } e && !e.Body.IsActive;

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
        // A body the write-back already set, moved by another it sets: one of its ancestors.
        if (_writing is not null && e.WriteBackRound == _writeBackRound && !ReferenceEquals(e, _writing)) _nestedWritten = true;
        if (e.Dirty || !e.InWorld) return;
        e.Dirty = true;
        _dirty.Add(e);
    }

    private void SetTrigger(ColliderBody e, bool trigger)
    {
        e.IsTrigger = trigger;
        SetListed(_triggers, e, trigger, triggers: true);
    }

    private void SetMoving(ColliderBody e, bool moving) => SetListed(_moving, e, moving, triggers: false);

    // A body keeps its place in each list, so that leaving one costs no search: the last entry takes the leaver's place.
    private static void SetListed(List<ColliderBody> list, ColliderBody e, bool listed, bool triggers)
    {
        ref int index = ref triggers ? ref e.TriggerIndex : ref e.MovingIndex;
        if (listed == index >= 0) return;
        if (listed)
        {
            index = list.Count;
            list.Add(e);
            return;
        }
        int last = list.Count - 1;
        var other = list[last];
        list[index] = other;
        (triggers ? ref other.TriggerIndex : ref other.MovingIndex) = index;
        list.RemoveAt(last);
        index = -1;
    }

    /// <summary>Brings bodies moved by code to their objects' poses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void SyncFromScene()
    {
        // A body stays among the moving ones once there, until it leaves the world, which
        // nothing here makes it do. A sleeping simulated body whose object nobody moved is
        // skipped: the world keeps it where it lies, and edits of its fields wait for it to wake.
        for (int i = 0; i < _moving.Count; i++)
        {
            var e = _moving[i];
            if (e.Kind == BodyKind.Dynamic && !e.Dirty && !e.Body.IsActive) continue;
            Sync(e);
        }
        for (int i = 0; i < _dirty.Count; i++)
        {
            var e = _dirty[i];
            e.Dirty = false;
            if (e.InWorld && e.MovingIndex < 0) Sync(e);
        }
        _dirty.Clear();
    }

    // After a step only what the step moved can have changed: the bodies written back and the
    // colliders on their children. No game code ran since the sync before the step.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncMovedByStep()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            var e = _dirty[i];
            e.Dirty = false;
            if (e.InWorld) Sync(e);
        }
        _dirty.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
        if (HasRoomless) ReserveLibraryRoom();
        EnterLibrary();
        if (TimesLibraryStep)
        {
            long started = Stopwatch.GetTimestamp();
            w.Step(dt, false);
            LibraryStepTicks += Stopwatch.GetTimestamp() - started;
        }
        else w.Step(dt, false);
        LeaveLibrary();
        _stepCount++;
        WriteBackMovedBodies();
        // Colliders on children of bodies that just moved follow now, so the trigger scan sees them in place.
        SyncMovedByStep();
        ScanTriggers();
        DispatchEvents();
    }

    /// <summary>Removes every body and forgets every overlap; the next scene starts from an empty world.</summary>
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
        // The world is emptied, not made anew: making one costs more than the rest of a reload's
        // physics, and an emptied world steps a reloaded level exactly as a new one does.
        if (_world is not null)
        {
            _world.Clear();
            // A table of pairs grown by the last scene starts small again, as a new world's does.
            PairTable.Shrink(_world);
        }
        ForgetLibraryRoom();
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
        PairTable.Shrink(_world);
        return _world;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteBackMovedBodies()
    {
        _writeBackRound++;
        _nestedWritten = false;
        for (int i = 0; i < _moving.Count; i++)
        {
            var e = _moving[i];
            if (!MovedInStep(e)) continue;
            e.WriteBackRound = _writeBackRound;
            _writing = e;
            WriteBack(e);
        }
        _writing = null;
        // A body written before a simulated ancestor took on the ancestor's move as well as its
        // own. No level nests them, so only then are the step's bodies written again, each after
        // its written ancestors: every one ends where the world has it, whatever the list's order.
        if (_nestedWritten) WriteBackAncestorsFirst();
        _sharedParent = null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool MovedInStep(ColliderBody e) => e.Kind switch
    {
        BodyKind.Dynamic => e.Body.IsActive,
        // A kinematic body only moves on its own when game code gave it a velocity.
        BodyKind.Kinematic => e.Body.Velocity != JVector.Zero || e.Body.AngularVelocity != JVector.Zero,
        _ => false,
    };

    private void WriteBackAncestorsFirst()
    {
        _orderedRound = _writeBackRound;
        for (int i = 0; i < _moving.Count; i++)
        {
            var e = _moving[i];
            if (e.WriteBackRound == _writeBackRound) WriteAfterAncestors(e);
        }
    }

    private void WriteAfterAncestors(ColliderBody e)
    {
        if (e.OrderedRound == _orderedRound) return;
        e.OrderedRound = _orderedRound;
        // The nearest written ancestor sees to the ones above it before it is written itself.
        for (var a = e.Collider.Transform.Parent; a is not null; a = a.Parent)
        {
            bool found = false;
            for (var b = a.Bodies; b is not null; b = b.NextOnTransform)
            {
                if (b.WriteBackRound != _writeBackRound) continue;
                WriteAfterAncestors(b);
                found = true;
            }
            if (found) break;
        }
        WriteBack(e);
    }

    // Sets the body's object to the pose the world gave the body.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteBack(ColliderBody e)
    {
        var body = e.Body;
        Quaternion rot = body.Orientation;
        Vector3 pos = body.Position;
        pos -= Vector3.Transform(e.BuiltCenter * e.Scale, rot);
        var t = e.Collider.Transform;
        var p = t.Parent;
        if (p is null) t.SetLocalPose(pos, rot);
        else
        {
            // Bodies under one parent (the balls of a level) share its inverse, worked out once a
            // step, not once a body; the parent's version tells whether it moved in between.
            if (!ReferenceEquals(p, _sharedParent) || p.Version != _sharedParentVersion)
            {
                _sharedParent = p;
                _sharedParentVersion = p.Version;
                _toParent = p.WorldToLocal;
                _toParentRotation = Quaternion.Inverse(p.Rotation);
            }
            // As setting the world position and then the world rotation would, in one change.
            t.SetLocalPose(Vector3.Transform(pos, _toParent), _toParentRotation * rot);
        }
        // The world moved it, not game code: nothing to push back next sync.
        e.SeenVersion = t.Version;
    }
}
