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

/// <summary>Headless stand-ins: they remember what was asked, and do nothing else.</summary>
public sealed class RecordingPlatform : IScreenCapture, IUriOpener, IApplication
{
    public List<(string File, int Scale)> Captures { get; } = [];
    public List<string> OpenedUris { get; } = [];
    public bool QuitRequested { get; private set; }

    public void Capture(string fileName, int scale) => Captures.Add((fileName, scale));
    public void Open(string uri) => OpenedUris.Add(uri);
    public void Quit() => QuitRequested = true;
}
