/*
 * Checks what the loop and log remember about sounds and messages. One test overfills the recent
 * windows and compares the live lists with the JSON state dump, one checks that a play stores its
 * object's path as it was at that moment, and one checks that log text does not depend on the
 * current culture.
 */
using System.Globalization;
using System.Text.Json;
using RepairBench.Engine.Audio;
using RepairBench.Engine.Diagnostics;
using RepairBench.Tests.Support;

namespace RepairBench.Tests.Engine;

/// <summary>The played list and the debug log keep a recent window, and the dump says how much went.</summary>
public sealed class BoundedDiagnosticsTests
{
    private const int Window = RecentWindow<string>.DefaultCapacity;

    [Theory]
    [InlineData(0)]
    [InlineData(Window - 1)]
    [InlineData(Window)]
    [InlineData(Window + 1)]
    [InlineData(3 * Window + 17)]
    public void Plays_and_log_lines_beyond_the_window_push_out_the_oldest_and_are_counted(int entries)
    {
        SoundSource? sound = null;
        var world = new TestWorld(s => sound = s.CreateObject("Box").AddComponent<SoundSource>());
        world.Step();
        for (int i = 0; i < entries; i++)
        {
            sound!.Play();
            world.Loop.Log.Info("line ", i);
        }

        int kept = Math.Min(entries, Window);
        long dropped = entries - kept;
        Assert.Equal(kept, world.Loop.Played.Count);
        Assert.Equal(dropped, world.Loop.PlayedDropped);
        Assert.Equal(kept, world.Log.Lines.Count);
        Assert.Equal(dropped, world.Log.Dropped);
        Assert.Equal(kept, world.Audio.Played.Count);
        // With no entries there is no first or last item to index, so only the counts are checked.
        if (entries > 0)
        {
            // Oldest kept first, newest last.
            Assert.Equal("line " + dropped.ToString(CultureInfo.InvariantCulture), world.Log.Lines[0].Text);
            Assert.Equal("line " + (entries - 1).ToString(CultureInfo.InvariantCulture), world.Log.Lines[^1].Text);
            Assert.Equal("Box", world.Loop.Played[^1]);
        }

        using var dump = JsonDocument.Parse(StateDump.Write(world.Loop));
        Assert.Equal(dropped, dump.RootElement.GetProperty("playedDropped").GetInt64());
        Assert.Equal(dropped, dump.RootElement.GetProperty("logDropped").GetInt64());
        Assert.Equal(kept, dump.RootElement.GetProperty("played").GetArrayLength());
        Assert.Equal(kept, dump.RootElement.GetProperty("log").GetArrayLength());
    }

    [Fact]
    public void A_play_is_recorded_under_the_path_its_object_has_when_it_plays()
    {
        SoundSource? sound = null;
        var world = new TestWorld(s =>
        {
            var box = s.CreateObject("Box", s.CreateObject("Shelf"));
            sound = box.AddComponent<SoundSource>();
        });
        world.Step();
        sound!.Play();
        // Renaming must not alter the path already recorded, so the entries have to be stored as
        // text at play time.
        sound.Object.Name = "Crate";
        sound.Play();
        sound.Object.Parent!.Name = "Rack";
        sound.Play();
        // Without a parent the path is the bare name, hence the last entry "Crate".
        sound.Object.SetParent(null);
        sound.Play();

        Assert.Equal(["Shelf/Box", "Shelf/Crate", "Rack/Crate", "Crate"], world.Loop.Played);
    }

    [Fact]
    public void A_number_line_reads_and_writes_as_the_text_and_number_in_invariant_form()
    {
        var sink = new StringWriter();
        var log = new DebugLog(sink);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would give "0,125". The value is exact in binary, so its text has
            // no rounding digits.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            log.Info("Decrease Value: ", 0.125f);
            log.Error("bad");
        }
        finally
        {
            // Restored even when logging throws, so later code on this thread does not inherit the
            // German culture.
            CultureInfo.CurrentCulture = culture;
        }

        // The stored line keeps the level separate from the text; only the sink's output carries
        // the "error: " prefix.
        Assert.Equal([new LogLine(LogLevel.Info, "Decrease Value: 0.125"), new LogLine(LogLevel.Error, "bad")], log.Lines);
        Assert.Equal("Decrease Value: 0.125" + Environment.NewLine + "error: bad" + Environment.NewLine, sink.ToString());
    }
}
