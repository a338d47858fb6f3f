using System.Drawing;
using System.Numerics;
using Raylib_cs;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace RepairBench.Desktop;

/// <summary>
/// Anti-aliased UI shapes from one small texture: a white disc with a soft edge and mipmaps.
/// Rounded corners are quarters of it, circles are all of it and flat parts sample its solid
/// middle, so panels, bars, handles and radial fills all go into raylib's batch with a single
/// texture. It is also set as raylib's shapes texture, so raylib's own shapes do not break
/// the batch either.
/// </summary>
internal sealed unsafe class UiShapes : IDisposable
{
    private const int Size = 128;
    private static readonly Rectangle Solid = new(Size / 2 - 4, Size / 2 - 4, 8, 8);
    private static readonly Vector2 SolidUv = new(0.5f, 0.5f);

    private readonly Texture2D _disc;
    private readonly Vector2[] _outline = new Vector2[RadialFill.MaxOutline];
    private readonly Vector2[] _fan = new Vector2[RadialFill.MaxFan];

    public UiShapes(UiDrawList into)
    {
        Into = into;
        // Every mip level is drawn here with its own one-texel soft edge. (Asking the GPU to
        // shrink the levels costs a shader compile on software renderers: a tenth of a second.)
        int levels = 0, bytes = 0;
        for (int s = Size; s >= 1; s /= 2) { levels++; bytes += s * s * 4; }
        var pixels = new byte[bytes];
        int at = 0;
        for (int level = 0, s = Size; level < levels; level++, s /= 2)
        {
            float centre = s / 2f, radius = (Size / 2f - 1f) * s / Size;
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    float dx = x + 0.5f - centre, dy = y + 0.5f - centre;
                    float coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                    pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                    pixels[at + 3] = (byte)(coverage * 255f + 0.5f);
                    at += 4;
                }
        }
        uint id;
        fixed (byte* p = pixels) id = Rlgl.LoadTexture(p, Size, Size, PixelFormat.UncompressedR8G8B8A8, levels);
        _disc = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(_disc, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_disc, TextureWrap.Clamp);
        Raylib.SetShapesTexture(_disc, Solid);
    }

    /// <summary>Where the shapes go: the frame's list, drawn from after the walk.</summary>
    public UiDrawList Into { get; set; }

    public void Rect(RectangleF r, RlColor c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Into.Quad(_disc, Solid, new Rectangle(r.X, r.Y, r.Width, r.Height), c);
    }

    public void RoundedRect(RectangleF r, float radius, RlColor c)
    {
        if (r.Width <= 0 || r.Height <= 0 || c.A == 0) return;
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        if (radius < 0.75f) { Rect(r, c); return; }
        const float Half = Size / 2f;
        float x = r.X, y = r.Y, w = r.Width, h = r.Height, rr = radius;
        Part(new Rectangle(0, 0, Half, Half), x, y, rr, rr, c);
        Part(new Rectangle(Half, 0, Half, Half), x + w - rr, y, rr, rr, c);
        Part(new Rectangle(0, Half, Half, Half), x, y + h - rr, rr, rr, c);
        Part(new Rectangle(Half, Half, Half, Half), x + w - rr, y + h - rr, rr, rr, c);
        Part(Solid, x + rr, y, w - 2 * rr, h, c);
        Part(Solid, x, y + rr, rr, h - 2 * rr, c);
        Part(Solid, x + w - rr, y + rr, rr, h - 2 * rr, c);
    }

    public void Circle(Vector2 centre, float radius, RlColor c)
    {
        if (radius <= 0 || c.A == 0) return;
        Part(new Rectangle(0, 0, Size, Size), centre.X - radius, centre.Y - radius, radius * 2, radius * 2, c);
    }

    /// <summary>A clockwise sweep of <paramref name="fill"/> of the (rounded) rectangle, from twelve o'clock.</summary>
    public void RadialRect(RectangleF r, float radius, float fill, RlColor c)
    {
        int n = FanPoints(r, radius, fill);
        if (n < 3) return;
        Into.BeginFan(_disc, c);
        for (int i = 1; i < n - 1; i++)
            Triangle(_fan[0], SolidUv, _fan[i], SolidUv, _fan[i + 1], SolidUv);
    }

    /// <summary>The same sweep over a sprite, its texture mapped onto the rectangle.</summary>
    public void RadialSprite(Texture2D texture, RectangleF r, float fill, RlColor c)
    {
        int n = FanPoints(r, 0, fill);
        if (n < 3) return;
        Into.BeginFan(texture, c);
        for (int i = 1; i < n - 1; i++)
            Triangle(_fan[0], Uv(r, _fan[0]), _fan[i], Uv(r, _fan[i]), _fan[i + 1], Uv(r, _fan[i + 1]));
    }

    private int FanPoints(RectangleF r, float radius, float fill)
    {
        if (r.Width <= 0 || r.Height <= 0) return 0;
        int m = RadialFill.Outline(r, radius, _outline);
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        return RadialFill.Fan(_outline.AsSpan(0, m), centre, fill, _fan);
    }

    private static Vector2 Uv(RectangleF r, Vector2 p) => new((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);

    // Triangles go in as quads with a repeated corner: raylib's batch keeps its texture only
    // while the primitive mode stays the same, and everything else here is quads.
    private void Triangle(Vector2 a, Vector2 ua, Vector2 b, Vector2 ub, Vector2 c, Vector2 uc)
    {
        Into.Vertex(a, ua);
        Into.Vertex(b, ub);
        Into.Vertex(c, uc);
        Into.Vertex(c, uc);
    }

    private void Part(Rectangle source, float x, float y, float w, float h, RlColor c)
    {
        if (w <= 0 || h <= 0) return;
        Into.Quad(_disc, source, new Rectangle(x, y, w, h), c);
    }

    public void Dispose() => Raylib.UnloadTexture(_disc);
}
