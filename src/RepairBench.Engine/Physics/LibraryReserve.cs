using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace RepairBench.Engine.Physics;

/// <summary>
/// Makes room ahead in the physics library's own collections, so that play allocates nothing
/// inside it. Jitter starts most of them empty and grows them the first time a step needs them:
/// a body's first contacts and connections, an island that takes in a pile of balls, the pool of
/// contact records, the world's per-step scratch lists. Each is given room for everything the
/// world can hold: every body with one shape meets at most every other body, every contact is one
/// of the candidate pairs, an island holds at most every body. The room is made where bodies are
/// made (a level's start, the first step after a scene's colliders came in), never in between.
/// None of this is public in the library, so it is reached by field name; a field not found (an
/// upgrade renamed it) is skipped, and the library grows that collection itself as before.
/// Capacities change no order: the collections keep their insertion order whatever their room.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = NativeBuild.KeptWhole)]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = NativeBuild.KeptWhole)]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.KeptWhole)]
internal static class LibraryReserve
{
    private const BindingFlags Own = BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags Shared = BindingFlags.NonPublic | BindingFlags.Static;

    private static readonly FieldInfo? Contacts = typeof(JBody).GetField("InternalContacts", Own);
    private static readonly FieldInfo? Connections = typeof(JBody).GetField("InternalConnections", Own);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Own);

    private static readonly FieldInfo? ArbiterShards = typeof(JWorld).GetField("arbiters", Own);
    private static readonly FieldInfo? ShardTables = ArbiterShards?.FieldType.GetField("dictionaries", Own);
    private static readonly FieldInfo? ArbiterPool = typeof(JWorld).GetField("arbiterPool", Own);
    private static readonly FieldInfo? IslandPool = typeof(JWorld).GetField("islandPool", Own);
    // Scratch collections of a step, by what bounds them: the bodies, or the contacts.
    private static readonly FieldInfo?[] PerBody = Fields(typeof(JWorld), "handleToIsland", "inactivateIslands");
    private static readonly FieldInfo?[] PerContact = Fields(typeof(JWorld), "sortedContacts", "islandRanges", "dispatchArbiters", "retiredArbiters");
    private static readonly FieldInfo?[] ContactBags = Fields(typeof(JWorld), "deferredArbiters", "brokenArbiters");
    private static readonly FieldInfo? FreeNodes = typeof(DynamicTree).GetField("freeNodes", Own);
    private static readonly FieldInfo? MovedProxies = typeof(DynamicTree).GetField("movedProxies", Own);
    // The island split's search queues and lists: one set per thread that steps a world.
    private static readonly Type? IslandHelper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
    private static readonly FieldInfo?[] SearchQueues = IslandHelper is null ? [null, null] : Fields(IslandHelper, Shared, "leftSearchQueue", "rightSearchQueue");
    private static readonly FieldInfo?[] SearchLists = IslandHelper is null ? [null, null] : Fields(IslandHelper, Shared, "visitedBodiesLeft", "visitedBodiesRight");

    /// <summary>Names of the library fields this relies on that are not where they were: empty while the library is laid out as expected.</summary>
    internal static IReadOnlyList<string> Missing()
    {
        var missing = new List<string>();
        void Check(FieldInfo? f, string name)
        {
            if (f is null) missing.Add(name);
        }
        Check(Contacts, "RigidBody.InternalContacts");
        Check(Connections, "RigidBody.InternalConnections");
        Check(IslandBodies, "Island.InternalBodies");
        Check(ArbiterShards, "World.arbiters");
        Check(ShardTables, "ShardedDictionary.dictionaries");
        Check(ArbiterPool, "World.arbiterPool");
        Check(IslandPool, "World.islandPool");
        Check(FreeNodes, "DynamicTree.freeNodes");
        Check(MovedProxies, "DynamicTree.movedProxies");
        foreach (var f in PerBody.Concat(PerContact).Concat(ContactBags).Concat(SearchQueues).Concat(SearchLists))
            Check(f, "a world or island helper collection");
        if (BagArray(MovedProxies?.FieldType) is null) missing.Add("SlimBag.array");
        return missing;
    }

    /// <summary>
    /// Room in <paramref name="world"/>'s pools and per-step lists for <paramref name="bodies"/>
    /// bodies of one shape each and <paramref name="pairs"/> contacts. Cheap where there is room already.
    /// </summary>
    public static void ReserveWorld(JWorld world, int bodies, int pairs)
    {
        foreach (var f in PerBody) EnsureCapacity(f?.GetValue(world), bodies);
        foreach (var f in PerContact) EnsureCapacity(f?.GetValue(world), pairs);
        foreach (var f in ContactBags) GrowBag(f?.GetValue(world), pairs);
        int live = 0;
        if (ShardTables?.GetValue(ArbiterShards?.GetValue(world)) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            // The contacts are spread over the shards by their keys' hash, which differs from one
            // process to the next: each shard gets room for four times its share, which none
            // outgrows in practice, where room for all in each would cost a dozen times more.
            int share = Math.Min(pairs, Math.Max(16, 4 * pairs / shards.Length));
            foreach (var shard in shards)
            {
                shard.EnsureCapacity(share);
                live += shard.Count;
            }
        }
        if (ArbiterPool?.GetValue(world) is Stack<Arbiter> arbiterPool)
        {
            arbiterPool.EnsureCapacity(pairs);
            while (arbiterPool.Count + live < pairs) arbiterPool.Push(LockReady(new Arbiter()));
        }
        // An island for every body, and one spare for a split.
        if (IslandPool?.GetValue(world) is Stack<Island> islandPool)
        {
            islandPool.EnsureCapacity(bodies + 1);
            while (islandPool.Count + world.Islands.Count < bodies + 1)
            {
                var island = new Island();
                RoomIn(island, bodies);
                islandPool.Push(island);
            }
        }
        // A tree of n leaves has fewer than 2n nodes, all of which a reload frees.
        if (FreeNodes?.GetValue(world.DynamicTree) is Stack<int> freeNodes) freeNodes.EnsureCapacity(2 * bodies);
        GrowBag(MovedProxies?.GetValue(world.DynamicTree), bodies);
        for (int i = 0; i < SearchQueues.Length; i++)
            if (SearchQueues[i] is { } f) f.SetValue(null, Grown(f.GetValue(null) as Queue<JBody>, bodies));
        for (int i = 0; i < SearchLists.Length; i++)
            if (SearchLists[i] is { } f) f.SetValue(null, Grown(f.GetValue(null) as List<JBody>, bodies));
    }

    /// <summary>Room for <paramref name="body"/>'s contacts with every other body, and in its island for every body.</summary>
    public static void ReserveBody(JBody body, int bodies, int pairs)
    {
        int contacts = Math.Min(bodies, pairs);
        if (Contacts?.GetValue(body) is HashSet<Arbiter> set) set.EnsureCapacity(contacts);
        if (Connections?.GetValue(body) is List<JBody> list && list.Capacity < contacts) list.Capacity = contacts;
        RoomIn(body.Island, bodies);
    }

    /// <summary><see cref="ReserveBody"/> for every body of <paramref name="world"/>, and room in every island it holds or keeps.</summary>
    public static void ReserveBodies(JWorld world, int bodies, int pairs)
    {
        foreach (var body in world.RigidBodies) ReserveBody(body, bodies, pairs);
        foreach (var island in world.Islands) RoomIn(island, bodies);
        if (IslandPool?.GetValue(world) is Stack<Island> islandPool)
            foreach (var island in islandPool) RoomIn(island, bodies);
    }

    // The library locks each contact's record while it adds to it, and keeps the records in
    // hash sets, which give each its identity hash. An object locked once it has one needs a
    // lock record of its own: the JIT-compiled runtime keeps those outside the managed heap,
    // the native executable's runtime makes each a small managed object, at the record's first
    // contact, in play. A pooled record is given its hash and its lock record here instead.
    private static Arbiter LockReady(Arbiter arbiter)
    {
        _ = RuntimeHelpers.GetHashCode(arbiter);
        lock (arbiter) { }
        return arbiter;
    }

    private static void RoomIn(Island island, int bodies)
    {
        if (IslandBodies?.GetValue(island) is HashSet<JBody> set) set.EnsureCapacity(bodies);
    }

    /// <summary>The room to reserve for <paramref name="bodies"/>: rounded up, so that a body or two more does not make it all again.</summary>
    public static int RoomFor(int bodies) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(bodies, 8));

    private static Queue<JBody> Grown(Queue<JBody>? q, int capacity)
    {
        q ??= new Queue<JBody>(capacity);
        q.EnsureCapacity(capacity);
        return q;
    }

    private static List<JBody> Grown(List<JBody>? l, int capacity)
    {
        l ??= new List<JBody>(capacity);
        if (l.Capacity < capacity) l.Capacity = capacity;
        return l;
    }

    private static FieldInfo?[] Fields(Type type, params string[] names) => Fields(type, Own, names);

    private static FieldInfo?[] Fields(Type type, BindingFlags flags, params string[] names)
    {
        var fields = new FieldInfo?[names.Length];
        for (int i = 0; i < names.Length; i++) fields[i] = type.GetField(names[i], flags);
        return fields;
    }

    // Lists, sets, tables, stacks and queues of any element type (some of them the library's own) all have EnsureCapacity(int).
    private static void EnsureCapacity(object? collection, int capacity)
    {
        if (collection is null) return;
        collection.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(collection, [capacity]);
    }

    private static FieldInfo? BagArray(Type? bag) => bag?.GetField("array", Own) is { FieldType.IsArray: true } f ? f : null;

    // The library's bag keeps its items in the front of one array, which it doubles when full.
    private static void GrowBag(object? bag, int capacity)
    {
        if (bag is null || BagArray(bag.GetType()) is not { } field || field.GetValue(bag) is not Array items || items.Length >= capacity) return;
        var grown = Array.CreateInstance(items.GetType().GetElementType()!, capacity);
        Array.Copy(items, grown, items.Length);
        field.SetValue(bag, grown);
    }
}
