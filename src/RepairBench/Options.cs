using System.Globalization;
using RepairBench.Game.Ads;

namespace RepairBench;

/// <summary>Command-line options of the game executable.</summary>
public sealed class Options
{
    /// <summary>The longest run --frames may ask for: about nineteen simulated days at 60 frames a second.</summary>
    public const long MaxFrames = 100_000_000;

    public bool Headless;
    public int Fps = 60;
    /// <summary>Whether --fps was given: then a window runs on the same fixed clock as a headless run, so a replay plays as it does headless.</summary>
    public bool FixedClock;
    public long? Frames;
    public string? Replay;
    public string? Record;
    public string? FrameStats;
    public string? Settings;
    public ulong Seed = 1;
    public bool DumpState;
    public bool CheckScene;
    public bool Help;
    public string? Scene;
    public string? Content;
    /// <summary>The screen of a headless run, and the window's first size; null leaves the window to its default.</summary>
    public (int Width, int Height)? Size;
    public const int DefaultWidth = 1280, DefaultHeight = 720;
    public const int MinWidth = 320, MinHeight = 240, MaxSide = 8192;
    /// <summary>Null for the default: none headless, house in a window.</summary>
    public AdsMode? Ads;
    public bool Version;
    public bool Autoplay;
    public bool AutoplayReport;
    public int AutoplayLevels = 20;

    /// <summary>
    /// One entry per option: its names, the value it takes (null for a switch), its help line,
    /// and what it does with the value; it returns an error message, or null when all is well.
    /// </summary>
    private sealed record Entry(string Name, string? Value, string Help, Func<Options, string, string?> Apply, string? Alias = null);

    private static readonly Entry[] Entries =
    [
        new("--headless", null, "no window and no audio; a simulated clock", (o, _) => { o.Headless = true; return null; }),
        new("--fps", "N", "frames per simulated second (headless: default 60; a window: a fixed clock instead of real time)",
            (o, v) => WholeNumber(v, 1, 1000, out o.Fps) && (o.FixedClock = true) ? null : "--fps takes a whole number from 1 to 1000"),
        new("--frames", "N", "stop after N frames (window or headless)",
            (o, v) => { if (!WholeNumber(v, 0, MaxFrames, out long f)) return $"--frames takes a whole number from 0 to {MaxFrames}"; o.Frames = f; return null; }),
        new("--replay", "FILE", "feed scripted input from FILE", (o, v) => { o.Replay = v; return null; }),
        new("--record", "FILE", "write the input of this run to FILE in the same format", (o, v) => { o.Record = v; return null; }),
        new("--frame-stats", "FILE", "write one line of timings and allocations per frame to FILE (CSV)", (o, v) => { o.FrameStats = v; return null; }),
        new("--settings", "FILE", "the settings store file", (o, v) => { o.Settings = v; return null; }),
        new("--seed", "N", "seed of the random source",
            (o, v) => ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out o.Seed) ? null : "--seed takes a whole number"),
        new("--dump-state", null, "when the run ends, print the state as JSON to stdout", (o, _) => { o.DumpState = true; return null; }),
        new("--check-scene", null, "load and check the scene, then exit", (o, _) => { o.CheckScene = true; return null; }),
        new("--scene", "FILE", "scene root file, relative to the content folder", (o, v) => { o.Scene = v; return null; }),
        new("--content", "DIR", "the content folder (default: the one beside the executable)", (o, v) => { o.Content = v; return null; }),
        new("--size", "WxH", "screen size in pixels: of a headless run (default 1280x720), and the window's first size",
            (o, v) => (o.Size = ParseSize(v)) is null ? $"--size takes WIDTHxHEIGHT in pixels, from {MinWidth}x{MinHeight} to {MaxSide}x{MaxSide}, such as 720x1280" : null),
        new("--ads", "MODE", "none, house, fail or skip (default: none headless, house in a window)",
            (o, v) => (o.Ads = ParseAds(v)) is null ? "--ads takes none, house, fail or skip" : null),
        new("--autoplay", null, "the built-in player plays from the current level on, as a person would", (o, _) => { o.Autoplay = true; return null; }),
        new("--autoplay-levels", "N", "levels it wins before the run ends (default 20)",
            (o, v) => WholeNumber(v, 1, int.MaxValue, out o.AutoplayLevels) ? null : "--autoplay-levels takes a whole number, 1 or more"),
        new("--autoplay-report", null, "print one line per level played: root, won or lost, frames, margin", (o, _) => { o.AutoplayReport = true; return null; }),
        new("--version", null, "print the version and exit", (o, _) => { o.Version = true; return null; }),
        new("--help", null, "this text", (o, _) => { o.Help = true; return null; }, Alias: "-h"),
    ];

    // Made when asked for, not in every start.
    public static string Usage => _usage ??= MakeUsage();
    private static string? _usage;

    private static string MakeUsage()
    {
        var lines = new List<string> { "Repair Bench: a casual 3D repair game.", "", "usage: RepairBench [options]" };
        foreach (var s in Entries)
        {
            var head = s.Value is null ? s.Name : $"{s.Name} {s.Value}";
            lines.Add($"  {head,-17}  {s.Help}");
        }
        return string.Join("\n", lines);
    }

    /// <summary>Parses the arguments; on a bad one, returns null and says why.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            var entry = Array.Find(Entries, s => s.Name == args[i] || s.Alias == args[i]);
            if (entry is null) { error = $"unknown option {args[i]}"; return null; }
            string value = "";
            if (entry.Value is not null)
            {
                // An option's value never starts with "--": that is the next option, and the value was left out.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = entry.Value == "FILE" ? $"{entry.Name} needs a file name" : $"{entry.Name} needs a value";
                    return null;
                }
                value = args[++i];
                if (entry.Value == "FILE" && value.Length == 0) { error = $"{entry.Name} needs a file name"; return null; }
            }
            error = entry.Apply(o, value);
            if (error is not null) return null;
        }
        if (o.Autoplay && o.Replay is not null) { error = "--autoplay and --replay both give the input: use one"; return null; }
        if (o.AutoplayReport && !o.Autoplay) { error = "--autoplay-report needs --autoplay"; return null; }
        return o;
    }

    private static bool WholeNumber(string text, long min, long max, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static bool WholeNumber(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static (int, int)? ParseSize(string text)
    {
        int x = text.IndexOf('x');
        if (x <= 0) return null;
        if (!WholeNumber(text[..x], MinWidth, MaxSide, out int w) || !WholeNumber(text[(x + 1)..], MinHeight, MaxSide, out int h)) return null;
        return (w, h);
    }

    private static AdsMode? ParseAds(string value) => value switch
    {
        "none" => AdsMode.None,
        "house" => AdsMode.House,
        "fail" => AdsMode.Fail,
        "skip" => AdsMode.Skip,
        _ => null,
    };
}
