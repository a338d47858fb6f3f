using System.Globalization;
using System.Numerics;
using System.Text;

namespace RepairBench.Engine.Rendering;

/// <summary>
/// A shape of the mesh kit, described by a few numbers. Every shape fills the unit box
/// (-0.5 to 0.5 on each axis) like the primitives, so an object's scale sizes it; lengths in
/// its parameters (corner radii, bevels) are in metres, measured on the scaled object.
/// </summary>
public abstract class MeshShape
{
    /// <summary>Sharper turns than this between neighbouring faces get a crisp edge instead of a smooth one.</summary>
    internal const float CreaseDegrees = 50f;
    internal static readonly float CreaseCos = MathF.Cos(CreaseDegrees * MathF.PI / 180f);

    /// <summary>Equal for equal parameters: what the kit caches by.</summary>
    public abstract string Key { get; }

    /// <summary>The primitive with the same footprint: round shapes are cylinders, the others boxes.</summary>
    public abstract MeshKind Primitive { get; }

    /// <summary>The triangles for an object whose world scale is <paramref name="size"/> (every component positive).</summary>
    internal abstract MeshData Build(Vector3 size);

    public override string ToString() => Key;

    private protected static string F(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);

    private protected static string Points(Vector2[] points)
    {
        var sb = new StringBuilder();
        foreach (var p in points) sb.Append(F(p.X)).Append(',').Append(F(p.Y)).Append(';');
        return sb.ToString();
    }
}

/// <summary>A box with its edges and corners rounded to <see cref="Radius"/>: cases, lids, straps, keys.</summary>
public sealed class RoundedBoxShape(float radius, int segments) : MeshShape
{
    public float Radius { get; } = radius;
    /// <summary>Steps across each rounded edge.</summary>
    public int Segments { get; } = segments;

    public override string Key => $"roundedBox r={F(Radius)} s={Segments}";
    public override MeshKind Primitive => MeshKind.Box;

    // Each face: its outward axis and two axes across it, ordered so that across-1 x across-2 = outward.
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    internal override MeshData Build(Vector3 size)
    {
        var half = size * 0.5f;
        float r = MathF.Max(0f, MathF.Min(Radius, MathF.Min(half.X, MathF.Min(half.Y, half.Z))));
        int n = r > 0 ? Segments : 0;
        var inner = half - new Vector3(r);
        var b = new MeshBuilder();
        foreach (var (face, across, along) in Faces)
        {
            float hn = Vector3.Dot(half, Vector3.Abs(face));
            var us = Coordinates(Vector3.Dot(half, across), r, n);
            var vs = Coordinates(Vector3.Dot(half, along), r, n);
            int first = b.VertexCount;
            foreach (var v in vs)
                foreach (var u in us)
                {
                    var p = face * hn + across * u + along * v;
                    var c = Vector3.Clamp(p, -inner, inner);
                    var d = p - c;
                    var normal = d.LengthSquared() > 1e-18f ? Vector3.Normalize(d) : face;
                    var at = r > 0 ? c + normal * r : p;
                    var uv = MathF.Abs(face.Y) > 0.5f ? new Vector2(at.X, at.Z) : MathF.Abs(face.X) > 0.5f ? new Vector2(at.Z, at.Y) : new Vector2(at.X, at.Y);
                    b.Vertex(at, normal, uv);
                }
            int row = us.Length;
            for (int j = 0; j + 1 < vs.Length; j++)
                for (int i = 0; i + 1 < us.Length; i++)
                {
                    int a = first + j * row + i;
                    b.Quad(a, a + 1, a + row + 1, a + row);
                }
        }
        return b.Finish(size);
    }

