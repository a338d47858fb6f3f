using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace RepairBench.Engine.Physics;

/// <summary>
/// Takes the physics library once through what play asks of it, in a small world of its own that
/// is then dropped, so that what the library makes the first time a process or a thread needs it
/// is made before play: the contact solver's per-thread state (about 1 KB, at the first contact
/// test), the penetration solver's buffers (some 35 KB, at the first deep contact: a ball dropped
/// into a full bucket), the query stack, the reader slot of its locks, the static set-up of
/// contact points and of the kinds of constraint. Once per thread that steps worlds, before its
/// first world steps with bodies. The game's own world is not touched, so nothing it simulates
/// changes. It costs a fresh process some 20-30 ms, most of it compiling the step's code, which
/// the first frames of play would otherwise pay for.
/// </summary>
internal static class LibraryRehearsal
{
    private const float Step = 1f / 60;

    [ThreadStatic]
    private static bool _done;

    public static void RunOnce()
    {
        if (_done) return;
        _done = true;
        using var w = new JWorld { SolveMode = SolveMode.Deterministic };
        var floor = Body(w, new BoxShape(4, 0.2f, 4), JVector.Zero, MotionType.Static);
        // Sunk deep into the floor: the library leaves its quick test for the penetration solver.
        Body(w, new SphereShape(0.3f), new JVector(-1, 0, 0), MotionType.Dynamic);
        var crate = Body(w, new BoxShape(0.4f), new JVector(1, 0.29f, 0), MotionType.Dynamic);
        var ball = Body(w, new SphereShape(0.2f), new JVector(1, 0.68f, 0), MotionType.Dynamic);
        var mover = Body(w, new BoxShape(0.3f), new JVector(0, 0.5f, 1), MotionType.Kinematic);
        mover.Velocity = new JVector(0, -1, 0);
        for (int i = 0; i < 3; i++) w.Step(Step, false);
        // The ball resting on the crate loses it: the island the two made is split.
        w.Remove(crate);
        w.Step(Step, false);

        // The tree's queries (a box, and a ray as the pointer casts) and the narrow phase's overlap
        // test, which the trigger scan asks for.
        var hits = new List<IDynamicTreeProxy>();
        var box = floor.Shapes[0].WorldBoundingBox;
        w.DynamicTree.Query(hits, in box);
        w.DynamicTree.RayCast(new JVector(0, 5, 0), new JVector(0, -1, 0), 10, null, null, out _, out _, out _);
        var a = ball.Shapes[0];
        var b = floor.Shapes[0];
        JQuaternion oa = ball.Orientation, ob = floor.Orientation;
        JVector pa = ball.Position, pb = floor.Position;
        NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private static JBody Body(JWorld w, RigidBodyShape shape, JVector at, MotionType motion)
    {
        var body = w.CreateRigidBody();
        body.AddShape(shape);
        body.Position = at;
        body.MotionType = motion;
        return body;
    }
}
