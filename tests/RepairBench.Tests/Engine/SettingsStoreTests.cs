/*
 * Pins how SettingsStore keeps named integers in memory and persists them as one JSON object. Each
 * test works in its own temporary folder, and most open a second store on the same path to see
 * what really reached the disk. By default a SetInt is on disk when it returns. After
 * WriteInBackground a worker does the writing, so a test must call Flush or WaitUntilWritten
 * before it reads the file. Unreadable content and failed writes show up as log lines while the
 * store goes on answering.
 */
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Settings;

namespace RepairBench.Tests.Engine;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rb-settings-").FullName;
    private string PathOf(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The background tests flush before they end, so no worker is still writing when the folder is
    /// deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Missing_file_reads_defaults_and_writes_nothing_until_asked()
    {
        var log = new DebugLog();
        var file = PathOf("settings.json");
        var s = SettingsStore.Open(file, log);
        Assert.Equal(1, s.GetInt("totallevels", 1));
        // Asking for a key that is not set returns the caller's default without storing it, so no
        // file may appear.
        Assert.False(File.Exists(file));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_write_lands_in_a_json_object_a_new_store_reads_back(bool background)
    {
        // The folder "sub" does not exist yet, so the store has to create it before the first
        // write.
        var file = PathOf("sub/settings.json");
        var s = SettingsStore.Open(file, new DebugLog());
        if (background) s.WriteInBackground();
        s.SetInt("totallevels", 3);
        s.SetInt("SoundClick", 0);
        s.Flush();
        // The exact text is compared: keys sorted rather than in the order they were set,
        // two-space indents, "\n" line ends and one at the end of the file.
        Assert.Equal("{\n  \"SoundClick\": 0,\n  \"totallevels\": 3\n}\n", File.ReadAllText(file));
        var again = SettingsStore.Open(file, new DebugLog());
        Assert.Equal(3, again.GetInt("totallevels", 1));
        Assert.Equal(0, again.GetInt("SoundClick", 1));
        Assert.False(File.Exists(file + ".tmp"));
    }

    // The file's keys are escaped as the framework's serializer escapes a string, which the
    // native executable cannot call (it reads the type by reflection): the same bytes either way.
    [Theory]
    [InlineData("plain")]
    [InlineData("quote\" back\\slash")]
    [InlineData("tab\t new\nline \u0001")]
    [InlineData("<html> & 'apostrophe' +plus")]
    [InlineData("Sch\u00e4rfe \u6f22\u5b57 \ud83d\udd27")]
    public void A_key_is_written_escaped_as_the_serializer_writes_it(string key)
    {
        // ToJson gives the text directly, so the comparison does not depend on reading a file
        // back. With its default options the serializer also escapes characters such as < and &
        // and non-ASCII letters, which the cases exercise.
        var s = SettingsStore.Open(PathOf("settings.json"), new DebugLog());
        s.SetInt(key, 7);
        Assert.Equal($"{{\n  {System.Text.Json.JsonSerializer.Serialize(key)}: 7\n}}\n", s.ToJson());
    }

    [Theory]
    [InlineData("{\"totallevels\": 3")]
    [InlineData("[1, 2]")]
    [InlineData("{\"totallevels\": \"three\"}")]
    [InlineData("{\"totallevels\": 3.5}")]
    [InlineData("{\"totallevels\": 99999999999}")]
    [InlineData("{\"totallevels\": 1e400}")]
    [InlineData("\u0000\u0001garbage")]
    public void Corrupt_file_gives_defaults_one_error_and_is_kept_aside(string content)
    {
        // The cases cover a cut-off object, a root that is no object, a string, a fraction, a
        // whole number above int.MaxValue, a number too large for a double, and plain garbage.
        // Each leaves no usable value, so the default 1 must come back.
        var file = PathOf("settings.json");
        File.WriteAllText(file, content);
        var log = new DebugLog();
        var s = SettingsStore.Open(file, log);
        Assert.Equal(1, s.GetInt("totallevels", 1));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(file, line.Text);
        // The bad content moves to a ".corrupt" file beside the original path, so the next write
        // cannot destroy it.
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
        Assert.False(File.Exists(file));

        // The same store must stay usable after the failure, and its next write creates a fresh
        // file.
        s.SetInt("totallevels", 2);
        Assert.Equal(2, SettingsStore.Open(file, new DebugLog()).GetInt("totallevels", 1));
    }

    [Theory]
    [InlineData("{\"totallevels\": 3, \"CurrentLevel\": 1e400}")]
    [InlineData("{\"totallevels\": 3, \"CurrentLevel\": 7.0}")]
    public void A_bad_value_is_dropped_and_the_other_keys_are_kept(string content)
    {
        var file = PathOf("settings.json");
        File.WriteAllText(file, content);
        var log = new DebugLog();
        var s = SettingsStore.Open(file, log);
        Assert.Equal(3, s.GetInt("totallevels", 1));
        // The fallback is per key: totallevels keeps its 3 while CurrentLevel drops to the
        // caller's default. Even 7.0 is refused, so an integer has to be written without a decimal
        // point.
        Assert.Equal(1, s.GetInt("CurrentLevel", 1));
        Assert.Contains("\"CurrentLevel\"", Assert.Single(log.Lines).Text);
        Assert.Equal(content, File.ReadAllText(file + ".corrupt"));
    }

    [Theory]
    [InlineData("{\"totallevels\": 2, \"totallevels\": 3}", 3)]
    [InlineData("\uFEFF{ \"totallevels\": -0, }", 0)]
    [InlineData("{\"totallevels\": 2147483647}", int.MaxValue)]
    public void A_hand_edited_file_is_read_as_meant(string content, int expected)
    {
        var file = PathOf("settings.json");
        File.WriteAllText(file, content);
        var log = new DebugLog();
        Assert.Equal(expected, SettingsStore.Open(file, log).GetInt("totallevels", 1));
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(file + ".corrupt"));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_loadable()
    {
        var file = PathOf("settings.json");
        SettingsStore.Open(file, new DebugLog()).SetInt("CurrentLevel", 4);
        // What a process killed mid-write leaves behind: a torn temporary file beside the intact one.
        File.WriteAllText(file + ".tmp", "{\"CurrentLev");
        var log = new DebugLog();
        // The torn file must be neither read nor reported, and the later SetInt must succeed
        // although the temporary name is already taken.
        var s = SettingsStore.Open(file, log);
        Assert.Equal(4, s.GetInt("CurrentLevel", 1));
        Assert.Empty(log.Lines);
        s.SetInt("CurrentLevel", 5);
        Assert.Equal(5, SettingsStore.Open(file, new DebugLog()).GetInt("CurrentLevel", 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unwritable_place_is_logged_not_thrown(bool background)
    {
        // A plain file stands where the folder should be, so the settings file can be neither
        // created nor written, whatever the user's permissions are.
        var blocker = PathOf("file-not-dir");
        File.WriteAllText(blocker, "x");
        var log = new DebugLog();
        var s = SettingsStore.Open(Path.Combine(blocker, "settings.json"), log);
        if (background) s.WriteInBackground();
        s.SetInt("Tutorial", 1);
        s.Flush();
        Assert.Equal(1, s.GetInt("Tutorial", 0));
        // One error in all, for the open, the write and the flush together. The value itself is
        // still served from memory.
        Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void In_the_background_the_last_of_many_quick_writes_is_the_one_on_disk_after_the_flush()
    {
        var file = PathOf("settings.json");
        var s = SettingsStore.Open(file, new DebugLog());
        s.WriteInBackground();
        for (int i = 1; i <= 200; i++) s.SetInt("totallevels", i);
        s.Flush();
        Assert.Equal(200, SettingsStore.Open(file, new DebugLog()).GetInt("totallevels", 0));
        // WriteCount goes up with each SetInt, so 200 calls must give 200 even though they come
        // faster than a disk is likely to follow.
        Assert.Equal(200, s.WriteCount);
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void In_the_background_a_write_allocates_nothing_on_the_writing_thread_and_a_write_after_the_flush_still_lands()
    {
        var file = PathOf("settings.json");
        var s = SettingsStore.Open(file, new DebugLog());
        s.WriteInBackground();
        // The first write runs code for the first time (and may allocate doing so).
        s.SetInt("Tutorial", 1);
        // The counter covers the calling thread only, so whatever the worker allocates for the
        // file does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 50; i++)
        {
            s.SetInt("totallevels", i);
            // A key set for the first time, as a first-ever win does.
            if (i == 25) s.SetInt("CurrentLevel", 7);
        }
        // Taken before Flush, so that the measured stretch holds nothing but the SetInt calls and
        // the loop.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        s.Flush();
        Assert.Equal(0, bytes);
        // The order is ordinal: "Tutorial" precedes "totallevels" because capitals sort before
        // small letters. CurrentLevel was set last and still comes first.
        Assert.Equal("{\n  \"CurrentLevel\": 7,\n  \"Tutorial\": 1,\n  \"totallevels\": 50\n}\n", File.ReadAllText(file));
        // The flush ended the worker; a write after it starts another.
        s.SetInt("totallevels", 51);
        s.Flush();
        Assert.Equal(51, SettingsStore.Open(file, new DebugLog()).GetInt("totallevels", 0));
    }

    [Fact]
    public void In_the_background_waiting_until_written_finds_each_write_on_disk_and_keeps_the_worker()
    {
        var file = PathOf("settings.json");
        var s = SettingsStore.Open(file, new DebugLog());
        s.WriteInBackground();
        for (int i = 1; i <= 20; i++)
        {
            s.SetInt("totallevels", i);
            // Here the file is read after each single write with no Flush between, so the wait
            // alone must guarantee that value i has reached the disk.
            s.WaitUntilWritten();
            Assert.Equal(i, SettingsStore.Open(file, new DebugLog()).GetInt("totallevels", 0));
        }
        // Ends the worker before Dispose removes the folder.
        s.Flush();
    }
}
