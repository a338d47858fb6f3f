/*
 * Plants one fault per theory row in a fresh temporary folder, opens the settings store there,
 * saves one setting, then compares the folder's entries, the file text and the logged errors with
 * what that fault should give. The outcomes fall into groups: the bad file is kept under a
 * .corrupt name and a new one written, the path is left alone with saving off, or a leftover
 * temporary file is replaced without an error. xUnit builds a new instance for each row, so rows
 * share no files.
 */
using System.Diagnostics;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Platform;
using RepairBench.Engine.Settings;

namespace RepairBench.Tests.Engine;

/// <summary>
/// What the settings store finds at its path, and what is on disk once it has opened it and the
/// game has written one setting.
/// </summary>
public sealed class BadSettingsFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-badsettings-").FullName;
    /// <summary>
    /// Lives in a second folder so that listings of the settings folder never include it. Links
    /// planted by the tests point here, and changed text would show that a write went through one.
    /// </summary>
    private readonly string _victim = Path.Combine(Directory.CreateTempSubdirectory("rb-victim-").FullName, "victim.txt");

    public BadSettingsFileTests() => File.WriteAllText(_victim, "not yours");

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(Path.GetDirectoryName(_victim)!, recursive: true);
    }

    /// <summary>
    /// Nothing exists at this path until a test or the store creates it.
    /// </summary>
    private string File_ => Path.Combine(_dir, "settings.json");

    public static TheoryData<string> Cases =>
    [
        "not json", "partly bad", "second corrupt file", "too large", "empty", "array",
        "fifo", "device node", "folder", "unreadable", "symlinked temp", "stale temp",
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_bad_file_leaves_the_disk_as_expected(string fault)
    {
        // Each case prepares only the disk; the store is not opened until after the switch, so it
        // meets the fault at startup.
        var file = File_;
        switch (fault)
        {
            case "not json": File.WriteAllText(file, "{\"totallevels\": 3"); break;
            // Only 26 is accepted as a value here: 6.0 and "on" must be dropped by name, while the
            // good key survives into the rewritten file.
            case "partly bad": File.WriteAllText(file, "{\"totallevels\": 6.0, \"CurrentLevel\": 26, \"Music\": \"on\"}"); break;
            case "second corrupt file":
                File.WriteAllText(file + ".corrupt", "the first");
                File.WriteAllText(file, "the second");
                break;
            // The padding alone is MaxFileBytes long, so the nine other characters push the file
            // just past the limit.
            case "too large": File.WriteAllText(file, "{\"a\": 1," + new string(' ', SettingsStore.MaxFileBytes) + "}"); break;
            case "empty": File.WriteAllText(file, ""); break;
            case "array": File.WriteAllText(file, "[1]"); break;
            // Opening a FIFO for reading normally blocks until a writer appears, so a store that
            // opened it without checking its kind could hang this test.
            case "fifo": Run("mkfifo", file); break;
            case "device node":
                // A device of its own where the system allows one (as root), else a link to the null device.
                if (!Run("mknod", file, "c", "1", "3")) File.CreateSymbolicLink(file, "/dev/null");
                break;
            case "folder": Directory.CreateDirectory(file); break;
            // A regular file whose read fails for anyone, root included.
            case "unreadable": File.CreateSymbolicLink(file, "/proc/self/mem"); break;
            case "symlinked temp": File.CreateSymbolicLink(file + ".tmp", _victim); break;
            case "stale temp":
                File.WriteAllText(file, "{\"CurrentLevel\": 4}");
                File.WriteAllText(file + ".tmp", "{\"CurrentLev");
                break;
        }
        // Taken after the fault is in place, so the cases that compare against it prove that
        // neither opening nor saving added, renamed or removed an entry.
        var before = Directory.GetFileSystemEntries(_dir).Select(p => Path.GetFileName(p)).Order().ToArray();

        var log = new DebugLog();
        var store = SettingsStore.Open(file, log);
        store.SetInt("Tutorial", 1);

        var after = Directory.GetFileSystemEntries(_dir).Select(p => Path.GetFileName(p)).Order().ToArray();
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        Assert.Equal("not yours", File.ReadAllText(_victim));
        // Holds for all cases, including those where Saves is false: the value must still be
        // readable from the open store.
        Assert.Equal(1, store.GetInt("Tutorial", 0));
        switch (fault)
        {
            case "not json" or "too large" or "empty" or "array":
                Assert.Equal(["settings.json", "settings.json.corrupt"], after);
                Assert.Contains("bad file kept as", Assert.Single(errors));
                Assert.Equal("{\n  \"Tutorial\": 1\n}\n", File.ReadAllText(file));
                break;
            case "partly bad":
                Assert.Equal(["settings.json", "settings.json.corrupt"], after);
                Assert.Contains("\"totallevels\", \"Music\"", Assert.Single(errors));
                Assert.Equal("{\n  \"CurrentLevel\": 26,\n  \"Tutorial\": 1\n}\n", File.ReadAllText(file));
                Assert.Contains("6.0", File.ReadAllText(file + ".corrupt"));
                break;
            case "second corrupt file":
                // The three are the new settings.json, the earlier .corrupt file and a suffixed
                // one for the second bad file, so earlier evidence is not overwritten.
                Assert.Equal(3, after.Length);
                Assert.Equal("the first", File.ReadAllText(file + ".corrupt"));
                var second = Assert.Single(after, n => n!.StartsWith("settings.json.corrupt-", StringComparison.Ordinal));
                Assert.Equal("the second", File.ReadAllText(Path.Combine(_dir, second!)));
                break;
            case "fifo" or "device node" or "folder":
                Assert.Equal(before, after);
                Assert.NotEqual(FileKind.Regular, FileKinds.Of(file));
                Assert.Contains("not a regular file", Assert.Single(errors));
                Assert.False(store.Saves);
                break;
            case "unreadable":
                Assert.Equal(before, after);
                // A save that renamed a new file over the path would turn the link into a regular
                // file, which the name listing alone would not reveal.
                Assert.Equal("/proc/self/mem", new FileInfo(file).LinkTarget);
                Assert.Contains("cannot be read", Assert.Single(errors));
                Assert.False(store.Saves);
                break;
            case "symlinked temp":
                Assert.Equal(["settings.json"], after);
                Assert.Empty(errors);
                break;
            case "stale temp":
                Assert.Equal(["settings.json"], after);
                Assert.Empty(errors);
                // The level comes from the real file; the half-written temporary one contributes
                // nothing and is gone after the save.
                Assert.Equal("{\n  \"CurrentLevel\": 4,\n  \"Tutorial\": 1\n}\n", File.ReadAllText(file));
                break;
        }
    }

    [Fact]
    public void A_temporary_file_planted_between_start_and_write_is_not_written_through()
    {
        var store = SettingsStore.Open(File_, new DebugLog());
        // Planted after Open, so any cleanup done at startup cannot help; the save itself has to
        // cope with the link.
        File.CreateSymbolicLink(File_ + ".tmp", _victim);
        store.SetInt("Tutorial", 1);
        Assert.Equal("not yours", File.ReadAllText(_victim));
        // A second store reads the value back from disk, which shows that the save happened and
        // was not merely skipped.
        Assert.Equal(1, SettingsStore.Open(File_, new DebugLog()).GetInt("Tutorial", 0));
    }

    /// <summary>
    /// Returns true only for exit code 0, which lets the caller fall back when mknod is refused.
    /// Arguments go through ArgumentList, so paths need no quoting, and stderr is redirected to
    /// keep the tool's complaint out of the test output.
    /// </summary>
    private static bool Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
