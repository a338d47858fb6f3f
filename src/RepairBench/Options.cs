using System.Globalization;

namespace RepairBench;

/// <summary>Command-line options of the game executable.</summary>
public sealed class Options
{
    public bool Headless;
    public int Fps = 60;
    public long? Frames;
    public string? Replay;
    public string? Record;
    public string? Settings;
    public ulong Seed = 1;
    public bool DumpState;
    public bool CheckScene;
    public bool Help;
    public string? Scene;
    public string? Content;
    public bool Version;
    public bool Autoplay;
    public bool AutoplayReport;
    public int AutoplayLevels = 20;

    public const string Usage = """
        Repair Bench: a casual 3D repair game.

        usage: RepairBench [options]
          --headless         no window and no audio; a simulated clock
          --fps N            frames per simulated second in headless mode (default 60)
          --frames N         stop after N frames (window or headless)
          --replay FILE      feed scripted input from FILE
          --record FILE      write the input of this run to FILE in the same format
          --settings FILE    the settings store file
          --seed N           seed of the random source
          --dump-state       when the run ends, print the state as JSON to stdout
          --check-scene      load and check the scene, then exit
          --scene FILE       scene root file, relative to the content folder
          --content DIR      the content folder (default: the one beside the executable)
          --autoplay         the built-in player plays from the current level on, as a person would
          --autoplay-levels N  levels it wins before the run ends (default 20)
          --autoplay-report  print one line per level played: root, won or lost, frames, margin
          --version          print the version and exit
          --help             this text
        """;

    /// <summary>Parses the arguments; on a bad one, returns null and says why.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--dump-state": o.DumpState = true; break;
                case "--check-scene": o.CheckScene = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--autoplay-report": o.AutoplayReport = true; break;
                case "--autoplay-levels":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.AutoplayLevels) || o.AutoplayLevels < 1) { error = "--autoplay-levels takes a whole number, 1 or more"; return null; }
                    break;
                case "--fps":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Fps) || o.Fps < 1 || o.Fps > 1000) { error = "--fps takes a whole number from 1 to 1000"; return null; }
                    break;
                case "--frames":
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var f)) { error = "--frames takes a whole number"; return null; }
                    o.Frames = f;
                    break;
                case "--seed":
                    if (!ulong.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Seed)) { error = "--seed takes a whole number"; return null; }
                    break;
                case "--replay": o.Replay = Value() ?? Missing(a, out error); if (error is not null) return null; break;
                case "--record": o.Record = Value() ?? Missing(a, out error); if (error is not null) return null; break;
                case "--settings": o.Settings = Value() ?? Missing(a, out error); if (error is not null) return null; break;
                case "--scene": o.Scene = Value() ?? Missing(a, out error); if (error is not null) return null; break;
                case "--content": o.Content = Value() ?? Missing(a, out error); if (error is not null) return null; break;
                default: error = $"unknown option {a}"; return null;
            }
        }
        if (o.Autoplay && o.Replay is not null) { error = "--autoplay and --replay both give the input: use one"; return null; }
        if (o.AutoplayReport && !o.Autoplay) { error = "--autoplay-report needs --autoplay"; return null; }
        return o;
    }

    private static string? Missing(string option, out string? error)
    {
        error = $"{option} needs a file name";
        return null;
    }
}
