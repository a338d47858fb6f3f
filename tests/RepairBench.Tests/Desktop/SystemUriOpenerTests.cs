/*
 * Checks which links SystemUriOpener accepts and how it hands an accepted one to an external
 * program. IsOpenable is tested on its own as a plain decision, and the other tests go through
 * Open with a DebugLog and an opener command chosen to succeed, to fail or to be missing. Because
 * the opener runs as a separate process, tests that need its result poll for it for a limited
 * time.
 */
using RepairBench.Desktop;
using RepairBench.Engine.Diagnostics;

namespace RepairBench.Tests.Desktop;

public class SystemUriOpenerTests
{
    /// <summary>
    /// An upper-case scheme decides the same way as a lower-case one, and a line break spoils an
    /// otherwise good https link.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/repair?level=3", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:help@example.com", false)]
    [InlineData("smb://server/share", false)]
    [InlineData("ssh://host", false)]
    [InlineData("jar:file:///tmp/x.jar!/a", false)]
    [InlineData("view-source:file:///etc/passwd", false)]
    [InlineData("HTTPS://example.com", true)]
    [InlineData("market://details?id=com.example.repair", true)]
    [InlineData("FILE:///etc/passwd", false)]
    [InlineData("data:text/html,<script>alert(1)</script>", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("https://example.com/\nsecond line", false)]
    public void Only_store_and_web_links_are_opened(string uri, bool openable) =>
        Assert.Equal(openable, SystemUriOpener.IsOpenable(uri, out _));

    [Fact]
    public void The_opener_gets_the_link_as_one_untouched_argument_and_no_shell_runs_it()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("uri-opener-");
        try
        {
            var record = Path.Combine(dir.FullName, "args.txt");
            var marker = Path.Combine(dir.FullName, "ran");
            var opener = Path.Combine(dir.FullName, "opener.sh");
            // The script writes its argument count and then each argument on a line of its own. It
            // renames the finished file into place, so the record never exists half written.
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.tmp' && mv '{record}.tmp' '{record}'\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // If a shell parsed this link, the unquoted $(touch ...) would create the marker file.
            var uri = $"https://example.com/a?q=x;touch%20{marker}&b=$(touch {marker})'`touch {marker}`'";
            var log = new DebugLog();

            new SystemUriOpener(log, opener).Open(uri);

            // The script may still be running when Open returns, so this waits up to 100 times 50
            // ms, about five seconds.
            for (int i = 0; i < 100 && !File.Exists(record); i++) Thread.Sleep(50);
            Assert.True(File.Exists(record), string.Join("; ", log.Texts()));
            var lines = File.ReadAllLines(record);
            Assert.Equal(["1", uri], lines);
            Assert.False(File.Exists(marker));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void An_opener_that_fails_is_logged_on_the_next_report()
    {
        if (OperatingSystem.IsWindows()) return;
        var log = new DebugLog();
        // The standard command "false" starts normally and exits with 1, so the failure can only
        // be noticed after Open.
        var opener = new SystemUriOpener(log, "false");
        opener.Open("https://example.com");
        for (int i = 0; i < 100 && !log.Lines.Any(l => l.Level == LogLevel.Error); i++)
        {
            Thread.Sleep(50);
            opener.Report();
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("exit code 1"));
    }

    [Fact]
    public void A_missing_opener_is_logged_not_thrown()
    {
        var log = new DebugLog();
        new SystemUriOpener(log, "/nonexistent/opener-for-tests").Open("https://example.com");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be started"));
    }

    [Fact]
    public void A_refused_link_is_logged_and_nothing_is_started()
    {
        var log = new DebugLog();
        // With this path any attempt to start would log "cannot be started", so the single other
        // line shows the link was refused first.
        new SystemUriOpener(log, "/nonexistent/opener-for-tests").Open("file:///etc/passwd");
        var line = Assert.Single(log.Lines);
        Assert.Contains("not opened", line.Text);
        Assert.DoesNotContain("cannot be started", line.Text);
    }
}
