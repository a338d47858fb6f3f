/*
 * Checks how a path finds its object, from the top of the scene, from a given object, or by its
 * last names alone. Every case is resolved twice, once by walking the scene and once with an index
 * of names, and both must agree on the object and on the error text.
 */
using RepairBench.Engine.Scene;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

public class ScenePathTests
{
    // Table/Lamp/Bulb, Table/Lamp/Switch, Shelf/Lamp/Bulb, Shelf/Box
    private static TestWorld World() => new(s =>
    {
        var table = s.CreateObject("Table");
        var lamp = s.CreateObject("Lamp", table);
        s.CreateObject("Bulb", lamp);
        s.CreateObject("Switch", lamp);
        var shelf = s.CreateObject("Shelf");
        s.CreateObject("Bulb", s.CreateObject("Lamp", shelf));
        s.CreateObject("Box", shelf);
    });

    [Theory]
    [InlineData("/Table/Lamp/Bulb", null, "Table/Lamp/Bulb")]
    [InlineData("Switch", null, "Table/Lamp/Switch")]
    [InlineData("Shelf/Lamp/Bulb", null, "Shelf/Lamp/Bulb")]
    [InlineData("Lamp/Switch", null, "Table/Lamp/Switch")]
    [InlineData(".", "Table/Lamp", "Table/Lamp")]
    [InlineData("./Bulb", "Table/Lamp", "Table/Lamp/Bulb")]
    [InlineData("../Box", "Shelf/Lamp", "Shelf/Box")]
    [InlineData("..", "Shelf/Lamp/Bulb", "Shelf/Lamp")]
    [InlineData("Bulb", null, "ambiguous reference \"Bulb\": more than one object matches (Table/Lamp/Bulb and Shelf/Lamp/Bulb); give more of the path")]
    [InlineData("Lamp", null, "ambiguous reference \"Lamp\"")]
    [InlineData("/Lamp/Bulb", null, "dangling reference \"/Lamp/Bulb\": no object has that path")]
    [InlineData("Cellar/Bulb", null, "dangling reference \"Cellar/Bulb\": no object has that path")]
    [InlineData("./Box", "Table", "dangling reference \"./Box\": no object has that path relative to Table")]
    [InlineData("./Box", null, "relative reference \"./Box\" with no object to start from")]
    [InlineData("/", null, "empty reference")]
    public void One_rule_reads_every_path_with_or_without_an_index(string path, string? from, string expected)
    {
        var world = World();
        var scene = world.Scene;
        // The starting object is itself given as a path, and null stands for having no object to
        // start from.
        var start = from is null ? null : scene.Find(from)!;
        var index = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        foreach (var root in scene.Roots) Index(root, index);

        var walked = ScenePaths.Resolve(scene, start, path, out var walkError);
        var indexed = ScenePaths.Resolve(scene, start, path, out var indexError, index);

        // Two failed lookups also pass here, as null equals null, so the errors are compared as
        // well.
        Assert.Same(walked, indexed);
        Assert.Equal(walkError, indexError);
        // The expected text is the object's full path when one is found, and otherwise the
        // beginning of the error. The "Lamp" row relies on this, giving only the first words of
        // its message.
        if (walked is not null) Assert.Equal(expected, walked.Path);
        else Assert.StartsWith(expected, walkError);
    }

    /// <summary>
    /// Adds a parent before its children and siblings in order, so "Bulb" lists the one under Table
    /// before the one under Shelf. That is the order in which the ambiguity error names them.
    /// </summary>
    private static void Index(SceneObject o, Dictionary<string, List<SceneObject>> index)
    {
        if (!index.TryGetValue(o.Name, out var list)) index[o.Name] = list = [];
        list.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Index(o.GetChild(i), index);
    }
}
