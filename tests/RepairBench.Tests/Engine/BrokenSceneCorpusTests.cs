/*
 * Writes a small broken scene into a folder under the content root, calls Program.Run on it in
 * this process and reads the error from the captured stderr. The helpers One, Comp and Nest wrap a
 * fragment so that its line in the scene file is known, and the Corpus table pairs the text with
 * that line and a piece of the message. A second folder, outside the content root, holds the
 * settings file and the target of a link, so the test can check that neither changes place or
 * number. Setup and cleanup run once per row, because xUnit makes a new instance for each.
 */
using RepairBench.Game;

namespace RepairBench.Tests.Engine;

/// <summary>
/// Broken scene files run through the executable: every one is refused with exit code 2 and
/// its file and line before anything runs, and the settings file is left as it was.
/// </summary>
[Collection(SceneBuildingCollection.Name)]
public sealed class BrokenSceneCorpusTests : IDisposable
{
    /// <summary>
    /// Random, so that rows and parallel runs do not meet in the real content folder. The name is
    /// also the relative path passed to --scene and the prefix expected in error messages.
    /// </summary>
    private readonly string _folder = "corpus-" + Guid.NewGuid().ToString("N")[..8];
    /// <summary>
    /// Outside the content root on purpose: a link from the content folder to here is one that
    /// leads out.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("rb-outside-").FullName;
    private string Content => Path.Combine(GameContent.Root, _folder);

    public BrokenSceneCorpusTests() => Directory.CreateDirectory(Content);

    public void Dispose()
    {
        // Deleting recursively removes link.jsonc as a link and does not follow it, so the outside
        // folder is left for the next call.
        Directory.Delete(Content, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    // The object under test sits on line 2 of the root file.
    private static string One(string obj) => "{ \"objects\": [\n" + obj + "\n] }";
    private static string Comp(string component) => One("{ \"name\": \"A\", \"components\": [ " + component + " ] }");
    private static string Nest(string open, string close, int depth) =>
        "{ \"objects\": [],\n \"x\": " + string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth)) + " }";

    private const string Hammer = """
        { "name": "Tool", "children": [ { "name": "S", "components": [ { "type": "SoundSource" } ] }, { "name": "P" } ],
          "components": [ { "type": "AnimationController", "states": { "Idle": {} } }, { "type": "HammerScript",
        """;

