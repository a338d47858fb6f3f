/*
 * Builds meshes straight from shape parameters and a size in metres, without a scene, and checks
 * their geometry. Vertex positions come back in a unit box from -0.5 to 0.5, so tests multiply
 * them by the size to get metres and divide normals by it before comparing directions. One test
 * puts a table of shapes through the same checks for closure, winding and extent; others pin exact
 * vertex and triangle counts, corner radii and texture spans. The last covers the sharing of
 * meshes between equal requests, which rests on state that MeshKit keeps for the whole process.
 */
using System.Numerics;
using RepairBench.Engine.Rendering;

namespace RepairBench.Tests.Engine;

/// <summary>The mesh kit's shapes as a GPU gets them: closed, facing out, smooth where they should be, sized in metres.</summary>
public sealed class MeshKitTests
{
    /// <summary>
    /// Points are radius and height, running from the axis at the bottom to the axis at the top.
    /// They reach radius 0.5 and heights -0.5 and 0.5, which the test that shapes fill the unit box
    /// depends on.
    /// </summary>
    private static readonly Vector2[] Knob = [new(0, -0.5f), new(0.5f, -0.5f), new(0.5f, -0.2f), new(0.35f, 0.3f), new(0.2f, 0.5f), new(0, 0.5f)];
    // A plug: a body with two prongs, so the outline has reflex corners.
    private static readonly Vector2[] Plug = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.1f), new(0.3f, 0.1f), new(0.3f, 0.5f), new(0.15f, 0.5f), new(0.15f, 0.1f), new(-0.15f, 0.1f), new(-0.15f, 0.5f), new(-0.3f, 0.5f), new(-0.3f, 0.1f), new(-0.5f, 0.1f)];

    /// <summary>
    /// Names are resolved by Shape below. Several sizes are uneven on purpose of the check: bevels
    /// and radii are in metres, so a flat or narrow size stresses them differently from a cube.
    /// </summary>
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "roundedBox", new Vector3(1, 1, 1) },
        { "roundedBox", new Vector3(0.56f, 0.08f, 1.2f) },
        { "sharpBox", new Vector3(2, 0.5f, 1) },
        { "ballBox", new Vector3(0.2f, 0.2f, 0.2f) },
        { "cylinder", new Vector3(1.3f, 0.18f, 1.3f) },
        { "cylinder", new Vector3(0.1f, 2f, 0.1f) },
        { "plainCylinder", new Vector3(1, 1, 1) },
        { "lathe", new Vector3(0.6f, 0.4f, 0.6f) },
        { "extrusion", new Vector3(1, 0.2f, 1) },
        { "plug", new Vector3(0.6f, 0.15f, 0.8f) },
        { "sharpPlug", new Vector3(0.6f, 0.15f, 0.8f) },
    };

    /// <summary>
    /// The plug's points run counter-clockwise and "sharpPlug" reverses them, so an outline has to
    /// give an outward-facing solid in either direction. The radius 0.1 of "ballBox" is half of its
    /// 0.2 m size; a change to one needs a change to the other.
    /// </summary>
    private static MeshShape Shape(string name) => name switch
    {
        "roundedBox" => new RoundedBoxShape(0.03f, 4),
        "sharpBox" => new RoundedBoxShape(0f, 4),
        // The radius reaches the middle of every face: a sphere made of six patches.
        "ballBox" => new RoundedBoxShape(0.1f, 3),
        "cylinder" => new BevelledCylinderShape(0.03f, 24, 3),
        "plainCylinder" => new BevelledCylinderShape(0f, 16, 3),
        "lathe" => new LatheShape(Knob, 20),
        "extrusion" => new ExtrusionShape([new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)], 0.1f, 0.04f, 3),
        "plug" => new ExtrusionShape(Plug, 0.02f, 0.02f, 2),
        "sharpPlug" => new ExtrusionShape([.. Plug.Reverse()], 0f, 0f, 2),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_is_closed_faces_out_and_fills_the_unit_box(string name, Vector3 size)
    {
        var mesh = MeshKit.Get(Shape(name), size);

        // Welded by position, every edge is used once in each direction: no holes, no flipped triangles.
        var ids = new Dictionary<(int, int, int), int>();
        // Gives vertices at the same place one id by rounding to a tenth of a millimetre: 0.28 m
        // becomes 2800. Vertices that are split because their normals or texture coordinates
        // differ would otherwise look like open edges. A new id is the count before insertion, so
        // ids start at 0.
        int Weld(int v)
        {
            var p = mesh.Position(v) * size;
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out var id)) ids[key] = id = ids.Count;
            return id;
        }
        // Counts how often each edge is walked from one welded id to another. Direction matters:
        // two neighbours with the same winding walk their shared edge in opposite directions.
        var directed = new Dictionary<(int, int), int>();
        double volume = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            int[] w = [Weld(a), Weld(b), Weld(c)];
            // A triangle with two corners welded together has no area, and its remaining edge
            // would be counted once each way, upsetting the counts of its neighbours.
            if (w[0] == w[1] || w[1] == w[2] || w[0] == w[2]) continue;
            for (int k = 0; k < 3; k++)
            {
                var e = (w[k], w[(k + 1) % 3]);
                directed[e] = directed.GetValueOrDefault(e) + 1;
            }
            var pa = mesh.Position(a) * size;
            var pb = mesh.Position(b) * size;
            var pc = mesh.Position(c) * size;
            // Signed volume of the tetrahedron between the triangle and the origin. Over a closed
            // surface these add up to the enclosed volume, positive when the triangles wind
            // counter-clockwise seen from outside.
            volume += Vector3.Dot(pa, Vector3.Cross(pb, pc)) / 6;
            // In world terms (the object's scale applied), each corner's normal agrees with its triangle.
            var face = Vector3.Cross(pb - pa, pc - pa);
            // Slivers still count for edges and volume above, but their cross product is too short
            // to give a dependable direction.
            if (face.LengthSquared() < 1e-14f) continue;
            // Normals go through the inverse of the scale, hence the division. The limit 0.3
            // allows about 72 degrees, room for smooth normals that lean away from coarse facets,
            // yet a normal on the wrong side fails.
            foreach (var v in new[] { a, b, c })
                Assert.True(Vector3.Dot(Vector3.Normalize(mesh.Normal(v) / size), Vector3.Normalize(face)) > 0.3f, $"{name}: vertex {v} faces away from its triangle");
        }
        // A count of 2 means overlapping or flipped triangles; a missing reverse edge means a
        // hole.
        foreach (var ((from, to), count) in directed)
        {
            Assert.Equal(1, count);
            Assert.Equal(1, directed.GetValueOrDefault((to, from)));
        }
        Assert.True(volume > 0, $"{name}: the triangles wind inwards");

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            // The stored normal itself has unit length, before any scale is applied.
            Assert.Equal(1f, mesh.Normal(v).Length(), 3);
            Assert.True(float.IsFinite(mesh.TexCoord(v).X) && float.IsFinite(mesh.TexCoord(v).Y));
            min = Vector3.Min(min, mesh.Position(v));
            max = Vector3.Max(max, mesh.Position(v));
        }
        Assert.Equal(new Vector3(-0.5f), min, new ToleranceComparer(1e-3f));
        Assert.Equal(new Vector3(0.5f), max, new ToleranceComparer(1e-3f));
    }

    /// <summary>
    /// Columns are radius, segments, size, vertices and triangles. With 4 segments a face has 2 x 4
    /// + 2 = 10 lines a side, so 100 vertices and 9 x 9 cells of two triangles; six faces give 600
    /// and 972. Faces share no vertices, as even the plain box has 24 and not 8.
    /// </summary>
    public static TheoryData<float, int, Vector3, int, int> BoxCounts => new()
    {
        // Each face a grid of (2n + 2) lines a side.
        { 0.05f, 4, new Vector3(1, 1, 1), 6 * 10 * 10, 6 * 9 * 9 * 2 },
        { 0.05f, 1, new Vector3(1, 2, 3), 6 * 4 * 4, 6 * 3 * 3 * 2 },
        // No radius: a plain box of four corners a face.
        { 0f, 4, new Vector3(1, 1, 1), 24, 12 },
        // Radius at half the size: the middle line is shared, (2n + 1) lines a side.
        { 0.5f, 2, new Vector3(1, 1, 1), 6 * 5 * 5, 6 * 4 * 4 * 2 },
    };

    [Theory]
    [MemberData(nameof(BoxCounts))]
    public void A_rounded_box_has_the_grid_its_segments_ask_for(float radius, int segments, Vector3 size, int vertices, int triangles)
    {
        var mesh = MeshKit.Get(new RoundedBoxShape(radius, segments), size);
        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
    }

    [Fact]
    public void A_cylinder_has_two_rings_per_profile_step_and_fans_at_the_poles()
    {
        // Profile: the axis, the bevels' 2 x (3 + 1) points, the axis: 9 steps.
        var mesh = MeshKit.Get(new BevelledCylinderShape(0.05f, 16, 3), Vector3.One);
        // Each of the 9 steps has two rings of its own, and a ring has 17 vertices for 16 sides,
        // the last closing the circle: 306 in all.
        Assert.Equal(9 * 2 * 17, mesh.VertexCount);
        // The first and last steps touch the axis and need one triangle a side; the 7 between need
        // two: 32 + 224 = 256.
        Assert.Equal(2 * 16 + 7 * 2 * 16, mesh.TriangleCount);
    }

    [Theory]
    [InlineData(0.56f, 0.08f, 1.2f)]
    [InlineData(3f, 0.5f, 0.4f)]
    public void Corners_are_round_in_metres_whatever_the_objects_scale(float x, float y, float z)
    {
        const float r = 0.03f;
        var size = new Vector3(x, y, z);
        var mesh = MeshKit.Get(new RoundedBoxShape(r, 3), size);
        // Half extents of the core box that is left when the radius is taken off each side. The
        // radius must stay below half the smallest size: 0.08 / 2 - 0.03 leaves 0.01.
        var inner = size / 2 - new Vector3(r);
        for (int v = 0; v < mesh.VertexCount; v++)
        {
            var world = mesh.Position(v) * size;
            // Clamping gives the nearest point of the core, so the offset has length r on flats,
            // edges and corners alike. On a flat only one axis differs; at a corner all three do.
            var off = world - Vector3.Clamp(world, -inner, inner);
            Assert.Equal(r, off.Length(), 4);
            // The normal the renderer computes through the object's scale points straight off the core.
            var normal = Vector3.Normalize(mesh.Normal(v) / size);
            Assert.True(Vector3.Dot(normal, Vector3.Normalize(off)) > 0.9999f);
        }
    }

    [Fact]
    public void Texture_coordinates_run_in_metres_across_a_face()
    {
        var size = new Vector3(2, 0.5f, 1);
        var mesh = MeshKit.Get(new RoundedBoxShape(0, 1), size);
        float umin = float.MaxValue, umax = float.MinValue, vmin = float.MaxValue, vmax = float.MinValue;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            // With radius 0 no normal is tilted, so this keeps just the top face. Its width of 2 m
            // runs along u and its depth of 1 m along v; only the spans are compared, not where
            // they start.
            if (mesh.Normal(i).Y < 0.99f) continue;
            var uv = mesh.TexCoord(i);
            (umin, umax, vmin, vmax) = (MathF.Min(umin, uv.X), MathF.Max(umax, uv.X), MathF.Min(vmin, uv.Y), MathF.Max(vmax, uv.Y));
        }
        Assert.Equal(2f, umax - umin, 4);
        Assert.Equal(1f, vmax - vmin, 4);
    }

    [Fact]
    public void Equal_shapes_and_sizes_share_one_mesh_built_once()
    {
        // Parameters no other test uses, so the count of builds is this test's own.
        var a = MeshKit.Get(new RoundedBoxShape(0.0123f, 2), new Vector3(1, 0.5f, 0.25f));
        int builds = MeshKit.Builds;
        // A width of 1.001 m still finds the mesh built for 1 m, so sizes need not match to the
        // last digit, while the depth of 0.5 against 0.25 further down gives a mesh of its own.
        var again = MeshKit.Get(new RoundedBoxShape(0.0123f, 2), new Vector3(1.001f, 0.5f, 0.25f));
        Assert.Same(a, again);
        // Interning concerns the shape alone, without a size: two instances with equal parameters
        // come back as one object.
        Assert.Same(MeshKit.Intern(new RoundedBoxShape(0.0123f, 2)), MeshKit.Intern(new RoundedBoxShape(0.0123f, 2)));
        var other = MeshKit.Get(new RoundedBoxShape(0.0123f, 2), new Vector3(1, 0.5f, 0.5f));
        Assert.NotSame(a, other);
        Assert.NotEqual(a.Id, other.Id);
        // A lower bound only, because the counter is static and builds made elsewhere in the
        // process can raise it too.
        Assert.True(MeshKit.Builds >= builds + 1);
        Assert.NotSame(a, MeshKit.Get(new RoundedBoxShape(0.0123f, 3), new Vector3(1, 0.5f, 0.25f)));
    }

    /// <summary>
    /// Distance is measured over all three axes together, not per axis. The constant hash keeps the
    /// contract that equal values have equal hashes, which no hash of the coordinates could do for
    /// values that are merely close.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
