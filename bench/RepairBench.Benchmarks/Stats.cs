/*
 * Sums up repeated benchmark runs by their median.
 */
namespace RepairBench.Benchmarks;

internal static class Stats
{
    /// <summary>
    /// The values 1, 2, 4, 10 give 3; an empty sequence throws.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        int n = v.Count;
        return n % 2 == 1 ? v[n / 2] : (v[n / 2 - 1] + v[n / 2]) / 2;
    }
}
