/*
 * Drives the program's command line in-process and judges it by exit code, standard output and
 * standard error. Most tests go through ExecutableRun, which is given the demo scene's arguments
 * once and supplies the folder for replay files and recordings. The state dump is parsed as JSON
 * to see what a replay did to the scene. Two tests call Program.Run directly to control the whole
 * argument list, and one checks replay targets against a small scene built in memory.
 */
using System.Text.Json;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>The executable's options, replays and dumps, run in-process on the demo scene.</summary>
public sealed class HostTests : IDisposable
{
    private readonly ExecutableRun _run = new("rb-host-", "--scene", "demo/demo.jsonc");

    public void Dispose() => _run.Dispose();

    private string FileWith(string name, string text) => _run.FileWith(name, text);

    private (int Code, string Out, string Err) Run(params string[] args) => _run.Run(args);

    [Fact]
    public void Headless_dump_is_one_json_object_with_every_section()
    {
        // The dump is parsed as one document, so any other text on standard output would make the
        // parse throw.
        var (code, stdout, _) = Run("--headless", "--frames", "120", "--dump-state");
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        Assert.Equal(120, root.GetProperty("frame").GetInt32());
        foreach (var key in new[] { "timeScale", "settings", "active", "texts", "fills", "sliders", "played", "log" })
            Assert.True(root.TryGetProperty(key, out _), key);
        Assert.Contains("Box", root.GetProperty("active").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Drag the blue box onto the green slot", root.GetProperty("texts").GetProperty("UI/Title").GetString());
        // A headless run must not leave a settings file in its folder.
        Assert.False(File.Exists(Path.Combine(_run.Folder, "settings.json")));
    }

    [Fact]
    public void A_click_line_presses_a_ui_button_by_path()
    {
        // The button is named here without its parent, while the recording test below uses
        // UI/HideTitle; both forms must be accepted.
        var replay = FileWith("click.jsonl", """{"frame": 3, "click": "HideTitle"}""");
        var (code, stdout, _) = Run("--headless", "--frames", "10", "--dump-state", "--replay", replay);
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout);
        // Active objects are listed by path, so the effect of the click shows as UI/Title missing
        // from the list.
        Assert.DoesNotContain("UI/Title", doc.RootElement.GetProperty("active").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void Recording_a_run_and_replaying_the_recording_gives_the_same_dump()
    {
        // Mixes the high-level lines (drag, key, click) with raw pointer events, so that the
        // recording has to carry each kind of input. The last line acts at frame 60, well within
        // the 90 frames run.
        var replay = FileWith("drag.jsonl", """
            {"frame": 5, "drag": "Box", "to": "Slot", "frames": 20}
            {"frame": 40, "key": "Escape"}
            {"frame": 50, "pointer": "down", "x": 100, "y": 100}
            {"frame": 52, "pointer": "move", "x": 200, "y": 150}
            {"frame": 55, "pointer": "up"}
            {"frame": 60, "click": "UI/HideTitle"}
            """);
        var recording = Path.Combine(_run.Folder, "rec.jsonl");
        var first = Run("--headless", "--frames", "90", "--dump-state", "--replay", replay, "--record", recording, "--seed", "7");
        // Same seed and same frame count as the first run, which leaves the input source as the
        // only difference between the two dumps.
        var second = Run("--headless", "--frames", "90", "--dump-state", "--replay", recording, "--seed", "7");
        Assert.Equal(0, first.Code);
        Assert.Equal(0, second.Code);
        Assert.Equal(first.Out, second.Out);
        // The text is matched with its space after the colon, so this also depends on how the
        // recorder formats its lines.
        Assert.Contains("\"pointer\": \"down\"", File.ReadAllText(recording));
        using var doc = JsonDocument.Parse(first.Out);
        // Two runs that both ignored their input would also give equal dumps. This log line proves
        // that the drag really carried Box into Slot.
        Assert.Contains("trigger entered: Slot <- Box", doc.RootElement.GetProperty("log").EnumerateArray().Select(e => e.GetString()));
    }

    [Theory]
    [InlineData("{\"frame\": 1, \"pointer\": \"down\", \"x\": 1, \"y\": 2}\nnot json", 2)]
    [InlineData("{\"frame\": -1, \"key\": \"Escape\"}", 1)]
    [InlineData("{\"frame\": 1, \"key\": \"NoSuchKey\"}", 1)]
    [InlineData("{\"frame\": 1, \"pointer\": \"sideways\", \"x\": 1, \"y\": 1}", 1)]
    [InlineData("\n\n{\"frame\": 1, \"click\": \"NoSuchButton\"}", 3)]
    [InlineData("{\"frame\": 1, \"drag\": \"Box\", \"to\": \"Nowhere\"}", 1)]
    [InlineData("{\"frame\": 1, \"drag\": \"Box\"}", 1)]
    [InlineData("{\"frame\": 1, \"tap\": \"Box\"}", 1)]
    public void A_bad_replay_line_is_an_error_naming_its_line_with_exit_code_2(string text, int line)
    {
        var replay = FileWith("bad.jsonl", text);
        var (code, stdout, stderr) = Run("--headless", "--frames", "10", "--dump-state", "--replay", replay);
        Assert.Equal(2, code);
        // Nothing is printed although --dump-state was asked for, so a bad line stops the run
        // instead of being reported beside a dump.
        Assert.Equal("", stdout);
        Assert.Contains($"bad.jsonl:{line}:", stderr);
    }

    [Fact]
    public void A_target_naming_more_than_one_object_is_refused()
    {
        // Two objects share the name X under different parents, so X alone fits both while B/X
        // fits one.
        var world = new Support.TestWorld(s =>
        {
            s.CreateObject("X", s.CreateObject("A"));
            s.CreateObject("X", s.CreateObject("B"));
        });
        // Parsing succeeds because it has no scene to look in; the ambiguity only comes out when
        // CheckTargets compares the names with the world.
        var replay = ReplayInput.Parse("r.jsonl", ["{\"frame\": 1, \"click\": \"X\"}", "{\"frame\": 2, \"click\": \"B/X\"}"]);
        var e = Assert.Throws<ReplayException>(() => replay.CheckTargets(world.Scene));
        Assert.Equal(1, e.Line);
        Assert.Contains("more than one", e.Message);
    }

    /// <summary>
    /// Covers values out of range or of the wrong kind, an unknown option, options without their
    /// value, and options that do not go together or lack the one they need.
    /// </summary>
    [Theory]
    [InlineData("--fps", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--bogus")]
    [InlineData("--replay")]
    [InlineData("--ads", "loud")]
    [InlineData("--ads")]
    [InlineData("--autoplay", "--replay", "r.jsonl")]
    [InlineData("--autoplay-report")]
    [InlineData("--autoplay", "--autoplay-levels", "0")]
    public void Bad_options_exit_with_code_2(params string[] args)
    {
        Assert.Equal(2, Program.Run(args, new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void Version_prints_one_line_with_the_build_s_version()
    {
        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], o, new StringWriter()));
        // The commit part is optional, so a build that knows no commit passes too. Either line
        // ending is accepted.
        Assert.Matches(@"^Repair Bench \d+\.\d+\.\d+( \(commit [0-9a-f]{7,12}\))?\r?\n$", o.ToString());
    }

    [Fact]
    public void Check_scene_exits_0_on_a_sound_scene_and_2_on_a_broken_one()
    {
        Assert.Equal(0, Run("--check-scene").Code);
        var err = new StringWriter();
        // Called directly because the arguments held by _run already name the demo scene.
        int code = Program.Run(["--check-scene", "--scene", "no/such/scene.jsonc"], new StringWriter(), err);
        Assert.Equal(2, code);
        Assert.Contains("no/such/scene.jsonc", err.ToString());
    }
}
