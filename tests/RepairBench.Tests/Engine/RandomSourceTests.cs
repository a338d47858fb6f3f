/*
 * Checks that two random sources with the same seed stay in step and that integer, float and
 * sphere draws keep their bounds.
 */
using RepairBench.Engine.Core;

namespace RepairBench.Tests.Engine;

public class RandomSourceTests
{
    [Fact]
    public void Random_source_is_seeded_and_keeps_its_ranges()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            int n = a.Range(3, 7);
            Assert.Equal(n, b.Range(3, 7));
            Assert.InRange(n, 3, 6);
            Assert.InRange(a.Range(-4f, 4f), -4f, 4f);
            // These draws are made only to keep b level with a.
            b.Range(-4f, 4f);
            Assert.True(a.InsideUnitSphere().LengthSquared() <= 1f);
            b.InsideUnitSphere();
        }
        Assert.Equal(5, a.Range(5, 5));
    }
}
