using System.Runtime.InteropServices;
using System.Text;

namespace RepairBench.Desktop;

/// <summary>
/// Tells whether an X display can take the game's window. Raylib's window layer does not report
/// a missing display, or one without OpenGL: it takes the process down. So this is asked before
/// any window is made.
/// </summary>
internal static unsafe class DisplayProbe
{
    public const string NoDisplayMessage = "no display found: set DISPLAY or run with --headless";
    public const string NoOpenGlMessage = "the display has no OpenGL (no GLX on the X server): run with --headless";

    public enum Result { Usable, NoDisplay, NoOpenGl }

    /// <summary>True when <paramref name="display"/> names an X display that accepts a connection.</summary>
    public static bool CanOpen(string? display) => Probe(display) != Result.NoDisplay;

    public static Result Probe(string? display)
    {
        var result = Probe(display, out var held);
        held?.Dispose();
        return result;
    }

    /// <summary>
    /// <see cref="Probe(string?)"/>, keeping the connection in <paramref name="held"/> when the
    /// display is usable, to be let go once the window's own connection is made: an X server
    /// with no other client (Xvfb, a kiosk) resets itself when its last client leaves, and the
    /// window's connection would wait 40-50 ms for that.
    /// </summary>
    public static Result Probe(string? display, out IDisposable? held)
    {
        held = null;
        if (string.IsNullOrWhiteSpace(display)) return Result.NoDisplay;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return Result.NoDisplay;
        bool keep = false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close) ||
                !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
                return Result.NoDisplay;
            var name = Encoding.UTF8.GetBytes(display + "\0");
            nint connection;
            fixed (byte* p = name) connection = ((delegate* unmanaged<byte*, nint>)open)(p);
            if (connection == 0) return Result.NoDisplay;
            int opcode, firstEvent, firstError, glx;
            fixed (byte* ext = "GLX\0"u8)
                glx = ((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(connection, ext, &opcode, &firstEvent, &firstError);
            if (glx == 0)
            {
                ((delegate* unmanaged<nint, int>)close)(connection);
                return Result.NoOpenGl;
            }
            held = new Connection(lib, close, connection);
            keep = true;
            return Result.Usable;
        }
        finally
        {
            if (!keep) NativeLibrary.Free(lib);
        }
    }

    private sealed class Connection(nint lib, nint close, nint connection) : IDisposable
    {
        private bool _closed;

        public void Dispose()
        {
            if (_closed) return;
            _closed = true;
            ((delegate* unmanaged<nint, int>)close)(connection);
            NativeLibrary.Free(lib);
        }
    }
}
