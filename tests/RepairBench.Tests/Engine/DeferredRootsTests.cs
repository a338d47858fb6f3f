using System.Text;
using RepairBench.Engine.Core;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Scene;
using RepairBench.Game;

namespace RepairBench.Tests.Engine;

/// <summary>
/// Inactive roots left to be made on use: a later build must look, to every caller, like the
/// whole first build of the same definition.
/// </summary>
public sealed class DeferredRootsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-deferred-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Counts its starts and holds references of each kind a scene sets.</summary>
    public sealed class DeferProbe : Behaviour, IStartHandler
    {
        public int Starts;
        public SceneObject? Target;
        public SceneObject[] Items = [];
        public void Start() => Starts++;
    }

    // L1, L3 and L5 wait to be used; L2 is referenced from outside, so a build makes it at once;
    // L4 is authored active, so it is never deferred.
    private const string Scene = """
        {
          "objects": [
            { "name": "Outside", "components": [ { "type": "DeferProbe", "Target": "/Levels/L2/Part", "Items": ["Hub"] } ] },
            { "name": "Hub" },
            { "name": "Levels", "children": [
              { "name": "L1", "active": false, "tag": "first", "position": [1, 2, 3],
                "components": [ { "type": "DeferProbe", "Target": "./Part", "Items": ["/Hub", "../L2/Part", "L2/Deep/Leaf", "../L5/Spot"] } ],
                "children": [ { "name": "Part", "components": [ { "type": "DeferProbe" } ] } ] },
              { "name": "L2", "active": false, "children": [
                { "name": "Part" },
                { "name": "Deep", "children": [ { "name": "Leaf", "active": false, "components": [ { "type": "DeferProbe", "Target": "Outside" } ] } ] } ] },
              { "name": "L3", "active": false, "components": [ { "type": "DeferProbe", "Target": "Leaf3" } ],
                "children": [ { "name": "Leaf3" } ] },
              { "name": "L4", "children": [ { "name": "Part" } ] },
              { "name": "L5", "active": false, "children": [ { "name": "Spot" } ] }
            ] }
          ]
        }
        """;

    private SceneDefinition Load(string text = Scene)
    {
        File.WriteAllText(Path.Combine(_dir, "root.jsonc"), text);
        var def = SceneDefinition.Load(_dir, "root.jsonc", new ComponentRegistry(typeof(DeferredRootsTests).Assembly, GameAssembly.Assembly));
        def.DeferInactiveChildrenOf("Levels");
        return def;
    }

    private static GameLoop Build(SceneDefinition def) => new(def, new LoopServices { Clock = new FixedStepClock(1f / 60) });

    private static void Reload(GameLoop loop)
    {
        loop.RequestSceneReload();
        loop.RunFrame();
    }

    private static bool Waiting(GameScene scene, string path) => scene.Find(path)!.Deferred is not null;

    [Fact]
    public void A_later_build_makes_an_inactive_root_when_it_is_switched_on_or_asked_for_its_objects()
    {
        var loop = Build(Load());
        int whole = loop.Scene.All.Count;
        Assert.False(Waiting(loop.Scene, "/Levels/L1"));
        Reload(loop);
        var scene = loop.Scene;

        // The roots stand as authored, without their insides: L1's two probes and L3's one.
        Assert.Equal(whole - 3, scene.All.Count);
        var l1 = scene.Find("/Levels/L1")!;
        Assert.Equal(("first", new System.Numerics.Vector3(1, 2, 3), false), (l1.Tag, l1.Transform.Position, l1.ActiveSelf));
        Assert.True(Waiting(scene, "/Levels/L1") && Waiting(scene, "/Levels/L3"));
        Assert.False(Waiting(scene, "/Levels/L2"));

        // Asked for a child: made, wired as the whole build wires it.
        var part = l1.FindChild("Part")!;
        Assert.Equal(whole - 1, scene.All.Count);
        var probe = l1.GetComponent<DeferProbe>()!;
        Assert.Same(part, probe.Target);
        Assert.Equal(new[] { scene.Find("/Hub")!, scene.Find("/Levels/L2/Part")!, scene.Find("/Levels/L2/Deep/Leaf")!, scene.Find("/Levels/L5/Spot")! }, probe.Items);

        // Switched on: made first, so that its behaviours start like any others.
        var l3 = scene.Find("/Levels/L3")!;
        l3.SetActive(true);
        loop.RunFrame();
        Assert.Equal(whole, scene.All.Count);
        var started = l3.GetComponent<DeferProbe>()!;
        Assert.Equal(1, started.Starts);
        Assert.Same(l3.FindChild("Leaf3"), started.Target);
        Assert.Same(scene.Find("/Outside"), scene.Find("/Levels/L2/Deep/Leaf")!.GetComponent<DeferProbe>()!.Target);
    }

    /// <summary>Lookups by the end of a path make only the roots that hold a match, and find what the whole build finds.</summary>
    [Theory]
    [InlineData("Hub", "")]
    [InlineData("Nothing/Here", "")]
    [InlineData("Leaf3", "L3")]
    [InlineData("L3/Leaf3", "L3")]
    [InlineData("Levels/L1/Part", "L1")]
    [InlineData("Part", "L1")]               // ambiguous (L1's, L2's, L4's): the scan stops at the second
    [InlineData("Deep/Leaf", "")]
    [InlineData("L1/Leaf", "")]
    [InlineData("L1", "")]
    public void A_lookup_finds_what_the_whole_build_finds_and_makes_only_the_roots_it_must(string path, string made)
    {
        var loop = Build(Load());
        string? whole = loop.Scene.Find(path)?.Path;
        Reload(loop);
        var scene = loop.Scene;

        Assert.Equal(whole, scene.Find(path)?.Path);
        var madeNow = new List<string>();
        foreach (var name in (string[])["L1", "L3"])
            if (!Waiting(scene, "/Levels/" + name)) madeNow.Add(name);
        Assert.Equal(made, string.Join(' ', madeNow));
    }

    [Fact]
    public void A_root_destroyed_before_it_was_used_still_answers_references_into_it()
    {
        var loop = Build(Load());
        Reload(loop);
        var scene = loop.Scene;
        var l5 = scene.Find("/Levels/L5")!;
        var spot = l5.FindChild("Spot");
        Reload(loop);
        scene = loop.Scene;
        scene.Destroy(scene.Find("/Levels/L5")!);
        loop.RunFrame();

        // L1 points into L5, as the whole build's L1 would, at the object destroyed with it.
        var probe = scene.Find("/Levels/L1")!.GetComponent<DeferProbe>()!;
        Assert.Equal("Levels/L5/Spot", probe.Items[3].Path);
        Assert.True(probe.Items[3].IsDestroyed);
        Assert.NotSame(spot, probe.Items[3]);
    }

    [Fact]
    public void Every_object_component_and_reference_of_a_later_build_matches_the_whole_build()
    {
        var loop = Build(Load());
        var whole = Describe(loop.Scene);
        Reload(loop);
        Assert.Equal(whole, Describe(loop.Scene));
    }

    [Fact]
    public void A_fault_inside_an_inactive_root_still_fails_the_first_build()
    {
        var def = Load(Scene.Replace("\"./Part\"", "\"./Missing\"", StringComparison.Ordinal));
        var e = Assert.Throws<SceneLoadException>(() => Build(def));
        Assert.Contains("./Missing", e.Message);
    }

    // The tree in order, with each component's type and references by path; asking for it makes every root.
    private static string Describe(GameScene scene)
    {
        var text = new StringBuilder();
        foreach (var root in scene.Roots) Describe(root, text);
        return text.ToString();
    }

    private static void Describe(SceneObject o, StringBuilder text)
    {
        text.Append(o.Path).Append(' ').Append(o.ActiveSelf).Append(' ').Append(o.Tag);
        foreach (var c in o.Components)
        {
            text.Append(' ').Append(c.GetType().Name);
            if (c is DeferProbe p) text.Append('(').Append(p.Target?.Path).Append(';').AppendJoin(',', p.Items.Select(i => i.Path)).Append(')');
        }
        text.AppendLine();
        foreach (var child in o.Children) Describe(child, text);
    }
}