    /// <summary>Grid lines across a face: the rounded strips at either end in equal steps of angle, one span between.</summary>
    private static float[] Coordinates(float half, float r, int n)
    {
        if (n == 0) return [-half, half];
        float flat = half - r;
        bool meet = flat <= 1e-6f;
        var list = new List<float>(2 * n + 2);
        for (int k = n; k >= 0; k--) list.Add(-flat - r * MathF.Tan(k * MathF.PI / 4 / n));
        for (int k = meet ? 1 : 0; k <= n; k++) list.Add(flat + r * MathF.Tan(k * MathF.PI / 4 / n));
        if (meet) list[n] = 0f;
        return [.. list];
    }
}

/// <summary>
/// A 2D profile turned about the vertical axis: knobs, cups, hubs, bulbs. The profile runs
/// from the axis at the bottom, around the outside, back to the axis at the top, as
/// (radius, height) points in the unit box: radius 0 to 0.5, height -0.5 to 0.5.
/// </summary>
public sealed class LatheShape : MeshShape
{
    public Vector2[] Profile { get; }
    public int Sides { get; }

    public LatheShape(Vector2[] profile, int sides)
    {
        Profile = profile;
        Sides = sides;
        Key = $"lathe n={sides} p={Points(profile)}";
    }

    public override string Key { get; }
    public override MeshKind Primitive => MeshKind.Cylinder;

    internal override MeshData Build(Vector3 size) => Revolve(Profile, Sides, size);

    /// <summary>Turns a unit profile about y at the true size <paramref name="size"/> (its x and z averaged for the radius).</summary>
    internal static MeshData Revolve(Vector2[] profile, int sides, Vector3 size)
    {
        float sr = (size.X + size.Z) * 0.5f, sy = size.Y;
        var pts = new List<Vector2>(profile.Length);
        foreach (var p in profile)
        {
            var q = new Vector2(p.X * sr, p.Y * sy);
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], q) > 1e-14f) pts.Add(q);
        }
        int segs = pts.Count - 1;
        var segNormal = new Vector2[segs];
        for (int i = 0; i < segs; i++)
        {
            var d = Vector2.Normalize(pts[i + 1] - pts[i]);
            segNormal[i] = new Vector2(d.Y, -d.X);
        }
        var cos = new float[sides + 1];
        var sin = new float[sides + 1];
        for (int j = 0; j < sides; j++)
        {
            float a = 2 * MathF.PI * j / sides;
            cos[j] = MathF.Cos(a);
            sin[j] = MathF.Sin(a);
        }
        cos[sides] = cos[0];
        sin[sides] = sin[0];

        var b = new MeshBuilder();
        float along = 0;
        for (int i = 0; i < segs; i++)
        {
            var p0 = pts[i];
            var p1 = pts[i + 1];
            var n0 = EndNormal(segNormal, i, start: true, onAxis: p0.X <= 1e-7f);
            var n1 = EndNormal(segNormal, i, start: false, onAxis: p1.X <= 1e-7f);
            float length = Vector2.Distance(p0, p1);
            int first = b.VertexCount;
            for (int j = 0; j <= sides; j++)
            {
                float u = (float)j / sides;
                b.Vertex(new Vector3(p0.X * cos[j], p0.Y, p0.X * sin[j]), new Vector3(n0.X * cos[j], n0.Y, n0.X * sin[j]), new Vector2(u, along));
                b.Vertex(new Vector3(p1.X * cos[j], p1.Y, p1.X * sin[j]), new Vector3(n1.X * cos[j], n1.Y, n1.X * sin[j]), new Vector2(u, along + length));
            }
            along += length;
            bool startPole = p0.X <= 1e-7f, endPole = p1.X <= 1e-7f;
            for (int j = 0; j < sides; j++)
            {
                int a = first + 2 * j, d = a + 1, bb = a + 2, c = a + 3;
                if (!startPole) b.Triangle(a, c, bb);
                if (!endPole) b.Triangle(a, d, c);
            }
        }
        return b.Finish(new Vector3(sr, sy, sr));
    }

    private static Vector2 EndNormal(Vector2[] segNormal, int i, bool start, bool onAxis)
    {
        var own = segNormal[i];
        if (onAxis)
            // A dome meets the axis level: its pole faces straight up or down.
            return MathF.Abs(own.Y) >= 0.7f ? new Vector2(0, MathF.Sign(own.Y)) : own;
        int other = start ? i - 1 : i + 1;
        if (other < 0 || other >= segNormal.Length) return own;
        var next = segNormal[other];
        return Vector2.Dot(own, next) > CreaseCos ? Vector2.Normalize(own + next) : own;
    }
}

