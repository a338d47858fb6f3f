/*
 * Runs the program in-process and without a window for 90 frames, then checks either the CSV that
 * --frame-stats asks for or the refusal when that file cannot be created. Each test gets its own
 * temporary folder, which holds the settings path and the statistics path and is deleted with its
 * contents on Dispose. Run hands the caller the exit code and the error text, and drops standard
 * output.
 */
namespace RepairBench.Tests.Engine;

/// <summary>The --frame-stats file of a headless run on the demo scene.</summary>
public sealed class FrameStatsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-frame-stats-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private int Run(string statsPath, StringWriter err) =>
        Program.Run(["--headless", "--scene", "demo/demo.jsonc", "--settings", Path.Combine(_dir, "settings.json"),
            "--frames", "90", "--frame-stats", statsPath], new StringWriter(), err);

    [Fact]
    public void A_headless_run_writes_the_start_up_time_a_header_and_one_line_per_frame()
    {
        var path = Path.Combine(_dir, "frames.csv");
        Assert.Equal(0, Run(path, new StringWriter()));

        var lines = File.ReadAllLines(path);
        var startup = lines[0].Split(',');
        Assert.Equal("startup", startup[0]);
        Assert.True(long.Parse(startup[1], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal(FrameStatsFile.Header, lines[1]);
        int columns = FrameStatsFile.Header.Split(',').Length;
        // The start-up line and the header are skipped. long.Parse throws on a fraction or an
        // empty field, so every remaining field must be a whole number.
        var frames = lines.Skip(2).Select(l => l.Split(',').Select(v => long.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        // Column 0 counts frames from 0, so 90 frames must give 0 to 89 in order; a lost, repeated
        // or swapped line fails here.
        Assert.Equal(Enumerable.Range(0, 90).Select(i => (long)i), frames.Select(f => f[0]));
        Assert.All(frames, f => Assert.Equal(columns, f.Length));
        Assert.All(frames, f => Assert.All(f, v => Assert.True(v >= 0)));
        // No window: no window, drawing or presenting time.
        Assert.All(frames, f => Assert.Equal([0L, 0L, 0L], f[7..10]));
        // The frame's whole time covers its phases.
        Assert.All(frames, f => Assert.True(f[10] + 6 >= f[1..7].Sum(), $"frame {f[0]}: total {f[10]} µs under its phases"));
    }

    [Theory]
    [InlineData("folder", "it is a folder")]
    [InlineData("missing/frames.csv", "")]
    public void A_frame_stats_file_that_cannot_be_created_stops_the_start_with_exit_2(string name, string reason)
    {
        var path = Path.Combine(_dir, name);
        // The first case points at this existing directory. The second points into a directory
        // that is not created, so opening the file fails for want of a parent.
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        var err = new StringWriter();

        Assert.Equal(Program.ExitBadInput, Run(path, err));
        Assert.StartsWith($"error: cannot write frame statistics to {path}: {reason}", err.ToString(), StringComparison.Ordinal);
        // A refused start must leave no settings file behind.
        Assert.False(File.Exists(Path.Combine(_dir, "settings.json")));
    }
}
