/*
 * Generates JSON text that is mostly well formed with a few wrong values mixed in, and feeds it to
 * the replay parser and the scene loader. Small generators for values are combined by Obj into
 * objects, and those into replay lines or a scene object with components. What is accepted is then
 * run in a game loop, so a value that passes the reader but breaks a later frame is found too. The
 * readers' own exceptions end a sample quietly; any other exception escapes and fails the test.
 * Generators are static fields initialised from top to bottom, so one must stand below those it
 * uses.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CsCheck;
using RepairBench.Engine.Core;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Input;
using RepairBench.Engine.Loading;
using RepairBench.Game;

namespace RepairBench.Tests.Engine;

/// <summary>
/// Random replay lines and random scene values through the real readers: each either loads or is
/// refused with the readers' own error (exit code 2 in the executable), never anything else.
/// </summary>
[Collection(SceneBuildingCollection.Name)]
public sealed class RandomInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-random-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each result is a piece of JSON text, not a value. The fixed list adds limits that random
    /// numbers seldom hit: 2147483648 is one above the largest int, 9223372036854775807 is the
    /// largest long and 1e39 is beyond float. A double that is not finite has no JSON form, so
    /// 1e999 takes its place, a valid number in syntax but too large for a double.
    /// </summary>
    private static readonly Gen<string> Leaf = Gen.OneOf<string>(
        Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Long.Select(i => i.ToString(CultureInfo.InvariantCulture)),
        Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : "1e999"),
        Gen.String[0, 8].Select(s => JsonSerializer.Serialize(s)),
        Gen.OneOf("true", "false", "null", "\"\"", "-0", "1e39", "-1e39", "2147483648", "9223372036854775807", "1.5", "0.0001",
            "\"Escape\"", "\"F\"", "\"-1\"", "\" 5\"", "\"+3\"", "\"Escape, F\"", "\"box\"", "\"box, sphere\"", "\"7\"",
            "\"Box\"", "\"Slot\"", "\"HideTitle\"", "\"UI/HideTitle\"", "\"../Box\"", "\"./\"", "\"/\"", "\"down\"", "\"move\"", "\"up\""));

    /// <summary>
    /// Leaf is listed twice so that half the picks are single values, the rest being short arrays
    /// and objects with one key.
    /// </summary>
    private static readonly Gen<string> Value = Gen.OneOf<string>(
        Leaf, Leaf,
        Leaf.Array[0, 4].Select(items => "[" + string.Join(", ", items) + "]"),
        Gen.Select(Gen.OneOf("a", "x", "type", "B"), Leaf, (k, v) => $"{{\"{k}\": {v}}}"));

    /// <summary>
    /// Swaps in an unrelated value about once in 16. Chances multiply when generators nest: a Vec3
    /// wraps three Nums and itself, so it comes out as intended in about (15/16)^4, or 77%, of
    /// cases. A higher share of wrong values would leave few inputs that get past the reader.
    /// </summary>
    private static Gen<string> Sometimes(Gen<string> good) => Gen.Frequency((15, good), (1, Value));
    private static readonly Gen<string> Num = Sometimes(Gen.Double[-20, 20].Select(d => d.ToString("R", CultureInfo.InvariantCulture)));
    private static readonly Gen<string> Int = Sometimes(Gen.Int[-5, 60].Select(i => i.ToString(CultureInfo.InvariantCulture)));
    private static readonly Gen<string> Bool = Sometimes(Gen.OneOf("true", "false"));
    private static readonly Gen<string> Vec3 = Sometimes(Num.Array[3].Select(n => "[" + string.Join(", ", n) + "]"));
    /// <summary>
    /// Serialising adds the quotes and escapes, so callers pass plain words.
    /// </summary>
    private static Gen<string> Word(params string[] words) => Sometimes(Gen.OneOf(words).Select(w => JsonSerializer.Serialize(w)));

    /// <summary>
    /// A JSON object holding each of the given fields or not (a key marked '!' nearly always), and
    /// now and then one that does not belong.
    /// </summary>
    private static Gen<string> Obj(params (string Key, Gen<string> Value)[] fields)
    {
        // A marked key is left out once in 31 times, an unmarked one every other time. The mark is
        // cut off before the key is written. An omitted field is an empty string, which is
        // filtered out at the end so that no stray commas appear.
        var parts = fields.Select(f => f.Key.StartsWith('!')
            ? Gen.Frequency((1, Gen.Const("")), (30, f.Value.Select(v => $"\"{f.Key[1..]}\": {v}")))
            : Gen.Frequency((1, Gen.Const("")), (1, f.Value.Select(v => $"\"{f.Key}\": {v}")))).ToArray();
        // About one object in seven gets an extra field. Its name is "junk" or one of the object's
        // own keys, so this yields both unknown and duplicate keys.
        var stray = Gen.Frequency((6, Gen.Const("")), (1, Gen.Select(Gen.OneOf(fields.Select(f => f.Key.TrimStart('!')).Append("junk").ToArray()), Value, (k, v) => $"\"{k}\": {v}")));
        // Folds the separate generators into one that yields an array, in the order the fields
        // were given; the extra field comes last.
        return Gen.Select(parts.Aggregate(Gen.Const(Array.Empty<string>()), (acc, g) => Gen.Select(acc, g, (a, x) => a.Append(x).ToArray())), stray,
            (ps, extra) => "{" + string.Join(", ", ps.Append(extra).Where(x => x.Length > 0)) + "}");
    }

    /// <summary>
    /// The weights add up to 11: nine parts are pointer, key, click or drag lines, and two are
    /// arbitrary JSON or plain text. Frame numbers are normally kept to 120, which bounds how long
    /// an accepted replay has to run.
    /// </summary>
    private static readonly Gen<string> ReplayLine = Gen.Frequency(
        (3, Obj(("!frame", Sometimes(Gen.Long[0, 120].Select(f => f.ToString(CultureInfo.InvariantCulture)))), ("!pointer", Word("down", "move", "up")),
            ("!x", Sometimes(Gen.Double[-50, 1400].Select(d => d.ToString("R", CultureInfo.InvariantCulture)))), ("!y", Num))),
        (2, Obj(("!frame", Sometimes(Gen.Int[0, 120].Select(i => i.ToString(CultureInfo.InvariantCulture)))), ("!key", Word("Escape", "Space", "F", "A", "F12", "Left")))),
        (2, Obj(("!frame", Sometimes(Gen.Int[0, 120].Select(i => i.ToString(CultureInfo.InvariantCulture)))), ("!click", Word("HideTitle", "UI/HideTitle", "Box", "Title")))),
        (2, Obj(("!frame", Sometimes(Gen.Int[0, 120].Select(i => i.ToString(CultureInfo.InvariantCulture)))), ("!drag", Word("Box", "Slot")), ("!to", Word("Slot", "Box", "UI")), ("frames", Int))),
        (1, Value),
        (1, Gen.String[0, 30]));

    [Fact]
    public void Random_replay_lines_load_or_are_refused_and_what_loads_replays()
    {
        // The definition is loaded once and shared by the samples, while each sample builds its
        // own loop from it.
        var scene = GameContent.LoadScene(GameContent.DemoSceneFile);
        ReplayLine.Array[1, 4].Sample(lines =>
        {
            ReplayInput replay;
            try { replay = ReplayInput.Parse("r.jsonl", lines); }
            catch (ReplayException) { return; }
            // The replay is passed in as the input before the loop exists, so its Loop can only be
            // set afterwards, and must be before the first frame.
            var loop = new GameLoop(scene, new LoopServices { Clock = new FixedStepClock(1f / 60), Log = new DebugLog(), Input = replay });
            // Names of click and drag targets can be judged only against a built scene, so this
            // second refusal comes later than Parse and counts as a proper outcome as well.
            try { replay.CheckTargets(loop.Scene); }
            catch (ReplayException) { return; }
            replay.Loop = loop;
            // Runs one frame beyond the last one the replay names.
            for (long f = 0; f <= replay.LastFrame + 1; f++) loop.RunFrame();
        }, iter: 500, threads: 1);
    }

    /// <summary>
    /// Mixes names that the scene holds, a path to a child and a name that is not there.
    /// </summary>
    private static readonly Gen<string> Ref = Word("Box", ".", "Other", "Nowhere", "Other/Kid");

    /// <summary>
    /// The type is a constant, so it is never replaced by a random value, though the key can be
    /// missing or doubled through Obj. The other fields vary around values of the right kind, words
    /// for enums included, some of them written as numbers.
    /// </summary>
    private static readonly Gen<string> Component = Gen.OneOf(
        Obj(("!type", Gen.Const("\"BoxCollider\"")), ("Size", Vec3), ("Center", Vec3), ("IsTrigger", Bool)),
        Obj(("!type", Gen.Const("\"SphereCollider\"")), ("Radius", Num)),
        Obj(("!type", Gen.Const("\"RigidBody\"")), ("Mass", Num), ("IsKinematic", Bool), ("UseGravity", Bool)),
        Obj(("!type", Gen.Const("\"ParticleEffect\"")), ("Count", Int), ("Lifetime", Num), ("Size", Num), ("DestroyWhenDone", Bool)),
        Obj(("!type", Gen.Const("\"TextLabel\"")), ("Text", Word("a", "")), ("FontSize", Num), ("Align", Word("Left", "center", "1"))),
        Obj(("!type", Gen.Const("\"Image\"")), ("Fill", Word("Radial", "None", "2")), ("CornerRadius", Num)),
        Obj(("!type", Gen.Const("\"Slider\"")), ("MinValue", Num), ("MaxValue", Num), ("Value", Num)),
        Obj(("!type", Gen.Const("\"Camera\"")), ("FieldOfView", Num), ("Near", Num), ("Far", Num)),
        Obj(("!type", Gen.Const("\"TimeScript\"")), ("LevelTime", Num), ("TimeText", Ref)),
        Obj(("!type", Gen.Const("\"ObjectShake\"")), ("!ObjectToShake", Ref)),
        Obj(("!type", Gen.Const("\"SoundSource\"")), ("Volume", Num), ("PlayOnStart", Bool)));

    /// <summary>
    /// Joins two pieces of text: the name and components are written first, then the random keys
    /// without their opening brace. For {"mesh": "box"} the tail is , "mesh": "box"} and closes the
    /// object; for {}, of length 2, a lone brace does.
    /// </summary>
    private static readonly Gen<string> SceneObject = Gen.Select(
        Obj(("position", Vec3), ("rotation", Vec3), ("scale", Gen.OneOf(Vec3, Num)), ("mesh", Word("box", "sphere", "cylinder", "7")), ("active", Bool)),
        Component.Array[0, 3],
        (obj, comps) => "{\"name\": \"Box\", \"components\": [" + string.Join(", ", comps) + "]" + (obj.Length > 2 ? ", " + obj[1..] : "}"));

    // Something for references to find, with each kind of component they may name.
    private const string Other = """
        { "name": "Other", "components": [ { "type": "TextLabel" }, { "type": "SoundSource" } ], "children": [ { "name": "Kid" } ] }
        """;

    [Fact]
    public void Random_scene_values_load_or_are_scene_errors()
    {
        var root = Path.Combine(_dir, "root.jsonc");
        // Every sample overwrites the same file, so the samples must stay on one thread.
        SceneObject.Sample(obj =>
        {
            File.WriteAllText(root, "{ \"objects\": [\n" + obj + ",\n" + Other + "\n] }");
            try
            {
                var def = SceneDefinition.Load(_dir, "root.jsonc", GameContent.Registry);
                // A press, a drag and a release over the middle of the screen: what a camera and colliders do with pointer input.
                var input = new QueuedInput();
                var loop = new GameLoop(def, new LoopServices { Clock = new FixedStepClock(1f / 60), Log = new DebugLog(), Input = input });
                input.Enqueue(InputEvent.PointerDown(new Vector2(640, 360)));
                // Each pointer event gets a frame of its own, so press, move and release are
                // handled one after another and not in a single frame.
                loop.RunFrame();
                input.Enqueue(InputEvent.PointerMove(new Vector2(700, 300)));
                loop.RunFrame();
                input.Enqueue(InputEvent.PointerUp(new Vector2(700, 300)));
                loop.RunFrame();
                // A scene may have no camera. The result is dropped, since only an exception
                // matters here, for instance from odd Near, Far or FieldOfView values.
                if (loop.Scene.MainCamera is { } camera) _ = camera.WorldToScreenPoint(Vector3.Zero);
            }
            catch (SceneLoadException) { }
        }, iter: 500, threads: 1);
    }
}