/// <summary>A cylinder whose rims are rounded to <see cref="Bevel"/>: watch cases, caps, wheels, lenses.</summary>
public sealed class BevelledCylinderShape(float bevel, int sides, int segments) : MeshShape
{
    public float Bevel { get; } = bevel;
    public int Sides { get; } = sides;
    /// <summary>Steps around each rounded rim.</summary>
    public int Segments { get; } = segments;

    public override string Key => $"cylinder b={F(Bevel)} n={Sides} s={Segments}";
    public override MeshKind Primitive => MeshKind.Cylinder;

    internal override MeshData Build(Vector3 size)
    {
        float sr = (size.X + size.Z) * 0.5f;
        float br = Math.Clamp(Bevel / sr, 0f, 0.5f), by = Math.Clamp(Bevel / size.Y, 0f, 0.5f);
        int n = br > 0 && by > 0 ? Math.Max(1, Segments) : 0;
        var profile = new List<Vector2> { new(0, -0.5f) };
        if (n == 0)
        {
            profile.Add(new Vector2(0.5f, -0.5f));
            profile.Add(new Vector2(0.5f, 0.5f));
        }
        else
        {
            for (int k = 0; k <= n; k++)
            {
                float t = k * MathF.PI / 2 / n;
                profile.Add(new Vector2(0.5f - br + br * MathF.Sin(t), -0.5f + by - by * MathF.Cos(t)));
            }
            for (int k = 0; k <= n; k++)
            {
                float t = k * MathF.PI / 2 / n;
                profile.Add(new Vector2(0.5f - br + br * MathF.Cos(t), 0.5f - by + by * MathF.Sin(t)));
            }
        }
        profile.Add(new Vector2(0, 0.5f));
        return LatheShape.Revolve([.. profile], Sides, size);
    }
}

/// <summary>
/// A 2D outline pushed up through the unit box's height: straps, keys, plugs, blades, hands.
/// The outline is (x, z) points in the unit square, in either turning order; its corners can be
/// rounded to <see cref="Corner"/> and its top and bottom rims to <see cref="Round"/>.
/// </summary>
public sealed class ExtrusionShape : MeshShape
{
    public Vector2[] Outline { get; }
    public float Corner { get; }
    public float Round { get; }
    public int Segments { get; }

    public ExtrusionShape(Vector2[] outline, float corner, float round, int segments)
    {
        Outline = outline;
        Corner = corner;
        Round = round;
        Segments = segments;
        Key = $"extrusion c={F(corner)} r={F(round)} s={segments} o={Points(outline)}";
    }

    public override string Key { get; }
    public override MeshKind Primitive => MeshKind.Box;

