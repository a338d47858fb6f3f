/*
 * Checks how store links are made and opened, at three levels. The link builders are tested on
 * plain strings, then a whole headless run replays two menu clicks and its JSON dump is read back,
 * and last the headless opener is called by itself. The full run covers the path from a menu
 * button through the opener to the "opened" and "log" arrays of the dump.
 */
using System.Text.Json;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Platform;
using RepairBench.Game.Flow;

namespace RepairBench.Tests.Flow;

/// <summary>Store links are built escaped, go through the allow-list headless too, and show in the log and the dump.</summary>
[Collection(Tools.ClassWideState.Name)]
public sealed class OpenedLinkTests : ClassWideStateTest
{
    /// <summary>
    /// In the second row the identifier's &amp; becomes %26 and its = becomes %3D, so neither can
    /// start a new query field; a space becomes %20, not a plus sign.
    /// </summary>
    [Theory]
    [InlineData("com.example.game", "Example Games", "market://details?id=com.example.game", "market://search?q=pub:Example%20Games")]
    [InlineData("com.a&b=c", "A & B #1?x=y/z", "market://details?id=com.a%26b%3Dc", "market://search?q=pub:A%20%26%20B%20%231%3Fx%3Dy%2Fz")]
    public void Store_links_escape_the_identifier_and_the_publisher(string id, string publisher, string page, string search)
    {
        Assert.Equal(page, BuildSettings.StorePage(id));
        Assert.Equal(search, BuildSettings.PublisherPage(publisher));
    }

    [Fact]
    public void A_headless_run_logs_and_dumps_the_links_it_opened()
    {
        var dir = Directory.CreateTempSubdirectory("rb-links-").FullName;
        try
        {
            var replay = Path.Combine(dir, "links.jsonl");
            File.WriteAllText(replay, """
                {"frame": 5, "click": "MainMenuUI/MoreAppsButton"}
                {"frame": 8, "click": "MainMenuUI/LikeButton"}
                """);
            var stdout = new StringWriter();
            int code = Program.Run(["--headless", "--dump-state", "--replay", replay, "--settings", Path.Combine(dir, "s.json")], stdout, new StringWriter());
            Assert.Equal(0, code);
            using var doc = JsonDocument.Parse(stdout.ToString());
            var opened = doc.RootElement.GetProperty("opened").EnumerateArray().Select(e => e.GetString()!).ToArray();
            // The dump keeps the order of opening: frame 5 presses MoreAppsButton, which gives the
            // publisher page, and frame 8 presses LikeButton, which gives the store page.
            Assert.Equal([BuildSettings.PublisherPageUri, BuildSettings.StorePageUri], opened);
            var log = doc.RootElement.GetProperty("log").EnumerateArray().Select(e => e.GetString()).ToArray();
            Assert.Contains($"opening link {BuildSettings.StorePageUri}", log);
            Assert.Contains($"opening link {BuildSettings.PublisherPageUri}", log);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_headless_opener_refuses_what_a_window_would_refuse()
    {
        var log = new DebugLog();
        var platform = new RecordingPlatform(log);
        platform.Open("smb://server/share");
        platform.Open("https://example.com");
        Assert.Equal(["https://example.com"], platform.OpenedUris);
        // A refused link leaves a log line but no entry in OpenedUris, and it does not stop the
        // next link from opening.
        Assert.Equal(["link not opened: \"smb:\" links are not opened", "opening link https://example.com"], log.Lines.Select(l => l.Text));
    }
}
