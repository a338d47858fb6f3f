using JBody = Jitter2.Dynamics.RigidBody;

namespace RepairBench.Engine.Physics;

// Room in the library's own collections for the bodies the world has made; see LibraryReserve.
public sealed partial class PhysicsWorld
{
    // Bodies made since room was last made for them.
    private readonly List<JBody> _roomless = new(256);
    // What room was last made for, in bodies and contacts; 0 while nothing was reserved.
    private int _roomBodies;
    private int _roomPairs;

    private void NeedsRoom(JBody body) => _roomless.Add(body);

    /// <summary>Whether bodies were made since room was last made: the one thing a step asks, before it steps.</summary>
    private bool HasRoomless => _roomless.Count > 0;

    /// <summary>
    /// Makes room for the bodies made since the last time: at a level's start, or at the first
    /// step after colliders came in. Every body is given room again only when the world outgrew
    /// what it had room for, which happens a few times at most since room is rounded up. A pair
    /// table the library grew in play (past its room) is noticed at the next of these.
    /// </summary>
    private void ReserveLibraryRoom()
    {
        var w = _world;
        if (w is null) return;
        if (_roomless.Count > 0) PairTable.Fit(w, PairTable.PairsPerBody * w.RigidBodies.Count);
        int bodies = LibraryReserve.RoomFor(w.RigidBodies.Count);
        // Every contact is a candidate pair of two bodies, and the pair table grows (and everything
        // with it) past half its slots.
        int pairs = Math.Min(w.DynamicTree.HashSetInfo.TotalSize / 2, bodies * (bodies - 1) / 2);
        bool outgrown = bodies > _roomBodies || pairs > _roomPairs;
        if (!outgrown && _roomless.Count == 0) return;
        PrepareGlue();
        EnterLibrary();
        LibraryRehearsal.RunOnce();
        if (outgrown)
        {
            _roomBodies = Math.Max(bodies, _roomBodies);
            _roomPairs = Math.Max(pairs, _roomPairs);
            LibraryReserve.ReserveWorld(w, _roomBodies, _roomPairs);
            LibraryReserve.ReserveBodies(w, _roomBodies, _roomPairs);
        }
        else
        {
            // New bodies took islands from the pool, which is topped up.
            LibraryReserve.ReserveWorld(w, _roomBodies, _roomPairs);
            for (int i = 0; i < _roomless.Count; i++) LibraryReserve.ReserveBody(_roomless[i], _roomBodies, _roomPairs);
        }
        _roomless.Clear();
        LeaveLibrary();
    }

    /// <summary>
    /// Takes the physics library through its first use on the calling thread, as the first step
    /// with bodies otherwise does on the thread that steps the world. Most of that is compiling
    /// the library's code, which a worker can take off the game's thread while the window opens;
    /// the game's thread then only makes its own per-thread state, which is quick. It also starts
    /// compiling the world's own per-step code (see <see cref="PrepareGlue"/>).
    /// </summary>
    public static void RehearseLibrary()
    {
        LibraryRehearsal.RunOnce();
        PrepareGlue();
    }

    /// <summary>The world was emptied: the next scene's bodies are new, and its collections keep their room.</summary>
    private void ForgetLibraryRoom() => _roomless.Clear();
}
