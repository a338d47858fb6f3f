using Raylib_cs;
using RepairBench.Engine.Rendering;

namespace RepairBench.Desktop;

/// <summary>
/// The GPU copies of the engine's kit meshes, uploaded the first time each is drawn and kept
/// for the life of the window (the engine builds each shape and size once per process, so
/// the set only grows while new levels are first seen).
/// </summary>
internal sealed unsafe class KitMeshes : IDisposable
{
    private Mesh[] _meshes = new Mesh[64];
    private bool[] _loaded = new bool[64];

    public int Uploaded { get; private set; }

    /// <summary>The uploaded mesh of <paramref name="data"/>, by its slot.</summary>
    public ref Mesh this[int slot] => ref _meshes[slot];

    /// <summary>The slot of <paramref name="data"/>'s GPU mesh; uploads it on first sight.</summary>
    public int Slot(MeshData data)
    {
        int id = data.Id;
        if (id >= _meshes.Length)
        {
            int size = _meshes.Length;
            while (size <= id) size *= 2;
            Array.Resize(ref _meshes, size);
            Array.Resize(ref _loaded, size);
        }
        if (!_loaded[id])
        {
            _meshes[id] = Upload(data);
            _loaded[id] = true;
            Uploaded++;
        }
        return id;
    }

    private static Mesh Upload(MeshData data)
    {
        // Raylib frees these arrays itself when the mesh is unloaded, so they come from its allocator.
        var mesh = new Mesh { VertexCount = data.VertexCount, TriangleCount = data.TriangleCount };
        mesh.Vertices = Copy(data.Positions);
        mesh.Normals = Copy(data.Normals);
        mesh.TexCoords = Copy(data.TexCoords);
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static float* Copy(float[] values)
    {
        var p = (float*)Raylib.MemAlloc((uint)(values.Length * sizeof(float)));
        values.AsSpan().CopyTo(new Span<float>(p, values.Length));
        return p;
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
            if (_loaded[i]) Raylib.UnloadMesh(_meshes[i]);
    }
}
