/*
 * Checks the particle burst as a pure calculation: seed, index and age go in, and offset, size and
 * alpha come out, with no state kept between frames. The tests sample single particles at chosen
 * ages and compare them.
 */
using System.Numerics;
using RepairBench.Desktop;

namespace RepairBench.Tests.Desktop;

public class ParticleBurstTests
{
    /// <summary>
    /// With a lifetime of 1 s, age is also the fraction of life used up.
    /// </summary>
    private static ParticleBurst.Particle At(int seed, int index, float age, float gravity = 4f) =>
        ParticleBurst.Evaluate(seed, index, age, lifetime: 1f, speed: 2.5f, size: 0.1f, gravity: gravity);

    [Fact]
    public void A_burst_is_the_same_every_time_it_is_drawn_and_differs_by_seed()
    {
        Assert.Equal(At(42, 3, 0.4f), At(42, 3, 0.4f));
        Assert.NotEqual(At(42, 3, 0.4f).Offset, At(43, 3, 0.4f).Offset);
        // Particles of one burst fly apart: no two of 24 share a spot.
        var spots = Enumerable.Range(0, 24).Select(i => At(7, i, 0.3f).Offset).ToList();
        Assert.Equal(spots.Count, spots.Distinct().Count());
    }

    [Fact]
    public void Particles_start_at_the_origin_fully_visible_and_fade_out_by_the_end()
    {
        for (int i = 0; i < 16; i++)
        {
            var start = At(9, i, 0f);
            Assert.Equal(Vector3.Zero, start.Offset);
            Assert.Equal(1f, start.Alpha);
            Assert.Equal(0f, At(9, i, 1f).Alpha, 4);
            // Far past the lifetime alpha has to stay at zero, not run on below it.
            Assert.Equal(0f, At(9, i, 5f).Alpha, 4);
            Assert.True(At(9, i, 0.5f).Alpha is > 0f and < 1f);
            Assert.True(At(9, i, 0.5f).Size > 0f);
        }
    }

    [Fact]
    public void They_are_thrown_upwards_and_outwards_and_gravity_pulls_them_down()
    {
        for (int i = 0; i < 16; i++)
        {
            var early = At(11, i, 0.1f);
            Assert.True(early.Offset.Y > 0, "thrown upwards");
            // Height is left out, so gravity can't hide or imitate the outward movement.
            var flatEarly = new Vector2(early.Offset.X, early.Offset.Z).Length();
            var flatLate = new Vector2(At(11, i, 0.6f).Offset.X, At(11, i, 0.6f).Offset.Z).Length();
            Assert.True(flatLate > flatEarly, "keeps moving outwards");
            // Same seed, index and age on both sides, so gravity alone accounts for the difference
            // in height.
            Assert.True(At(11, i, 0.8f, gravity: 9f).Offset.Y < At(11, i, 0.8f, gravity: 0f).Offset.Y);
        }
    }
}
