using System.Numerics;

namespace RepairBench.Engine.Rendering;

/// <summary>
/// Triangles ready for a GPU: positions, unit normals and texture coordinates per vertex, and
/// counter-clockwise triangles (seen from outside) as 16-bit indices. Made once per shape and
/// size by <see cref="MeshKit"/>; the front end uploads each one the first time it draws it.
/// </summary>
public sealed class MeshData
{
    private static int _nextId;

    /// <summary>Dense, process-wide number of this mesh (0, 1, 2, ...): a front end's upload slot.</summary>
    public int Id { get; }
    public float[] Positions { get; }
    public float[] Normals { get; }
    /// <summary>In metres along the surface, so that a grain or a print keeps its size on every part.</summary>
    public float[] TexCoords { get; }
    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    internal MeshData(float[] positions, float[] normals, float[] texCoords, ushort[] indices)
    {
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
        Id = Interlocked.Increment(ref _nextId) - 1;
    }

    public Vector3 Position(int i) => new(Positions[3 * i], Positions[3 * i + 1], Positions[3 * i + 2]);
    public Vector3 Normal(int i) => new(Normals[3 * i], Normals[3 * i + 1], Normals[3 * i + 2]);
    public Vector2 TexCoord(int i) => new(TexCoords[2 * i], TexCoords[2 * i + 1]);
}

/// <summary>
/// Collects a shape's vertices in its true size (metres), then maps them into the unit box
/// that the object's scale stretches back out: a rounded corner built 2 cm round stays 2 cm
/// round on a part scaled 0.5 by 0.08 by 1.2.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<ushort> _indices = [];

    public int VertexCount => _positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a kit mesh is limited to 65535 vertices; use fewer segments");
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Two triangles a-b-c and a-c-d, counter-clockwise as given.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <param name="size">The true size the vertices were built in; the unit box is that size divided out.</param>
    public MeshData Finish(Vector3 size)
    {
        int n = _positions.Count;
        var p = new float[n * 3];
        var nn = new float[n * 3];
        var uv = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            var q = _positions[i] / size;
            // Normals take the inverse of the stretch the object's scale will apply.
            var m = Vector3.Normalize(_normals[i] * size);
            p[3 * i] = q.X; p[3 * i + 1] = q.Y; p[3 * i + 2] = q.Z;
            nn[3 * i] = m.X; nn[3 * i + 1] = m.Y; nn[3 * i + 2] = m.Z;
            uv[2 * i] = _uvs[i].X; uv[2 * i + 1] = _uvs[i].Y;
        }
        return new MeshData(p, nn, uv, _indices.ToArray());
    }
}
