using Raylib_cs;

namespace RepairBench.Desktop;

/// <summary>
/// A window opened hidden, with its OpenGL context, while the game is still reading its scene:
/// that is the slowest part of a start and needs nothing from the scene.
/// <c>DesktopFrontEnd.Open</c> shows it once there is something to show; <see cref="Abandon"/> closes it unseen, taking away
/// the folders that opening it made, when the run ends before that (a broken scene).
/// </summary>
public sealed class WindowOpening
{
    private FontBank.Pending? _fonts;
    private SpriteImages? _sprites;
    private List<string> _madeFolders = [];
    private bool _open;

    private WindowOpening(string contentRoot, (int Width, int Height)? size)
    {
        ContentRoot = contentRoot;
        Size = size;
    }

    /// <summary>Why no window can be opened (no display, no OpenGL, or too old an OpenGL); null when one is open.</summary>
    public string? Error { get; private set; }

    internal string ContentRoot { get; }
    internal (int Width, int Height)? Size { get; }

    /// <summary>Opens the window hidden, or notes in <see cref="Error"/> why it cannot.</summary>
    public static WindowOpening Begin(string contentRoot, (int Width, int Height)? size)
    {
        var opening = new WindowOpening(contentRoot, size);
        switch (DisplayProbe.Probe(Environment.GetEnvironmentVariable("DISPLAY"), out var probe))
        {
            case DisplayProbe.Result.NoDisplay:
                opening.Error = DisplayProbe.NoDisplayMessage;
                return opening;
            case DisplayProbe.Result.NoOpenGl:
                opening.Error = DisplayProbe.NoOpenGlMessage;
                return opening;
        }
        FontBank.Pending fonts;
        SpriteImages sprites;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            // No high-DPI flag: on X11 it breaks sizes after a resize. Multisampling does nothing on
            // software renderers and costs on real ones; UI edges are smoothed by textures instead.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
            var work = new BackgroundWork("font and sprite loading");
            fonts = FontBank.Rasterize(contentRoot, work);
            sprites = SpriteImages.Decode(contentRoot, UiRenderer.SpriteFolder, work);
            work.Start();
            opening._madeFolders = DesktopFrontEnd.InitWindowIn(DesktopFrontEnd.CaptureFolderPath(), size ?? (DesktopFrontEnd.DefaultWidth, DesktopFrontEnd.DefaultHeight));
        }
        finally
        {
            // The window has its own connection now (or none will come).
            probe?.Dispose();
        }
        if (!Raylib.IsWindowReady())
        {
            fonts.Discard();
            sprites.Discard();
            opening.Error = "could not open a window: no usable OpenGL 3.3 context on this display";
            return opening;
        }
        opening._fonts = fonts;
        opening._sprites = sprites;
        opening._open = true;
        return opening;
    }

    /// <summary>The window passes to the front end, which shows it and closes it in the end.</summary>
    internal (FontBank.Pending Fonts, SpriteImages Sprites) Take()
    {
        var fonts = _fonts ?? throw new InvalidOperationException("no window was opened, or it was taken already");
        var sprites = _sprites!;
        _fonts = null;
        _sprites = null;
        _open = false;
        return (fonts, sprites);
    }

    /// <summary>Closes a window that was never shown and removes the (still empty) folders opening it made; nothing of the run is left.</summary>
    public void Abandon()
    {
        _fonts?.Discard();
        _fonts = null;
        _sprites?.Discard();
        _sprites = null;
        if (_open) Raylib.CloseWindow();
        _open = false;
        foreach (var folder in _madeFolders)
        {
            try { Directory.Delete(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
        }
        _madeFolders = [];
    }
}
