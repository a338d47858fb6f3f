using System.Reflection;
using Jitter2.Collision;

namespace RepairBench.Engine.Physics;

/// <summary>
/// Starts a world's table of candidate pairs small. Jitter makes it 16,384 slots (128 KB) and
/// walks every slot in every step, which costs a step some 20 µs of a level's 25 µs while a
/// level has fewer than a hundred pairs. The table stays a power of two and grows by itself
/// (straight back to the library's own size) once a world needs more, so only the walk is cut.
/// </summary>
internal static class PairTable
{
    /// <summary>Slots a world starts with: room for 128 pairs, a busy level's handful of dozens twice over.</summary>
    public const int StartSlots = 256;

    private static readonly FieldInfo? Pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);
    private static readonly FieldInfo? Slots = Pairs?.FieldType.GetField("Slots", BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Swaps the empty table of a new world for a small one; false, and nothing changed, where the library is not laid out as expected.</summary>
    public static bool Shrink(Jitter2.World world)
    {
        if (Pairs?.GetValue(world.DynamicTree) is not { } pairs || Slots?.GetValue(pairs) is not Array table) return false;
        if (world.DynamicTree.HashSetInfo.Count != 0 || table.Length <= StartSlots) return false;
        Slots.SetValue(pairs, Array.CreateInstance(table.GetType().GetElementType()!, StartSlots));
        return true;
    }
}
