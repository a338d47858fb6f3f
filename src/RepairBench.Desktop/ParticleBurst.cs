using System.Numerics;

namespace RepairBench.Desktop;

/// <summary>
/// Where each particle of a burst is at a given age. Every particle's launch is a pure
/// function of the burst's seed and its index, so the burst looks the same on every frame
/// and in a capture, and nothing about it is stored.
/// </summary>
internal static class ParticleBurst
{
    public readonly record struct Particle(Vector3 Offset, Vector3 SpinAxis, float SpinDegrees, float Size, float Alpha, float Shade);

    public static Particle Evaluate(int seed, int index, float age, float lifetime, float speed, float size, float gravity)
    {
        uint h = Hash((uint)seed, (uint)index);
        float u1 = Unit(ref h), u2 = Unit(ref h), u3 = Unit(ref h), u4 = Unit(ref h), u5 = Unit(ref h);

        // Mostly upwards and outwards, like confetti thrown from the spot.
        float yaw = u1 * MathF.Tau;
        float elevation = 0.35f + u2 * 0.95f;
        float launch = speed * (0.55f + 0.45f * u3);
        var velocity = new Vector3(MathF.Cos(yaw) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Sin(yaw) * MathF.Cos(elevation)) * launch;

        float t = Math.Clamp(age, 0f, lifetime);
        var offset = velocity * t + new Vector3(0, -0.5f * gravity * t * t, 0);
        float life = lifetime > 0 ? t / lifetime : 1f;
        float alpha = 1f - life * life;
        var axis = Vector3.Normalize(new Vector3(u4 - 0.5f, 0.6f, u5 - 0.5f));
        float spin = (u4 * 2f - 1f) * 720f * t + u5 * 360f;
        float s = size * (0.7f + 0.6f * u5) * (1f - 0.4f * life);
        float shade = 0.85f + 0.3f * u4;
        return new Particle(offset, axis, spin, s, alpha, shade);
    }

    private static uint Hash(uint a, uint b)
    {
        uint h = a * 0x9E3779B1u ^ (b + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return h == 0 ? 1u : h;
    }

    // xorshift32 step; the upper 24 bits make an evenly spread float in [0, 1).
    private static float Unit(ref uint h)
    {
        h ^= h << 13; h ^= h >> 17; h ^= h << 5;
        return (h >> 8) * (1f / 16777216f);
    }
}
