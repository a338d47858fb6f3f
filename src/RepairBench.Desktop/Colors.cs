/*
 * Stateless helpers that take float colours to raylib's bytes through one rounding step, or blend,
 * scale and weigh them while still floats.
 */
using System.Numerics;
using EColor = RepairBench.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Desktop;

/// <summary>Colour conversions between the engine (floats, 0 to 1) and raylib (bytes).</summary>
internal static class Colors
{
    /// <summary>
    /// Adding 0.5 makes the truncating cast round to nearest, so 0.5 gives 128; clamping before the
    /// byte cast turns 1.2 into 255, not a wrapped 50.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public static RlColor ToRaylib(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    public static RlColor ToRaylib(EColor c, float alpha) => new(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    public static EColor Scale(EColor c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);
    public static EColor Lerp(EColor a, EColor b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public static float Luminance(EColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