    internal override MeshData Build(Vector3 size)
    {
        var outline = new Vector2[Outline.Length];
        for (int i = 0; i < outline.Length; i++) outline[i] = new Vector2(Outline[i].X * size.X, Outline[i].Y * size.Z);
        if (Polygon.SignedArea(outline) < 0) Array.Reverse(outline);
        var pts = Polygon.RoundCorners(outline, Corner, Math.Max(1, Segments));
        int m = pts.Length;

        var edgeNormal = new Vector2[m];
        for (int i = 0; i < m; i++)
        {
            var e = Vector2.Normalize(pts[(i + 1) % m] - pts[i]);
            edgeNormal[i] = new Vector2(e.Y, -e.X);
        }
        var smooth = new bool[m];
        var miter = new Vector2[m];
        for (int i = 0; i < m; i++)
        {
            var nIn = edgeNormal[(i + m - 1) % m];
            var nOut = edgeNormal[i];
            float dot = Vector2.Dot(nIn, nOut);
            smooth[i] = dot > CreaseCos;
            miter[i] = (nIn + nOut) / MathF.Max(1f + dot, 0.2f);
        }

        float hy = size.Y * 0.5f;
        float rho = Math.Clamp(Round, 0f, hy);
        int n = rho > 0 ? Math.Max(1, Segments) : 0;
        // Rings from the bottom rim to the top: height, inset, and the tilt of the surface there.
        var rings = new List<(float Y, float Inset, float Cos, float Sin)>();
        if (n == 0)
        {
            rings.Add((-hy, 0, 1, 0));
            rings.Add((hy, 0, 1, 0));
        }
        else
        {
            for (int k = 0; k <= n; k++) rings.Add(RimRing(-hy + rho, rho, k - n, n));
            // Where the rims meet there is no wall between them.
            for (int k = hy - rho > 1e-6f ? 0 : 1; k <= n; k++) rings.Add(RimRing(hy - rho, rho, k, n));
        }

        var b = new MeshBuilder();
        var perimeter = new float[m + 1];
        for (int i = 0; i < m; i++) perimeter[i + 1] = perimeter[i] + Vector2.Distance(pts[i], pts[(i + 1) % m]);
        for (int i = 0; i < m; i++)
        {
            int i1 = (i + 1) % m;
            var nA = smooth[i] ? Vector2.Normalize(edgeNormal[(i + m - 1) % m] + edgeNormal[i]) : edgeNormal[i];
            var nB = smooth[i1] ? Vector2.Normalize(edgeNormal[i] + edgeNormal[i1]) : edgeNormal[i];
            int first = b.VertexCount;
            foreach (var (y, inset, c, s) in rings)
            {
                var pa = pts[i] - miter[i] * inset;
                var pb = pts[i1] - miter[i1] * inset;
                b.Vertex(new Vector3(pa.X, y, pa.Y), new Vector3(nA.X * c, s, nA.Y * c), new Vector2(perimeter[i], y));
                b.Vertex(new Vector3(pb.X, y, pb.Y), new Vector3(nB.X * c, s, nB.Y * c), new Vector2(perimeter[i + 1], y));
            }
            for (int r = 0; r + 1 < rings.Count; r++)
            {
                int a = first + 2 * r;
                b.Quad(a, a + 2, a + 3, a + 1);
            }
        }

        // Caps, inset by the rounded rim.
        var cap = new Vector2[m];
        for (int i = 0; i < m; i++) cap[i] = pts[i] - miter[i] * rho;
        var tris = Polygon.Triangulate(cap);
        foreach (var (y, up) in new[] { (hy, 1f), (-hy, -1f) })
        {
            int first = b.VertexCount;
            for (int i = 0; i < m; i++) b.Vertex(new Vector3(cap[i].X, y, cap[i].Y), new Vector3(0, up, 0), cap[i]);
            for (int t = 0; t < tris.Length; t += 3)
            {
                if (up > 0) b.Triangle(first + tris[t], first + tris[t + 2], first + tris[t + 1]);
                else b.Triangle(first + tris[t], first + tris[t + 1], first + tris[t + 2]);
            }
        }
        return b.Finish(size);
    }

    /// <summary>The ring at step <paramref name="k"/> of <paramref name="n"/> round a rim: -n is the bottom face, 0 the wall, n the top face.</summary>
    private static (float Y, float Inset, float Cos, float Sin) RimRing(float centreY, float rho, int k, int n)
    {
        // Exact ends, so that the rim's last ring and the cap meet at the same points.
        float t = (float)k / n * MathF.PI / 2;
        float c = Math.Abs(k) == n ? 0f : k == 0 ? 1f : MathF.Cos(t);
        float s = k == n ? 1f : k == -n ? -1f : k == 0 ? 0f : MathF.Sin(t);
        return (centreY + rho * s, rho * (1 - c), c, s);
    }
}
