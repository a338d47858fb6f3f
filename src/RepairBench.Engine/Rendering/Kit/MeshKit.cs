using System.Numerics;

namespace RepairBench.Engine.Rendering;

/// <summary>
/// The process-wide cache of kit meshes. A shape is interned by its parameters, and its mesh
/// built once for each size it is used at (sizes rounded to half a centimetre), so a scene
/// reload, or a hundred screws alike, cost a lookup each.
/// </summary>
public static class MeshKit
{
    /// <summary>Sizes are rounded to this step before a mesh is built for them.</summary>
    public const float SizeStep = 0.005f;

    private static readonly Dictionary<string, MeshShape> Shapes = new(StringComparer.Ordinal);
    private static readonly Dictionary<(MeshShape, Vector3), MeshData> Meshes = [];
    private static readonly Lock Gate = new();
    private static int _builds;

    /// <summary>How many meshes have been built in this process.</summary>
    public static int Builds { get { lock (Gate) return _builds; } }

    /// <summary>The one shape with these parameters: equal descriptions share one instance and its meshes.</summary>
    public static MeshShape Intern(MeshShape shape)
    {
        lock (Gate)
        {
            if (Shapes.TryGetValue(shape.Key, out var known)) return known;
            Shapes[shape.Key] = shape;
            return shape;
        }
    }

    /// <summary>The shape's mesh for an object of world scale <paramref name="size"/>; built on first use.</summary>
    public static MeshData Get(MeshShape shape, Vector3 size)
    {
        shape = Intern(shape);
        var key = (shape, Quantize(size));
        lock (Gate)
        {
            if (Meshes.TryGetValue(key, out var mesh)) return mesh;
        }
        var built = shape.Build(key.Item2);
        lock (Gate)
        {
            if (Meshes.TryGetValue(key, out var raced)) return raced;
            Meshes[key] = built;
            _builds++;
            return built;
        }
    }

    internal static Vector3 Quantize(Vector3 size) => new(Step(size.X), Step(size.Y), Step(size.Z));

    private static float Step(float v) => MathF.Max(SizeStep, MathF.Round(MathF.Abs(v) / SizeStep) * SizeStep);
}
