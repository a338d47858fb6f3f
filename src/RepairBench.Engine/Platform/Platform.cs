using RepairBench.Engine.Diagnostics;

namespace RepairBench.Engine.Platform;

/// <summary>Saves a picture of the screen as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Captures at <paramref name="scale"/> times the screen size into <paramref name="fileName"/> (a bare file name, no folders).</summary>
    void Capture(string fileName, int scale);
}

/// <summary>Hands a URI to the system.</summary>
public interface IUriOpener
{
    void Open(string uri);
}

/// <summary>The application around the game.</summary>
public interface IApplication
{
    void Quit();
}

/// <summary>
/// Headless stand-ins: they remember what was asked, and do nothing else. Links go through the
/// same policy as in a window, and are logged the same way when a log is given.
/// </summary>
public sealed class RecordingPlatform(DebugLog? log = null) : IScreenCapture, IUriOpener, IApplication, IOpenedLinks
{
    public List<(string File, int Scale)> Captures { get; } = [];
    public List<string> OpenedUris { get; } = [];
    public IReadOnlyList<string> Opened => OpenedUris;
    public bool QuitRequested { get; private set; }

    public void Capture(string fileName, int scale) => Captures.Add((fileName, scale));

    public void Open(string uri)
    {
        if (!LinkPolicy.IsOpenable(uri, out var reason))
        {
            log?.Error($"link not opened: {reason}");
            return;
        }
        OpenedUris.Add(uri);
        log?.Info($"opening link {uri}");
    }

    public void Quit() => QuitRequested = true;
}
