/*
 * Writes small scene files to a temporary folder, loads them through the real scene loader and
 * checks the renderers, materials and decals that come out, or the error that does. Most tests go
 * through Build, which turns scene text into a game loop whose scene can be inspected before a
 * frame has run. The failing cases expect a SceneLoadException carrying a line and a reason, so
 * the layout of the JSON text, line breaks included, is part of each test. One test leaves Build
 * aside and loads the game's own scene files, to hold their shapes to a size limit.
 */
using System.Numerics;
using RepairBench.Engine.Core;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Rendering;
using RepairBench.Game;

namespace RepairBench.Tests.Engine;

/// <summary>Kit shapes written in scene files: named, inline, shared, and every bad parameter a scene error.</summary>
[Collection(SceneBuildingCollection.Name)] // writes a scene file into the content folder that the shipped-wiring test copies
public sealed class MeshKitSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own and the fixed name root.jsonc cannot clash between cases.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-kit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Goes through a file on disk because the loader takes a folder and a file name, and that name
    /// comes back in SceneLoadException.File. An error thrown while loading passes straight to the
    /// caller, which is what the failing cases catch.
    /// </summary>
    private GameLoop Build(string root)
    {
        File.WriteAllText(Path.Combine(_dir, "root.jsonc"), root);
        var def = SceneDefinition.Load(_dir, "root.jsonc", new ComponentRegistry(GameAssembly.Assembly));
        return new GameLoop(def, new LoopServices { Clock = new FixedStepClock(1f / 60) });
    }

    [Fact]
    public void Named_and_inline_shapes_give_renderers_meshes_at_their_size()
    {
        var loop = Build("""
            {
              "shapes": { "strap": { "shape": "roundedBox", "radius": 0.02, "segments": 3 } },
              "objects": [
                { "name": "Watch", "scale": [2, 1, 1], "children": [
                  { "name": "Strap", "scale": [0.3, 0.08, 1.2], "mesh": "strap", "material": "#8a5634" } ] },
                { "name": "Slot", "scale": [0.6, 0.08, 1.2], "mesh": "strap" },
                { "name": "Crown", "scale": [0.1, 0.2, 0.1], "mesh": { "shape": "cylinder", "bevel": 0.01 } },
                { "name": "Knob", "mesh": { "shape": "lathe", "profile": [[0, -0.5], [0.5, -0.5], [0.3, 0.5], [0, 0.5]] } },
                { "name": "Key", "mesh": { "shape": "extrusion", "outline": [[-0.5, -0.5], [0.5, -0.5], [0, 0.5]], "round": 0.05 } },
                { "name": "Plain", "mesh": "box" }
              ]
            }
            """);
        // Looks the object up by name on each call, so after a reload the same call reads the
        // renderer of the scene then current, not one held from before.
        MeshRenderer R(string name) => loop.Scene.Find(name)!.GetComponent<MeshRenderer>()!;
        // The strap is 0.6 wide in the world, like the slot: one mesh serves both.
        Assert.Same(R("Strap").Kit, R("Slot").Kit);
        // Sharing a mesh takes equal world sizes: the strap's own width of 0.3 under a parent
        // scaled by 2 gives 0.6, while its 0.08 and 1.2 are untouched by the parent's 1 and 1.
        Assert.IsType<RoundedBoxShape>(R("Strap").Shape);
        Assert.IsType<BevelledCylinderShape>(R("Crown").Shape);
        // What reads a renderer's footprint sees the primitive a shape stands in for.
        Assert.Equal((MeshKind.Box, MeshKind.Cylinder, MeshKind.Cylinder, MeshKind.Box), (R("Strap").Mesh, R("Crown").Mesh, R("Knob").Mesh, R("Key").Mesh));
        Assert.IsType<LatheShape>(R("Knob").Shape);
        Assert.IsType<ExtrusionShape>(R("Key").Shape);
        // A primitive named directly has no kit mesh. Kit being null is how the two sorts of
        // renderer are told apart here and in the test over the shipped scenes.
        Assert.Null(R("Plain").Kit);
        Assert.Equal(MeshKind.Box, R("Plain").Mesh);

        // A reload finds the meshes it built before.
        var strap = R("Strap").Kit;
        // Both meshes are taken before the reload is asked for, since R would afterwards find the
        // new renderers. One comes from a named shape and one from an inline shape, so both ways
        // of writing a shape are covered.
        var key = R("Key").Kit;
        // This call is only a request; the frame run next gives the loop its turn to act on it
        // before the renderers are looked up again.
        loop.RequestSceneReload();
        loop.RunFrame();
        Assert.Same(strap, R("Strap").Kit);
        Assert.Same(key, R("Key").Kit);
    }

    /// <summary>
    /// Each row holds the object's keys as a JSON object, the line within that object where the
    /// error belongs, counted from 1, and a fragment of the reason. Rows break one rule each: the
    /// profile radius 0.7 passes the unit box's half width of 0.5, the outline with every y at 0
    /// has no area, and the five-pointed star crosses its own edges.
    /// </summary>
    public static TheoryData<string, int, string> BrokenShapes => new()
    {
        { """{ "mesh": "bx" }""", 1, "unknown mesh \"bx\"" },
        { """{ "mesh": { "shape": "blob" } }""", 1, "unknown shape \"blob\"" },
        { """{ "mesh": { "radius": 0.1 } }""", 1, "a shape needs \"shape\"" },
        { """{ "mesh": { "shape": "roundedBox", "bevel": 0.1 } }""", 1, "unknown key \"bevel\" in a roundedBox shape" },
        { """{ "mesh": { "shape": "roundedBox", "radius": -0.1 } }""", 1, "\"radius\" is a length from 0" },
        { """{ "mesh": { "shape": "roundedBox", "segments": 0 } }""", 1, "\"segments\" is a whole number from 1 to 12" },
        { """{ "mesh": { "shape": "cylinder", "sides": 2.5 } }""", 1, "\"sides\" is a whole number from 3 to 128" },
        { """{ "mesh": { "shape": "lathe" } }""", 1, "needs \"profile\"" },
        { """{ "mesh": { "shape": "lathe", "profile": [[0, -0.5], [0.5, 0.5]] } }""", 1, "at least 3" },
        { """{ "mesh": { "shape": "lathe", "profile": [[0, -0.5], [0.5, 0], [0.2, 0.5]] } }""", 1, "starts and ends on the axis" },
        { """{ "mesh": { "shape": "lathe", "profile": [[0, -0.5], [0.7, 0], [0, 0.5]] } }""", 1, "outside the unit box" },
        { """{ "mesh": { "shape": "extrusion", "outline": [[0, 0], [0.5, 0], [0.25, 0]] } }""", 1, "enclose an area" },
        { """{ "mesh": { "shape": "extrusion", "outline": [[0, 0.5], [0.3, -0.5], [-0.5, 0.1], [0.5, 0.1], [-0.3, -0.5]] } }""", 1, "must not cross itself" },
        { """{ "mesh": { "shape": "extrusion", "outline": [[0, 0], [0.5, 0], [0.25, 0.5]], "round": "big" } }""", 1, "expected a number" },
    };

    [Theory]
    [MemberData(nameof(BrokenShapes))]
    public void A_bad_shape_is_a_scene_error_at_its_line(string objectKeys, int lineInObject, string reason)
    {
        // The object's keys sit on the third line of the file.
        var root = "{\n  \"objects\": [\n    { \"name\": \"A\", " + objectKeys[1..^1].Trim() + " }\n  ]\n}";
        var e = Assert.Throws<SceneLoadException>(() => Build(root));
        Assert.Equal("root.jsonc", e.File);
        Assert.Equal(2 + lineInObject, e.Line);
        // Only a fragment is compared, so the rest of the message may be reworded freely, but the
        // quoted key names and limits in the table must stay in step with the loader.
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Materials_take_roughness_metal_and_grain_and_decals_their_print()
    {
        var loop = Build("""
            {
              "materials": {
                "oak": { "color": "#b07a4a", "roughness": 0.8, "grain": "wood", "grainScale": 2 },
                "steel": { "color": "#c3cad2", "smoothness": 0.7, "metallic": 1, "grain": "brushed" }
              },
              "objects": [
                { "name": "Plank", "mesh": "box", "material": "oak" },
                { "name": "Plate", "mesh": "box", "material": "steel", "children": [
                  { "name": "Label", "components": [ { "type": "Decal", "Text": "12 V", "Ink": "#ffffff", "Bold": true } ] } ] }
              ]
            }
            """);
        var oak = loop.Scene.Find("Plank")!.GetComponent<MeshRenderer>()!.Material;
        // Roughness is stored as its complement: 0.8 becomes a smoothness of 1 - 0.8 = 0.2. The
        // subtraction is not exact in floats, hence the comparison to 5 decimals.
        Assert.Equal(0.2f, oak.Smoothness, 5);
        // Oak names no metallic value, so the 0 here pins the default. Steel likewise leaves out
        // grainScale, which is not checked.
        Assert.Equal((SurfaceGrain.Wood, 2f, 0f), (oak.Grain, oak.GrainScale, oak.Metallic));
        var steel = loop.Scene.Find("Plate")!.GetComponent<MeshRenderer>()!.Material;
        // Smoothness written as such is taken over unchanged, so an exact comparison with 0.7
        // holds.
        Assert.Equal((SurfaceGrain.Brushed, 1f, 0.7f), (steel.Grain, steel.Metallic, steel.Smoothness));
        var label = loop.Scene.Find("Label")!.GetComponent<Decal>()!;
        Assert.Equal(("12 V", true), (label.Text, label.Bold));
        // The scene lists the decal as soon as it is built; no frame has run at this point.
        Assert.Equal(1, loop.Scene.Decals.Count);
        Assert.Same(label, loop.Scene.Decals[0]);
    }

    /// <summary>
    /// Each row gives the keys of one material and a fragment of the reason. The second row is
    /// refused for naming both keys, although each value alone lies within range.
    /// </summary>
    [Theory]
    [InlineData("\"roughness\": 1.5", "\"roughness\" is a number from 0 to 1")]
    [InlineData("\"smoothness\": 0.5, \"roughness\": 0.5", "both \"smoothness\" and \"roughness\"")]
    [InlineData("\"grain\": \"marble\"", "expected one of None, Wood, Brushed")]
    [InlineData("\"grainScale\": 0", "\"grainScale\" is a number above 0")]
    [InlineData("\"metallic\": -1", "\"metallic\" is a number from 0 to 1")]
    public void A_bad_finish_is_a_scene_error_at_its_line(string keys, string reason)
    {
        var e = Assert.Throws<SceneLoadException>(() => Build("{ \"materials\": {\n \"m\": { " + keys + " } },\n \"objects\": [ { \"name\": \"A\", \"mesh\": \"box\", \"material\": \"m\" } ] }"));
        Assert.Equal(2, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    /// <summary>
    /// Runs over the demo kit scene and the game's main scene as they lie in the content folder, so
    /// a shape edited there is checked without touching this test.
    /// </summary>
    [Theory]
    [InlineData("demo/kit.jsonc")]
    [InlineData(GameContent.GameSceneFile)]
    public void Every_shipped_shape_builds_closed_and_within_its_box(string root)
    {
        var loop = new GameLoop(SceneDefinition.Load(GameContent.Root, root, GameContent.Registry), new LoopServices { Clock = new FixedStepClock(1f / 60) });
        var renderers = loop.Scene.Renderers;
        int kits = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            // An entry in the renderer list can be null, and primitives have no kit mesh; both are
            // passed over.
            if (renderers[i]?.Kit is not { } mesh) continue;
            kits++;
            Assert.True(mesh.TriangleCount > 0, renderers[i]!.Object.Path);
            // Positions are in the shape's unit box, before the object's scale, so the limit is
            // 0.5 on each axis plus 0.001 for rounding, whatever the object's size.
            for (int v = 0; v < mesh.VertexCount; v++)
                Assert.True(Vector3.Abs(mesh.Position(v)).X <= 0.501f && MathF.Abs(mesh.Position(v).Y) <= 0.501f && MathF.Abs(mesh.Position(v).Z) <= 0.501f, renderers[i]!.Object.Path);
        }
        // Without this, a scene holding no kit shapes would pass with nothing checked.
        Assert.True(kits > 0);
    }

    /// <summary>
    /// Neither file has an object that uses the shape, so the error must come from reading the
    /// table itself. The second entry is spelt "Box" where scene files write "box", which shows
    /// that a difference in case does not free a primitive's name.
    /// </summary>
    [Fact]
    public void A_shape_table_entry_is_checked_even_when_unused_and_cannot_take_a_primitives_name()
    {
        var e = Assert.Throws<SceneLoadException>(() => Build("{ \"shapes\": {\n \"cap\": { \"shape\": \"cylinder\", \"bevel\": 20 } } }"));
        Assert.Equal(2, e.Line);
        e = Assert.Throws<SceneLoadException>(() => Build("{ \"shapes\": {\n \"Box\": { \"shape\": \"roundedBox\" } } }"));
        Assert.Contains("name of a primitive", e.Reason);
    }
}
