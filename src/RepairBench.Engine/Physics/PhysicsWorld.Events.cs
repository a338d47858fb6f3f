using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RepairBench.Engine.Scene;

namespace RepairBench.Engine.Physics;

// Trigger overlaps and collision begins. Jitter only pairs bodies when one is dynamic and they
// are not both asleep, so a dragged part meeting a static slot raises nothing there: triggers
// are tracked here instead, by an overlap scan after every step diffed against the previous
// one. Everything found during a step is dispatched after it, once the world is consistent
// again, in an order that does not depend on hashing.
public sealed partial class PhysicsWorld
{
    // Sized for a busy level up front, so that the first overlaps in play do not grow them.
    // The overlaps of the last scan and of this one, each kept in pair order (the trigger's id,
    // then the other's), so that what began and what ended is one walk down both, no hashing.
    private List<Overlap> _overlaps = new(128);
    private List<Overlap> _scan = new(128);
    // The pairs whose boxes this scan found to meet, in the order found: a pair may be found twice.
    private readonly List<Overlap> _found = new(256);
    private readonly List<Overlap> _entered = new(64);
    private readonly List<Overlap> _exited = new(64);
    private readonly List<Overlap> _contacts = new(64);
    private readonly List<Behaviour> _receivers = new(16);
    // Each candidate pair's last shape test, in pair order, from the last scan and from this one.
    private List<PairTest> _tests = new(128);
    private List<PairTest> _testsNow = new(128);