    public static TheoryData<string, string, int, string> Corpus => new()
    {
        // Not JSON.
        { "plus sign", One("{ \"name\": \"A\", \"position\": [+5, 0, 0] }"), 2, "" },
        { "leading dot", One("{ \"name\": \"A\", \"position\": [.5, 0, 0] }"), 2, "" },
        { "leading zero", One("{ \"name\": \"A\", \"position\": [007, 0, 0] }"), 2, "" },
        { "trailing dot", One("{ \"name\": \"A\", \"position\": [1., 0, 0] }"), 2, "" },
        { "raw tab in a string", One("{ \"name\": \"A\tB\" }"), 2, "" },
        { "broken unicode escape", One("{ \"name\": \"\\u 041\" }"), 2, "" },
        { "number beyond double", One("{ \"name\": \"A\", \"position\": [1e400, 0, 0] }"), 2, "out of range" },
        { "duplicate key", "{ \"objects\": [],\n \"objects\": [] }", 2, "duplicate key" },
        { "missing comma", One("{ \"name\": \"A\" } { \"name\": \"B\" }"), 2, "expected ','" },
        { "text after the value", "{ \"objects\": [] }\n{}", 2, "after the value" },
        { "unterminated string", "{ \"objects\": [],\n \"name\": \"open }", 2, "" },
        { "unterminated comment", "{ \"objects\": [] }\n/* open", 2, "" },
        { "deep arrays", Nest("[", "]", 200_000), 2, "nesting deeper" },
        { "deep objects", Nest("{\"a\":", "}", 100_000), 2, "nesting deeper" },
        { "empty file", "", 1, "" },
        { "top level array", "\n[]", 2, "one object" },
        // Numbers that do not fit their field or make a level unplayable.
        { "box size beyond float", Comp("{ \"type\": \"BoxCollider\", \"Size\": [1, 1e39, 1] }"), 2, "must lie" },
        { "box size out of bounds", Comp("{ \"type\": \"BoxCollider\", \"Size\": [1, 1e38, 1] }"), 2, "Size must lie" },
        { "mass beyond float", Comp("{ \"type\": \"BoxCollider\" }, { \"type\": \"RigidBody\", \"Mass\": 1e39 }"), 2, "must lie" },
        { "mass out of bounds", Comp("{ \"type\": \"BoxCollider\" }, { \"type\": \"RigidBody\", \"Mass\": 1e30 }"), 2, "Mass must lie" },
        { "negative mass", Comp("{ \"type\": \"BoxCollider\" }, { \"type\": \"RigidBody\", \"Mass\": -1 }"), 2, "Mass must lie" },
        { "huge radius", Comp("{ \"type\": \"SphereCollider\", \"Radius\": 1e30 }"), 2, "Radius must lie" },
        { "collider centre far away", Comp("{ \"type\": \"BoxCollider\", \"Center\": [0, 1e20, 0] }"), 2, "Center must lie" },
        { "level time beyond float", Comp("{ \"type\": \"TimeScript\", \"LevelTime\": 1e308 }"), 2, "must lie" },
        { "level time of days", Comp("{ \"type\": \"TimeScript\", \"LevelTime\": 1e9 }"), 2, "LevelTime must lie" },
        { "chances by the million", Comp("{ \"type\": \"ChancesScript\", \"TotalChances\": 1e6 }"), 2, "TotalChances must lie" },
        { "position beyond float", One("{ \"name\": \"A\", \"position\": [0, 1e39, 0] }"), 2, "out of range" },
        { "position far away", One("{ \"name\": \"A\", \"position\": [0, 1e9, 0] }"), 2, "a position must lie" },
        { "scale beyond float", One("{ \"name\": \"A\", \"scale\": 1e39 }"), 2, "out of range" },
        { "scale out of bounds", One("{ \"name\": \"A\", \"scale\": [1, 1e7, 1] }"), 2, "a scale must lie" },
        { "rotation beyond float", One("{ \"name\": \"A\", \"rotation\": [0, 1e39, 0] }"), 2, "out of range" },
        { "burst of two billion", Comp("{ \"type\": \"ParticleEffect\", \"Count\": 2000000000 }"), 2, "Count must lie" },
        { "burst count negative", Comp("{ \"type\": \"ParticleEffect\", \"Count\": -1 }"), 2, "Count must lie" },
        { "burst count beyond int", Comp("{ \"type\": \"ParticleEffect\", \"Count\": 3e9 }"), 2, "must lie" },
        { "burst count fraction", Comp("{ \"type\": \"ParticleEffect\", \"Count\": 1.5 }"), 2, "whole number" },
        { "burst lasting forever", Comp("{ \"type\": \"ParticleEffect\", \"Lifetime\": 1e9 }"), 2, "Lifetime must lie" },
        { "giant photo", Comp("{ \"type\": \"ScreenShotScript\", \"resolutionX\": 100 }"), 2, "resolutionX must lie" },
        { "giant font", Comp("{ \"type\": \"TextLabel\", \"FontSize\": 100000 }"), 2, "FontSize must lie" },
        { "box too large for the physics library", One("{ \"name\": \"A\", \"scale\": 10000, \"components\": [ { \"type\": \"BoxCollider\", \"Size\": [10000, 10000, 10000] } ] }"), 2, "A cannot be built: " },
        { "platform sent far away", Comp("{ \"type\": \"MovingPlatform\", \"movement\": { \"endPosition\": [0, 0, 1e30] } }"), 2, "endPosition must lie" },
        { "camera seeing nothing", Comp("{ \"type\": \"Camera\", \"Near\": 0 }"), 2, "Near must lie" },
        { "camera far plane before the near one", Comp("{ \"type\": \"Camera\", \"Near\": 10, \"Far\": 1 }"), 2, "A Camera: Far (1) must lie beyond Near (10)" },
        { "slider ends reversed", Comp("{ \"type\": \"Slider\", \"MinValue\": 2, \"MaxValue\": 1 }"), 2, "A Slider: MaxValue (1) is below MinValue (2)" },
        { "camera field of view", Comp("{ \"type\": \"Camera\", \"FieldOfView\": 500 }"), 2, "FieldOfView must lie" },
        // Names that must match exactly one known name.
        { "mesh as a negative number", One("{ \"name\": \"A\", \"mesh\": \"-1\" }"), 2, "expected one of Box" },
        { "mesh as a padded number", One("{ \"name\": \"A\", \"mesh\": \" 7\" }"), 2, "expected one of Box" },
        { "mesh as a number", One("{ \"name\": \"A\", \"mesh\": \"7\" }"), 2, "expected one of Box" },
        { "mesh as a list", One("{ \"name\": \"A\", \"mesh\": \"box, sphere\" }"), 2, "expected one of Box" },
        { "mesh with a space", One("{ \"name\": \"A\", \"mesh\": \"box \" }"), 2, "expected one of Box" },
        { "unknown mesh", One("{ \"name\": \"A\", \"mesh\": \"cube\" }"), 2, "expected one of Box" },
        { "text alignment as a number", Comp("{ \"type\": \"TextLabel\", \"Align\": \"1\" }"), 2, "expected one of Left" },
        // Wiring.
        { "hammer without its hit sound", One(Hammer + "\"HammerAnimator\": \".\", \"woodHitParticle\": \"P\", \"winParticle\": \"P\", \"NailhitSound\": \"S\" } ] }"), 3, "HammerScript.hitSound is not wired" },
        { "shake without its object", One("{ \"name\": \"A\", \"active\": false, \"components\": [ { \"type\": \"ObjectShake\" } ] }"), 2, "A ObjectShake.ObjectToShake is not wired" },
        { "text set to null", Comp("{ \"type\": \"TextLabel\", \"Text\": null }"), 2, "TextLabel.Text is not wired" },
        { "null in a list of sprites", Comp("{ \"type\": \"DifferentEmojisAndText\", \"CompleteText\": \".\", \"CompleteImg\": \".\", \"Emojis\": [null] }, { \"type\": \"TextLabel\" }, { \"type\": \"Image\" }"), 2, "DifferentEmojisAndText.Emojis[0] is not wired" },
        { "unwired inside an inactive parent", One("{ \"name\": \"A\", \"active\": false, \"children\": [ { \"name\": \"B\", \"components\": [ { \"type\": \"BallsCounterScript\" } ] } ] }"), 2, "A/B BallsCounterScript.PercentageText is not wired" },
        // Structure and references.
        { "unknown key", One("{ \"name\": \"A\", \"positon\": [0, 0, 0] }"), 2, "unknown key" },
        { "unknown component", Comp("{ \"type\": \"Nope\" }"), 2, "unknown component type" },
        { "unknown template", One("{ \"name\": \"A\", \"template\": \"Nope\" }"), 2, "unknown template" },
        { "duplicate children", One("{ \"name\": \"A\", \"children\": [ { \"name\": \"X\" },\n { \"name\": \"X\" } ] }"), 3, "(the first is at " },
        { "duplicate top-level objects", "{ \"objects\": [ { \"name\": \"X\" },\n { \"name\": \"X\" } ] }", 2, "the first is at " },
        { "name with a slash", One("{ \"name\": \"A/B\" }"), 2, "contain no '/'" },
        { "empty name", One("{ \"name\": \"\" }"), 2, "non-empty" },
        { "template that includes itself", "{ \"templates\": { \"T\": { \"name\": \"T\", \"template\": \"T\" } },\n \"objects\": [ { \"name\": \"A\", \"template\": \"T\" } ] }", 1, "nest too deep" },
        { "dangling reference", Comp("{ \"type\": \"ObjectShake\", \"ObjectToShake\": \"Nowhere\" }"), 2, "dangling reference" },
        { "reference of the wrong kind", Comp("{ \"type\": \"BallsCounterScript\", \"PercentageText\": \"A\" }"), 2, "has no TextLabel" },
        { "click action on nothing", Comp("{ \"type\": \"Button\", \"OnClick\": [ { \"target\": \"A\", \"call\": \"Nope\" } ] }"), 2, "no behaviour on A" },
        { "objects not an array", "{\n \"objects\": {} }", 2, "must be an array" },
        { "component not an object", Comp("3"), 2, "must be a JSON object" },
        { "material without a mesh", One("{ \"name\": \"A\", \"material\": \"x\" }"), 2, "needs a \"mesh\"" },
        { "unknown sound", Comp("{ \"type\": \"SoundSource\", \"Clip\": \"Nope\" }"), 2, "unknown sound" },
        { "fields a scene cannot set", Comp("{ \"type\": \"ParticleEffect\", \"StartedAt\": 1 }"), 2, "no field \"StartedAt\"" },
        // Files.
        { "include climbing out", "{ \"objects\": [],\n \"include\": [\"../../x.jsonc\"] }", 2, "inside the content folder" },
        { "include by absolute path", "{ \"objects\": [],\n \"include\": [\"/etc/passwd\"] }", 2, "inside the content folder" },
        { "include missing", "{ \"objects\": [],\n \"include\": [\"FOLDER/none.jsonc\"] }", 2, "file not found" },
        { "include through a link outside", "{ \"objects\": [],\n \"include\": [\"FOLDER/link.jsonc\"] }", 2, "leads outside" },
        { "object file through a link outside", One("{ \"name\": \"A\", \"file\": \"FOLDER/link.jsonc\" }"), 2, "leads outside" },
        { "include with a duplicate material", "{ \"materials\": { \"m\": \"#ffffff\" }, \"objects\": [],\n \"include\": [\"FOLDER/more.jsonc\"] }", 2, "first defined at FOLDER/root.jsonc:1" },
        { "include not an array", "{ \"objects\": [],\n \"include\": \"FOLDER/more.jsonc\" }", 2, "must be an array" },
    };

