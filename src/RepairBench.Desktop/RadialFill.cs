using System.Drawing;
using System.Numerics;

namespace RepairBench.Desktop;

/// <summary>
/// Geometry of a radially filled UI shape: the part of a (rounded) rectangle swept clockwise
/// from twelve o'clock around its centre, as a triangle fan.
/// </summary>
internal static class RadialFill
{
    public const int CornerSegments = 8;
    /// <summary>Room needed for an outline: the top centre and every corner's arc.</summary>
    public const int MaxOutline = 1 + 4 * (CornerSegments + 1);
    /// <summary>Room needed for a fan: its centre, the outline, the closing point and the cut point.</summary>
    public const int MaxFan = MaxOutline + 3;

    /// <summary>
    /// The outline of <paramref name="r"/> with corners of <paramref name="radius"/>, clockwise on
    /// the screen (y down), starting at the middle of the top edge. Returns the number of points.
    /// </summary>
    public static int Outline(RectangleF r, float radius, Span<Vector2> into)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        int n = 0;
        into[n++] = new Vector2(r.X + r.Width * 0.5f, r.Y);
        // Corner centres clockwise from the top right, each arc starting where the last edge ends.
        Span<Vector2> centres =
        [
            new(r.Right - radius, r.Top + radius), new(r.Right - radius, r.Bottom - radius),
            new(r.Left + radius, r.Bottom - radius), new(r.Left + radius, r.Top + radius),
        ];
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2 + c * MathF.PI / 2;
            int steps = radius > 0 ? CornerSegments : 0;
            for (int s = 0; s <= steps; s++)
            {
                float a = start + (steps == 0 ? 0 : s * (MathF.PI / 2) / steps);
                into[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    /// <summary>Angle of <paramref name="p"/> about <paramref name="c"/>, clockwise from straight up, in [0, 2π).</summary>
    public static float ClockAngle(Vector2 c, Vector2 p)
    {
        float a = MathF.Atan2(p.X - c.X, -(p.Y - c.Y));
        return a < 0 ? a + MathF.Tau : a;
    }

    /// <summary>
    /// The fan for <paramref name="fill"/> (0 to 1) of the shape: the centre first, then the
    /// boundary points in order. Returns the number of points, 0 when nothing is filled.
    /// </summary>
    public static int Fan(ReadOnlySpan<Vector2> outline, Vector2 centre, float fill, Span<Vector2> into)
    {
        if (!(fill > 0) || outline.Length < 3) return 0;
        int n = 0;
        into[n++] = centre;
        into[n++] = outline[0];
        if (fill >= 1f)
        {
            for (int i = 1; i < outline.Length; i++) into[n++] = outline[i];
            into[n++] = outline[0];
            return n;
        }
        float sweep = fill * MathF.Tau;
        float previous = 0f;
        for (int i = 1; i <= outline.Length; i++)
        {
            var p = outline[i % outline.Length];
            float a = i == outline.Length ? MathF.Tau : ClockAngle(centre, p);
            // A last point back at twelve o'clock (a full circle's outline) is the end, not the start.
            if (a < previous) a = MathF.Tau;
            previous = a;
            if (a < sweep)
            {
                into[n++] = p;
                continue;
            }
            into[n++] = Cut(centre, sweep, outline[i - 1], p);
            break;
        }
        return n;
    }

    // Where the ray from the centre at the sweep angle crosses the edge a-b.
    private static Vector2 Cut(Vector2 c, float angle, Vector2 a, Vector2 b)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var e = b - a;
        float denom = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(denom) < 1e-9f) return b;
        var ac = a - c;
        float s = (d.Y * ac.X - d.X * ac.Y) / denom;
        return a + e * Math.Clamp(s, 0f, 1f);
    }
}
