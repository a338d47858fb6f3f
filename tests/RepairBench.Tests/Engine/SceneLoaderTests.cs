/*
 * Writes scene files into a temporary folder, loads and builds them, and checks the resulting
 * objects or the error raised. Load turns the text into a SceneDefinition, and Build turns that
 * into a GameLoop whose Scene the tests search by path. The scenes name the behaviours declared
 * here, Wired and Fussy, which the component registry finds in this assembly. Where a reload or an
 * animation event must take effect, the test runs the loop for a known number of frames. The last
 * test loads the game's demo scene instead of text of its own.
 */
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Loading;
using RepairBench.Engine.Physics;
using RepairBench.Engine.Rendering;
using RepairBench.Engine.Scene;
using RepairBench.Engine.Ui;
using RepairBench.Game;

namespace RepairBench.Tests.Engine;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// every case writes its root.jsonc into a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-scene-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A behaviour with one field of each kind a scene sets.</summary>
    public sealed class Wired : Behaviour
    {
        public int Count;
        public float Speed;
        public string Label = "";
        public SceneObject? Target;
        public BoxCollider? Box;
        public SceneObject[] Items = [];
        /// <summary>
        /// A starts at 5 so that a test can tell a member left out of the scene from one that was
        /// set.
        /// </summary>
        public Inner Tuning = new();
        public sealed class Inner { public float A = 5; public bool B; }
        /// <summary>
        /// Buttons and animation events call this by name, and the tests read Count to see how
        /// often it ran.
        /// </summary>
        public void Poke() => Count++;
    }

    /// <summary>A component whose setter refuses what it is given, as a library's constructor may.</summary>
    public sealed class Fussy : Behaviour
    {
        /// <summary>
        /// The exception's message also carries the parameter name after this text, so the test
        /// looks for the text within the reason rather than for an equal string.
        /// </summary>
        public float Value { get => 0; set => throw new ArgumentOutOfRangeException(nameof(value), "too big for me"); }
    }

    /// <summary>
    /// Further files must be on disk before the definition is loaded, because the root may refer to
    /// them. The registry covers this assembly and the game's, so scene text can name components of
    /// either. Faults found while loading are thrown from here, before any object is built.
    /// </summary>
    private SceneDefinition Load(string root, params (string Name, string Text)[] more)
    {
        File.WriteAllText(Path.Combine(_dir, "root.jsonc"), root);
        foreach (var (name, text) in more)
        {
            // A name may hold a folder, such as "more/thing.jsonc", which has to exist before the
            // file can be written.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_dir, name))!);
            File.WriteAllText(Path.Combine(_dir, name), text);
        }
        return SceneDefinition.Load(_dir, "root.jsonc", new ComponentRegistry(typeof(SceneLoaderTests).Assembly, GameAssembly.Assembly));
    }

    /// <summary>
    /// The clock moves by 1/60 second a frame whatever the real time, so 60 calls of RunFrame are
    /// one second of play.
    /// </summary>
    private static GameLoop Build(SceneDefinition def) => new(def, new LoopServices { Clock = new FixedStepClock(1f / 60) });

    [Fact]
    public void Builds_objects_fields_references_templates_and_files()
    {
        var def = Load("""
            {
              "templates": { "Crate": { "name": "Crate", "tag": "KEY1", "mesh": "box", "color": "#ff0000",
                                        "components": [ { "type": "BoxCollider", "Size": [2, 1, 1] } ],
                                        "children": [ { "name": "Lid", "position": [0, 0.5, 0] } ] } },
              "objects": [
                { "name": "A", "template": "Crate", "position": [1, 2, 3],
                  "components": [ { "type": "BoxCollider", "IsTrigger": true } ] },
                { "name": "Holder", "active": false, "components": [ { "type": "Wired", "Count": 3, "Speed": 1.5, "Label": "hi",
                    "Target": "A/Lid", "Box": "A", "Items": ["A", "./Kid"], "Tuning": { "B": true } } ],
                  "children": [ { "name": "Kid" } ] },
                { "name": "FromFile", "file": "more/thing.jsonc", "tag": "over" }
              ]
            }
            """, ("more/thing.jsonc", """{ "name": "Ignored", "tag": "base", "children": [ { "name": "Inside" } ] }"""));
        var loop = Build(def);
        var a = loop.Scene.Find("A")!;
        Assert.Equal("KEY1", a.Tag);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), a.Transform.Position);
        // The template's entry gives Size and the object's own entry gives IsTrigger. Both values
        // are found on one BoxCollider, so entries of the same type are merged rather than the
        // later one replacing the first.
        var box = a.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new System.Numerics.Vector3(2, 1, 1), box.Size);
        // "#ff0000" has FF, the highest value, in its red part, which becomes 1 on the 0 to 1
        // scale.
        Assert.Equal(1f, a.GetComponent<MeshRenderer>()!.Material.Color.R);
        var w = loop.Scene.Find("Holder")!.GetComponent<Wired>()!;
        Assert.False(loop.Scene.Find("Holder")!.ActiveSelf);
        Assert.Equal((3, 1.5f, "hi"), (w.Count, w.Speed, w.Label));
        // References are written as paths: "A/Lid" is looked up from the top, and "./Kid" from
        // Holder, the object that owns the component. For a field of a component type, as with
        // Box, the path names the object and the field receives that object's component.
        Assert.Same(loop.Scene.Find("A/Lid"), w.Target);
        Assert.Same(box, w.Box);
        Assert.Equal(["A", "Kid"], w.Items.Select(i => i.Name));
        // The scene sets only B, so A must keep the 5 from its initializer.
        Assert.Equal((5f, true), (w.Tuning.A, w.Tuning.B));
        var fromFile = loop.Scene.Find("FromFile")!;
        // What the referring entry says wins over the file: the name is FromFile, not "Ignored",
        // and the tag is "over", not "base". What the entry leaves out, here the children, still
        // comes from the file.
        Assert.Equal("over", fromFile.Tag);
        Assert.NotNull(fromFile.FindChild("Inside"));
    }

    [Fact]
    public void Every_reload_builds_fresh_objects_in_their_authored_state()
    {
        var loop = Build(Load("""{ "objects": [ { "name": "A", "position": [0, 1, 0] } ] }"""));
        var first = loop.Scene.Find("A")!;
        first.Transform.Position = new System.Numerics.Vector3(5, 5, 5);
        first.SetActive(false);
        // The request is carried out by the following RunFrame. The object held in first is stale
        // after that, so the test must look A up again.
        loop.RequestSceneReload();
        loop.RunFrame();
        var second = loop.Scene.Find("A")!;
        Assert.NotSame(first, second);
        Assert.True(second.ActiveInHierarchy);
        // The authored height is 1, so a 5 here would mean that the move made before the reload
        // had survived it.
        Assert.Equal(1f, second.Transform.Position.Y);
    }

    [Fact]
    public void Buttons_bind_operations_and_show_hide_actions()
    {
        var loop = Build(Load("""
            { "objects": [
              { "name": "Ctl", "components": [ { "type": "Wired" } ] },
              { "name": "Panel" },
              { "name": "Btn", "components": [ { "type": "Button", "OnClick": [ { "target": "Ctl", "call": "Poke" }, { "target": "Panel", "setActive": false } ] } ] }
            ] }
            """));
        // One click runs both entries of OnClick: the call raises Count from 0 to 1, and the other
        // entry hides Panel.
        loop.Scene.Find("Btn")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, loop.Scene.Find("Ctl")!.GetComponent<Wired>()!.Count);
        Assert.False(loop.Scene.Find("Panel")!.ActiveSelf);
    }

    public static TheoryData<string, int, string> BrokenScenes => new()
    {
        { """
          { "objects": [
            { "name": "A",
              "components": [ { "type": "NoSuchBehaviour" } ] } ] }
          """, 3, "unknown component type \"NoSuchBehaviour\"" },
        { """
          { "objects": [ { "name": "A", "components": [
              { "type": "Wired",
                "Cuont": 1 } ] } ] }
          """, 3, "Wired has no field \"Cuont\"" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "Wired",
              "Count": "three" } ] } ] }
          """, 2, "expected a whole number" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "Wired",
              "Target": "Nowhere/Thing" } ] } ] }
          """, 2, "dangling reference \"Nowhere/Thing\"" },
        { """
          { "objects": [ { "name": "A", "children": [ { "name": "X" },
              { "name": "X" } ] } ] }
          """, 2, "duplicate name \"X\"" },
        { """
          { "objects": [ { "name": "P", "children": [ { "name": "X" } ] }, { "name": "Q", "children": [ { "name": "X" } ] },
            { "name": "A", "components": [ { "type": "Wired",
              "Target": "X" } ] } ] }
          """, 3, "ambiguous reference \"X\"" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "Wired",
              "Box": "A" } ] } ] }
          """, 2, "\"A\" has no BoxCollider" },
        { """
          { "objects": [
            { "name": "A", "positon": [0, 0, 0] } ] }
          """, 2, "unknown key \"positon\"" },
        { """
          { "objects": [ { "name": "A",
             "position": [0, 0] } ] }
          """, 2, "expected [x, y, z]" },
        { """
          { "objects": [ { "name": "A" }
            { "name": "B" } ] }
          """, 2, "expected ',' or ']'" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "Button",
            "OnClick": [ { "target": "A", "call": "Nope" } ] } ] } ] }
          """, 2, "no behaviour on A has a public operation Nope" },
        { """
          { "objects": [ { "name": "A", "components": [ { "type": "Fussy",
              "Value": 1 } ] } ] }
          """, 2, "A: cannot set Fussy.Value: too big for me" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Errors_name_the_file_the_line_and_what_is_wrong(string root, int line, string reason)
    {
        // Loading and building both run inside the lambda, so a row passes whichever of the two
        // steps finds its fault.
        var e = Assert.Throws<SceneLoadException>(() => Build(Load(root)));
        Assert.Equal("root.jsonc", e.File);
        Assert.Equal(line, e.Line);
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Components_that_read_their_own_entry_get_it_through_the_loader()
    {
        var loop = Build(Load("""
            { "objects": [ { "name": "Fan", "children": [ { "name": "Blades" } ], "components": [
              { "type": "Wired" },
              { "type": "AnimationController", "enabled": false, "states": { "Spin": { "clip": "spin" } },
                "clips": { "spin": { "length": 1, "loop": true,
                  "tracks": [ { "target": "Blades", "property": "rotation", "keys": [[0, [0, 0, 0]], [1, [0, 360, 0]]] } ],
                  "events": [ { "time": 0.5, "call": "Poke" } ] } } } ] } ] }
            """));
        var fan = loop.Scene.Find("Fan")!;
        var anim = fan.GetComponent<RepairBench.Engine.Animation.AnimationController>()!;
        Assert.False(anim.Enabled);
        // The entry says "enabled": false, which must reach the component, so the test switches it
        // on before running any frame.
        anim.Enabled = true;
        // These frames add up to one second, a single pass of the looping clip. The event at 0.5
        // is passed once, and its next turn at 1.5 is not reached.
        for (int i = 0; i < 60; i++) loop.RunFrame();
        Assert.Equal(1, fan.GetComponent<Wired>()!.Count);
    }

    [Fact]
    public void An_animation_event_can_report_to_a_behaviour_on_the_parent()
    {
        var loop = Build(Load("""
            { "objects": [ { "name": "Tool", "components": [ { "type": "Wired" } ], "children": [
              { "name": "Head", "components": [ { "type": "AnimationController", "states": { "Screw": { "clip": "screw" } },
                "clips": { "screw": { "length": 0.5, "events": [ { "time": 0.5, "call": "Poke", "target": ".." } ] } } } ] } ] } ] }
            """));
        // The event sits at the very end of a 0.5 second clip. Running for a full second shows
        // that it still fires there, and that it does not fire again once the end is passed. Its
        // target ".." leads from Head, which holds the controller, to Tool.
        for (int i = 0; i < 60; i++) loop.RunFrame();
        Assert.Equal(1, loop.Scene.Find("Tool")!.GetComponent<Wired>()!.Count);
        // Tool has no parent, so "../.." climbs past the top of the scene. The error comes while
        // loading or building, without a frame being run.
        var e = Assert.Throws<SceneLoadException>(() => Build(Load("""
            { "objects": [ { "name": "Tool", "components": [ { "type": "AnimationController", "states": { "S": { "clip": "c" } },
                "clips": { "c": { "length": 1, "events": [ { "time": 1, "call": "Poke", "target": "../.." } ] } } } ] } ] }
            """)));
        Assert.Contains("no object \"../..\"", e.Reason);
    }

    [Fact]
    public void Files_outside_the_content_folder_are_refused()
    {
        // Load alone must throw, which shows that the path is refused while the definition is
        // read, before anything is built.
        var e = Assert.Throws<SceneLoadException>(() => Load("""{ "objects": [ { "name": "A", "file": "../../etc/passwd" } ] }"""));
        Assert.Contains("inside the content folder", e.Reason);
    }

    [Fact]
    public void Only_component_classes_of_our_assemblies_can_be_named()
    {
        // System.IO.File is a real .NET type, but it is no component of the registered assemblies,
        // so it gets the same error as a name that does not exist.
        var e = Assert.Throws<SceneLoadException>(() => Load("""{ "objects": [ { "name": "A", "components": [ { "type": "System.IO.File" } ] } ] }"""));
        Assert.Contains("unknown component type", e.Reason);
    }

    [Fact]
    public void The_demo_scene_loads()
    {
        var loop = new GameLoop(GameContent.LoadScene(GameContent.DemoSceneFile), new LoopServices { Clock = new FixedStepClock(1f / 60), Log = new DebugLog() });
        // The scene must supply a main camera as well as an object that the name "Box" finds.
        Assert.NotNull(loop.Scene.MainCamera);
        Assert.NotNull(loop.Scene.Find("Box"));
    }
}
