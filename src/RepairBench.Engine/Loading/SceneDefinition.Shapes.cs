using System.Numerics;
using RepairBench.Engine.Json;
using RepairBench.Engine.Rendering;

namespace RepairBench.Engine.Loading;

/// <summary>
/// Kit shapes in scene files. "mesh" names a primitive ("box"), a shape of a "shapes" table, or
/// is a shape itself: an object with "shape" and its parameters, lengths in metres on the
/// scaled object, every shape filling the unit box like the primitives:
/// <code>
/// { "shape": "roundedBox", "radius": 0.04, "segments": 4 }
/// { "shape": "cylinder", "bevel": 0.03, "sides": 32, "segments": 3 }
/// { "shape": "lathe", "profile": [[0, -0.5], [0.5, -0.5], [0.3, 0.5], [0, 0.5]], "sides": 32 }
/// { "shape": "extrusion", "outline": [[-0.5, -0.5], [0.5, -0.5], [0, 0.5]], "corner": 0.05, "round": 0.02, "segments": 3 }
/// </code>
/// A lathe's profile is (radius, height) points from the axis at the bottom round to the axis at
/// the top; an extrusion's outline is (x, z) points, pushed through the full height.
/// </summary>
public sealed partial class SceneDefinition
{
    private readonly Dictionary<string, MeshShape> _shapes = new(StringComparer.Ordinal);

    private const int MaxSegments = 12;
    private const int MinSides = 3, MaxSides = 128;
    private const float MaxLength = 10f;

    /// <summary>The kit shape a "mesh" value stands for; null for a primitive's name.</summary>
    private MeshShape? MeshShapeOf(JsonNode mesh)
    {
        if (mesh.Kind == JsonKind.String)
        {
            if (ReadsAsMeshKind(mesh.StringValue!)) return null;
            if (_shapes.TryGetValue(mesh.StringValue!, out var named)) return named;
            throw Fail(mesh, $"unknown mesh \"{mesh.StringValue}\": expected one of {string.Join(", ", Enum.GetNames<MeshKind>())} or a name from \"shapes\"");
        }
        if (mesh.Kind == JsonKind.Object) return ParseShape(mesh);
        throw Fail(mesh, $"\"mesh\" is a primitive's name, a shape's name or a shape object, found {mesh}");
    }

    // What Enum.TryParse takes (a name in any case, a number, a list of names, spaces around),
    // so that such a value is still read as a primitive and refused as one. A plain name is
    // looked up in the enum's table: the framework's parse reads the enum by reflection and is
    // generic code compiled at run time, in the first parse of every process.
    private static bool ReadsAsMeshKind(string name)
    {
        if (IsEnumName(typeof(MeshKind), name)) return true;
        if (name.Length == 0) return false;
        char first = name[0], last = name[^1];
        bool plain = !char.IsAsciiDigit(first) && first is not ('-' or '+') && !char.IsWhiteSpace(first) && !char.IsWhiteSpace(last) && !name.Contains(',');
        return !plain && Enum.TryParse(typeof(MeshKind), name, ignoreCase: true, out _);
    }

    private MeshShape ParseShape(JsonNode node)
    {
        if (node.Kind != JsonKind.Object) throw Fail(node, $"a shape is an object with \"shape\" and its parameters, found {node}");
        var kindNode = node.Get("shape") ?? throw Fail(node, "a shape needs \"shape\": roundedBox, cylinder, lathe or extrusion");
        string kind = Str(kindNode);
        string[] allowed = kind switch
        {
            "roundedBox" => ["shape", "radius", "segments"],
            "cylinder" => ["shape", "bevel", "sides", "segments"],
            "lathe" => ["shape", "profile", "sides"],
            "extrusion" => ["shape", "outline", "corner", "round", "segments"],
            _ => throw Fail(kindNode, $"unknown shape \"{kind}\": expected roundedBox, cylinder, lathe or extrusion"),
        };
        foreach (var (key, value) in node.Members)
            if (Array.IndexOf(allowed, key) < 0) throw Fail(value, $"unknown key \"{key}\" in a {kind} shape (it takes {string.Join(", ", allowed[1..])})");

        MeshShape shape = kind switch
        {
            "roundedBox" => new RoundedBoxShape(Length(node, "radius", 0.05f), Count(node, "segments", 4, 1, MaxSegments)),
            "cylinder" => new BevelledCylinderShape(Length(node, "bevel", 0.03f), Count(node, "sides", 32, MinSides, MaxSides), Count(node, "segments", 3, 1, MaxSegments)),
            "lathe" => new LatheShape(Profile(node), Count(node, "sides", 32, MinSides, MaxSides)),
            _ => new ExtrusionShape(Outline(node), Length(node, "corner", 0f), Length(node, "round", 0f), Count(node, "segments", 3, 1, MaxSegments)),
        };
        return MeshKit.Intern(shape);
    }

    private float Length(JsonNode shape, string key, float fallback)
    {
        if (shape.Get(key) is not { } v) return fallback;
        float x = Num(v);
        if (!(x >= 0 && x <= MaxLength)) throw Fail(v, $"\"{key}\" is a length from 0 to {MaxLength} (metres), found {v}");
        return x;
    }

    private static int Count(JsonNode shape, string key, int fallback, int min, int max)
    {
        if (shape.Get(key) is not { } v) return fallback;
        if (v.Kind != JsonKind.Number || Math.Floor(v.NumberValue) != v.NumberValue || v.NumberValue < min || v.NumberValue > max)
            throw Fail(v, $"\"{key}\" is a whole number from {min} to {max}, found {v}");
        return (int)v.NumberValue;
    }

    private Vector2[] Points(JsonNode shape, string key, int least)
    {
        var v = shape.Get(key) ?? throw Fail(shape, $"a {Str(shape.Get("shape")!)} shape needs \"{key}\"");
        if (v.Kind != JsonKind.Array || v.Items.Count < least) throw Fail(v, $"\"{key}\" is an array of at least {least} [a, b] points");
        var points = new Vector2[v.Items.Count];
        for (int i = 0; i < points.Length; i++)
        {
            var p = Vec2(v.Items[i]);
            if (p.X < -0.5f || p.X > 0.5f || p.Y < -0.5f || p.Y > 0.5f)
                throw Fail(v.Items[i], $"point {v.Items[i]} lies outside the unit box (every coordinate from -0.5 to 0.5)");
            points[i] = p;
        }
        return points;
    }

    private Vector2[] Profile(JsonNode shape)
    {
        var points = Points(shape, "profile", 3);
        var items = shape.Get("profile")!.Items;
        for (int i = 0; i < points.Length; i++)
        {
            bool end = i == 0 || i == points.Length - 1;
            if (points[i].X < 0) throw Fail(items[i], $"a profile's radius cannot be negative, found {items[i]}");
            if (end && points[i].X != 0) throw Fail(items[i], "a profile starts and ends on the axis (radius 0), so the turned shape is closed");
            if (!end && points[i].X == 0) throw Fail(items[i], "only a profile's first and last points lie on the axis");
        }
        return points;
    }

    private Vector2[] Outline(JsonNode shape)
    {
        var points = Points(shape, "outline", 3);
        var at = shape.Get("outline")!;
        if (MathF.Abs(Polygon.SignedArea(points)) < 1e-6f) throw Fail(at, "an outline must enclose an area");
        if (Polygon.SelfIntersects(points)) throw Fail(at, "an outline must not cross itself");
        return points;
    }
}
