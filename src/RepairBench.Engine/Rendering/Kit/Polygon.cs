/*
 * Works on closed outlines given as ordered vertex loops, where the last point joins the first:
 * signed area, a self-crossing test, corner rounding and splitting into triangles. Nothing is kept
 * between calls. The crossing test and the triangulation both decide which side of a line a point
 * lies on by the sign of Cross. Triangulate returns indices into the very points it was given, so
 * an outline has to be rounded before it is triangulated, not after.
 */
using System.Numerics;

namespace RepairBench.Engine.Rendering;

/// <summary>Plane polygon helpers for the mesh kit's outlines; counter-clockwise means positive area.</summary>
internal static class Polygon
{
    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i];
            var r = p[(i + 1) % p.Length];
            // Shoelace sum. The unit square (0,0), (1,0), (1,1), (0,1) adds 0 + 1 + 1 + 0 = 2, so
            // its area is 1; the same points in reverse order give -1.
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5f;
    }

    /// <summary>True when two edges that are not neighbours cross or touch.</summary>
    public static bool SelfIntersects(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                // Neighbouring edges share a vertex and would count as touching. The second test
                // covers the pair that wraps round, last edge and first.
                if (j == i + 1 || (i == 0 && j == n - 1)) continue;
                if (SegmentsMeet(p[i], p[(i + 1) % n], p[j], p[(j + 1) % n])) return true;
            }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // A zero cross product puts the point on the segment's line, so the bounding box test in
        // OnSegment is enough to tell whether it lies on the segment itself.
        return (d1 == 0 && OnSegment(a, b, c)) || (d2 == 0 && OnSegment(a, b, d)) || (d3 == 0 && OnSegment(c, d, a)) || (d4 == 0 && OnSegment(c, d, b));
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    /// <summary>
    /// Replaces every corner of a counter-clockwise outline by an arc of <paramref name="radius"/>
    /// in <paramref name="segments"/> steps, smaller where the edges beside it are short.
    /// </summary>
    public static Vector2[] RoundCorners(Vector2[] p, float radius, int segments)
    {
        // Hands back the caller's own array, not a copy.
        if (radius <= 0) return p;
        int n = p.Length;
        var result = new List<Vector2>(n * (segments + 1));
        for (int i = 0; i < n; i++)
        {
            var prev = p[(i + n - 1) % n];
            var at = p[i];
            var next = p[(i + 1) % n];
            var e1 = prev - at;
            var e2 = next - at;
            float l1 = e1.Length(), l2 = e2.Length();
            e1 /= l1;
            e2 /= l2;
            float cos = Math.Clamp(Vector2.Dot(e1, e2), -1f, 1f);
            // Half the angle between the two edges: 45 degrees at a square corner, near 90 on a
            // straight run, near 0 where the outline folds back on itself.
            float half = MathF.Acos(cos) * 0.5f;
            // A straight run has no corner to round.
            if (half > MathF.PI / 2 - 0.01f || half < 0.01f) { result.Add(at); continue; }
            // Distance from the corner to where the arc starts and ends. Stopping at half the
            // shorter edge keeps arcs at neighbouring corners from overlapping. With radius 1, a
            // square corner and a shorter edge of 1, t is 0.5 and the radius used shrinks to 0.5.
            float t = MathF.Min(radius / MathF.Tan(half), 0.5f * MathF.Min(l1, l2));
            float r = t * MathF.Tan(half);
            var centre = at + Vector2.Normalize(e1 + e2) * (r / MathF.Sin(half));
            var from = at + e1 * t - centre;
            var to = at + e2 * t - centre;
            float a0 = MathF.Atan2(from.Y, from.X);
            // Signed turn: positive at a convex corner of a counter-clockwise outline, negative at
            // a reflex one, so both are traced in outline order.
            float sweep = MathF.Atan2(Cross(from, to), Vector2.Dot(from, to));
            for (int k = 0; k <= segments; k++)
            {
                float a = a0 + sweep * k / segments;
                result.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            }
        }
        return [.. result];
    }

    /// <summary>Ear-clips a simple counter-clockwise polygon into counter-clockwise triangles (indices into it).</summary>
    public static int[] Triangulate(ReadOnlySpan<Vector2> p)
    {
        int n = p.Length;
        var left = new List<int>(n);
        for (int i = 0; i < n; i++) left.Add(i);
        var tris = new List<int>(3 * (n - 2));
        int guard = 0;
        // Each pass removes one vertex, clipped or not, so n - 3 passes suffice and the guard is
        // only a backstop.
        while (left.Count > 3 && guard < 4 * n * n)
        {
            guard++;
            bool clipped = false;
            for (int k = 0; k < left.Count; k++)
            {
                int ia = left[(k + left.Count - 1) % left.Count], ib = left[k], ic = left[(k + 1) % left.Count];
                var a = p[ia];
                var b = p[ib];
                var c = p[ic];
                // A reflex or flat corner cannot be an ear.
                if (Cross(b - a, c - a) <= 1e-12f) continue;
                bool inside = false;
                foreach (int j in left)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(p[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                left.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // Only collinear runs are left: clip one anyway, it has no area to lose.
                tris.Add(left[^1]); tris.Add(left[0]); tris.Add(left[1]);
                left.RemoveAt(0);
            }
        }
        if (left.Count == 3) { tris.Add(left[0]); tris.Add(left[1]); tris.Add(left[2]); }
        return [.. tris];
    }

    /// <summary>
    /// Needs a counter-clockwise triangle. Points on an edge count as inside, so a vertex touching
    /// a candidate ear blocks it.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
