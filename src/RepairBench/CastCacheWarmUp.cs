using System.Diagnostics.CodeAnalysis;
using RepairBench.Engine;
using RepairBench.Engine.Loading;

namespace RepairBench;

/// <summary>
/// The runtime remembers type checks (a component looked up by type, an interface test) in one
/// table for the process and replaces it by a larger one as it fills, on whichever thread fills
/// it: 49 KB at a frame no one chose, in play. The window grows it on a worker while it opens;
/// headless, this grows it before the first frame with the checks play makes most, every
/// component class against every class and interface it could be tested for: some 7,000
/// checks, under a millisecond, after which the table is at its largest.
/// </summary>
internal static class CastCacheWarmUp
{
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = NativeBuild.KeptWhole)]
    public static void Run(ComponentRegistry registry)
    {
        var types = new HashSet<Type>();
        foreach (var t in registry.Types.Values)
        {
            for (var b = t; b is not null; b = b.BaseType) types.Add(b);
            foreach (var i in t.GetInterfaces()) types.Add(i);
        }
        var all = new Type[types.Count];
        types.CopyTo(all);
        for (int i = 0; i < all.Length; i++)
            for (int j = 0; j < all.Length; j++)
                _ = all[i].IsAssignableFrom(all[j]);
    }
}
