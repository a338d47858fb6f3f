using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2.Collision;

namespace RepairBench.Engine.Physics;

/// <summary>
/// Starts a world's table of candidate pairs small. Jitter makes it 16,384 slots (128 KB) and
/// walks every slot in every step, which costs a step some 20 µs of a level's 25 µs while a
/// level has fewer than a hundred pairs. The table stays a power of two and grows by itself
/// (straight back to the library's own size) once a world needs more, so only the walk is cut.
/// Where a level starts, the table is grown to hold four pairs a body, so that a busy level (the
/// ball level, 36 bodies: 512 slots) does not reach the library's growth in play.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.KeptWhole)]
internal static class PairTable
{
    /// <summary>Slots a world starts with: room for 128 pairs, a busy level's handful of dozens twice over.</summary>
    public const int StartSlots = 256;

    private static readonly FieldInfo? Pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? Slots = Pairs?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);

    private static readonly MethodInfo? Resize = Pairs?.FieldType.GetMethod("Resize", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)]);

    /// <summary>Pairs a scene is given room for per body it holds: a ball in a pile overlaps about three others and the walls (the ball level: at most 112 pairs among 36 bodies).</summary>
    public const int PairsPerBody = 4;

    /// <summary>Whether the library's table is laid out as expected, growing included.</summary>
    internal static bool Found => Pairs is not null && Slots is not null && Resize is not null;

    /// <summary>
    /// Grows the table of <paramref name="world"/>, pairs and all, to hold <paramref name="pairs"/>
    /// without the library growing it in play (it grows a table once it is half full, and then
    /// straight to its own 16,384 slots). Never shrinks it, nor goes past the library's own size.
    /// </summary>
    public static void Fit(Jitter2.World world, int pairs)
    {
        if (Pairs?.GetValue(world.DynamicTree) is not { } table || Resize is null) return;
        int slots = (int)Math.Min(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(2 * pairs + 1, StartSlots)), LibrarySlots);
        if (slots > world.DynamicTree.HashSetInfo.TotalSize) Resize.Invoke(table, [slots]);
    }

    /// <summary>The size the library makes a table, and grows a small one to.</summary>
    private const int LibrarySlots = 16384;

    /// <summary>Swaps the empty table of a new world for a small one; false, and nothing changed, where the library is not laid out as expected.</summary>
    public static bool Shrink(Jitter2.World world)
    {
        if (Pairs?.GetValue(world.DynamicTree) is not { } pairs || Slots?.GetValue(pairs) is not Array table) return false;
        if (world.DynamicTree.HashSetInfo.Count != 0 || table.Length <= StartSlots) return false;
        Slots.SetValue(pairs, Array.CreateInstance(table.GetType().GetElementType()!, StartSlots));
        return true;
    }
}
