/*
 * Computes the icon from signed distances, negative inside a shape and positive outside. Pixels
 * turns the distances from Capsule and RoundedBox into colour and alpha; Apply copies those bytes
 * into native memory and hands them to the open window.
 */
using System.Numerics;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace RepairBench.Desktop;

/// <summary>The window's icon, drawn here rather than shipped: a white open-end wrench on an orange tile.</summary>
internal static unsafe class WindowIcon
{
    /// <summary>
    /// The shape coordinates in Pixels assume 64, so changing this alone crops or pads the drawing
    /// instead of scaling it.
    /// </summary>
    public const int Size = 64;

    /// <summary>RGBA pixels of the icon, rows from the top, edges anti-aliased.</summary>
    public static byte[] Pixels()
    {
        var pixels = new byte[Size * Size * 4];
        var head = new Vector2(23, 23);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float tile = RoundedBox(p - new Vector2(32, 32), new Vector2(30, 30), 13);
                // Handle and head, less the hole and the jaw that opens to the top left.
                float wrench = MathF.Min(Capsule(p, head, new Vector2(49, 49), 5.5f), Vector2.Distance(p, head) - 14f);
                wrench = MathF.Max(wrench, -(Vector2.Distance(p, head) - 6.5f));
                wrench = MathF.Max(wrench, -Capsule(p, head, new Vector2(8, 8), 6f));
                // Distance -0.5 or less gives full cover, 0 gives half, 0.5 or more none.
                float tileCover = Math.Clamp(0.5f - tile, 0f, 1f);
                float white = Math.Clamp(0.5f - wrench, 0f, 1f) * tileCover;
                int i = (y * Size + x) * 4;
                pixels[i] = (byte)(243 + (255 - 243) * white);
                pixels[i + 1] = (byte)(156 + (255 - 156) * white);
                pixels[i + 2] = (byte)(18 + (255 - 18) * white);
                pixels[i + 3] = (byte)(255 * tileCover);
            }
        return pixels;
    }

    public static void Apply()
    {
        var pixels = Pixels();
        // UnloadImage frees this block with raylib's allocator, so it must come from MemAlloc.
        var data = Raylib.MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        var image = new RlImage { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Clamping t rounds the ends; a and b must differ, or the division is 0 by 0.
    /// </summary>
    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    /// <summary>
    /// The half size includes the rounding: half 30, radius 13 and p (30, 0) give q (13, -17) and
    /// 13 + 0 - 13 = 0, on the edge.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
