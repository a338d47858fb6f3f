using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using RepairBench.Engine.Diagnostics;
using RepairBench.Engine.Platform;

namespace RepairBench.Desktop;

/// <summary>
/// Opens links with the desktop's opener. The opener is started directly with the link as its
/// one argument: no shell ever sees the text, so nothing in it is run. Store and web links go
/// to whatever the desktop has for their scheme; links of any other scheme are refused
/// (<see cref="LinkPolicy"/>).
/// </summary>
internal sealed class SystemUriOpener(DebugLog log, string opener = "xdg-open") : IUriOpener, IOpenedLinks
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    // The opener exits on another thread; its failures wait here for the frame thread's log.
    private readonly ConcurrentQueue<string> _failures = new();

    public void Open(string uri)
    {
        if (!IsOpenable(uri, out var reason))
        {
            log.Error($"link not opened: {reason}");
            return;
        }
        var start = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(uri);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                log.Error($"link not opened: {opener} did not start");
                return;
            }
            // The opener's chatter is no business of standard output (it carries the state dump).
            process.StandardInput.Close();
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Listened to before the events are switched on: an opener that fails at once can
            // exit in between, and its one Exited event would reach nobody.
            process.Exited += (sender, _) =>
            {
                var p = (Process)sender!;
                if (p.ExitCode != 0) _failures.Enqueue($"link not opened: {opener} gave exit code {p.ExitCode} for {uri}");
                p.Dispose();
            };
            process.EnableRaisingEvents = true;
            _opened.Add(uri);
            log.Info($"opening link {uri}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Error($"link not opened: {opener} cannot be started ({e.Message})");
        }
    }

    /// <summary>Logs the openers that failed since the last call; called on the frame thread.</summary>
    public void Report()
    {
        while (_failures.TryDequeue(out var line)) log.Error(line);
    }

    public static bool IsOpenable(string uri, out string reason) => LinkPolicy.IsOpenable(uri, out reason);
}