    [Theory]
    [MemberData(nameof(Corpus))]
    public void A_broken_scene_exits_2_naming_file_and_line_and_writes_nothing(string fault, string root, int line, string reason)
    {
        // The table is static and cannot know this instance's random folder, so its rows write
        // FOLDER and the name is filled in here. The reason needs the same treatment because the
        // duplicate material message quotes a path.
        root = root.Replace("FOLDER", _folder, StringComparison.Ordinal);
        reason = reason.Replace("FOLDER", _folder, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(Content, "root.jsonc"), root);
        File.WriteAllText(Path.Combine(Content, "more.jsonc"), "{\n \"materials\": { \"m\": \"#000000\" } }");
        var outsideFile = Path.Combine(_outside, "secret.jsonc");
        // The content is an ordinary small JSON object, so a refusal of the link has to come from
        // where it leads and not from what it holds.
        File.WriteAllText(outsideFile, "{ \"materials\": {} }");
        // Created for all rows, though only the two "link outside" rows refer to it, one through
        // "include" and one through an object's "file".
        File.CreateSymbolicLink(Path.Combine(Content, "link.jsonc"), outsideFile);
        var settings = Path.Combine(_outside, "settings.json");
        // Written on one line, unlike the indented form the store saves, so even a save that kept
        // the same value would change the text and be noticed.
        const string stored = "{\"totallevels\": 3}\n";
        File.WriteAllText(settings, stored);

        var stderr = new StringWriter();
        // The settings path is given explicitly, which puts the file the run would use where the
        // checks below can compare it. The stdout writer is discarded; only stderr is examined.
        int code = Program.Run(["--headless", "--frames", "5", "--scene", $"{_folder}/root.jsonc", "--settings", settings], new StringWriter(), stderr);

        var err = stderr.ToString();
        // Uses Assert.True with a message so that a failing row shows its label and the full error
        // text, not just two differing numbers.
        Assert.True(code == 2, $"{fault}: exit {code}: {err}");
        Assert.StartsWith("scene error: ", err);
        // The label matters here: a fault containing "duplicate material" is expected in
        // more.jsonc, all others in root.jsonc, so renaming that row would break its check. The
        // colon after the line number keeps an expected 2 from matching 20.
        Assert.Contains($"{_folder}/{(fault.Contains("duplicate material") ? "more" : "root")}.jsonc:{line}: ", err);
        Assert.True(err.Contains(reason, StringComparison.Ordinal), $"{fault}: {err}");
        // An exact text comparison, so reformatting counts as a change as much as a new value
        // does.
        Assert.Equal(stored, File.ReadAllText(settings));
        // Listing the folder catches leftovers that the text comparison would miss, such as a
        // temporary or .corrupt file beside the settings.
        Assert.Equal(["secret.jsonc", "settings.json"], Directory.GetFiles(_outside).Select(Path.GetFileName).Order());
    }
}
