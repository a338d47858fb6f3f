/*
 * Checks that wrong replays, options and file paths stop the program at start, and that a
 * recording failing midway does not stop the game. Most tests call Program.Run in-process with
 * string writers and compare the exit code, the standard output and the start of the error text.
 * They also check that the settings file was not created, as a sign that nothing was written
 * before the refusal. The rest call ReplayInput.Parse or RecordingInput directly.
 */
using System.Diagnostics;
using RepairBench.Engine.Input;

namespace RepairBench.Tests.Engine;

/// <summary>Replays and options that are wrong: refused at start with exit code 2, before a frame runs or a file is written.</summary>
[Collection(SceneBuildingCollection.Name)]
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has a folder of its own and
    /// Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-bad-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Nothing here creates this file, so if it exists after a run, the program wrote it.
    /// </summary>
    private string Settings => Path.Combine(_dir, "settings.json");

    /// <summary>
    /// Runs the program on the demo scene and catches both outputs. The scene option goes after the
    /// caller's arguments, so those must not end with an option still waiting for its value.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run([.. args, "--scene", "demo/demo.jsonc"], o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Pairs a line with a piece of the expected message. An empty piece matches any text, so that
    /// case checks only the exit code, the prefix and the line number.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { """{"frame": 1, "click": "Box"}""", "is not a UI element" },
        { """{"frame": 1, "key": "-1"}""", "unknown key" },
        { """{"frame": 1, "key": " 5"}""", "unknown key" },
        { """{"frame": 1, "key": "+3"}""", "unknown key" },
        { """{"frame": 1, "key": "Escape, F"}""", "unknown key" },
        { """{"frame": 1, "key": "escape"}""", "unknown key" },
        { """{"frame": 1, "key": "None"}""", "unknown key" },
        { """{"frame": 1, "key": 27}""", "must be a string" },
        { """{"frame": 1, "drag": "Box", "to": "Slot", "frames": 2147483647}""", "\"frames\" must be a whole number from 1 to 3600" },
        { """{"frame": 1, "drag": "Box", "to": "Slot", "frames": 0}""", "\"frames\" must be" },
        { """{"frame": 1, "drag": "Box", "to": "Slot", "frames": "10"}""", "\"frames\" must be" },
        { """{"frame": 1, "drag": "Box", "to": ""}""", "names an object path" },
        { """{"frame": 9223372036854775807, "key": "Escape"}""", "\"frame\" must be a whole number from 0 to 1000000" },
        { """{"frame": 1000001, "key": "Escape"}""", "\"frame\" must be" },
        { """{"frame": 1.5, "key": "Escape"}""", "\"frame\" must be" },
        { """{"frame": "3", "key": "Escape"}""", "\"frame\" must be" },
        { """{"key": "Escape"}""", "\"frame\" must be" },
        { """{"frame": 1, "pointer": "down", "x": 1, "y": 1, "key": "Escape"}""", "one event per line" },
        { """{"frame": 1, "click": "HideTitle", "drag": "Box", "to": "Slot"}""", "one event per line" },
        { """{"frame": 1, "frame": 2, "key": "Escape"}""", "\"frame\" is given twice" },
        { """{"frame": 1, "key": "Escape", "key": "F"}""", "\"key\" is given twice" },
        { """{"frame": 1, "key": "Escape", "x": 3}""", "\"x\" does not belong on a key line" },
        { """{"frame": 1, "click": "HideTitle", "to": "Slot"}""", "\"to\" does not belong on a click line" },
        { """{"frame": 1, "pointer": "down", "x": 1e6, "y": 1}""", "\"x\" must be a number" },
        { """{"frame": 1, "pointer": "down", "x": "1", "y": 1}""", "\"x\" must be a number" },
        { """{"frame": 1, "pointer": "down", "x": 1}""", "give both" },
        { """{"frame": 1, "pointer": 1, "x": 1, "y": 1}""", "must be a string" },
        { """{"frame": 1, "click": null}""", "must be a string" },
        { """{"frame": 1, "tap": "Box"}""", "unknown field \"tap\"" },
        { """{"frame": 1, "key": "Escape", "colour": 1}""", "unknown field \"colour\"" },
        { """[{"frame": 1, "key": "Escape"}]""", "one JSON object" },
        { """{"frame": 1, "key": {"a": {"b": {"c": {"d": 1}}}}}""", "" },
        { """{"frame": 1, "key": "Escape" """, "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_replay_line_is_refused_before_the_first_frame(string line, string reason)
    {
        var replay = Path.Combine(_dir, "bad.jsonl");
        File.WriteAllText(replay, "{\"frame\": 0, \"key\": \"Space\"}\n" + line + "\n");
        var (code, stdout, stderr) = Run("--headless", "--dump-state", "--replay", replay, "--settings", Settings);
        Assert.Equal(2, code);
        // --dump-state would print to standard output at the end of a run, so empty output shows
        // that the run never got there.
        Assert.Equal("", stdout);
        Assert.StartsWith($"replay error: {replay}:2: ", stderr);
        Assert.Contains(reason, stderr);
        Assert.False(File.Exists(Settings));
    }

    // In a window the scene is read on a thread of its own while the window opens hidden; a
    // broken one still ends the start before anything is written, and before a missing display
    // is reported (a display that works gets its window closed unseen).
    [Theory]
    [InlineData("scene", "scene error: nope.jsonc:0: file not found")]
    [InlineData("replay", "replay error: ")]
    public void In_a_window_a_broken_scene_or_replay_is_refused_before_anything_is_written(string broken, string message)
    {
        var replay = Path.Combine(_dir, "bad.jsonl");
        // The line is well formed JSON with known fields, so it can only be refused for the name
        // it clicks.
        File.WriteAllText(replay, """{"frame": 1, "click": "NoSuchButton"}""" + "\n");
        var stats = Path.Combine(_dir, "frames.csv");
        var record = Path.Combine(_dir, "rec.jsonl");
        var e = new StringWriter();
        var o = new StringWriter();
        // --headless is left out in both cases, which is what sends the run through the window
        // start.
        string[] args = broken == "scene"
            ? ["--frames", "5", "--scene", "nope.jsonc", "--frame-stats", stats, "--settings", Settings]
            : ["--frames", "5", "--scene", "demo/demo.jsonc", "--replay", replay, "--frame-stats", stats, "--record", record, "--settings", Settings];
        int code = Program.Run(args, o, e);
        Assert.Equal(2, code);
        Assert.Equal("", o.ToString());
        Assert.StartsWith(message, e.ToString());
        Assert.False(File.Exists(Settings));
        Assert.False(File.Exists(stats));
        Assert.False(File.Exists(record));
    }

    [Fact]
    public void Drags_that_add_up_to_too_many_frames_are_refused_at_the_line_that_crosses()
    {
        // One line more than fit whole under the limit, so the total first passes it on the last
        // line. A limit of 7200 would give 3 lines: two reach 7200 exactly and the third crosses.
        var lines = Enumerable.Repeat("""{"frame": 0, "drag": "Box", "to": "Slot", "frames": 3600}""", (int)(ReplayInput.MaxDragFramesInAll / 3600) + 1).ToArray();
        var e = Assert.Throws<ReplayException>(() => ReplayInput.Parse("r.jsonl", lines));
        // Line numbers count from 1, so the last line's number equals the number of lines.
        Assert.Equal(lines.Length, e.Line);
        Assert.Contains("drags add up to more than", e.Message);
    }

    [Fact]
    public void Lines_at_the_bounds_are_read()
    {
        var replay = ReplayInput.Parse("r.jsonl", [
            """{"frame": 1000000, "key": "F12"}""",
            """{"frame": 0, "drag": "Box", "to": "Slot", "frames": 3600}""",
            """{"frame": 3, "pointer": "move", "x": -100000, "y": 100000}""",
        ]);
        Assert.Equal(Key.F12, ((ReplayInput.KeyEntry)replay.Entries[0]).Key);
        // The highest frame is on the first line, so LastFrame has to be the largest frame and not
        // that of the last line read.
        Assert.Equal(1_000_000, replay.LastFrame);
    }

    /// <summary>
    /// The message is matched from its start, right after "error: ". An option name in the place of
    /// a value counts as a missing value, while "-1" is taken as a value and refused for its range.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["--settings", "--dump-state"], "--settings needs a file name" },
        { ["--replay", "--headless"], "--replay needs a file name" },
        { ["--record", "--headless"], "--record needs a file name" },
        { ["--frames", "--headless"], "--frames needs a value" },
        { ["--settings", ""], "--settings needs a file name" },
        { ["--frames", "-1"], "--frames takes a whole number" },
        { ["--frames", "100000001"], "--frames takes a whole number from 0 to 100000000" },
        { ["--frames", "9223372036854775808"], "--frames takes a whole number" },
        { ["--frames", " 5"], "--frames takes a whole number" },
        { ["--fps", "1001"], "--fps takes a whole number from 1 to 1000" },
        { ["--fps", "+60"], "--fps takes" },
        { ["--seed", "-1"], "--seed takes a whole number" },
        { ["--headless", "extra"], "unknown option extra" },
        { ["-x"], "unknown option -x" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_is_refused_with_exit_code_2(string[] args, string message)
    {
        var e = new StringWriter();
        // Calls the program directly because Run would add a scene option after the arguments; the
        // options are refused without needing one.
        int code = Program.Run(args, new StringWriter(), e);
        Assert.Equal(2, code);
        Assert.StartsWith($"error: {message}", e.ToString());
    }

    [Theory]
    [InlineData("missing folder", "it is not")]
    [InlineData("a folder", "it is a folder")]
    [InlineData("a device", "not a regular file")]
    [InlineData("a fifo", "not a regular file")]
    public void A_recording_that_cannot_be_created_is_an_error_at_start(string where, string reason)
    {
        // The pipe is made only when its case is chosen, as the switch runs just the matching arm.
        var path = where switch
        {
            "missing folder" => Path.Combine(_dir, "no", "such", "rec.jsonl"),
            "a folder" => _dir,
            "a device" => "/dev/full",
            _ => Fifo(),
        };
        var (code, stdout, stderr) = Run("--headless", "--frames", "5", "--dump-state", "--record", path, "--settings", Settings);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith($"error: cannot record to {path}: ", stderr);
        if (where != "missing folder") Assert.Contains(reason, stderr);
        Assert.False(File.Exists(Settings));
    }

    [Theory]
    [InlineData("a fifo")]
    [InlineData("a folder")]
    [InlineData("a device")]
    [InlineData("missing")]
    public void A_replay_that_is_not_a_regular_file_is_refused_without_waiting(string what)
    {
        // Opening a pipe for reading blocks until something writes to it, and /dev/zero never
        // ends, so a program that simply read the path would hang here instead of failing.
        var path = what switch { "a fifo" => Fifo(), "a folder" => _dir, "a device" => "/dev/zero", _ => Path.Combine(_dir, "none.jsonl") };
        var (code, _, stderr) = Run("--headless", "--replay", path, "--settings", Settings);
        Assert.Equal(2, code);
        Assert.StartsWith($"replay error: {path}:0: cannot read", stderr);
    }

    [Fact]
    public void A_recording_cut_short_by_a_failed_write_keeps_the_game_running_and_says_so()
    {
        // Each line written to it throws, so the recording already fails on its first event.
        var writer = new FailingWriter();
        var queued = new QueuedInput();
        var recording = new RecordingInput(queued, writer, () => System.Numerics.Vector2.One);
        var events = new List<InputEvent>();
        queued.Enqueue(InputEvent.KeyPress(Key.Escape));
        // The write error must not come out of Poll, and the event must still reach the game.
        recording.Poll(0, events);
        queued.Enqueue(InputEvent.KeyPress(Key.F));
        recording.Poll(1, events);
        // Both keys are in the list, so Poll adds to it without clearing, and input goes on after
        // the failed write.
        Assert.Equal([Key.Escape, Key.F], events.Select(e => e.Key));
        // The failure is held until the end and comes back from Finish as the exception's message.
        Assert.Equal("No space left on device", recording.Finish());

        var err = new StringWriter();
        // Finish has already been called once, so the error must still be there when
        // FinishRecording turns it into exit code 2.
        Assert.Equal(2, Program.FinishRecording(recording, "rec.jsonl", err));
        Assert.Contains("rec.jsonl is incomplete", err.ToString());
    }

    /// <summary>
    /// Overrides the string overload of WriteLine only, so the recorder has to write its lines
    /// through that one to meet the failure.
    /// </summary>
    private sealed class FailingWriter : StringWriter
    {
        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    /// <summary>
    /// Makes a named pipe with the system's mkfifo command and waits for it to exit, so the path
    /// exists before it is used. The name is fixed, which allows one pipe per test folder.
    /// </summary>
    private string Fifo()
    {
        var path = Path.Combine(_dir, "fifo");
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        return path;
    }
}
