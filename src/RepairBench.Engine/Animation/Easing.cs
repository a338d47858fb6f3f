namespace RepairBench.Engine.Animation;

/// <summary>
/// Curves for motion the player watches: nothing they look at should move at an even speed.
/// Each takes the fraction of the motion done, 0 to 1 (clamped), and gives the fraction of the
/// way covered.
/// </summary>
public static class Easing
{
    /// <summary>Fast start, soft landing: things coming in.</summary>
    public static float OutCubic(float t)
    {
        t = 1f - Math.Clamp(t, 0f, 1f);
        return 1f - t * t * t;
    }

    /// <summary>Soft start, fast end: things going away or falling.</summary>
    public static float InQuad(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t;
    }

    /// <summary>Overshoots by about a tenth and comes back: pops and snaps.</summary>
    public static float OutBack(float t)
    {
        const float C1 = 1.2f, C3 = C1 + 1f;
        t = Math.Clamp(t, 0f, 1f) - 1f;
        return 1f + C3 * t * t * t + C1 * t * t;
    }

    /// <summary>
    /// A damped spring let go from 1 at rest 0: the share of the starting displacement left after
    /// <paramref name="seconds"/>, swinging past rest and settling.
    /// </summary>
    public static float Spring(float seconds, float frequency = 9f, float damping = 0.35f)
    {
        if (seconds <= 0f) return 1f;
        float w = MathF.Tau * frequency;
        float decay = MathF.Exp(-damping * w * seconds);
        return decay * MathF.Cos(w * MathF.Sqrt(1f - damping * damping) * seconds);
    }
}