    /// <summary>
    /// What a shape test of two colliders was given and what it answered. The test depends on
    /// nothing else, so a pair whose bodies neither moved nor were reshaped since (a settled
    /// ball in the bucket's volume, a part resting in its slot) gets the same answer unasked.
    /// </summary>
    private readonly struct PairTest(in Overlap pair, bool overlap)
    {
        public readonly long FirstId = pair.FirstId, SecondId = pair.SecondId;
        private readonly JVector _positionA = pair.First.Body.Position, _positionB = pair.Second.Body.Position;
        private readonly JQuaternion _orientationA = pair.First.Body.Orientation, _orientationB = pair.Second.Body.Orientation;
        private readonly int _shapeA = pair.First.ShapeVersion, _shapeB = pair.Second.ShapeVersion;
        public readonly bool Overlap = overlap;

        public bool Holds(ColliderBody a, ColliderBody b) =>
            _shapeA == a.ShapeVersion && _shapeB == b.ShapeVersion &&
            Same(_positionA, a.Body.Position) && Same(_positionB, b.Body.Position) &&
            Same(_orientationA, a.Body.Orientation) && Same(_orientationB, b.Body.Orientation);

        // Bit for bit: the same inputs, not merely equal numbers.
        private static bool Same(JVector p, JVector q) =>
            Bits(p.X) == Bits(q.X) && Bits(p.Y) == Bits(q.Y) && Bits(p.Z) == Bits(q.Z);

        private static bool Same(JQuaternion p, JQuaternion q) =>
            Bits(p.X) == Bits(q.X) && Bits(p.Y) == Bits(q.Y) && Bits(p.Z) == Bits(q.Z) && Bits(p.W) == Bits(q.W);

        private static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);
    }

    /// <summary>Two colliders as they were when paired: a collider that left the world and came back has a new id.</summary>
    private readonly record struct Overlap(ColliderBody First, ColliderBody Second, long FirstId, long SecondId)
    {
        public Overlap(ColliderBody first, ColliderBody second) : this(first, second, first.Id, second.Id) { }

        /// <summary>Both colliders are still in the world, in the stay they were paired in.</summary>
        public bool Live => First.InWorld && Second.InWorld && First.Id == FirstId && Second.Id == SecondId;
    }

    /// <summary>Pair order: by creation order of the first collider (for a trigger pair, the trigger), then of the second.</summary>
    private static int Order(long firstA, long secondA, long firstB, long secondB)
    {
        int c = firstA.CompareTo(firstB);
        return c != 0 ? c : secondA.CompareTo(secondB);
    }

    private static int Order(in Overlap a, in Overlap b) => Order(a.FirstId, a.SecondId, b.FirstId, b.SecondId);

    /// <summary>Called from a body's BeginCollide during the step; only queued, the arbiter is not kept.</summary>
    internal void QueueContact(ColliderBody a, ColliderBody b) => _contacts.Add(new Overlap(a, b));

    // Only pairs with a body that can move are looked for: two colliders that never moved meet
    // from the start, as laid out, and never part. Each trigger's box or each moving body's box
    // is asked about, whichever are fewer, so colliders that stay put cost nothing.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ScanTriggers()
    {
        _scan.Clear();
        _entered.Clear();
        _exited.Clear();
        FindCandidatePairs();
        TestCandidatePairs();
        // What began and what ended, each in pair order: both lists are.
        var before = _overlaps;
        var now = _scan;
        int i = 0, k = 0;
        while (i < before.Count || k < now.Count)
        {
            int c = i == before.Count ? 1 : k == now.Count ? -1 : Order(before[i], now[k]);
            if (c < 0) _exited.Add(before[i++]);
            else if (c > 0) _entered.Add(now[k++]);
            else { i++; k++; }
        }
        (_overlaps, _scan) = (_scan, _overlaps);
        _scan.Clear();
        // Pairs that are no longer candidates are forgotten; a collider back in the world has a new id.
        (_tests, _testsNow) = (_testsNow, _tests);
        _testsNow.Clear();
        _found.Clear();
    }

    // The pairs whose boxes meet, as the library's tree would give them, asked of the few
    // colliders a pair can be made with instead: a trigger that stays put only pairs with bodies
    // that can move, a moving body that is not a trigger only with triggers. These lists hold a
    // few dozen bodies at most, where a walk down the tree costs more than testing each box.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindCandidatePairs()
    {
        _found.Clear();
        bool fromTriggers = _triggers.Count <= _moving.Count;
        var askers = fromTriggers ? _triggers : _moving;
        for (int i = 0; i < askers.Count; i++)
        {
            var asker = askers[i];
            var others = asker.Kind != BodyKind.Fixed && asker.IsTrigger ? _bodies : fromTriggers ? _moving : _triggers;
            var box = asker.Shape.WorldBoundingBox;
            for (int k = 0; k < others.Count; k++)
            {
                var other = others[k];
                if (ReferenceEquals(other, asker) || !other.InWorld) continue;
                if (!asker.IsTrigger && !other.IsTrigger) continue;
                if (asker.Kind == BodyKind.Fixed && other.Kind == BodyKind.Fixed) continue;
                if (JBoundingBox.Disjoint(other.Shape.WorldBoundingBox, box)) continue;
                // The trigger comes first; of two triggers, the one created first.
                var (trigger, second) = !asker.IsTrigger || (other.IsTrigger && other.Id < asker.Id) ? (other, asker) : (asker, other);
                if (AreJoined(trigger, second)) continue;
                _found.Add(new Overlap(trigger, second));
            }
        }
        SortByPair(_found);
    }

    // Each pair found once, in pair order: its shape test is the last scan's where neither body
    // moved nor was reshaped since, else made now. The pairs whose shapes meet are this scan's overlaps.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TestCandidatePairs()
    {
        var last = _tests;
        int t = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            var pair = _found[i];
            // Found from both of its colliders (two triggers, or two moving bodies asked about).
            if (i > 0 && Order(_found[i - 1], pair) == 0) continue;
            while (t < last.Count && Order(last[t].FirstId, last[t].SecondId, pair.FirstId, pair.SecondId) < 0) t++;
            PairTest test;
            if (t < last.Count && last[t].FirstId == pair.FirstId && last[t].SecondId == pair.SecondId && last[t].Holds(pair.First, pair.Second)) test = last[t];
            else test = new PairTest(pair, ShapesOverlap(pair.First, pair.Second));
            _testsNow.Add(test);
            if (test.Overlap) _scan.Add(pair);
        }
    }

    // A scan finds a handful of pairs, most of them already in order: insertion sort, in place.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SortByPair(List<Overlap> list)
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && Order(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    // Within this of a box's surface a ball is left to the library's test; farther in or out the
    // answer is plain, and the library's would be the same.
    private const float ClearMargin = 1e-3f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ShapesOverlap(ColliderBody a, ColliderBody b) =>
        BallAgainstBox(a, b) ?? BallAgainstBox(b, a) ?? LibraryOverlap(a, b);

    // A ball and a box-shaped volume are the pair the ball levels test most: a ball in the bucket
    // or the tray is decided here, without the library's general search.
    private static bool? BallAgainstBox(ColliderBody ball, ColliderBody box) =>
        ball.Shape is SphereShape s && box.Shape is BoxShape b
            ? BallAgainstBox(s.Radius, ball.Body.Position, b.Size, box.Body.Position, box.Body.Orientation)
            : null;

    /// <summary>Whether a ball meets a box, or null where the ball's surface is within <see cref="ClearMargin"/> of the box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool? BallAgainstBox(float radius, Vector3 centre, Vector3 size, Vector3 boxAt, Quaternion boxTurn)
    {
        var local = Vector3.Transform(centre - boxAt, Quaternion.Conjugate(boxTurn));
        float gap = Vector3.Max(Vector3.Abs(local) - size * 0.5f, Vector3.Zero).Length();
        if (gap > radius + ClearMargin) return false;
        if (gap < radius - ClearMargin) return true;
        return null;
    }

    private static bool LibraryOverlap(ColliderBody a, ColliderBody b)
    {
        var shapeA = a.Shape;
        var shapeB = b.Shape;
        JQuaternion orientationA = a.Body.Orientation, orientationB = b.Body.Orientation;
        JVector positionA = a.Body.Position, positionB = b.Body.Position;
        a.Owner.EnterLibrary();
        bool overlap = NarrowPhase.Overlap(in shapeA, in shapeB, in orientationA, in orientationB, in positionA, in positionB);
        a.Owner.LeaveLibrary();
        return overlap;
    }

    /// <summary>
    /// A collider left the world: its overlaps end without an exit. Events of this step already
    /// queued for it are skipped at dispatch, since it is no longer in the world.
    /// </summary>
    private void ForgetOverlaps(ColliderBody e)
    {
        // In place, keeping the pair order.
        int kept = 0;
        for (int i = 0; i < _overlaps.Count; i++)
        {
            var p = _overlaps[i];
            if (ReferenceEquals(p.First, e) || ReferenceEquals(p.Second, e)) continue;
            _overlaps[kept++] = p;
        }
        _overlaps.RemoveRange(kept, _overlaps.Count - kept);
    }

    private void ClearEvents()
    {
        _overlaps.Clear();
        _scan.Clear();
        _tests.Clear();
        _testsNow.Clear();
        _found.Clear();
        _entered.Clear();
        _exited.Clear();
        _contacts.Clear();
        _receivers.Clear();
    }

    // Handlers may disable colliders, remove components or deactivate objects. Nothing here
    // iterates the body list or the overlap sets while they run, and an event whose collider
    // left the world meanwhile is dropped.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DispatchEvents()
    {
        for (int i = 0; i < _entered.Count; i++)
        {
            var p = _entered[i];
            if (!p.Live) continue;
            SendTriggerEntered(p.First.Collider.Object, p.Second.Collider);
            if (!p.Live) continue;
            SendTriggerEntered(p.Second.Collider.Object, p.First.Collider);
        }
        for (int i = 0; i < _exited.Count; i++)
        {
            var p = _exited[i];
            if (!p.Live) continue;
            SendTriggerExited(p.First.Collider.Object, p.Second.Collider);
            if (!p.Live) continue;
            SendTriggerExited(p.Second.Collider.Object, p.First.Collider);
        }
        for (int i = 0; i < _contacts.Count; i++)
        {
            var p = _contacts[i];
            if (!p.Live) continue;
            SendCollisionBegan(p.First.Collider.Object, p.Second.Collider);
            if (!p.Live) continue;
            SendCollisionBegan(p.Second.Collider.Object, p.First.Collider);
        }
        _entered.Clear();
        _exited.Clear();
        _contacts.Clear();
    }

    private void SendTriggerEntered(SceneObject to, Collider other)
    {
        CollectReceivers<ITriggerEnterHandler>(to);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (IsLive(b)) ((ITriggerEnterHandler)b).TriggerEntered(other);
        }
        _receivers.Clear();
    }

    private void SendTriggerExited(SceneObject to, Collider other)
    {
        CollectReceivers<ITriggerExitHandler>(to);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (IsLive(b)) ((ITriggerExitHandler)b).TriggerExited(other);
        }
        _receivers.Clear();
    }

    private void SendCollisionBegan(SceneObject to, Collider other)
    {
        CollectReceivers<ICollisionBeginHandler>(to);
        var collision = new Contact(other, other.AttachedBody);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var b = _receivers[i];
            if (IsLive(b)) ((ICollisionBeginHandler)b).CollisionBegan(collision);
        }
        _receivers.Clear();
    }

    // Taken before calling anyone, so that a handler removing components does not make the
    // walk skip or repeat one.
    private void CollectReceivers<T>(SceneObject o) where T : class
    {
        _receivers.Clear();
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b is T) _receivers.Add(b);
    }

    private static bool IsLive(Behaviour b) => b.Started && b.IsActiveAndEnabled;
}
